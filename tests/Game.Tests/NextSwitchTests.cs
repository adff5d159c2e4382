using Blockline.Content.Markers;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>A fixture level with the player's train, the next-switch indicator, its no-power icon and the route preview.</summary>
public static class NextSwitchScene
{
    public static readonly TestWagon[] OneWagon = { new(3f, 10f, 3f) };

    public static (PathAnalizer pa, MainTrain train, switch_detect indicator) Load(string level, int start, int increment,
        bool electric = true, TestWagon[]? wagons = null, Action? extra = null)
    {
        switch_detect? indicator = null;
        var (pa, t) = TrainTestScene.Load(level, start, increment, wagons ?? OneWagon, () =>
        {
            var holder = new GameObject("switch_detect");
            indicator = MarkerObjects.BuildSwitchIndicator(holder);
            var icon = new GameObject("no_electricity");
            icon.transform.SetParent(holder.transform, false);
            MarkerObjects.BuildNoElectricityIcon(icon);
            MarkerObjects.BuildRoutePreview(new GameObject("path_highlight_helper"));
            extra?.Invoke();
        }, m => m.is_electric = electric);
        return (pa, t, indicator!);
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(1f / 60f);
    }
}

/// <summary>The player's next switch: finding it, moving on, its description and the throw.</summary>
public class NextSwitchTests : GameTest
{
    public NextSwitchTests() => UseFixtures();

    [Theory]
    // level, start point, increment, expected switch
    [InlineData("loop", 0, 1, 0)]      // ahead on the main line
    [InlineData("loop", 4, 1, 0)]      // the train stands on the facing switch: that one
    [InlineData("loop", 5, 1, 0)]      // just past it: round the loop to the same switch, switch 1 trails
    [InlineData("loop", 20, -1, 1)]    // the other way round
    [InlineData("loop", 16, -1, 1)]
    [InlineData("loop", 3, -1, 1)]     // past the trailing west switch, round to the east one
    [InlineData("loop", 78, 1, 1)]     // on the siding: its unswitchable end is passed over
    [InlineData("ladder", 0, 1, 0)]
    [InlineData("ladder", 58, 1, 3)]   // on the yard track: the second ladder switch
    [InlineData("twopaths", 37, 1, 3)] // the inner track's first switch trails; the next one faces
    public void Finding_the_first_switch(string level, int start, int increment, int expected)
    {
        var (pa, _, _) = NextSwitchScene.Load(level, start, increment);
        pa.find_switch_init(start, increment, MainTrain.main_train_id);
        Assert.Equal(expected, pa.switch_num);
        Assert.Equal(pa.switch_point_number[expected], pa.cur_switch);
        Assert.Equal(pa.points[pa.cur_switch], pa.switch_detect!.position);
        Assert.Equal(MainTrain.main_train_id, pa.switch_last_switcher[expected]);
    }

