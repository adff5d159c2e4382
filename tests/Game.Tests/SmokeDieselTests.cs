/*
 * Runs the diesel exhaust on two small scenes and reads the result off its particle system. Driven
 * and Traffic each build a scene, hang an exhaust on a wagon through DieselExhaust.Attach and
 * return the train, the smoke component and the particles. A test then sets speed, throttle, power
 * or the near flag on the train, and either calls update_particles_full directly or runs physics
 * steps, fifty of which make one second.
 */
using Blockline.Content.Effects;
using Blockline.Engine;
using Blockline.Game.Tests.SoundFakes;

namespace Blockline.Game.Tests;

/// <summary>Diesel exhaust of the driven train and of traffic trains: the parameter table, the handover and the near zone.</summary>
public class SmokeDieselTests : AudioSceneTest
{
    private static readonly TestWagon[] TwoWagons = { new(2f, 10f, 2f), new(2f, 10f, 2f) };
    /// <summary>
    /// Offset of the stack in the space of the object the exhaust hangs on, so it has to go through
    /// that parent's TransformPoint to give a world position.
    /// </summary>
    private static readonly Vector3 Stack = new(0f, 4.85f, 3.5f);

    private static (MainTrain train, Smoke_Diesel smoke, ParticleSystem ps) Driven(bool base_train = true)
    {
        // Filled in by the configure callback while the scene is being built, and therefore read
        // only after Load has returned.
        Smoke_Diesel? smoke = null;
        var (_, train) = TrainTestScene.Load("loop", 8, 1, TwoWagons, configure: mt =>
        {
            mt.base_train = base_train;
            // Both train components on the object carry the flag, and they are set together so
            // that they agree.
            mt.GetComponent<FreeTrain>()!.base_train = base_train;
            var model = mt.transform.GetChild(0).Find("parent")!;
            smoke = DieselExhaust.Attach(model, Stack, traffic: false).GetComponent<Smoke_Diesel>();
        });
        return (train, smoke!, smoke!.GetComponent<ParticleSystem>()!);
    }

    /// <summary>
    /// The expected values run linearly between standing and full speed, and the speed share stops
    /// at 1. At half speed the rate is 3 + 27 * 0.5 = 16.5, the size 2 + 4 * 0.5 = 4 and the
    /// lifetime 1 - 0.4 * 0.5 = 0.8. Start speed and alpha depend on traction instead: with a
    /// factor of 0.5 they are 4 + 6 * 0.5 = 7 and 120 + 135 * 0.5 = 187.5.
    /// </summary>
    [Theory]
    // speed / top speed, throttle, power → rate, size, lifetime, start speed multiplier, alpha (of 255)
    [InlineData(0f, 0f, 1f, 3f, 2f, 1f, 4f, 120f)]        // standing
    [InlineData(1f, 1f, 1f, 30f, 6f, 0.6f, 10f, 255f)]    // full speed, full throttle, full power
    [InlineData(1f, 0f, 1f, 30f, 6f, 0.6f, 4f, 120f)]     // coasting at full speed
    [InlineData(0.5f, 1f, 1f, 16.5f, 4f, 0.8f, 7f, 187.5f)] // half speed, full throttle: traction factor a half
    [InlineData(1.5f, 1f, 0f, 30f, 6f, 0.6f, 4f, 120f)]   // above top speed, no power
    public void The_exhaust_parameter_table(float k, float throttle, float power, float rate, float size, float life, float mult, float alpha)
    {
        var (train, smoke, ps) = Driven();
        train.speed = k * train.max_speed;
        train.engine_force_mult = throttle;
        train.power_mult = power;
        // Called directly, with no physics step in between, so the train cannot change the speed
        // that was just set.
        smoke.update_particles_full();
        Assert.Equal(rate, ps.emission.rateOverTime, 4);
        Assert.Equal(size, ps.main.startSize, 4);
        Assert.Equal(life, ps.main.startLifetime, 4);
        Assert.Equal(mult, ps.main.startSpeedMultiplier, 4);
        Assert.Equal(alpha / 255f, ps.main.startColor.a, 4);
    }

    [Fact]
    public void The_emitter_leads_by_half_the_wagon_velocity_and_the_puffs_take_the_other_half()
    {
        var (train, smoke, ps) = Driven();
        var rb = train.transform.GetChild(0).GetComponent<Rigidbody>()!;
        // Taken through the parent, because the smoke component moves its own transform away from
        // this point.
        var home = smoke.transform.parent!.TransformPoint(Stack);
        rb.velocity = new Vector3(10f, 0f, 0f);
        smoke.update_particles_full();
        // Half of 10 units a second over a step of 0.02 s is 0.1; the other half, 5, goes to the
        // puffs.
        Assert.Equal(home + new Vector3(0.1f, 0f, 0f), smoke.transform.position);
        Assert.Equal(5f, ps.velocityOverLifetime.x, 5);
        // the next step starts again from the stack
        rb.velocity = Vector3.zero;
        smoke.update_particles_full();
        Assert.Equal(home, smoke.transform.position);
    }

