using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>The driven train's force models, derailment and start point.</summary>
public class TrainDrivingTests : GameTest
{
    // two wagons of 50000: the train's mass is 100000
    private static readonly TestWagon[] TwoWagons = { new(2f, 10f, 2f), new(2f, 10f, 2f) };

    public TrainDrivingTests() => UseFixtures();

    [Theory]
    // electric, electricity, fuel, throttle, brake, crashed, expected force, expected power, throttle after
    [InlineData(true, 1f, 300f, 1f, 0f, false, 10000f - 160f, 1f, 1f)]      // electric under power
    [InlineData(true, 0f, 300f, 1f, 0f, false, -160f, 0f, 1f)]              // electric on dead track: rolls out
    [InlineData(false, 0f, 300f, 1f, 0f, false, 10000f - 160f, 1f, 1f)]     // diesel ignores the wires
    [InlineData(false, 1f, 0f, 1f, 0f, false, -160f, 0f, 1f)]               // diesel with an empty tank
    [InlineData(true, 1f, 300f, 2.5f, 0f, false, 10000f - 160f, 1f, 1f)]    // throttle clamped to 1
    [InlineData(true, 1f, 300f, 0f, 1f, false, -50000f - 160f, 1f, 0f)]     // full brake
    [InlineData(true, 1f, 300f, 0f, 0f, true, 10000f - 160f - 75000f, 1f, 1f)] // crashed: throttle held, crash brake
    public void The_force_table(bool electric, float electricity, float fuel, float throttle, float brake, bool crashed,
        float expected_force, float expected_power, float throttle_after)
    {
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons, configure: m => m.is_electric = electric);
        Assert.Equal(100000f, t.mass);
        t.speed = 10f; // friction 12 x 10 and air 0.4 x 10 x 10: 160 against the train
        t.fuel = fuel;
        t.electric_power_mult = electricity;
        t.engine_force_mult = throttle;
        t.brake_force_mult = brake;
        if (crashed)
        {
            t.train_collided = true;
            t.crash_brake_force = t.brake_force * 1.5f;
        }

        t.FixedUpdate();

