/*
 * Checks how PathAnalizer moves from one track point to the next. The tests load a fixture level,
 * throw switches where needed, and compare the point and the increment (the direction of travel in
 * point numbers) that get_next_point gives. The route tests feed both results back in as the next
 * input, so one wrong turn of direction spoils the rest of the route. The second class checks two
 * diagnostics through the engine's recent log, which therefore has to hold the lines of the run
 * under test.
 */
namespace Blockline.Game.Tests;

public class TrackSteppingTests : GameTest
{
    public TrackSteppingTests() => UseFixtures();

    /// <summary>
    /// Returns point and increment as one pair, because a right point with a wrong increment would
    /// send the following step the wrong way.
    /// </summary>
    private static (int, int) Step(PathAnalizer pa, int cur, int inc)
    {
        pa.get_next_point(cur, inc, out int o, out int oi);
        return (o, oi);
    }

    /// <summary>
    /// The siding is numbered against the main line, so entering it can flip the increment: from 4
    /// with +1 the thrown switch 0 gives 83 with -1, and the step after that goes on to 82.
    /// </summary>
    [Theory]
    // loop: switch 0 at 4 faces +1 (increment -1 onto the siding); switch 1 at 16 faces -1 (increment -1)
    // switch, thrown?, from, increment, expected point, expected increment
    [InlineData(0, false, 4, 1, 5, 1)]     // straight, facing
    [InlineData(0, true, 4, 1, 83, -1)]    // thrown, facing: onto the siding, which runs the other way
    [InlineData(0, true, 4, -1, 3, -1)]    // thrown, trailing: the link behind is untouched
    [InlineData(0, false, 4, -1, 3, -1)]
    [InlineData(1, false, 16, -1, 15, -1)]
    [InlineData(1, true, 16, -1, 73, 1)]   // facing -1, thrown: onto the siding, now +1
    [InlineData(1, true, 16, 1, 17, 1)]    // trailing
    [InlineData(0, true, 3, 1, 4, 1)]      // the step onto a switch point never changes the increment
    public void Stepping_through_a_switch_follows_its_state_and_facing_direction(int sw, bool thrown, int from, int inc, int expect, int expectInc)
    {
        var pa = TrackTestScene.Load("loop");
        if (thrown) pa.switch_switch_to_state(sw, 1, 5);

        Assert.Equal((expect, expectInc), Step(pa, from, inc));
    }

    /// <summary>
    /// Points 72 and 84 join the main line without a switch. The result depends on the direction as
    /// well as the point: 72 with -1 goes to 17 and turns to +1, while 72 with +1 just goes on to
    /// 73.
    /// </summary>
    [Theory]
    [InlineData(72, -1, 17, 1)]   // the siding's end point merges onto the main line and turns the increment
    [InlineData(72, 1, 73, 1)]    // leaving it along its own chain
    [InlineData(84, 1, 3, -1)]
    [InlineData(84, -1, 83, -1)]
    public void An_unswitchable_end_point_turns_the_increment_only_in_its_own_direction(int from, int inc, int expect, int expectInc)
    {
        var pa = TrackTestScene.Load("loop");
        Assert.Equal((expect, expectInc), Step(pa, from, inc));
    }