    [Fact]
    public void The_starting_train_smokes_by_hand_once_per_physics_step()
    {
        var (train, smoke, ps) = Driven();
        Assert.True(smoke.enabled);
        Assert.True(ps.isPlaying);
        Assert.False(ps.autoUpdate);
        TrainTestScene.Steps(50); // one second at rest: three puffs a second
        // A puff lives one second at rest, so about three are in the air; the range allows one
        // more or less at either end of the second.
        Assert.InRange(ps.particleCount, 2, 4);
    }

    [Fact]
    public void A_train_that_is_not_the_starting_train_stands_without_smoke()
    {
        var (_, smoke, ps) = Driven(base_train: false);
        Assert.False(smoke.enabled);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Handed_to_the_free_train_the_exhaust_dies_out_then_emits_again_when_driven()
    {
        var (train, smoke, ps) = Driven();
        TrainTestScene.Steps(100);
        Assert.True(ps.particleCount > 0);
        smoke.set_particles_to_stop();
        Assert.Null(smoke.train);
        TrainTestScene.Steps(1);
        Assert.Equal(0f, ps.emission.rateOverTime);
        Assert.True(smoke.enabled); // the last puffs fly on
        // 1.2 s is longer than the one second a puff lives at rest, so with the rate at zero the
        // last one is gone and the component switches itself off.
        TrainTestScene.Steps(60);
        Assert.Equal(0, ps.particleCount);
        Assert.False(smoke.enabled);
        Assert.False(ps.isPlaying);

        // Stopping cleared this reference, so it is given back before emission is asked for.
        smoke.train = train;
        smoke.set_particles_to_emit();
        TrainTestScene.Steps(50);
        Assert.True(smoke.enabled);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void Quick_restart_clears_the_exhaust_and_the_starting_train_smokes_on()
    {
        var (_, smoke, ps) = Driven();
        TrainTestScene.Steps(100);
        smoke.set_particles_to_stop();
        // Unlike the stop alone, which lets the last puffs fly on, the restart empties the system
        // at once and finds the train again.
        smoke.restart();
        Assert.Equal(0, ps.particleCount);
        Assert.NotNull(smoke.train);
        Assert.True(smoke.enabled);
        Assert.True(ps.isPlaying);
    }

    private static (TestTraffic d, Smoke_Diesel_Dummy smoke, ParticleSystem ps) Traffic(bool near)
    {
        TestTraffic? d = null;
        Smoke_Diesel_Dummy? smoke = null;
        SceneManager.RegisterScene("smoke_test", () =>
        {
            var go = new GameObject("dummy") { tag = "train" };
            d = go.AddComponent<TestTraffic>();
            d.near_main_status = near;
            d.speed_max = 25f;
            var wagon = TrainTestScene.Wagon("loco", new TestWagon(2f, 10f, 2f));
            wagon.transform.SetParent(go.transform, false);
            smoke = DieselExhaust.Attach(wagon.transform.Find("parent")!, Stack, traffic: true).GetComponent<Smoke_Diesel_Dummy>();
        });
        SceneManager.LoadNow("smoke_test");
        // A frame of zero length lets the new scene run once without simulated time passing.
        EngineLoop.Frame(0f);
        return (d!, smoke!, smoke!.GetComponent<ParticleSystem>()!);
    }

    [Fact]
    public void Traffic_exhaust_runs_only_in_the_near_zone_and_is_gone_at_once_when_the_train_leaves_it()
    {
        var (d, smoke, ps) = Traffic(near: false);
        Assert.Equal(25f, smoke.train_speed_max);
        Assert.False(ps.isPlaying);
        TrainTestScene.Steps(50);
        Assert.Equal(0, ps.particleCount);

        d.near_main_status = true;
        // Top speed and full throttle, so the full-speed row of the driven train's table applies:
        // rate 30, start speed 10.
        d.speed = 25f;
        d.engine_force_mult = 1f;
        TrainTestScene.Steps(50);
        Assert.True(ps.isPlaying);
        Assert.Equal(30f, ps.emission.rateOverTime, 4);
        Assert.Equal(10f, ps.main.startSpeedMultiplier, 4);
        // About thirty puffs were emitted in the second; asking for more than ten leaves room for
        // those already expired.
        Assert.True(ps.particleCount > 10);

        d.near_main_status = false;
        // One step is enough here: there is no dying out as with the driven train.
        TrainTestScene.Steps(1);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);

        // back in the near zone it starts anew
        d.near_main_status = true;
        // At 30 puffs a second, 0.2 s is time for about six.
        TrainTestScene.Steps(10);
        Assert.True(ps.isPlaying);
        Assert.True(ps.particleCount > 0);
        smoke.restart();
        Assert.Equal(0, ps.particleCount);
    }
}
