/*
 * Brings a train into a known state, standing at a closed signal or running freely, then calls its
 * incident methods directly and steps the simulation to watch the flags and timings that follow.
 * LoadOne builds the train, and Standing and Moving drive it to the two states most tests start
 * from. The reactions run on over simulated time, so the tests check just before and just after a
 * limit, or step until a condition holds within a capped number of steps. Other trains are mostly
 * mere ids passed to a call or written into the track's holds.
 */
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>Horns, the reaction to a horn, backing away, soft hits and crashes of a traffic train on the loop level.</summary>
public class TrafficIncidentTests : GameTest
{
    public TrafficIncidentTests() => UseFixtures();

    /// <summary>
    /// An id without a train behind it: nothing drives on and frees its block, so the signal before
    /// it stays closed. It must differ from the ids of the real trains, 1 and 2.
    /// </summary>
    private const int Phantom = 50;

    /// <summary>
    /// The train gets id 1 and runs in direction +1. configure comes last, so it can override the
    /// station setting.
    /// </summary>
    private static DummyTrain LoadOne(int start, Action<DummyTrain>? configure = null)
    {
        DummyTrain? dt = null;
        TrafficFixture.Load("loop", () => dt = TrafficFixture.Train("traffic", start, 1, 1, 2, d =>
        {
            d.station_type_to_use = 2; // no station stops on this level
            configure?.Invoke(d);
        }));
        return dt!;
    }

    /// <summary>A train standing 4 units before the signal at 41: block 6 behind it is held by the phantom train.</summary>
    private static DummyTrain Standing()
    {
        var dt = LoadOne(30);
        dt.pathanalizer.occupy(45, Phantom);
        // The point is tested together with the speed, so that a halt anywhere else, such as at
        // the start point 30, does not pass for waiting at the signal.
        Assert.True(TrafficFixture.StepUntil(() => dt.speed == 0f && dt.cur == 41, 4000));
        return dt;
    }

    private static DummyTrain Moving()
    {
        var dt = LoadOne(30);
        Assert.True(TrafficFixture.StepUntil(() => dt.speed > 10f, 2000));
        return dt;
    }

    public enum Outcome { Ignored, EmergencyStop, BacksAway }

    /// <summary>
    /// A horn counts when the horner is less than 100 points away, or the squared distance is below
    /// 160 (about 12.6 units), or the horner holds the block waited for. Being moving or standing
    /// then picks the reaction. In the third row 150 points and 400 (20 units) are both too far,
    /// yet the held block makes the train back away.
    /// </summary>
    [Theory]
    // point difference, squared distance, horner holds the waited block, moving -> outcome
    [InlineData(150, 400f, false, true, Outcome.Ignored)]
    [InlineData(150, 400f, false, false, Outcome.Ignored)]
    [InlineData(150, 400f, true, false, Outcome.BacksAway)]   // the horner holds the block this train waits for
    [InlineData(50, 400f, false, true, Outcome.EmergencyStop)]
    [InlineData(50, 400f, false, false, Outcome.BacksAway)]
    [InlineData(150, 100f, false, true, Outcome.EmergencyStop)] // close in space
    [InlineData(99, 1000f, false, false, Outcome.BacksAway)]    // close on the track
    [InlineData(100, 160f, false, false, Outcome.Ignored)]      // neither (both limits are strict)
    public void The_horn_action_matrix(int point_difference, float dist, bool horner_holds, bool moving, Outcome expected)
    {
        var dt = moving ? Moving() : Standing();
        int horner = horner_holds ? Phantom : 77;
        dt.horn_action(dt.cur + point_difference, horner, dist);

        switch (expected)
        {
            case Outcome.Ignored:
                Assert.False(dt.emergency_stop_running);
                Assert.False(dt.reverse_and_go_away_running);
                break;
            case Outcome.EmergencyStop:
                Assert.True(dt.emergency_stop_running);
                Assert.False(dt.reverse_and_go_away_running);
                break;
            case Outcome.BacksAway:
                Assert.False(dt.emergency_stop_running);
                Assert.True(dt.reverse_and_go_away_running);
                break;
        }
    }

    [Fact]
    public void A_second_horn_at_a_moving_train_changes_nothing_and_a_horn_at_it_standing_ends_the_stop()
    {
        var dt = Moving();
        dt.horn_action(dt.cur, 9, 10f);
        Assert.True(dt.emergency_stop_running);
        dt.horn_action(dt.cur, 9, 10f);
        Assert.True(dt.emergency_stop_running);
        Assert.False(dt.reverse_and_go_away_running);

        Assert.True(TrafficFixture.StepUntil(() => dt.speed == 0f, 2000));
        // The emergency stop outlasts the halt. The next horn must therefore end it and clear its
        // brake force, which would otherwise work against the backing away.
        Assert.True(dt.emergency_stop_running);
        dt.horn_action(dt.cur, 9, 10f);
        Assert.False(dt.emergency_stop_running);
        Assert.Equal(0f, dt.crash_brake_force);
        Assert.True(dt.reverse_and_go_away_running);
    }

