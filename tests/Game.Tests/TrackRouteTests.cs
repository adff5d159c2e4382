/*
 * Checks how PathAnalizer turns switch states into routes between signals, and a train's position
 * back into switch states. A signal's ladder is the ordered list of switches that choose its route
 * in one direction: the first straight one decides, so n routes need n - 1 switches. The lookups
 * return a block point, the first point past the signal that ends the route. Placement works the
 * other way: init_block_point finds the signal behind a train and sets its ladder to lead there,
 * while the free and dummy variants look for the next signal ahead.
 */
namespace Blockline.Game.Tests;

public class TrackRouteTests : GameTest
{
    public TrackRouteTests() => UseFixtures();

    /// <summary>
    /// Compares the stored route tables with an independent walk along the point links, for each
    /// signal, direction and route of the level.
    /// </summary>
    [Theory]
    [InlineData("loop")]
    [InlineData("station")]
    [InlineData("twopaths")]
    [InlineData("ladder")]
    public void Every_route_of_every_fixture_is_the_way_its_ladder_sets(string level)
    {
        var pa = TrackTestScene.Load(level);
        int checkedRoutes = 0;
        for (int p = 0; p < pa.points.Length; p++)
        {
            // Only signal points have -1 as their block; other points start no route.
            if (pa.points_block[p] != -1) continue;
            int m = pa.semaphore[p];
            foreach (int dir in new[] { 1, -1 })
            {
                var ladder = pa.route_ladder(m, dir);
                int routes = dir == 1 ? pa.semaphore_next[m].Length : pa.semaphore_prev[m].Length;
                Assert.Equal(routes - 1, ladder.Length);
                for (int r = 0; r < routes; r++)
                {
                    // Route r needs the first r ladder switches thrown and the rest straight. With
                    // three routes, r = 1 sets the ladder to 1, 0.
                    for (int k = 0; k < ladder.Length; k++) pa.switch_switch_to_state(ladder[k], k < r ? (byte)1 : (byte)0, 9);
                    Assert.Equal(r, pa.selected_route(m, dir));

                    int cur = p, inc = dir, steps = 0;
                    // The step comes before the test because p itself is a signal and would end
                    // the loop at once. The limit of 500 stops the walk if wrong links form a ring
                    // without a signal. inc can flip on the way, so it is carried along.
                    do { pa.get_next_point(cur, inc, out cur, out inc); steps++; }
                    while (pa.points_block[cur] != -1 && steps < 500);
                    string where = $"{level} semaphore {m} at {p}, direction {dir}, route {r}";
                    Assert.True(cur == pa.route_end_point(m, dir, r), $"{where}: ends at {cur}");
                    Assert.True((inc != dir) == pa.route_changes_direction(m, dir, r), $"{where}: change flag");
                    // The block point is one step beyond the end signal, taken in the direction of
                    // arrival and not in the starting one.
                    Assert.True(pa.get_next_point(cur, inc) == pa.route_block_point(m, dir, r), $"{where}: block point");
                    Assert.True(pa.find_next_block_point(p, dir) == pa.route_block_point(m, dir, r), $"{where}: find_next_block_point");
                    checkedRoutes++;
                }
                // The last route leaves its whole ladder thrown; without this the next direction
                // or signal would start from those states.
                pa.restart();
            }
        }
        // Guards against a pass with nothing tested, for example if no signal points were found.
        Assert.True(checkedRoutes >= 12);
    }

    /// <summary>
    /// The route number is the count of thrown switches before the first straight one. States 1, 0
    /// give route 1 and 63; states 0, 1 give route 0 and 11, since the second switch is not looked
    /// at.
    /// </summary>
    [Theory]
    // ladder at point 2, direction +1: [switch 0, switch 3]; routes end 10 / 62 / 72 with block points 11 / 63 / 73
    [InlineData(0, 0, 11)]
    [InlineData(1, 0, 63)]
    [InlineData(0, 1, 11)]
    [InlineData(1, 1, 73)]
    public void The_first_straight_ladder_switch_selects_the_route(byte first, byte second, int blockPoint)
    {
        var pa = TrackTestScene.Load("ladder");
        pa.switch_switch_to_state(0, first, 1);
        pa.switch_switch_to_state(3, second, 1);

        Assert.Equal(blockPoint, pa.find_next_block_point(2, 1));
        Assert.Equal(37, pa.find_next_block_point(2, -1)); // one route back, no ladder
    }

    [Fact]
    public void The_ladder_the_other_way_at_the_far_signal()
    {
        var pa = TrackTestScene.Load("ladder");
        Assert.Equal(9, pa.find_next_block_point(18, -1));
        pa.switch_switch_to_state(1, 1, 1);
        Assert.Equal(61, pa.find_next_block_point(18, -1));
        pa.switch_switch_to_state(4, 1, 1);
        Assert.Equal(71, pa.find_next_block_point(18, -1));
        // Switch 4 is still thrown, but with switch 1 straight it no longer counts, so the result
        // returns to 9.
        pa.switch_switch_to_state(1, 0, 1);
        Assert.Equal(9, pa.find_next_block_point(18, -1));
    }

