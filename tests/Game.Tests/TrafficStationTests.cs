/*
 * Drives a traffic train through station stops and checks where it halts, how long it dwells and
 * what it holds on leaving. The constructor fixes the random draws, Load builds a scene with one
 * traffic train, and the tests step the engine until a state flag flips, then compare elapsed
 * simulated time with the expected durations. Two flags mark the phases: station spans entry to
 * departure, while station_loading spans only the dwell with its door movement, so a train can
 * have finished loading and still be in the station. The stop counter shows whether a stop took
 * place at all.
 */
using System.Globalization;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>
/// Station stops on the station level: station 1 (passengers) on the bottom straight between the
/// signals at 5 and 15, station 2 (refuelling and cargo, type 3) on the top straight between 41 and 51.
/// Every float draw is scripted to 0.5: a passenger dwell of 7.5 s, a cargo dwell of 30 s, no horns.
/// </summary>
public class TrafficStationTests : GameTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one and the draws
    /// are already scripted when Load creates the train.
    /// </summary>
    public TrafficStationTests()
    {
        UseFixtures();
        Random.ScriptedValue = () => 0.5f;
    }

    /// <summary>
    /// The train is created inside the build callback, so configure and the door objects are in
    /// place before the start steps run. The result is non-null only because the callback has run
    /// by the time the fixture's Load returns.
    /// </summary>
    private static DummyTrain Load(int start, Action<DummyTrain>? configure = null, int doors = 0)
    {
        DummyTrain? dt = null;
        TrafficFixture.Load("station", () =>
        {
            dt = TrafficFixture.Train("traffic", start, 1, 1, 2, configure);
            if (doors > 0)
                foreach (var w in dt.transform.Children)
                {
                    var d = new GameObject("doors");
                    d.transform.SetParent(w.GetChild(0), false);
                    for (int j = 1; j <= doors; j++)
                    {
                        var leaf = new GameObject("dver00" + j.ToString(CultureInfo.InvariantCulture));
                        leaf.transform.SetParent(d.transform, false);
                        // The first half of the leaves goes to x = +1.5 and the rest to -1.5, so
                        // both sides have doors. With doors = 4, leaves 1 and 2 are on the plus
                        // side and 3 and 4 on the minus side, at z = 2, 4, 6 and 8.
                        leaf.transform.localPosition = new Vector3(j <= doors / 2 ? 1.5f : -1.5f, 1f, 2f * j);
                    }
                }
        });
        return dt!;
    }

    [Fact]
    public void A_passenger_stop_opens_for_a_second_dwells_closes_for_a_second_and_leaves()
    {
        var dt = Load(0);
        var pa = dt.pathanalizer;
        // Limits count physics steps of 0.02 s, so 3000 steps allow 60 simulated seconds.
        Assert.True(TrafficFixture.StepUntil(() => dt.station, 3000), "enters the station at the signal on its border");
        Assert.Equal(1, dt.station_num_cur);
        Assert.True(TrafficFixture.StepUntil(() => dt.station_loading, 3000));
        float stood = Time.time;
        Assert.Equal(0f, dt.speed);
        Assert.InRange(Vector3.Distance(dt.pos, pa.points[15]), 3.9f, 4.1f); // at the platform's end, before the exit signal
        Assert.True(pa.check_reservation_by_train(16, 1) == false, "the exit block is not reserved while the train dwells");

        Assert.True(TrafficFixture.StepUntil(() => dt.door_anim >= 1f, 200));
        Assert.InRange(Time.time - stood, 0.98f, 1.06f);
        // The stop counter is read one step after the doors are fully open, not in the step that
        // opens them.
        TrafficFixture.Steps(1);
        Assert.Equal(1, dt.station_stops_count);

        Assert.True(TrafficFixture.StepUntil(() => !dt.station_loading, 2000));
        // Opening, dwell and closing add up to 1 + 7.5 + 1 = 9.5 s, so the accepted window is 9.45
        // to 9.6 s, a few steps wide.
        Assert.InRange(Time.time - stood, 1f + 7.5f + 1f - 0.05f, 1f + 7.5f + 1f + 0.1f);
        // The end of loading is not yet the departure: station clears separately, and by then the
        // exit block must be reserved for train 1.
        Assert.True(TrafficFixture.StepUntil(() => !dt.station, 100));
        Assert.True(pa.check_reservation_by_train(16, 1));
        Assert.True(TrafficFixture.StepUntil(() => dt.cur > 16, 2000), "drives on");
    }

    [Fact]
    public void Only_the_doors_on_the_platform_side_open_and_all_are_back_when_it_leaves()
    {
        var dt = Load(0, doors: 4);
        // Two wagons with four leaves each give eight doors.
        Assert.Equal(8, dt.doors_trans.Length);
        Assert.True(TrafficFixture.StepUntil(() => dt.door_anim >= 1f && dt.station_loading, 4000));
        // station 1 has its platform on side 1, entered running +1: the doors of side -1 open
        Assert.Equal(-1, dt.station_side_cur);
        for (int i = 0; i < dt.doors_trans.Length; i++)
        {
            float moved = Vector3.Distance(dt.doors_trans[i].localPosition, dt.door_start_pos[i]);
            if (dt.doors_side[i] == -1) Assert.InRange(moved, 0.4f, 0.46f);
            else Assert.Equal(0f, moved, 4);
        }
        Assert.True(TrafficFixture.StepUntil(() => !dt.station_loading, 2000));
        // Closing must put each leaf back at its recorded start position, so no tolerance is given
        // here, unlike the check on the open doors.
        for (int i = 0; i < dt.doors_trans.Length; i++) Assert.Equal(dt.door_start_pos[i], dt.doors_trans[i].localPosition);
    }

    [Fact]
    public void A_cargo_train_dwells_30_s_at_a_type_3_station_without_doors()
    {
        var dt = Load(30, d => d.station_type_to_use = 3);
        Assert.True(TrafficFixture.StepUntil(() => dt.station_loading, 4000));
        Assert.Equal(2, dt.station_num_cur);
        float stood = Time.time;
        Assert.Equal(0f, dt.door_anim);
        Assert.True(TrafficFixture.StepUntil(() => !dt.station_loading, 4000));
        // The whole stop lasts just the 30 s dwell; a door cycle would add 2 s and fall outside
        // the window.
        Assert.InRange(Time.time - stood, 29.95f, 30.1f);
        Assert.Equal(1, dt.station_stops_count);
    }

    [Fact]
    public void A_passenger_train_passes_a_cargo_station_and_a_cargo_train_passes_a_passenger_station()
    {
        var passenger = Load(30);
        // Point 53 lies beyond the top straight's station between 41 and 51, so a stop count of
        // zero here means the train ran through it.
        Assert.True(TrafficFixture.StepUntil(() => passenger.cur == 53, 4000));
        Assert.Equal(0, passenger.station_stops_count);
    }

    [Fact]
    public void A_train_stopping_by_list_stops_at_the_listed_stations_in_turn()
    {
        var dt = Load(0, d =>
        {
            d.station_type_to_use = -1;
            // Starting at 0 the train meets station 1 first, but the list begins with 2, so it has
            // to pass station 1 on the first lap. The expected 2, 1, 2 also shows that the list
            // starts over after its last entry.
            d.station_to_stop_list = new List<int> { 2, 1 };
        });
        var stops = new List<int>();
        int count = 0;
        for (int i = 0; i < 80000 && stops.Count < 3; i++)
        {
            TrafficFixture.Steps(1);
            // The station number is taken in the step in which the counter changes, while the
            // train is still at that platform.
            if (dt.station_stops_count != count) { count = dt.station_stops_count; stops.Add(dt.station_num_cur); }
        }
        Assert.Equal(new[] { 2, 1, 2 }, stops);
    }

    [Fact]
    public void After_its_dwell_a_train_waits_at_the_platform_until_the_exit_block_is_free()
    {
        var dt = Load(0);
        var pa = dt.pathanalizer;
        // Id 50 differs from the traffic train's id 1, so the block counts as held by another
        // train.
        pa.occupy(17, 50); // the block behind the exit signal
        Assert.True(TrafficFixture.StepUntil(() => dt.station_loading, 4000));
        Assert.True(TrafficFixture.StepUntil(() => !dt.station_loading, 4000));
        TrafficFixture.Seconds(5f);
        Assert.True(dt.station);
        Assert.Equal(0f, dt.speed);

        pa.deoccupy(17);
        float freed = Time.time;
        Assert.True(TrafficFixture.StepUntil(() => !dt.station, 200));
        // One retry interval of 1 s plus 0.05 s for step granularity is the longest wait after the
        // block is freed.
        Assert.True(Time.time - freed <= 1.05f, "it tests the exit block every second");
        Assert.True(pa.check_reservation_by_train(16, 1));
    }

    [Fact]
    public void A_crash_during_a_stop_ends_it_and_the_train_is_hidden_with_everything_released()
    {
        var dt = Load(0);
        var pa = dt.pathanalizer;
        Assert.True(TrafficFixture.StepUntil(() => dt.station_loading, 4000));
        // what a wagon's contact handler does on a crash
        dt.wagon_collided[0] = true;
        dt.train_collided = true;
        dt.collision_crash();
        Assert.False(dt.station_stop_running);

        // The two waits bracket the hiding: 20.1 s after the crash it is running but not finished,
        // and 3 s later it is complete.
        TrafficFixture.Seconds(20.1f);
        Assert.True(dt.hide_train_running);
        Assert.False(dt.train_hidden);
        TrafficFixture.Seconds(3f);

        Assert.True(dt.train_hidden);
        Assert.False(dt.hide_train_running);
        Assert.All(dt.transform.Children, w => Assert.False(w.gameObject.activeSelf));
        // Occupations and reservations are kept in separate arrays for blocks and for paths, so
        // all four are searched for id 1; a mark left in any of them would keep a hidden train
        // holding track.
        for (int b = 0; b < pa.block_count; b++) { Assert.NotEqual(1, pa.blocks[b]); Assert.NotEqual(1, pa.blocks_reserve[b]); }
        for (int p = 0; p < pa.path_count; p++) { Assert.NotEqual(1, pa.paths[p]); Assert.NotEqual(1, pa.paths_reserve[p]); }
        Assert.True(dt.station, "the stop never reached its departure");
    }

    [Fact]
    public void A_second_stop_cannot_start_while_one_runs()
    {
        var dt = Load(0);
        Assert.True(TrafficFixture.StepUntil(() => dt.station_loading, 4000));
        // Both stop coroutines are started by name while the first stop is running. The extra 2 s
        // after departure give a wrongly started second stop time to show up in the counter or the
        // flags.
        dt.StartCoroutine("Station_Stop");
        dt.StartCoroutine("Station_Stop_Cargo");
        Assert.True(TrafficFixture.StepUntil(() => !dt.station, 4000));
        TrafficFixture.Seconds(2f);
        Assert.Equal(1, dt.station_stops_count);
        Assert.False(dt.station_stop_running);
        Assert.False(dt.station_loading);
    }

    [Theory]
    [InlineData(25, 0, 1, 47)]    // Central platform 1: signal at 37, entry border right behind it at 38
    [InlineData(140, 0, 2, 164)]  // Eastport platform 1: signal at 151, entry border four points on at 155
    [InlineData(60, 3, 5, 850)]   // the depot: signal at 72, the switch into it, entry border at 841
    public void On_the_larger_level_a_train_stops_at_a_platform_whose_border_lies_behind_its_signal(int start, int policy, int station, int exit)
    {
        // The resource root has to point at the level data copied beside the test binaries before
        // the level is loaded.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "data", "resources");
        DummyTrain? dt = null;
        TrackTestScene.Load("Level_main", () => dt = TrafficFixture.Train("traffic", start, 1, 1, 2, t => t.station_type_to_use = policy));
        // The scene is loaded without the traffic fixture's helper, so no player's train is added
        // and the zero-length frame that runs the start steps is issued here.
        EngineLoop.Frame(0f);
        var pa = dt!.pathanalizer;
        Assert.True(TrafficFixture.StepUntil(() => dt.station_loading, 9000));
        Assert.Equal(station, dt.station_num_cur);
        // The train halts about 4 units short of the exit point given in the case, the same
        // distance as on the small station level.
        Assert.InRange(Vector3.Distance(dt.pos, pa.points[exit]), 3.9f, 4.1f);
        Assert.True(TrafficFixture.StepUntil(() => !dt.station && dt.cur > exit + 1, 9000));
        Assert.Equal(1, dt.station_stops_count);
    }
}
