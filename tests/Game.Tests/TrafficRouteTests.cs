using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>
/// Route setting for traffic trains at a signal: the ordinary choice, the choice of trains bound
/// for type-3 stations, the runaway train's, the early setting one signal further and the turn
/// away from a buffer stop. The twopaths level's signal at point 1 has one ladder switch (switch 0)
/// and two routes: route 0 to signal 9 (block point 10, block 1) and route 1 over the crossover to
/// signal 45 (block point 46, block 4); its entry block 0 holds three separate paths.
/// </summary>
public class TrafficRouteTests : GameTest
{
    public TrafficRouteTests() => UseFixtures();

    private const int Sem = 1;           // twopaths: signal at point 1, direction +1
    private const int Route0Bp = 10, Route1Bp = 46;
    private const int Id = 5;

    private enum Variant { Ordinary, Station3, Crazy }

    private static int Choose(PathAnalizer pa, Variant v, int cur, int inc, bool electric, bool reversing, out int next_semaphore) => v switch
    {
        Variant.Ordinary => pa.set_switch_to_free_way_and_find_next_block_point(cur, inc, Id, electric, reversing, out next_semaphore),
        Variant.Station3 => pa.set_switch_to_free_way_and_find_next_block_point_station_3_priority(cur, inc, Id, electric, reversing, out next_semaphore),
        _ => pa.set_switch_to_free_way_and_find_next_block_point_crazy(cur, inc, Id, out next_semaphore),
    };

    /// <summary>The answer is the block point (and the end signal) of the route that the switches now select.</summary>
    private static void AssertAnswerIsSelectedRoute(PathAnalizer pa, int cur, int inc, int answer, int next_semaphore, string where)
    {
        int m = pa.semaphore[cur];
        int r = pa.selected_route(m, inc);
        Assert.True(answer == pa.route_block_point(m, inc, r), $"{where}: answered {answer}, the switches lead to {pa.route_block_point(m, inc, r)}");
        Assert.True(next_semaphore == pa.route_end_point(m, inc, r), $"{where}: next signal {next_semaphore}, the switches lead to {pa.route_end_point(m, inc, r)}");
    }

    [Theory]
    // kind, same direction, electric, route 0 busy, route 1 busy, entry held -> block point, switch 0 state
    [InlineData(0, true, false, false, false, false, Route0Bp, 0)]   // first free route
    [InlineData(0, true, false, true, false, false, Route1Bp, 1)]    // route 0 busy: thrown, route 1
    [InlineData(0, true, false, true, true, false, Route1Bp, 1)]     // all busy with trains: the last route is waited for
    [InlineData(0, false, false, true, false, false, Route0Bp, 0)]   // diverging side runs the other way: straight
    [InlineData(3, true, true, true, false, false, Route0Bp, 0)]     // electric at kind 3 stays straight, busy or not
    [InlineData(3, true, false, true, false, false, Route1Bp, 1)]    // a diesel train is not held to it
    [InlineData(1, true, false, true, true, false, Route0Bp, 0)]     // kind 1 with every diverging route busy: straight
    [InlineData(0, true, false, true, false, true, Route0Bp, 0)]     // entry held: the current route, nothing touched
    public void The_ordinary_choice_in_the_running_direction(int kind, bool same_dir, bool electric, bool busy0, bool busy1, bool entry_held,
        int expected_bp, byte expected_switch)
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.switch_to_station_type_3[0] = (byte)kind;
        pa.switch_in_same_direction[0] = same_dir;
        if (busy0) pa.occupy(Route0Bp, 8);
        if (busy1) pa.occupy(Route1Bp, 8);
        if (entry_held) pa.occupy(40, 9); // inner path of the entry block

        int bp = pa.set_switch_to_free_way_and_find_next_block_point(Sem, 1, Id, electric, false, out int ns);

