/*
 * Tests particle emission, ageing, movement, drawing and lifetime of the particle systems. Smoke
 * builds a playing system with known settings, which is then advanced either by engine frames or,
 * with autoUpdate off, by explicit Simulate calls; Snapshot copies out the live particles for
 * checking. Expected counts follow from rate times elapsed time, less the particles whose lifetime
 * has run out. Where many frame steps are added up, the counts are given as a range, since
 * rounding can put the last birth on either side of the final moment.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

public class ParticleTests : EngineTest
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The component starts playing as soon as it is added, so these settings reach a system that
    /// is already running; they take effect because no time has passed yet. The long default
    /// lifetime keeps particles from dying in tests that only count births.
    /// </summary>
    private static ParticleSystem Smoke(float rate = 10f, float life = 100f, uint seed = 7, bool auto = true, Vector3? at = null)
    {
        var go = new GameObject("smoke");
        go.transform.position = at ?? Vector3.zero;
        var ps = go.AddComponent<ParticleSystem>(); // plays on awake
        ps.autoUpdate = auto;
        ps.randomSeed = seed;
        ps.main.startLifetime = life;
        ps.main.startSpeed = 2f;
        ps.main.startSize = 1.5f;
        ps.emission.rateOverTime = rate;
        return ps;
    }

    private static ParticleSystem.Particle[] Snapshot(ParticleSystem ps)
    {
        // The buffer is sized to the live count, so each slot holds a real particle.
        var buf = new ParticleSystem.Particle[ps.particleCount];
        ps.GetParticles(buf);
        return buf;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 2.5f, 25)]
    [InlineData(3f, 2f, 6)]
    [InlineData(30f, 0.5f, 15)]
    [InlineData(0f, 3f, 0)]
    public void Emits_rate_times_elapsed_time(float rate, float seconds, int expected)
    {
        var ps = Smoke(rate, auto: false);
        // One step must emit all that is due in it: 2.5 s at 10 a second gives 25. At rate zero
        // nothing is born, yet the system still counts as playing.
        ps.Simulate(seconds);
        Assert.Equal(expected, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Automatic_frames_emit_the_same_count_as_the_clock_says()
    {
        var ps = Smoke(12f);
        EngineLoop.Run(120, Dt); // 2 s
        // 12 a second for 2 s makes 24, but 120 rounded steps of 1/60 may stop just short of the
        // last birth.
        Assert.InRange(ps.particleCount, 23, 24);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_runs_out()
    {
        var ps = Smoke(10f, 0.5f, auto: false);
        ps.Simulate(2f);
        Assert.Equal(5, ps.particleCount); // born 1.6 .. 2.0 s, the older ones are gone
        Assert.All(Snapshot(ps), p => Assert.InRange(p.remainingLifetime, 0.0001f, 0.5f));
        // Stopping ends emission and isPlaying at once but leaves the live particles to age out.
        ps.Stop();
        Assert.False(ps.isPlaying);
        // The clock is now at 2.45 s. The particle born at 1.9 s expired at 2.4 s, so just the one
        // born at 2.0 s remains, with 0.05 s left.
        ps.Simulate(0.45f);
        Assert.Equal(1, ps.particleCount);
        ps.Simulate(0.1f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Manual_steps_give_the_same_particles_as_automatic_frames_and_as_one_long_step()
    {
        // Builds identical systems with the same seed that differ in who steps them. The tilt,
        // cone, world space and added velocity make a wrong birth time or random draw show up in
        // the positions.
        ParticleSystem Make(bool auto)
        {
            var ps = Smoke(25f, 0.8f, seed: 99, auto: auto, at: new Vector3(3, 1, 2));
            ps.transform.rotation = Quaternion.Euler(-30, 40, 0);
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape.angle = 35f;
            ps.shape.radius = 0.4f;
            ps.velocityOverLifetime.x = 1.5f;
            ps.velocityOverLifetime.y = -0.5f;
            return ps;
        }
        var auto = Make(true);
        var stepped = Make(false);
        var once = Make(false);
        for (int i = 0; i < 90; i++)
        {
            EngineLoop.Frame(Dt);
            stepped.Simulate(Dt);
        }
        // The whole 1.5 s in one call. To match the 90 small steps, particles must be born at
        // their exact moments within the step, not all at its start or end.
        once.Simulate(90 * Dt);
        var a = Snapshot(auto);
        // At 25 a second and 0.8 s of life, about 20 particles are alive at once.
        Assert.InRange(a.Length, 18, 21);
        foreach (var other in new[] { Snapshot(stepped), Snapshot(once) })
        {
            Assert.Equal(a.Length, other.Length);
            for (int i = 0; i < a.Length; i++)
            {
                // Particles are compared by index, so the order in the buffer must not depend on
                // how time was divided.
                Assert.True((a[i].position - other[i].position).magnitude < 1e-3f, $"particle {i}: {a[i].position} vs {other[i].position}");
                Assert.Equal(a[i].remainingLifetime, other[i].remainingLifetime, 3);
            }
        }
    }

    [Fact]
    public void Changing_the_rate_between_steps_changes_emission_from_then_on()
    {
        var ps = Smoke(3f, auto: false);
        for (int i = 0; i < 50; i++) ps.Simulate(Time.fixedDeltaTime); // 1 s at 3 a second
        Assert.Equal(3, ps.particleCount);
        ps.emission.rateOverTime = 30f;
        for (int i = 0; i < 50; i++) ps.Simulate(Time.fixedDeltaTime);
        // The 3 earlier particles plus 30 new ones make 33. The new rate must not be applied to
        // the second that has already passed.
        Assert.InRange(ps.particleCount, 32, 33);
    }

    [Fact]
    public void Start_values_apply_to_particles_emitted_after_the_change()
    {
        var ps = Smoke(10f, auto: false);
        ps.main.startSize = 2f;
        ps.main.startColor = new Color(1, 1, 1, 120f / 255f);
        ps.Simulate(0.5f);
        // Changed halfway: the 5 particles already born keep size 2 and the faint colour, and the
        // next 5 take the new values.
        ps.main.startSize = 6f;
        ps.main.startColor = Color.white;
        ps.Simulate(0.5f);
        var all = Snapshot(ps);
        Assert.Equal(5, all.Count(p => p.startSize == 2f && MathF.Abs(p.startColor.a - 120f / 255f) < 1e-5f));
        Assert.Equal(5, all.Count(p => p.startSize == 6f && p.startColor.a == 1f));
    }

    [Fact]
    public void A_cycle_without_loop_stops_emitting_and_stops_playing_when_the_last_particle_dies()
    {
        var ps = Smoke(10f, 0.5f, auto: true);
        ps.main.loop = false;
        ps.main.duration = 1f;
        EngineLoop.Run(66, Dt); // 1.1 s
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        // Emission ended at 1.0 s. At 1.1 s the particles born from 0.7 to 1.0 s are alive, about
        // 4, with one either way for rounding.
        Assert.InRange(ps.particleCount, 3, 5);
        // The last particle, born at about 1.0 s, dies at about 1.5 s, and that ends isPlaying
        // too.
        EngineLoop.Run(30, Dt); // 1.6 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying && ps.isEmitting);
        // Playing again starts a new cycle from time zero; otherwise the non-looping system would
        // already be past its duration.
        Assert.Equal(0f, ps.time);
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_child_systems()
    {
        var parent = Smoke(10f, auto: false);
        var child = Smoke(10f, auto: false);
        child.transform.SetParent(parent.transform);
        // The child is stepped through its parent and gets no Simulate call of its own.
        parent.Simulate(1f); // with children
        Assert.Equal(10, child.particleCount);
        parent.Stop();
        Assert.False(child.isPlaying);
        // Turning the flag off confines the call to the parent; the default reaches the children
        // as well.
        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.particleCount);
        Assert.Equal(10, child.particleCount);
        parent.Clear();
        Assert.Equal(0, child.particleCount);
        parent.Play();
        Assert.True(child.isPlaying);
    }

    [Fact]
    public void Systems_that_are_stepped_by_hand_do_not_advance_by_themselves_nor_at_time_scale_zero()
    {
        var manual = Smoke(10f, auto: false);
        var auto = Smoke(10f);
        // At scale zero the frames still run but carry no game time, so even the automatic system
        // emits nothing.
        Time.timeScale = 0f;
        EngineLoop.Run(60, Dt);
        Assert.Equal(0, auto.particleCount);
        Time.timeScale = 1f;
        EngineLoop.Run(60, Dt);
        Assert.Equal(0, manual.particleCount);
        Assert.InRange(auto.particleCount, 9, 10);
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit()
    {
        var ps = Smoke(100f, auto: false);
        ps.main.maxParticles = 30;
        // 100 births are due, but with a lifetime of 100 s no particle dies to free a place, so
        // the count stays at 30.
        ps.Simulate(1f);
        Assert.Equal(30, ps.particleCount);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        var world = Smoke(10f, auto: false);
        world.main.simulationSpace = ParticleSystemSimulationSpace.World;
        var local = Smoke(10f, auto: false);
        foreach (var ps in new[] { world, local })
        {
            // With no speed and no radius, particles are born at the emitter and stay there, so
            // any offset seen later comes from moving the emitter.
            ps.main.startSpeed = 0f;
            ps.shape.radius = 0f;
            ps.Simulate(0.5f);
            ps.transform.position = new Vector3(100, 0, 0);
        }
        var wb = new List<Billboard>();
        var lb = new List<Billboard>();
        world.CollectBillboards(wb);
        local.CollectBillboards(lb);
        // World particles remain at the origin where they were born, while the local ones below
        // are drawn 100 units away with their emitter.
        Assert.All(wb, b => Assert.True(b.position.magnitude < 1e-4f));
        Assert.All(lb, b => Assert.True((b.position - new Vector3(100, 0, 0)).magnitude < 1e-4f));
        Assert.Equal(1.5f, wb[0].size);
    }

    [Fact]
    public void Velocity_over_lifetime_carries_particles_along_in_world_space()
    {
        var ps = Smoke(1f, auto: false, at: new Vector3(0, 5, 0));
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.transform.rotation = Quaternion.Euler(0, 90, 0); // the emitter faces +X
        ps.main.startSpeed = 0f;
        ps.shape.radius = 0f;
        ps.velocityOverLifetime.z = 4f; // e.g. the wagon's velocity, in the world
        // The particle has aged 0.25 s, so 4 units a second carries it 1 unit along world Z. Had
        // the velocity followed the emitter's turn, it would have moved along X.
        ps.Simulate(1.25f); // one particle, born at 1 s
        var p = Snapshot(ps).Single();
        Assert.True((p.position - new Vector3(0, 5, 1f)).magnitude < 1e-3f, p.position.ToString());
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void Shapes_emit_from_their_volume_in_their_directions(ParticleSystemShapeType type)
    {
        var ps = Smoke(200f, auto: false);
        ps.shape.shapeType = type;
        ps.shape.angle = 30f;
        ps.shape.radius = 2f;
        ps.shape.scale = new Vector3(4, 1, 2);
        ps.main.startSpeed = 1f;
        // The default lifetime far exceeds this second, so all 200 particles are still there to
        // inspect.
        ps.Simulate(1f);
        var all = Snapshot(ps);
        Assert.Equal(200, all.Length);
        foreach (var p in all)
        {
            Assert.Equal(1f, p.velocity.magnitude, 3);
            // Works back to the birth point: velocity is constant here, so position less velocity
            // times age gives where the particle started.
            var born = p.position - p.velocity * (p.startLifetime - p.remainingLifetime);
            switch (type)
            {
                case ParticleSystemShapeType.Cone:
                    // The speed is 1, so the z part of the velocity is the cosine of its angle to
                    // the axis; within 30 degrees it is at least 0.866.
                    Assert.True(p.velocity.z >= MathF.Cos(30f * MathF.PI / 180f) - 1e-3f);
                    Assert.True(new Vector2(born.x, born.y).magnitude <= 2.001f && MathF.Abs(born.z) < 1e-3f);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.True(born.magnitude <= 2.001f);
                    break;
                case ParticleSystemShapeType.Box:
                    // The scale gives full edge lengths, so (4, 1, 2) allows 2, 0.5 and 1 either
                    // side of the centre.
                    Assert.True(MathF.Abs(born.x) <= 2.001f && MathF.Abs(born.y) <= 0.501f && MathF.Abs(born.z) <= 1.001f);
                    Assert.Equal(Vector3.forward, p.velocity);
                    break;
            }
        }
        // the spread really spreads
        Assert.True(all.Select(p => p.velocity.x).Max() - all.Select(p => p.velocity.x).Min() > (type == ParticleSystemShapeType.Box ? -1f : 0.5f));
    }

    [Fact]
    public void Live_particles_go_to_the_renderer_each_frame_with_their_size_and_colour()
    {
        var a = Smoke(10f, 0.5f);
        a.main.startColor = new Color(1, 0.5f, 0.2f, 0.4f);
        a.gameObject.layer = 3;
        var b = Smoke(10f, 0.5f, auto: false);
        EngineLoop.Run(60, Dt);
        Assert.Equal(a.particleCount, ParticleSystemModule.LastSubmitted); // b has none yet
        // Adds 3 particles by hand. The next frame draws them without advancing them, because b
        // doesn't update itself.
        b.Simulate(0.3f);
        EngineLoop.Frame(Dt);
        Assert.Equal(a.particleCount + 3, ParticleSystemModule.LastSubmitted);
        var list = new List<Billboard>();
        a.CollectBillboards(list);
        Assert.All(list, x => Assert.True(x.size == 1.5f && x.color == new Color(1, 0.5f, 0.2f, 0.4f)));
        // Stopping comes before clearing, so the next frame emits nothing new. System b still
        // holds live particles, but its inactive object keeps them from being submitted.
        a.Stop(); a.Clear();
        b.gameObject.SetActive(false);
        EngineLoop.Frame(Dt);
        Assert.Equal(0, ParticleSystemModule.LastSubmitted);
        Assert.Equal(Shader.Transparent, ParticleSystem.DefaultMaterial.shader);
    }

    [Fact]
    public void Emission_leaves_the_games_shared_random_sequence_alone()
    {
        Blockline.Engine.Random.InitState(1234);
        var before = Blockline.Engine.Random.state;
        var ps = Smoke(50f, auto: false, seed: 0);
        // A sphere needs random directions and positions. They must come from the system's own
        // generator, or effects would alter the sequence that seeded game logic depends on.
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.Simulate(2f);
        Assert.Equal(before, Blockline.Engine.Random.state);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_settings_and_start_empty()
    {
        var template = Templates.Build(() =>
        {
            var go = new GameObject("Dust Particle System");
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.startSize = 5f;
            ps.main.playOnAwake = false;
            ps.emission.rateOverTime = 12f;
            ps.velocityOverLifetime.y = 1f;
            return go;
        });
        var copy = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var tps = template.GetComponent<ParticleSystem>()!;
        Assert.False(copy.isPlaying);
        Assert.Equal((5f, 12f, 1f), (copy.main.startSize, copy.emission.rateOverTime, copy.velocityOverLifetime.y));
        // Changing the copy must leave the template at 5, which shows that the settings objects
        // are not shared.
        copy.main.startSize = 9f;
        Assert.Equal(5f, tps.main.startSize);
        copy.Play();
        // The copy was built not to play on awake, so Play has to come first; one second at 12 a
        // second then gives 12, with the template still empty.
        copy.Simulate(1f);
        Assert.Equal(12, copy.particleCount);
        Assert.Equal(0, tps.particleCount);
    }

    [Fact]
    public void Systems_in_a_scene_play_on_awake_and_go_with_the_scene()
    {
        ParticleSystem? ps = null;
        // The builder runs when the scene is loaded and stores the system in the captured
        // variable, so ps is null until then.
        SceneManager.RegisterScene("a", () => { ps = Smoke(10f); });
        SceneManager.RegisterScene("b", () => new GameObject("empty"));
        SceneManager.LoadNow("a");
        EngineLoop.Run(30, Dt);
        Assert.True(ps!.isPlaying);
        Assert.InRange(ps.particleCount, 4, 5);
        SceneManager.LoadNow("b");
        // The variable was not reassigned. The comparison is true because the engine's equality
        // treats a destroyed object as null.
        Assert.True(ps == null);
        // The destroyed system must also leave the module's list, or it would go on being updated
        // and drawn.
        Assert.Empty(ParticleSystemModule.Systems);
    }
}