    [Fact]
    public void The_driven_train_finds_its_switch_when_it_starts_and_again_when_it_reverses()
    {
        var (pa, t, _) = NextSwitchScene.Load("loop", 0, 1);
        Assert.Equal(0, pa.switch_num);
        t.reverse();
        Assert.Equal(-1, t.increment);
        Assert.Equal(1, pa.switch_num);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Without_a_switch_to_throw_ahead_the_search_ends_and_the_indicator_hides()
    {
        var (pa, _, indicator) = NextSwitchScene.Load("ladder", 0, 1);
        Assert.True(indicator.gameObject.activeSelf);
        var switchable = (bool[])pa.switch_switcheable.Clone();
        Array.Fill(pa.switch_switcheable, false);

        pa.find_switch_init(0, 1, MainTrain.main_train_id);

        Assert.Equal(PathAnalizer.no_switch, pa.switch_num);
        Assert.False(indicator.gameObject.activeSelf);
        Assert.False(pa.path_highlight_helper!.gameObject.activeSelf);
        // the throw has nothing to act on, the physics step nothing to keep up
        pa.switch_switch(pa.switch_num, 1, MainTrain.main_train_id);
        TrainTestScene.Steps(3);
        Assert.Empty(Log.Errors);

        // once a switch can be thrown again the indicator comes back
        Array.Copy(switchable, pa.switch_switcheable, switchable.Length);
        pa.find_switch_init(0, 1, MainTrain.main_train_id);
        Assert.Equal(0, pa.switch_num);
        Assert.True(indicator.gameObject.activeSelf);
    }

    [Theory]
    // distance of the first wagon from the indicator; the switch moves on strictly inside 6 units
    [InlineData(0f, true)]
    [InlineData(5.9f, true)]
    [InlineData(6f, false)]
    [InlineData(6.1f, false)]
    [InlineData(30f, false)]
    public void Moving_on_when_the_first_wagon_comes_within_6_units(float distance, bool moves)
    {
        var (pa, t, _) = NextSwitchScene.Load("twopaths", 0, 1);
        Assert.Equal(0, pa.switch_num);
        // thrown, switch 0 leads on through the crossover to switch 3 on the inner track
        pa.switch_switch(0, 1, MainTrain.main_train_id);
        var wagon = t.wagon[0]!.transform.position;
        pa.switch_detect!.position = wagon + new Vector3(0f, 0f, distance);

        TrainTestScene.Steps(1);

        Assert.Equal(moves ? 3 : 0, pa.switch_num);
        if (moves) Assert.Equal(pa.points[57], pa.switch_detect.position);
    }

    [Fact]
    public void Moving_on_follows_the_branch_the_switch_is_set_to()
    {
        var (pa, _, _) = NextSwitchScene.Load("ladder", 0, 1);
        Assert.Equal(0, pa.switch_num);
        pa.set_pos_to_next_switch();
        Assert.Equal(0, pa.switch_num); // straight: round the main loop to the same switch
        pa.switch_switch(0, 1, MainTrain.main_train_id);
        pa.set_pos_to_next_switch();
        Assert.Equal(3, pa.switch_num); // thrown: the ladder switch on the yard track
        Assert.Equal(59, pa.cur_switch);
    }

    [Fact]
    public void Moving_on_past_a_switch_whose_table_names_no_switchable_switch_searches_along_the_set_branch()
    {
        var (pa, _, _) = NextSwitchScene.Load("ladder", 0, 1);
        pa.switch_switch(0, 1, MainTrain.main_train_id);
        // the table points at the unswitchable end of the yard track
        pa.switch_next[0, 1] = 56;
        pa.set_pos_to_next_switch();
        Assert.Equal(3, pa.switch_num);
    }

    [Theory]
    // level, start, increment, throw first (switches thrown before the move on), expected switch_info
    [InlineData("loop", 0, 1, new int[0], new[] { 0, 6, 16, 82, 72, 5, 0 })]
    [InlineData("loop", 20, -1, new int[0], new[] { 0, 14, 4, 74, 84, 2, 0 })]
    [InlineData("ladder", 0, 1, new int[0], new[] { 0, 11, 19, 63, 19, 5, 0 })]
    [InlineData("ladder", 0, 1, new[] { 3 }, new[] { 0, 11, 19, 73, 19, 5, 0 })]    // the ladder switch after it thrown
    [InlineData("ladder", 0, 1, new[] { 0, -1 }, new[] { 0, 63, 19, 73, 19, 7, 3 })] // moved on to switch 3: its own place in the ladder
    [InlineData("twopaths", 0, 1, new int[0], new[] { 0, 10, 20, 46, 56, 1, 0 })]
    public void The_switch_info_record(string level, int start, int increment, int[] throws, int[] expected)
    {
        var (pa, _, indicator) = NextSwitchScene.Load(level, start, increment);
        foreach (int s in throws)
        {
            if (s == -1) pa.set_pos_to_next_switch();
            else pa.switch_switch_to_state(s, 1, 9);
        }
        pa.find_switch_init(pa.cur_switch, pa.switch_dir[pa.switch_num], MainTrain.main_train_id);
        TrainTestScene.Steps(1);
        Assert.Equal(expected, pa.switch_info);
        Assert.Same(pa.switch_info, indicator.switch_info);
    }

    [Fact]
    public void The_ways_behind_the_switch_are_read_in_the_direction_the_train_has_at_the_signal_before_it()
    {
        // a switch reached from its signal over a branch that turns the train round faces the
        // other way from the signal's direction: the signal's direction must be used
        var (pa, _, _) = NextSwitchScene.Load("loop", 0, 1);
        pa.switch_dir[0] = -1;
        pa.switch_next[1, 0] = 4; // move on from switch 1 onto switch 0
        pa.find_switch_init(20, -1, MainTrain.main_train_id);
        pa.set_pos_to_next_switch();
        Assert.Equal(0, pa.switch_num);
        Assert.Equal(new[] { 6, 16, 82, 72 }, pa.switch_info[1..5]);
    }

    [Fact]
    public void The_throw_flips_the_switch_rewrites_its_link_and_the_record()
    {
        var (pa, _, _) = NextSwitchScene.Load("loop", 20, -1);
        Assert.Equal(1, pa.switch_num);
        pa.switch_switch(pa.switch_num, -1, MainTrain.main_train_id);
        Assert.Equal(1, pa.switch_state[1]);
        Assert.Equal(73, pa.prev_point[16]);
        Assert.Equal(1, pa.switch_info[0]);
        pa.switch_switch(pa.switch_num, -1, MainTrain.main_train_id);
        Assert.Equal(0, pa.switch_state[1]);
        Assert.Equal(15, pa.prev_point[16]);
        Assert.Equal(0, pa.switch_info[0]);
    }

    [Theory]
    // start, increment, the switch found, the arrows' roll
    [InlineData(20, -1, 1, 0f)] // side 0: arrows upright
    [InlineData(0, 1, 0, 180f)] // side 1: arrows turned over
    public void The_indicator_looks_along_the_straight_branch_and_turns_its_arrows_for_the_switch_side(int start, int increment, int s, float roll)
    {
        var (pa, _, indicator) = NextSwitchScene.Load("loop", start, increment);
        Assert.Equal(s, pa.switch_num);
        Assert.Equal(roll == 0f ? 0 : 1, pa.switch_side[s]);
        var along = (pa.points[pa.switch_targets[s, 0]] - pa.points[pa.cur_switch]).normalized;
        Assert.True(Vector3.Dot(indicator.transform.forward, along) > 0.999f);
        Assert.Equal(Quaternion.Euler(0f, 180f, roll), pa.switch_detect_arrows!.localRotation);
        // the diverging arrow bends towards the diverging branch, whichever side it lies on
        var turn = indicator.turn_trans!;
        var tipLocal = new Vector3(3.8f, 0f, -9f);
        var tip = turn.TransformPoint(tipLocal);
        var diverging = pa.points[pa.switch_targets[s, 1]] - pa.points[pa.cur_switch];
        var right = indicator.transform.right;
        Assert.True(Vector3.Dot(tip - indicator.transform.position, right) * Vector3.Dot(diverging, right) > 0f,
            "the diverging arrow bends the way the diverging branch goes");
        Assert.True(tip.y > 0f, "the arrow that shows lies above the rails");
    }
}