        Assert.Equal(expected_bp, bp);
        Assert.Equal(expected_switch, pa.switch_state[0]);
        AssertAnswerIsSelectedRoute(pa, Sem, 1, bp, ns, "ordinary");
        if (!entry_held) Assert.Equal(Id, pa.switch_last_switcher[0]);
        else Assert.Equal(-1, pa.switch_last_switcher[0]);
    }

    [Theory]
    // which routes a buffer stop closes (route 0 busy with a train otherwise) -> block point, switch 0 state
    [InlineData(false, true, Route0Bp, 0)]   // the last route ends at a buffer stop: wait for route 0 instead
    [InlineData(true, true, Route1Bp, 1)]    // both closed: nothing better than the last
    [InlineData(false, false, Route1Bp, 1)]  // the last route is free: taken
    public void The_last_route_is_tested_too_and_never_runs_into_a_buffer_stop(bool blocker0, bool blocker1, int expected_bp, byte expected_switch)
    {
        var pa = TrackTestScene.Load("twopaths");
        if (blocker0) pa.occupy_by_blocker(Route0Bp); else pa.occupy(Route0Bp, 8);
        if (blocker1) pa.occupy_by_blocker(Route1Bp);

        int bp = pa.set_switch_to_free_way_and_find_next_block_point(Sem, 1, Id, false, false, out int ns);

        Assert.Equal(expected_bp, bp);
        Assert.Equal(expected_switch, pa.switch_state[0]);
        AssertAnswerIsSelectedRoute(pa, Sem, 1, bp, ns, "buffer stop");
    }

    [Theory]
    // the kind-2 draw: thrown when the value is above 0.5 (ordinary) or above 0.4 (type-3 trains)
    [InlineData(false, 0.50f, 0)]
    [InlineData(false, 0.51f, 1)]
    [InlineData(true, 0.40f, 0)]
    [InlineData(true, 0.41f, 1)]
    public void A_junction_switch_is_thrown_at_random_above_its_threshold(bool station3, float draw, byte expected)
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.switch_to_station_type_3[0] = PathAnalizer.switch_kind_junction;
        int draws = 0;
        Random.ScriptedValue = () => { draws++; return draw; };

        int bp = station3
            ? pa.set_switch_to_free_way_and_find_next_block_point_station_3_priority(Sem, 1, Id, false, false, out int ns)
            : pa.set_switch_to_free_way_and_find_next_block_point(Sem, 1, Id, false, false, out ns);

        Assert.Equal(1, draws);
        Assert.Equal(expected, pa.switch_state[0]);
        Assert.Equal(expected == 1 ? Route1Bp : Route0Bp, bp);
        AssertAnswerIsSelectedRoute(pa, Sem, 1, bp, ns, "junction");
    }

    [Fact]
    public void Only_a_junction_switch_draws()
    {
        var pa = TrackTestScene.Load("twopaths");
        int draws = 0;
        Random.ScriptedValue = () => { draws++; return 1f; };
        pa.set_switch_to_free_way_and_find_next_block_point(Sem, 1, Id, false, false, out _);
        Assert.Equal(0, draws);
    }

    [Fact]
    public void A_train_bound_for_a_type_3_station_takes_the_free_route_behind_the_diverging_side()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.switch_to_station_type_3[0] = PathAnalizer.switch_kind_to_station_type_3;

        Assert.Equal(Route1Bp, pa.set_switch_to_free_way_and_find_next_block_point_station_3_priority(Sem, 1, Id, false, false, out _));
        pa.switch_switch_to_state(0, 0, -1);
        Assert.Equal(Route0Bp, pa.set_switch_to_free_way_and_find_next_block_point(Sem, 1, Id, false, false, out _));
    }

    [Theory]
    [InlineData(false, 36)]   // direction -1, not reversing: a diverging branch of the same running direction stays straight
    [InlineData(true, 0)]     // the other running direction: thrown, whatever is occupied
    public void Against_the_numbering_the_running_direction_decides(bool other_direction, int expected_bp)
    {
        var pa = TrackTestScene.Load("twopaths");
        // twopaths: signal at 45, direction -1, ladder [switch 2]: route 0 to 37 (block point 36), route 1 to 1 (block point 0)
        pa.switch_in_same_direction[2] = !other_direction;
        pa.occupy(36, 8);
        pa.occupy(0, 8);

        int bp = pa.set_switch_to_free_way_and_find_next_block_point(45, -1, Id, false, false, out int ns);

        Assert.Equal(expected_bp, bp);
        AssertAnswerIsSelectedRoute(pa, 45, -1, bp, ns, "direction -1");
    }

    [Fact]
    public void A_train_backing_away_against_the_numbering_looks_for_a_free_route()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.occupy(36, 8);
        int bp = pa.set_switch_to_free_way_and_find_next_block_point(45, -1, Id, false, true, out int ns);
        Assert.Equal(0, bp);
        Assert.Equal(1, pa.switch_state[2]);
        AssertAnswerIsSelectedRoute(pa, 45, -1, bp, ns, "reversing");
    }

    [Fact]
    public void A_signal_with_one_route_answers_it_both_ways_and_touches_nothing()
    {
        var pa = TrackTestScene.Load("twopaths");
        Assert.Equal(20, pa.set_switch_to_free_way_and_find_next_block_point(9, 1, Id, true, false, out int ns));
        Assert.Equal(19, ns);
        Assert.Equal(0, pa.set_switch_to_free_way_and_find_next_block_point(9, -1, Id, true, false, out ns));
        Assert.Equal(1, ns);
        Assert.All(pa.switch_last_switcher, s => Assert.Equal(-1, s));
    }

    [Fact]
    public void The_two_switch_ladder_with_every_route_busy_ends_fully_thrown_on_the_last_route()
    {
        var pa = TrackTestScene.Load("ladder");
        pa.occupy(11, 8); // the east throat: every route of the signal at 2 ends there

        int bp = pa.set_switch_to_free_way_and_find_next_block_point(2, 1, Id, false, false, out int ns);

        Assert.Equal(73, bp);
        Assert.Equal(72, ns);
        Assert.Equal((1, 1), (pa.switch_state[0], pa.switch_state[3]));
        AssertAnswerIsSelectedRoute(pa, 2, 1, bp, ns, "ladder");
    }

    [Fact]
    public void The_runaway_choice_tests_occupation_only()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.reserve(Route0Bp, 8);
        Assert.Equal(Route0Bp, pa.set_switch_to_free_way_and_find_next_block_point_crazy(Sem, 1, -1, out _));
        pa.occupy(Route0Bp, 8);
        Assert.Equal(Route1Bp, pa.set_switch_to_free_way_and_find_next_block_point_crazy(Sem, 1, -1, out _));
    }

    [Fact]
    public void The_runaway_stays_straight_at_a_kind_1_switch_whose_entry_is_reserved_by_another_train()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.switch_to_station_type_3[0] = PathAnalizer.switch_kind_to_station_type_3;
        pa.occupy(Route0Bp, 8);
        pa.reserve(40, 9); // inner path of the entry block, reserved by train 9

        Assert.Equal(Route0Bp, pa.set_switch_to_free_way_and_find_next_block_point_crazy(Sem, 1, Id, out _));
        Assert.Equal(0, pa.switch_state[0]);
    }

    /// <summary>
    /// Every choice, over many random states of every fixture's signals, answers the block point of
    /// the route that the ladder rule selects once it is done, and the end signal of that route.
    /// </summary>
    [Theory]
    [InlineData("loop")]
    [InlineData("ladder")]
    [InlineData("twopaths")]
    [InlineData("station")]
    public void Every_answer_is_the_route_the_switches_select(string level)
    {
        var pa = TrackTestScene.Load(level);
        var rng = new System.Random(17);
        int checks = 0;
        for (int round = 0; round < 60; round++)
        {
            pa.restart();
            for (int s = 0; s < pa.switch_count; s++)
            {
                if (!pa.switch_switcheable[s]) continue;
                if (rng.Next(3) == 0) pa.switch_switch_to_state(s, 1, 3);
                pa.switch_to_station_type_3[s] = (byte)rng.Next(5);
                pa.switch_in_same_direction[s] = rng.Next(4) != 0;
            }
            for (int p = 0; p < pa.point_count; p++)
            {
                if (pa.points_block[p] < 0) continue;
                int roll = rng.Next(12);
                if (roll == 0) pa.occupy(p, 7);
                else if (roll == 1) pa.reserve(p, 8);
            }
            float draw = (float)rng.NextDouble();
            Random.ScriptedValue = () => draw;
            for (int p = 0; p < pa.point_count; p++)
            {
                if (pa.points_block[p] != -1) continue;
                foreach (int inc in new[] { 1, -1 })
                {
                    var v = (Variant)rng.Next(3);
                    int bp = Choose(pa, v, p, inc, rng.Next(2) == 0, rng.Next(2) == 0, out int ns);
                    AssertAnswerIsSelectedRoute(pa, p, inc, bp, ns, $"{level} {v} at {p} direction {inc}");
                    int early = rng.Next(2) == 0
                        ? pa.early_set_switch_to_free_way(p, inc, Id)
                        : pa.early_set_switch_to_free_way_station_3_priority(p, inc, Id);
                    AssertAnswerIsSelectedRoute(pa, p, inc, early, pa.route_end_point(pa.semaphore[p], inc, pa.selected_route(pa.semaphore[p], inc)), $"{level} early at {p} direction {inc}");
                    checks++;
                }
            }
        }
        Assert.True(checks > 200);
    }

    [Fact]
    public void A_thrown_junction_switch_with_a_thrown_switch_after_it_answers_the_route_beyond()
    {
        // the ladder at 2: a thrown first switch and a thrown second switch lead to route 2, not route 1
        var pa = TrackTestScene.Load("ladder");
        pa.switch_to_station_type_3[0] = PathAnalizer.switch_kind_junction;
        pa.switch_switch_to_state(3, 1, 4);
        Random.ScriptedValue = () => 1f;

        int bp = pa.set_switch_to_free_way_and_find_next_block_point(2, 1, Id, false, false, out int ns);

        Assert.Equal(73, bp);
        Assert.Equal(72, ns);
    }

    [Fact]
    public void The_early_setting_with_every_route_but_the_last_occupied_throws_the_ladder()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.occupy(Route0Bp, 8);

        Assert.Equal(Route1Bp, pa.early_set_switch_to_free_way(Sem, 1, Id));
        Assert.Equal(1, pa.switch_state[0]);

        // an already thrown switch keeps its last switcher
        pa.early_set_switch_to_free_way(Sem, 1, Id + 1);
        Assert.Equal(Id, pa.switch_last_switcher[0]);
    }

    [Theory]
    [InlineData("held")]
    [InlineData("reserved")]
    public void The_early_setting_leaves_a_used_entry_block_alone(string how)
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.occupy(Route0Bp, 8);
        if (how == "held") pa.occupy(40, 9); else pa.reserve(40, 9);

        Assert.Equal(Route0Bp, pa.early_set_switch_to_free_way(Sem, 1, Id));
        Assert.Equal(0, pa.switch_state[0]);
    }

    [Fact]
    public void The_type_3_early_setting_sends_a_train_behind_a_free_diverging_side()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.switch_to_station_type_3[0] = PathAnalizer.switch_kind_to_station_type_3;
        Assert.Equal(Route1Bp, pa.early_set_switch_to_free_way_station_3_priority(Sem, 1, Id));
        Assert.Equal(1, pa.switch_state[0]);
    }

    [Theory]
    // buffer stop behind route 0, behind route 1, behind both -> state of switch 0
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 0)]
    public void The_first_ladder_switch_turns_away_from_a_buffer_stop(bool blocker0, bool blocker1, byte expected)
    {
        var pa = TrackTestScene.Load("twopaths");
        if (blocker1) pa.switch_switch_to_state(0, 1, -1);
        if (blocker0) pa.occupy_by_blocker(Route0Bp);
        if (blocker1) pa.occupy_by_blocker(Route1Bp);

        pa.check_if_need_to_turn(Sem, 1, Id);

        Assert.Equal(expected, pa.switch_state[0]);
    }

    [Fact]
    public void Turning_a_switch_keeps_a_train_standing_in_the_entry_block_protected()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.occupy(40, 9); // a train on the inner path of the entry block
        pa.occupy_by_blocker(Route0Bp);

        pa.check_if_need_to_turn(Sem, 1, Id);

        Assert.Equal(1, pa.switch_state[0]);
        Assert.True(pa.blocks[0] >= 0, "the entry block, now held as a whole, stays held");
    }

    [Fact]
    public void Turning_a_switch_moves_a_path_reservation_onto_the_whole_block()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.reserve(40, 9);
        pa.occupy_by_blocker(Route0Bp);

        pa.check_if_need_to_turn(Sem, 1, Id);

        Assert.Equal(9, pa.blocks_reserve[0]);
    }

    [Fact]
    public void Route_setting_at_a_point_that_is_no_signal_answers_nothing_and_logs()
    {
        var pa = TrackTestScene.Load("twopaths");
        Assert.Equal(-1, pa.set_switch_to_free_way_and_find_next_block_point(4, 1, Id, false, false, out int ns));
        Assert.Equal(-1, ns);
        Assert.Contains(Log.Warnings, w => w.Contains("no signal"));
    }
}