        Assert.Equal(expected_force, t.R_force, 1);
        Assert.Equal(expected_power, t.power_mult);
        Assert.Equal(throttle_after, t.engine_force_mult);
        Assert.Equal(Math.Max(0f, 10f + expected_force / 100000f), t.speed, 4);
        if (!electric && fuel > 0f) Assert.Equal(fuel - 0.02f * (throttle_after + 0.01f), t.fuel, 4);
    }

    [Fact]
    public void A_diesel_running_dry_keeps_power_for_the_step_the_tank_empties()
    {
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons, configure: m => m.is_electric = false);
        t.fuel = 0.01f;
        t.engine_force_mult = 1f;
        t.FixedUpdate();
        Assert.Equal(1f, t.power_mult);
        Assert.True(t.fuel < 0f);
        t.FixedUpdate();
        Assert.Equal(0f, t.power_mult);
        Assert.Equal(0f, t.fuel);
    }

    [Fact]
    public void A_backward_push_runs_the_train_back_until_it_stops_then_forward_again()
    {
        var (_, t) = TrainTestScene.Load("loop", 10, 1, TwoWagons);
        TrainTestScene.Steps(2);
        Assert.Equal(new Vector3(100, 0, 0), t.pos);
        // the physics pushed the first wagon back by 0.1 units this step
        var rb = t.wagon[0]!;
        rb.velocity = new Vector3(-5f, 0f, 0f);
        rb.position = t.wagon_pos[0] + new Vector3(-0.1f, 0f, 0f);
        t.engine_force_mult = 0.5f;
        t.collision(0);
        Assert.Equal(-1, t.speed_sign);
        Assert.Equal(5f, t.speed, 3);
        Assert.Equal(0f, t.engine_force_mult);
        TrainTestScene.Steps(25);
        Assert.True(t.pos.x < 98f, "the head ran back along the ring");
        Assert.Equal(10, t.cur);
        Assert.True(t.wagon_pos[1].x < t.wagon_pos[0].x);
        // friction brings it to rest and the next step is a forward one
        t.brake_force_mult = 1f;
        TrainTestScene.Steps(15);
        Assert.Equal(0f, t.speed);
        Assert.Equal(1, t.speed_sign);
    }

    [Theory]
    [InlineData(0f, true)]   // the lowest limit of the range: derails on the loop's east curve
    [InlineData(1f, false)]  // the highest: the same curve at the same speed holds
    public void Derailment_on_a_tight_curve_at_speed_with_a_scripted_draw(float draw, bool derails)
    {
        var messages = new List<string>();
        TrainLinks.queue_message = (key, type, seconds) => messages.Add($"{key}:{type}:{seconds}");
        var (_, t) = TrainTestScene.Load("loop", 14, 1, TwoWagons);
        Random.ScriptedValue = () => draw;

        t.speed = 130f;
        for (int i = 0; i < 60 && !t.train_collided; i++)
        {
            t.speed = 130f;
            TrainTestScene.Steps(1);
            if (t.cur <= 20) Assert.False(t.train_collided, "no derailment on the straight");
        }

        Assert.Equal(derails, t.train_collided);
        Assert.Equal(derails, t.wagon_collided[0]);
        var first = t.wagon[0]!;
        Assert.Equal(derails, first.useGravity);
        Assert.Equal(derails, first.GetComponent<TrainCollisionMain>()!.collided);
        Assert.False(t.wagon[1]!.useGravity);
        if (derails)
        {
            Assert.True(t.side_accel > t.min_derail_accel);
            Assert.Equal(t.brake_force * 1.5f, t.crash_brake_force);
            Assert.Equal("message_derail:1:3", messages[0]);
            Assert.False(t.first_collision);
        }
        else Assert.Empty(messages);
    }

    [Fact]
    public void An_electric_train_without_an_electrified_candidate_starts_at_the_loaders_point()
    {
        // on the ladder level points 70..74 carry no power
        var (_, t) = TrainTestScene.Load("ladder", 10, 1, TwoWagons, configure: m => m.start_points = new[] { 71, 72, 73 });
        Assert.Equal(10, t.start_cur);
        Assert.Equal(10, t.cur);
        Assert.Single(Log.Warnings, w => w.Contains("no electrified start point"));
    }

    [Fact]
    public void An_electric_train_that_keeps_drawing_dead_points_takes_the_first_electrified_candidate()
    {
        Random.ScriptedValue = () => 0f; // always the first candidate, which has no power
        var (_, t) = TrainTestScene.Load("ladder", 10, 1, TwoWagons, configure: m => m.start_points = new[] { 71, 72, 60 });
        Assert.Equal(60, t.start_cur);
    }

    [Theory]
    [InlineData(0f, 71)]
    [InlineData(0.24f, 71)]  // u = 0.48: the first candidate half as often
    [InlineData(0.26f, 72)]
    [InlineData(0.76f, 60)]  // u = 1.52: the last one
    public void A_diesel_train_draws_its_start_among_the_candidates(float draw, int expected)
    {
        Random.ScriptedValue = () => draw;
        var (_, t) = TrainTestScene.Load("ladder", 10, 1, TwoWagons, configure: m =>
        {
            m.is_electric = false;
            m.start_points = new[] { 71, 72, 60 };
        });
        Assert.Equal(expected, t.start_cur);
    }

    [Fact]
    public void The_interstitial_is_asked_for_once_two_and_a_half_seconds_after_the_first_crash()
    {
        int adverts = 0;
        TrainLinks.show_interstitial = () => adverts++;
        var (_, t) = TrainTestScene.Load("loop", 10, 1, TwoWagons);
        t.collision_crash();
        EngineLoop.RunFor(2.4f);
        Assert.Equal(0, adverts);
        t.collision_crash();
        EngineLoop.RunFor(0.2f);
        Assert.Equal(1, adverts);
        EngineLoop.RunFor(3f);
        Assert.Equal(1, adverts);
        // a new set-up (quick restart) arms it again
        t.StopAllCoroutines();
        t.reset_to_start();
        t.collision_crash();
        EngineLoop.RunFor(2.6f);
        Assert.Equal(2, adverts);
    }
}
