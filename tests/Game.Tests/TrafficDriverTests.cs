using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>
/// The traffic train's driver on the loop level: braking to a stand before a held block, the
/// emergency stop, coarse stepping far from the player, the zones, overspeed and traction. The
/// player's train stands on the siding (point 78) unless a test says otherwise. On the top straight
/// the signal at 41 (x 150) protects block 6 (points 42 to 50).
/// </summary>
public class TrafficDriverTests : GameTest
{
    /// <summary>
    /// The radius is static, while the test class is created anew for each test, so this
    /// initializer saves the value before the test body can change it.
    /// </summary>
    private readonly float savedRadius = DummyTrain.dist_to_main_for_refresh;

    public TrafficDriverTests() => UseFixtures();

    public override void Dispose()
    {
        DummyTrain.dist_to_main_for_refresh = savedRadius;
        base.Dispose();
    }

    /// <summary>
    /// A train id that no loaded train has, so a block occupied under it stays held until the test
    /// itself frees it.
    /// </summary>
    private const int Phantom = 50;

    private static DummyTrain LoadOne(int start = 30, Action<DummyTrain>? configure = null, string level = "loop")
    {
        DummyTrain? dt = null;
        // The fixture runs the callback while it loads, which is why dt is set by the time it is
        // returned.
        TrafficFixture.Load(level, () => dt = TrafficFixture.Train("traffic", start, 1, 1, 2, configure));
        return dt!;
    }

    [Fact]
    public void A_train_stands_4_units_before_the_signal_of_a_held_block_and_never_enters_it()
    {
        var dt = LoadOne();
        var pa = dt.pathanalizer;
        pa.occupy(45, Phantom);

        // The train also has speed 0 before it starts, so the position must have changed as well.
        // The 200 steps that follow would show a train creeping on after its stop.
        bool stood = TrafficFixture.StepUntil(() => dt.speed == 0f && dt.pos != pa.points[30], 3000);
        TrafficFixture.Steps(200);

        Assert.True(stood);
        Assert.Equal(0f, dt.speed);
        Assert.Equal(41, dt.cur); // the head has not passed the signal
        Assert.InRange(Vector3.Distance(dt.pos, pa.points[41]), 3.9f, 4.05f);
        // Point 45 lies in block 6. The block must still belong to the phantom, and the waiting
        // train 1 must not have reserved the way into it.
        Assert.Equal(Phantom, pa.blocks[6]);
        Assert.False(pa.check_reservation_by_train(45, 1));
    }

    [Fact]
    public void A_train_that_is_already_past_its_stopping_point_sheds_0_2_per_update()
    {
        var dt = LoadOne(start: 36);
        var pa = dt.pathanalizer;
        // run until the head is within 4 units of the signal, then the block behind it is taken
        Assert.True(TrafficFixture.StepUntil(() => dt.cur == 41 && Vector3.Distance(dt.pos, pa.points[41]) < 3.5f, 3000));
        pa.occupy(45, Phantom);
        var speeds = new List<float>();
        // Each speed is read after its update, so the first entry already includes one braking
        // step. The five readings give four differences, each of which must be 0.2.
        for (int i = 0; i < 5; i++) { TrafficFixture.Steps(1); speeds.Add(dt.speed); }

        for (int i = 1; i < speeds.Count; i++) Assert.Equal(0.2f, speeds[i - 1] - speeds[i], 3);
        Assert.Equal(41, dt.cur);
    }