    [Fact]
    public void A_semaphore_with_one_route_selects_it_whatever_the_switches()
    {
        var pa = TrackTestScene.Load("ladder");
        // Unswitchable records are skipped; the others are all thrown to show that a route without
        // a ladder ignores them.
        for (int s = 0; s < pa.switch_state.Length; s++) if (pa.switch_switcheable[s]) pa.switch_switch_to_state(s, 1, 1);

        Assert.Equal(19, pa.find_next_block_point(10, 1));
        Assert.Equal(1, pa.find_next_block_point(10, -1));
        Assert.Equal(39, pa.find_next_block_point(18, 1));
    }

    [Fact]
    public void Two_signals_ahead_across_a_route_that_turns_the_direction()
    {
        var pa = TrackTestScene.Load("loop");
        pa.find_next_2_block_point(2, 1, out int p1, out int p2);
        Assert.Equal((6, 16), (p1, p2)); // to 5, then from 5 on +1

        // The first route now ends at signal 83 running -1, so p1 is 83 - 1 = 82. The second
        // lookup must start with that turned direction to reach signal 73 and give 72.
        pa.switch_switch_to_state(0, 1, 0);
        pa.find_next_2_block_point(2, 1, out p1, out p2);
        // route 1 reaches 83 moving -1: the next block point comes from 83's -1 tables
        Assert.Equal((82, 72), (p1, p2));
    }

    [Fact]
    public void Two_signals_ahead_follow_the_switches_at_the_second_signal()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.find_next_2_block_point(27, -1, out int p1, out int p2);
        Assert.Equal((18, 8), (p1, p2));
        pa.switch_switch_to_state(1, 1, 4);
        pa.find_next_2_block_point(27, -1, out p1, out p2);
        Assert.Equal((54, 44), (p1, p2)); // over the top crossover, then the inner loop back to 45