    [Fact]
    public void A_train_through_the_thrown_siding_comes_back_onto_the_main_line_in_its_own_direction()
    {
        var pa = TrackTestScene.Load("loop");
        pa.switch_switch_to_state(0, 1, 3);
        var seen = new List<(int, int)>();
        int cur = 2, inc = 1;
        // The inputs are passed by value before the out results are written, so the same variables
        // can carry the state along. The 18 steps are 2 up to the switch, 11 along the siding and
        // 5 from its end point on.
        for (int i = 0; i < 18; i++) { pa.get_next_point(cur, inc, out cur, out inc); seen.Add((cur, inc)); }

        var expected = new List<(int, int)> { (3, 1), (4, 1) };
        for (int p = 83; p >= 73; p--) expected.Add((p, -1));
        expected.AddRange(new[] { (72, -1), (17, 1), (18, 1), (19, 1), (20, 1) });
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_same_way_backwards_needs_the_east_switch_thrown()
    {
        var pa = TrackTestScene.Load("loop");
        // Only switch 1 is thrown. Switch 0 at 4 plays no part, since the siding's end point 84
        // leads straight to 3, behind that switch.
        pa.switch_switch_to_state(1, 1, 3);
        var seen = new List<(int, int)>();
        int cur = 18, inc = -1;
        for (int i = 0; i < 16; i++) { pa.get_next_point(cur, inc, out cur, out inc); seen.Add((cur, inc)); }

        var expected = new List<(int, int)> { (17, -1), (16, -1) };
        for (int p = 73; p <= 84; p++) expected.Add((p, 1));
        expected.AddRange(new[] { (3, -1), (2, -1) });
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void With_every_switch_straight_a_lap_of_the_loop_returns_to_its_start(int inc)
    {
        var pa = TrackTestScene.Load("loop");
        int cur = 30, d = inc;
        // The main line has the 72 points 0 to 71, so 72 steps make one lap and cross the join of
        // the numbering in both directions.
        for (int i = 0; i < 72; i++)
        {
            pa.get_next_point(cur, d, out cur, out d);
            Assert.InRange(cur, 0, 71); // never onto the siding
        }
        Assert.Equal((30, inc), (cur, d));
    }

    [Fact]
    public void The_plain_neighbour_ignores_switch_direction_but_sees_the_rewritten_link()
    {
        var pa = TrackTestScene.Load("loop");
        // This overload returns the point alone, so a caller is not told that the increment turns
        // at 83. Throwing the switch changes the link ahead of 4 to 83 and leaves the link behind
        // at 3.
        Assert.Equal(5, pa.get_next_point(4, 1));
        pa.switch_switch_to_state(0, 1, 0);

        Assert.Equal(83, pa.get_next_point(4, 1));
        Assert.Equal(3, pa.get_next_point(4, -1));
        Assert.Equal(3, pa.get_prev_point(4, 1));
        Assert.Equal(83, pa.get_prev_point(4, -1));
        Assert.Equal(82, pa.get_next_point(83, -1)); // the siding's own numbering
    }

    [Fact]
    public void Crossover_switches_keep_the_increment_when_both_tracks_run_alike()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.switch_switch_to_state(0, 1, 1);
        var seen = new List<(int, int)>();
        int cur = 2, inc = 1;
        for (int i = 0; i < 8; i++) { pa.get_next_point(cur, inc, out cur, out inc); seen.Add((cur, inc)); }
        // Unlike the loop's siding, the crossover points 73 to 76 are numbered the same way as
        // both tracks, so +1 stays valid from 3 through to 46.
        Assert.Equal(new List<(int, int)> { (3, 1), (73, 1), (74, 1), (75, 1), (76, 1), (44, 1), (45, 1), (46, 1) }, seen);

        // back from the inner loop to the outer one through the same crossover
        pa.switch_switch_to_state(2, 1, 1);
        // The way back starts afresh at 44, and without the clearing the eight outward steps would
        // stand before the seven expected here.
        seen.Clear();
        cur = 44; inc = -1;
        for (int i = 0; i < 7; i++) { pa.get_next_point(cur, inc, out cur, out inc); seen.Add((cur, inc)); }
        Assert.Equal(new List<(int, int)> { (43, -1), (75, -1), (74, -1), (73, -1), (72, -1), (2, -1), (1, -1) }, seen);
    }

    [Fact]
    public void The_electric_step_reports_the_power_of_the_point_reached()
    {
        var pa = TrackTestScene.Load("ladder");
        pa.switch_switch_to_state(0, 1, 1);
        pa.switch_switch_to_state(3, 1, 1);

        // Point 59 reports power 1 when it is reached from 58, yet the step from 59 reports 0, so
        // the value belongs to the point arrived at, here 70.
        pa.get_next_point(59, 1, out int p, out int inc, out float e);
        Assert.Equal((70, 1, 0f), (p, inc, e));
        pa.get_next_point(58, 1, out p, out inc, out e);
        Assert.Equal((59, 1, 1f), (p, inc, e));
        Assert.Equal(0f, pa.get_current_point_electricity(72));
    }
}

public class TrackDiagnosticsTests : GameTest
{
    public TrackDiagnosticsTests() => UseFixtures();

    [Fact]
    public void Debug_Info_logs_the_links_block_and_switch_paths_of_its_point()
    {
        var pa = TrackTestScene.Load("twopaths");
        // Train 3 on point 5 shows up as the holder of path 3 only; the block line of the expected
        // log stays at -1.
        pa.occupy(5, 3);
        pa.point_to_debug = 5;
        // The whole recent log is compared line by line and in order, so the lines written while
        // loading must be gone before the call.
        Blockline.Engine.Log.ResetCounters();

        pa.Debug_Info();

        var lines = Blockline.Engine.Log.Recent.Select(l => l.Replace("[info] ", "")).ToList();
        Assert.Equal(new[]
        {
            "prev_point [point_to_debug] 4", "next_point [point_to_debug] 6", "points_block [] 0",
            "block -1", "block_simple False", "block_reserve -1",
            "path num 0", "path 3", "path_reserve -1",
            "path num 1", "path -1", "path_reserve -1",
            new string('-', 24),
        }, lines);
    }

    [Fact]
    public void The_step_timing_runs_both_steppers_and_logs_their_times()
    {
        TrackStepTiming? timing = null;
        TrackTestScene.Load("loop", () => timing = new Blockline.Engine.GameObject("timing").AddComponent<TrackStepTiming>());
        // The count has to be set before the first frame, because both timing lines are expected
        // after that single frame.
        timing!.steps = 10_000;
        TrackTestScene.Frames(1);

        // The measured times differ from run to run, so only the prefixes are compared.
        Assert.Contains(Blockline.Engine.Log.Recent, l => l.StartsWith("[info] 2:", StringComparison.Ordinal));
        Assert.Contains(Blockline.Engine.Log.Recent, l => l.StartsWith("[info] 1:", StringComparison.Ordinal));
        Assert.Empty(Blockline.Engine.Log.Errors);
    }
}