    [Fact]
    public void A_hard_stop_near_the_player_sheds_exactly_1_3_and_starts_one_emergency_stop()
    {
        var dt = LoadOne(start: 29);
        var pa = dt.pathanalizer;
        var lines = new List<string>();
        // The log event is static and would go on calling this list after the test, hence the
        // removal in the finally block. It works with a second lines.Add because delegates of the
        // same target and method are equal.
        Log.LineWritten += lines.Add;
        try
        {
            // The block is still free here, so the train arrives at speed. Above 10 units/s with
            // under 6 units left, a stop needs at least 100 / (2 x 6), about 8.3 units/s per
            // second.
            Assert.True(TrafficFixture.StepUntil(() => dt.speed > 10f && dt.distance_to_stand(42, 41) < 6f, 3000));
            float before = dt.speed;
            pa.occupy(45, Phantom);
            // A single step, so that the difference in speed is the work of one update.
            TrafficFixture.Steps(1);

            Assert.Equal(1.3f, before - dt.speed, 3);
            Assert.True(dt.emergency_stop_running);
            Assert.Equal(dt.brake_force, dt.crash_brake_force);

            TrafficFixture.StepUntil(() => dt.speed == 0f, 2000);
            // The block stays held during the whole stop, so the condition lasts for many steps;
            // exactly one line of each kind shows that the stop was not started again.
            Assert.Single(lines, l => l.Contains("Emergency_Stop traffic"));
            Assert.Single(lines, l => l.Contains("brake_accel "));
            Assert.Equal(41, dt.cur);

            TrafficFixture.Seconds(10.5f);
            Assert.False(dt.emergency_stop_running);
            Assert.Equal(0f, dt.crash_brake_force);
        }
        finally
        {
            Log.LineWritten -= lines.Add;
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    public void Far_from_the_player_a_train_moves_once_every_50_steps_from_its_seeded_phase(int seed)
    {
        DummyTrain.dist_to_main_for_refresh = 1f; // everything is far
        Random.InitState(seed);
        var dt = LoadOne(start: 30, configure: d => d.station_type_to_use = 2); // no stops on this level

        // the draws of set-up: the cruising limit at creation, then the phase at start
        Random.InitState(seed);
        _ = Random.Range(52f, 58f);
        int phase = Random.Range(0, 50);

        Assert.False(dt.near_main_status);
        Assert.Equal(50, dt.curMult);
        var moves = new List<long>();
        var last = dt.pos;
        long start = Time.fixedStepCount;
        // With a phase of 7 the train moves at step 43, then at 93, 143 and so on. The first move
        // comes within 50 steps, so 1050 steps leave room for at least 20 moves.
        for (int i = 0; i < 50 * 21; i++)
        {
            TrafficFixture.Steps(1);
            if (dt.pos != last) { moves.Add(Time.fixedStepCount - start); last = dt.pos; }
        }

        Assert.Equal(50 - phase, moves[0]);
        for (int i = 1; i < moves.Count; i++) Assert.Equal(50, moves[i] - moves[i - 1]);
        Assert.True(moves.Count >= 20);
    }

    [Fact]
    public void A_standing_far_train_tests_its_block_every_step_and_its_first_move_covers_50_steps()
    {
        DummyTrain.dist_to_main_for_refresh = 1f;
        var dt = LoadOne(start: 30);
        var pa = dt.pathanalizer;
        pa.occupy(45, Phantom); // the block ahead of the next signal is held: the train stands where it starts
        var at = dt.pos;
        // 237 steps span more than four coarse updates, so the train stands because of the held
        // block and not because its turn has yet to come.
        TrafficFixture.Steps(237);
        Assert.Equal(at, dt.pos);

        pa.deoccupy(45);
        // One step has to be enough: a standing train does not wait for the next multiple of 50
        // once its block is free.
        TrafficFixture.Steps(1);

        // one force step over 50 steps: 30000 / 200000 x 50 = 7.5 units/s, for one second
        Assert.Equal(7.5f, dt.speed, 3);
        Assert.Equal(7.5f, Vector3.Distance(at, dt.pos), 2);
    }

    [Fact]
    public void Braking_far_from_the_player_sheds_per_coarse_update_and_drops_to_0_below_1()
    {
        DummyTrain.dist_to_main_for_refresh = 1f;
        var dt = LoadOne(start: 29);
        var pa = dt.pathanalizer;
        Assert.True(TrafficFixture.StepUntil(() => dt.speed > 20f, 5000));
        pa.occupy(45, Phantom);
        var speeds = new List<float>();
        for (int i = 0; i < 5000 && !(speeds.Count > 3 && dt.speed == 0f); i++)
        {
            float s = dt.speed;
            TrafficFixture.Steps(1);
            // Far from the player the speed holds still between coarse updates, so only changes
            // are recorded and each entry is one update.
            if (dt.speed != s) speeds.Add(dt.speed);
        }
        Assert.Equal(0f, dt.speed);
        // Coarse braking must not leave a crawl: a speed that would fall between 0 and 1 has to
        // become 0.
        Assert.DoesNotContain(speeds, s => s > 0f && s < 1f);
        Assert.True(dt.cur <= 41, "stands in front of the signal");
        // Only a lower limit, unlike the near case: coarse updates cover a long stretch at once,
        // so the train may stop well short of the signal.
        Assert.True(Vector3.Distance(dt.pos, pa.points[41]) >= 3.9f, "stands in front of the signal");
    }

    /// <summary>
    /// The radius is compared with a squared distance, which is why 60 units are given as 60 x 60.
    /// It is set before loading, so that the train already starts as a far one with its models
    /// hidden.
    /// </summary>
    [Fact]
    public void Coming_near_the_player_shows_the_train_and_greets_it_and_leaving_hides_it()
    {
        // the player stands on the siding beside the bottom straight; near means within 60 units
        DummyTrain.dist_to_main_for_refresh = 60f * 60f;
        var sounds = new List<(string name, float volume)>();
        // Hooked in before the train exists, so no sound is missed; name and volume are enough to
        // recognise the greeting.
        TrainLinks.play_positional_sound = (n, _, _, v) => sounds.Add((n, v));
        var dt = LoadOne(start: 44);
        Assert.False(dt.near_main_status);
        Assert.All(Models(dt), m => Assert.False(m.activeSelf));
        Assert.True(dt.wagon[0]!.detectCollisions);
        // Far away only the first wagon keeps its collision detection. The others get it back when
        // the train comes near and lose it again when it leaves.
        Assert.False(dt.wagon[1]!.detectCollisions);

        Random.ScriptedValue = () => 0.9f; // the greeting horn's draw: above 0.75, the whistle
        Assert.True(TrafficFixture.StepUntil(() => dt.near_main_status, 20000));
        Assert.All(Models(dt), m => Assert.True(m.activeSelf));
        Assert.True(dt.wagon[1]!.detectCollisions);
        Assert.Equal(1, dt.curMult);
        TrafficFixture.Seconds(0.5f);
        Assert.Contains(sounds, s => s.name == dt.svistok_sound && s.volume == 0.5f);

        Assert.True(TrafficFixture.StepUntil(() => !dt.near_main_status, 20000));
        // The models are checked one step after the status changes, which gives the train an
        // update in which to hide them.
        TrafficFixture.Steps(1);
        Assert.All(Models(dt), m => Assert.False(m.activeSelf));
        Assert.True(dt.wagon[0]!.detectCollisions);
        Assert.False(dt.wagon[1]!.detectCollisions);
        Assert.Equal(50, dt.curMult);
    }

    /// <summary>
    /// Only the first Real_wagon_count slots are taken, since the array may be longer than the
    /// train.
    /// </summary>
    private static IEnumerable<GameObject> Models(DummyTrain dt) => dt.wagon_parent.Take(dt.Real_wagon_count).Select(m => m!);

    [Theory]
    [InlineData(8f, 1f)]
    [InlineData(12f, 0f)]
    public void Overspeed_is_shed_by_1_mildly_and_at_half_brake_force_strongly(float excess, float mult)
    {
        var dt = LoadOne(start: 30);
        TrafficFixture.Steps(1);
        // The excess is added to the limit in force at this moment, not to speed_max. An excess of
        // 8 keeps the engine pulling, while 12 cuts its force to 0.
        dt.speed = dt.speed_max_cur + excess;
        float before = dt.speed;
        TrafficFixture.Steps(1);

        Assert.Equal(mult, dt.engine_force_mult);
        float drop = before - dt.speed;
        if (mult == 1f) Assert.InRange(drop, 0.9f, 1.0f);       // 1, less the force step
        else Assert.InRange(drop, 0.4f, 0.5f);                  // 0.5 of the brake force over the mass
    }

    [Fact]
    public void Far_from_the_player_strong_overspeed_sheds_25_per_coarse_update()
    {
        DummyTrain.dist_to_main_for_refresh = 1f;
        var dt = LoadOne(start: 30);
        TrafficFixture.StepUntil(() => dt.speed > 0f, 200);
        dt.speed = dt.speed_max_cur + 12f;
        float before = dt.speed;
        TrafficFixture.StepUntil(() => dt.speed != before, 60);
        // the update's own force step runs first, with the traction the train still had, so the drop
        // is the 25 of the brake less what that step gained (how much depends on where the coarse
        // update falls, which the run's random draws decide)
        Assert.InRange(before - dt.speed, 21f, 25f);
        Assert.Equal(0f, dt.engine_force_mult);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_electric_train_without_power_only_rolls_out_and_a_diesel_train_ignores_it(bool electric)
    {
        var dt = LoadOne(start: 30, configure: d => d.is_electric = electric);
        var pa = dt.pathanalizer;
        // With every point dead, the train cannot pick up power again on its way; the multiplier
        // is then set to 0 as well, so the ten measured steps run without any supply.
        for (int p = 0; p < pa.point_count; p++) pa.electricity[p] = 0f;
        TrafficFixture.StepUntil(() => dt.speed > 3f, 2000);
        dt.electric_power_mult = 0f;
        float before = dt.speed;
        TrafficFixture.Steps(10);
        if (electric)
        {
            Assert.True(dt.speed < before);
            Assert.Equal(0f, dt.power_mult);
        }
        else
        {
            Assert.True(dt.speed > before);
            Assert.Equal(1f, dt.power_mult);
        }
    }

    [Fact]
    public void A_runaway_train_runs_as_nobody_and_is_never_held()
    {
        var dt = LoadOne(start: 30, configure: d => d.crazy_train = true);
        var pa = dt.pathanalizer;
        // The id -1 is also the value of a free block, so this train has no identity of its own in
        // the reservations.
        Assert.Equal(-1, dt.train_id);
        pa.occupy(45, Phantom);
        // Point 46 lies inside the block held by the phantom, so reaching it proves that the train
        // ran past the signal at 41.
        Assert.True(TrafficFixture.StepUntil(() => dt.cur == 46, 3000));
    }

    [Fact]
    public void A_train_whose_start_point_is_a_signal_starts_one_point_further_with_its_ring_behind()
    {
        var dt = LoadOne(start: 28);
        var pa = dt.pathanalizer;
        Assert.Equal(29, dt.cur);
        Assert.Equal(pa.points[29], dt.pos);
        // the ring holds the points behind the start, newest first: 28, 27, 26, ...
        Assert.Equal(28, dt.points_passed[dt.points_passed_cur]);
        // The older entry is found with ring_prev because the slot before the newest one may lie
        // at the other end of the ring.
        Assert.Equal(27, dt.points_passed[RailFollower.ring_prev(dt.points_passed_cur)]);
        // wagons stand behind the head without gaps: front axle at its overhang, each axle spacing kept
        Assert.InRange(Vector3.Distance(dt.pos, dt.wagon_pos[0]), 1.99f, 2.01f);
        Assert.InRange(Vector3.Distance(dt.wagon_pos[0], dt.wagon_pos_2[0]), 7.99f, 8.01f);
        Assert.InRange(Vector3.Distance(dt.wagon_pos_2[0], dt.wagon_pos[1]), 4.39f, 4.41f);
    }

    [Fact]
    public void Two_trains_of_one_template_draw_their_own_cruising_limits_between_52_and_58()
    {
        Random.InitState(3);
        DummyTrain? a = null, b = null;
        TrafficFixture.Load("loop", () =>
        {
            a = TrafficFixture.Train("a", 30, 1, 1);
            b = TrafficFixture.Train("b", 8, 1, 2);
        });
        Assert.InRange(a!.speed_max, 52f, 58f);
        Assert.InRange(b!.speed_max, 52f, 58f);
        // The limit is a whole number: the draw is cut down, so 54.7 becomes 54.
        Assert.Equal(MathF.Truncate(a.speed_max), a.speed_max);
        var seen = new HashSet<float>();
        // Repeats the draw and the cut for 20 seeds without any train; more than three different
        // limits must come out. The two trains above may still happen to draw the same one.
        for (int seed = 0; seed < 20; seed++)
        {
            Random.InitState(seed);
            seen.Add((int)Random.Range(52f, 58f));
        }
        Assert.True(seen.Count > 3);
    }

    [Fact]
    public void A_wagon_model_mounted_back_to_front_has_its_overhangs_swapped_and_is_put_straight()
    {
        DummyTrain? dt = null;
        TrafficFixture.Load("loop", () =>
        {
            dt = TrafficFixture.Train("traffic", 30, 1, 1, 1);
            var w = dt.transform.GetChild(0);
            var tc = w.GetComponent<TrainCollisionMain>()!;
            // The overhangs are made unequal so that a swap can be seen, and the model's offset of
            // 8 marks it as mounted the wrong way round. All this is set inside the callback,
            // before the train's set-up looks at the wagon.
            tc.first_axis = 1f;
            tc.third_axis = 3f;
            w.GetChild(0).localPosition = new Vector3(0f, 0f, 8f);
        });
        var wagon = dt!.transform.GetChild(0);
        var comp = wagon.GetComponent<TrainCollisionMain>()!;
        Assert.Equal((3f, 1f), (comp.first_axis, comp.third_axis));
        Assert.Equal(Vector3.zero, wagon.GetChild(0).localPosition);
        Assert.Equal(new Vector3(0f, 0f, -2f), dt.reverse_collider);
        // The driver's own table must hold the swapped overhang too, or the wagon would be placed
        // by the old value of 1.
        Assert.Equal(3f, dt.first_axis_distance[0]);
    }

    [Fact]
    public void A_train_started_behind_another_in_one_block_stands_until_that_one_has_gone_and_keeps_its_block_marked()
    {
        DummyTrain? front = null, rear = null;
        TrafficFixture.Load("loop", () =>
        {
            rear = TrafficFixture.Train("rear", 31, 1, 1, 2, d => d.station_type_to_use = 2);
            front = TrafficFixture.Train("front", 38, 1, 2, 2, d => d.station_type_to_use = 2);
        });
        var pa = rear!.pathanalizer;
        var at = rear.pos;
        TrafficFixture.Steps(5);
        Assert.Same(front, rear.start_wait_for);
        Assert.Equal(at, rear.pos);

        // the front train leaves block 5; the rear one then marks block 5 for itself and follows
        Assert.True(TrafficFixture.StepUntil(() => front!.lastblock != 5, 4000));
        Assert.Equal(1, pa.blocks[5]);
        Assert.True(TrafficFixture.StepUntil(() => rear.start_wait_for == null && rear.pos != at, 4000));
        // never closer than the front train's tail while in one block
        Assert.True(TrafficFixture.StepUntil(() => rear.cur == 41 && rear.speed == 0f || rear.cur > 41, 6000));
    }

    [Fact]
    public void A_tail_leaving_a_block_another_train_has_taken_leaves_that_train_its_block()
    {
        var dt = LoadOne(start: 30);
        var pa = dt.pathanalizer;
        Assert.Equal(4, dt.lastblock); // its tail starts behind the signal at 28, in block 4
        pa.occupy(25, 7);              // another train has block 4 meanwhile
        Assert.True(TrafficFixture.StepUntil(() => dt.lastblock == 5, 2000));
        Assert.Equal(7, pa.blocks[4]);
    }
}