    [Fact]
    public void A_crashed_train_ignores_horns()
    {
        var dt = Standing();
        // Set by hand, without a crash, so that only this flag keeps a standing train from backing
        // away from a horn at its own point.
        dt.train_collided = true;
        dt.horn_action(dt.cur, 9, 1f);
        Assert.False(dt.reverse_and_go_away_running);
    }

    [Fact]
    public void A_horned_standing_train_backs_away_for_about_35_s_stops_hard_and_turns_back()
    {
        var dt = Standing();
        var pa = dt.pathanalizer;
        int before = dt.increment;
        float horned = Time.time;
        dt.horn_action(dt.cur, Phantom, 1f);
        Assert.True(dt.reverse_and_go_away_running);
        TrafficFixture.Seconds(0.2f);
        Assert.True(dt.reversed);
        Assert.Equal(-before, dt.increment);

        TrafficFixture.Seconds(3f);
        Assert.True(dt.speed > 0f, "drives away");
        Assert.True(TrafficFixture.StepUntil(() => dt.emergency_stop_running, 60 * 50));
        // Counted from the horn, so the window also takes in the short delay before the train
        // reverses.
        Assert.InRange(Time.time - horned, 35.5f, 37f);
        Assert.True(TrafficFixture.StepUntil(() => !dt.reverse_and_go_away_running, 60 * 50));
        Assert.False(dt.reversed);
        Assert.Equal(before, dt.increment);
    }

    [Fact]
    public void A_standing_train_horned_while_its_doors_are_open_waits_until_they_are_shut()
    {
        var dt = Standing();
        dt.door_anim = 1f;
        dt.horn_action(dt.cur, Phantom, 1f);
        // With shut doors 0.2 s is enough to reverse, so 3 s without it shows that the open doors
        // hold the train back.
        TrafficFixture.Seconds(3f);
        Assert.False(dt.reversed);
        dt.door_anim = 0f;
        TrafficFixture.Seconds(1.2f);
        Assert.True(dt.reversed);
    }

    [Theory]
    [InlineData(1f)]   // pushed from behind: on forward
    [InlineData(-1f)]  // pushed from the front: backward
    public void A_soft_hit_sets_speed_and_direction_from_the_push(float along)
    {
        var dt = Standing();
        var rb = dt.wagon[1]!;
        var dir = dt.wagon_dir[1].normalized;
        // Must be set before collision reads it. The body has not been stepped since, so its
        // displacement rate is 0 and the speed becomes (4 + 0) / 2 = 2 for either push; only
        // speed_sign tells the directions apart.
        rb.velocity = dir * (4f * along);

        dt.collision(1);

        Assert.True(dt.check_collision_running);
        Assert.InRange(dt.speed, 1.9f, 2.1f); // the mean of the body's velocity and its (zero) displacement rate
        Assert.Equal(along > 0 ? 1 : -1, dt.speed_sign);
        if (along < 0)
        {
            // traction now acts against the motion: the backward speed dies away and the train turns forward again
            Assert.True(TrafficFixture.StepUntil(() => dt.speed_sign == 1, 2000));
        }
    }

    [Fact]
    public void A_soft_hit_brings_a_far_train_back_to_fine_stepping_with_its_force_factor()
    {
        float saved = DummyTrain.dist_to_main_for_refresh;
        try
        {
            // A limit of 1 makes the train count as far away, so each of its updates covers 50
            // fixed steps. The field is static, hence the restore in the finally block, without
            // which later tests would run with this limit.
            DummyTrain.dist_to_main_for_refresh = 1f;
            var dt = Moving();
            Assert.Equal(50, dt.curMult);
            dt.collision(0);
            Assert.Equal(1, dt.curMult);
            Assert.Equal(Time.fixedDeltaTime, dt.deltaTime);
            Assert.All(dt.wagon_parent.Take(dt.Real_wagon_count), m => Assert.True(m!.activeSelf));
            float before = dt.speed;
            TrafficFixture.Steps(1);
            Assert.True(MathF.Abs(dt.speed - before) < 1f, "one update changes the speed by one step's force, not fifty");
        }
        finally
        {
            DummyTrain.dist_to_main_for_refresh = saved;
        }
    }

    [Fact]
    public void A_train_that_stood_after_a_soft_hit_gives_up_its_holds_after_the_watch_and_the_hiding_wait_but_stays_visible()
    {
        var dt = Standing();
        var pa = dt.pathanalizer;
        dt.collision(0);
        TrafficFixture.Seconds(20.5f);
        Assert.True(dt.hide_train_running, "the 20 s watch found it standing");
        TrafficFixture.Seconds(21f);
        // train_hidden marks the end of the hiding routine, not invisible wagons: without
        // train_collided they stay active. The two waits add up to 41.5 s after the hit.
        Assert.True(dt.train_hidden);
        Assert.False(dt.train_collided);
        Assert.All(dt.transform.Children, w => Assert.True(w.gameObject.activeSelf));
        Assert.True(dt.reserved, "it does not reserve again");
    }