        // from 27 running +1 the route ends at 1, whose ladder then decides the second block point
        pa.find_next_2_block_point(27, 1, out p1, out p2);
        Assert.Equal((2, 10), (p1, p2));
        // Switch 0 is in the ladder of signal 1, where the first route ends, so only p2 changes,
        // from 10 to 46.
        pa.switch_switch_to_state(0, 1, 4);
        pa.find_next_2_block_point(27, 1, out p1, out p2);
        Assert.Equal((2, 46), (p1, p2));
    }

    [Fact]
    public void The_next_occupation_tests_look_at_the_selected_route()
    {
        var pa = TrackTestScene.Load("loop");
        pa.occupy(80, 4); // the siding, beyond route 1 of signal 2
        Assert.False(pa.checkoccupationnext(2, 1));
        Assert.False(pa.checkoccupation_and_reservationnext(2, 1, 0));
        // Nothing about train 4 has changed. Throwing the switch moves the selected route from the
        // free main track to the siding, and both queries turn true.
        pa.switch_switch_to_state(0, 1, 1);
        Assert.True(pa.checkoccupationnext(2, 1));
        Assert.True(pa.checkoccupation_and_reservationnext(2, 1, 0));
        Assert.False(pa.checkoccupation_and_reservationnext(2, 1, -1));
    }

    [Fact]
    public void Placing_a_train_on_the_middle_route_throws_the_first_ladder_switch_and_straightens_the_second()
    {
        var pa = TrackTestScene.Load("ladder");
        // If this switch stayed thrown, the ladder would read 1, 1 and select the last route to 73
        // instead of the middle one to 63.
        pa.switch_switch_to_state(3, 1, 7); // left thrown by someone else

        int back = pa.init_block_point(61, 1, 2); // on T1 heading for signal 62

        Assert.Equal(2, back);
        Assert.Equal(1, pa.switch_state[0]);
        Assert.Equal(0, pa.switch_state[3]);
        Assert.Equal(2, pa.switch_last_switcher[0]);
        Assert.Equal(2, pa.switch_last_switcher[3]);
        Assert.Equal(63, pa.find_next_block_point(back, 1));
        // The links must agree with the states, because trains follow next_point: 4 leads to 57
        // through the thrown switch and 59 goes straight on to 60.
        Assert.Equal(57, pa.next_point[4]);
        Assert.Equal(60, pa.next_point[59]);
    }

    [Fact]
    public void Placing_a_train_on_the_last_route_throws_the_whole_ladder()
    {
        var pa = TrackTestScene.Load("ladder");
        int back = pa.init_block_point(71, 1, 0);

        Assert.Equal(2, back);
        Assert.Equal((1, 1), (pa.switch_state[0], pa.switch_state[3]));
        Assert.Equal((0, 0), (pa.switch_last_switcher[0], pa.switch_last_switcher[3]));
        Assert.Equal(73, pa.find_next_block_point(2, 1));
    }

    /// <summary>
    /// Placement sets the ladder only as far as the first straight switch. Route 0 is settled by
    /// switch 0, so switch 3 keeps both its state and train 7.
    /// </summary>
    [Fact]
    public void Placing_a_train_on_the_first_route_sets_only_the_first_switch()
    {
        var pa = TrackTestScene.Load("ladder");
        pa.switch_switch_to_state(0, 1, 7);
        pa.switch_switch_to_state(3, 1, 7);

        int back = pa.init_block_point(6, 1, 0);

        Assert.Equal(2, back);
        Assert.Equal(0, pa.switch_state[0]);
        Assert.Equal(0, pa.switch_last_switcher[0]);
        Assert.Equal(1, pa.switch_state[3]);       // beyond the chosen route: untouched
        Assert.Equal(7, pa.switch_last_switcher[3]);
    }

    [Theory]
    // head point, increment, signal behind, expected states of the far ladder [switch 1, switch 4]
    [InlineData(14, -1, 18, 0, 0)]  // T0 heading west: route 0
    [InlineData(64, -1, 18, 1, 0)]  // T1: route 1
    [InlineData(74, -1, 18, 1, 1)]  // T2: route 2
    public void Placing_a_train_heading_minus_one_uses_the_ladder_of_the_signal_behind(int head, int inc, int expectBack, byte s1, byte s4)
    {
        var pa = TrackTestScene.Load("ladder");
        // Route 0 needs switch 1 straight, which it already is after loading. Throwing it first
        // makes the later 0 proof that placement set it.
        if (s1 == 0) pa.switch_switch_to_state(1, 1, 9);

        int back = pa.init_block_point(head, inc, 3);

        Assert.Equal(expectBack, back);
        Assert.Equal((s1, s4), (pa.switch_state[1], pa.switch_state[4]));
        Assert.Equal(3, pa.switch_last_switcher[1]);
        // Switch 4 is reached only when switch 1 is thrown; for route 0 it keeps -1, as nobody has
        // set it.
        Assert.Equal(s1 == 1 ? 3 : -1, pa.switch_last_switcher[4]);
        Assert.Equal(0, pa.switch_state[0]); // the west ladder is not touched
    }

    [Fact]
    public void Placing_a_train_on_a_semaphore_point_takes_that_signal_as_the_one_behind()
    {
        var pa = TrackTestScene.Load("ladder");
        pa.switch_switch_to_state(0, 1, 5);

        Assert.Equal(62, pa.init_block_point(62, 1, 0));
        Assert.Equal(1, pa.switch_state[0]); // the single route from 62 has no ladder: nothing set
        Assert.Equal(5, pa.switch_last_switcher[0]);
        // on signal 2 with switch 0 thrown: the walk ahead goes onto T1 to 62, so switch 0 stays thrown, now set by train 0
        Assert.Equal(2, pa.init_block_point(2, 1, 0));
        // Switch 3 was already straight, yet train 0 is recorded for it too: placement notes the
        // train even where the state does not change.
        Assert.Equal((1, 0), (pa.switch_state[0], pa.switch_state[3]));
        Assert.Equal((0, 0), (pa.switch_last_switcher[0], pa.switch_last_switcher[3]));
    }

    [Fact]
    public void Placing_a_train_on_the_siding_walks_back_through_the_turning_switch()
    {
        var pa = TrackTestScene.Load("loop");
        // Backwards for increment -1 means rising points, so the walk goes from 78 up to signal 83
        // and not to 73, which lies ahead.
        int back = pa.init_block_point(78, -1, 0); // on the siding heading east (x rising), signal 73 ahead

        Assert.Equal(83, back); // the siding's own west signal, reached moving +1 on the siding
        back = pa.init_block_point(84, 1, 0);  // beyond 83 heading west: ahead is 2 (after turning), behind 83
        Assert.Equal(83, back);
    }

    /// <summary>
    /// The expected point is the signal plus the increment: 15 + 1 = 16 going up, 5 - 1 = 4 going
    /// down. From 15 itself the start is skipped, so the next signal is 18 and the result 19.
    /// </summary>
    [Theory]
    // from, increment, expected point, expected semaphore stepped off
    [InlineData(6, 1, 16, 15)]
    [InlineData(14, 1, 16, 15)]   // the next point is the signal
    [InlineData(15, 1, 19, 18)]   // standing on a signal: strictly ahead
    [InlineData(5, 1, 16, 15)]
    [InlineData(14, -1, 4, 5)]
    [InlineData(80, 1, 84, 83)]   // on the siding
    public void Free_and_traffic_placement_find_the_point_past_the_next_signal(int from, int inc, int expect, int semaphorePoint)
    {
        var pa = TrackTestScene.Load("loop");
        Assert.Equal(expect, pa.init_block_point_free(from, inc));
        // Must agree with the free variant on the point; it also hands back the signal that was
        // passed.
        Assert.Equal(expect, pa.init_block_point_dummy(from, inc, out int next));
        Assert.Equal(semaphorePoint, next);
    }
}