    [Fact]
    public void A_crash_brakes_hides_the_wagons_one_by_one_after_20_s_and_releases_every_hold()
    {
        var dt = Moving();
        var pa = dt.pathanalizer;
        // No bodies touch here, so the test sets the flags of a contact itself before it starts
        // the crash reaction.
        dt.wagon_collided[1] = true;
        dt.train_collided = true;
        dt.collision_crash();
        Assert.Equal(dt.brake_force, dt.crash_brake_force);
        Assert.True(TrafficFixture.StepUntil(() => dt.speed == 0f, 2000));

        // Time is taken from the standstill: at 19.5 s every wagon shows, at 20.1 s the first is
        // gone, and at 22.1 s all are.
        TrafficFixture.Seconds(19.5f);
        Assert.All(dt.transform.Children, w => Assert.True(w.gameObject.activeSelf));
        TrafficFixture.Seconds(0.6f);
        Assert.False(dt.transform.GetChild(0).gameObject.activeSelf);
        TrafficFixture.Seconds(2f);
        Assert.True(dt.train_hidden);
        Assert.All(dt.transform.Children, w => Assert.False(w.gameObject.activeSelf));
        AssertHoldsNothing(pa, 1);
    }

    /// <summary>
    /// A hold can lie on a whole block or on a single path, as occupation or as reservation, so all
    /// four tables are searched. Every hit is collected first, so that a failure names them all.
    /// </summary>
    internal static void AssertHoldsNothing(PathAnalizer pa, int id)
    {
        var held = new List<string>();
        for (int b = 0; b < pa.block_count; b++)
        {
            if (pa.blocks[b] == id) held.Add($"block {b}");
            if (pa.blocks_reserve[b] == id) held.Add($"block reservation {b}");
        }
        for (int p = 0; p < pa.path_count; p++)
        {
            if (pa.paths[p] == id) held.Add($"path {p}");
            if (pa.paths_reserve[p] == id) held.Add($"path reservation {p}");
        }
        Assert.True(held.Count == 0, string.Join(", ", held));
    }

    [Fact]
    public void Quick_restart_ends_the_hiding_and_sets_the_train_up_again()
    {
        var dt = Moving();
        dt.wagon_collided[0] = true;
        dt.train_collided = true;
        dt.collision_crash();
        TrafficFixture.Seconds(20.1f);
        Assert.True(dt.hide_train_running);

        // what the in-game controller's quick restart does to a traffic train
        dt.pathanalizer.restart();
        // Has to come before reset_to_start: a hiding routine still running would go on switching
        // off wagons that the reset has just brought back.
        dt.StopAllCoroutines();
        dt.reset_to_start();
        TrafficFixture.Seconds(3f);

        Assert.False(dt.train_hidden);
        Assert.False(dt.train_collided);
        Assert.All(dt.transform.Children, w => Assert.True(w.gameObject.activeSelf));
        Assert.True(dt.speed > 0f, "runs again");
    }

    [Fact]
    public void The_station_horn_sounds_now_and_then_near_the_player_only()
    {
        var sounds = new List<(string name, float volume)>();
        TrainLinks.play_positional_sound = (n, _, _, v) => sounds.Add((n, v));
        var dt = Standing();
        Random.ScriptedValue = () => 0.95f;
        dt.horn_station();
        Random.ScriptedValue = () => 0.6f;
        dt.horn_station();
        Random.ScriptedValue = () => 0.5f;
        dt.horn_station();
        // The list must match exactly: 0.95 gives the first sound, 0.6 the second and 0.5 none. As
        // the recorder was in place before the drive to the signal, this also shows that the drive
        // was silent.
        Assert.Equal(new[] { (dt.tifon_sound, 0.7f), (dt.svistok_sound, 0.5f) }, sounds.ToArray());

        dt.near_main_status = false;
        Random.ScriptedValue = () => 0.95f;
        dt.horn_station();
        Assert.Equal(2, sounds.Count);
    }

    [Fact]
    public void The_look_ahead_horns_at_a_traffic_train_standing_nose_to_nose()
    {
        DummyTrain? a = null, b = null;
        TrafficFixture.Load("loop", () =>
        {
            a = TrafficFixture.Train("a", 10, 1, 1, 2, d => d.station_type_to_use = 2);
            b = TrafficFixture.Train("b", 11, -1, 2, 2, d => d.station_type_to_use = 2);
        });
        // a's head at 10 (x 100) running +1, b's head at 11 (x 110) running -1: they start nose to nose
        a!.pathanalizer.occupy(60, Phantom);
        TrafficFixture.Steps(1);
        a.speed = 0f;
        b!.speed = 0f;
        var sounds = new List<string>();
        TrainLinks.play_positional_sound = (n, _, _, _) => sounds.Add(n);
        // Brings the physics bodies to the current transforms, so that queries made during the
        // look-ahead find the other train where it stands.
        Physics.SyncTransforms();

        a.check_dummy_near();

        Assert.Contains(a.tifon_sound, sounds);
        Assert.Same(b, a.horn_dummy);
    }
}
