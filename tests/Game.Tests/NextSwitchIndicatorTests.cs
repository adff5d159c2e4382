/*
 * Checks the arrows that show the state of the switch ahead, the no-power icon and the line that
 * previews the route. NextSwitchScene.Load puts a train at a point and heading on a small level;
 * the tests then throw the switch or write directly into the path analyser's occupancy arrays.
 * After a change to the track they run two frames before reading the indicator, while the preview
 * is read without waiting. Expected colours and sizes come from the component itself, so restyling
 * it does not break these tests.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The next-switch indicator's colours, sizes and no-power icon, and the route preview.</summary>
public class NextSwitchIndicatorTests : GameTest
{
    public NextSwitchIndicatorTests() => UseFixtures();

    // loop, train at 0 heading +1: switch 0, ways 6 / 16 straight, 82 / 72 diverging, path 5 behind the diverging branch
    [Theory]
    [InlineData(false, "", "green", "green_dark")]
    [InlineData(true, "", "green_dark", "green")]
    [InlineData(false, "hold 6", "red", "green_dark")]
    [InlineData(true, "hold 6", "red_dark", "green")]
    [InlineData(false, "reserve 6 by 5", "red", "green_dark")]
    [InlineData(false, "reserve 6 by 0", "green", "green_dark")]  // the player's own reservation
    [InlineData(false, "hold path 4", "yellow", "green_dark")]        // the path of point 16 beyond the straight way
    [InlineData(true, "hold path 4", "yellow_dark", "green")]
    [InlineData(false, "blocker 6", "blocked", "green_dark")]
    [InlineData(true, "hold 82", "green_dark", "red")]
    [InlineData(false, "hold 82", "green", "red_dark")]
    [InlineData(true, "hold path 5", "green_dark", "red")]
    [InlineData(true, "reserve path 5", "green_dark", "red")]
    [InlineData(true, "blocker path 5", "green_dark", "blocked")]
    [InlineData(false, "blocker path 5", "green", "blocked")]
    [InlineData(true, "blocker path 5, hold 82", "green_dark", "red")] // the block point test answers first
    [InlineData(true, "hold 72", "yellow_dark", "yellow")]            // points 16 and 72 share the east throat beyond both ways
    [InlineData(false, "hold 16", "yellow", "yellow_dark")]
    public void The_arrow_colours(bool thrown, string cells, string forward, string turn)
    {
        var (pa, _, indicator) = NextSwitchScene.Load("loop", 0, 1);
        // The point and path numbers in the rows only make sense for switch 0, so a changed level
        // fails here and not with a puzzling colour.
        Assert.Equal(0, pa.switch_num);
        if (thrown) pa.switch_switch(0, 1, MainTrain.main_train_id);
        // The cells are applied after the throw, so the switch is thrown on the track as it was
        // loaded. A row may hold several cells separated by a comma and a space, and an empty
        // string applies none.
        foreach (var cell in cells.Split(", ", StringSplitOptions.RemoveEmptyEntries)) Apply(pa, cell);

        NextSwitchScene.Frames(2);

        Assert.Equal(Expected(indicator, forward), indicator.rend_forward[0].GetEffectiveColor("_Color"));
        Assert.Equal(Expected(indicator, turn), indicator.rend_turn[0].GetEffectiveColor("_Color"));
        // Throwing the switch swaps the roles of the two arrows: the way that is set gets the
        // enabled size and render queue, the other the disabled ones, whatever their colours.
        var (set, other) = thrown ? (indicator.turn_trans!, indicator.forward_trans!) : (indicator.forward_trans!, indicator.turn_trans!);
        Assert.Equal(indicator.enabled_scale, set.localScale);
        Assert.Equal(indicator.disabled_scale, other.localScale);
        var (setR, otherR) = thrown ? (indicator.rend_turn, indicator.rend_forward) : (indicator.rend_forward, indicator.rend_turn);
        Assert.Equal(switch_detect.queue_enabled, setR[0].renderQueue);
        Assert.Equal(switch_detect.queue_disabled, otherR[0].renderQueue);
    }

    /// <summary>
    /// Turns one phrase from the test rows into a write to the occupancy arrays. "hold 6" marks the
    /// block of point 6 with train id 5, "hold path 4" marks path 4 by its own number, and "reserve
    /// 6 by 0" takes the id from the fourth word. The "path" cases must come first, because the
    /// wildcard cases match any second word.
    /// </summary>
    private static void Apply(PathAnalizer pa, string cell)
    {
        var w = cell.Split(' ');
        switch (w[0], w[1])
        {
            case ("hold", "path"): pa.paths[int.Parse(w[2])] = 5; break;
            case ("reserve", "path"): pa.paths_reserve[int.Parse(w[2])] = 5; break;
            case ("blocker", "path"): pa.paths[int.Parse(w[2])] = pa.blocker_id; break;
            case ("hold", _): pa.blocks[pa.points_block[int.Parse(w[1])]] = 5; break;
            case ("reserve", _): pa.blocks_reserve[pa.points_block[int.Parse(w[1])]] = int.Parse(w[3]); break;
            // Unlike a hold on a point, a blocker goes on the path through the point and not on
            // its block.
            case ("blocker", _): pa.paths[pa.points_path[int.Parse(w[1])]] = pa.blocker_id; break;
            default: throw new ArgumentException(cell);
        }
    }

    /// <summary>
    /// Green, yellow and red have a dark shade for the way that is not set, while "blocked" is one
    /// colour for both. An unknown name throws, so a typing error in a row cannot pass.
    /// </summary>
    private static Color Expected(switch_detect d, string name) => name switch
    {
        "green" => d.color_green_on,
        "green_dark" => d.color_green_on_dark,
        "yellow" => d.color_yellow_on,
        "yellow_dark" => d.color_yellow_on_dark,
        "red" => d.color_red_on,
        "red_dark" => d.color_red_on_dark,
        "blocked" => d.color_red_blocked,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The icon needs both conditions at once: a train that runs on electricity and a switch set
    /// towards the unpowered track. Each of the other two rows takes one condition away.
    /// </summary>
    [Theory]
    // electric train, thrown, icon shown
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // a diesel does not need the wires
    [InlineData(true, false, false)] // straight stays on power
    public void The_no_power_icon_shows_for_an_electric_train_thrown_onto_unpowered_track(bool electric, bool thrown, bool shown)
    {
        // on the yard track of the ladder, switch 3 leads onto the unpowered inner track (kind 3)
        var (pa, _, indicator) = NextSwitchScene.Load("ladder", 58, 1, electric);
        // These two checks guard the level data: the train must face switch 3, and that switch
        // must lead onto track of kind 3, or the icon results would mean nothing.
        Assert.Equal(3, pa.switch_num);
        Assert.Equal(3, pa.switch_info[6]);
        var icon = indicator.no_electricity!;
        NextSwitchScene.Frames(2);
        // The switch starts straight, so the icon must be hidden here even for an electric train.
        Assert.False(icon.activeSelf);

        if (thrown) pa.switch_switch(3, 1, MainTrain.main_train_id);
        NextSwitchScene.Frames(2);
        Assert.Equal(shown, icon.activeSelf);

        // thrown back, the icon goes off again
        if (thrown) pa.switch_switch(3, 1, MainTrain.main_train_id);
        // The same call toggles the switch, so the second throw returns it to straight and the
        // icon must go off.
        NextSwitchScene.Frames(2);
        Assert.False(icon.activeSelf);
    }

    [Fact]
    public void The_no_power_icon_pulses_to_half_strength_twice_a_second()
    {
        var (pa, _, indicator) = NextSwitchScene.Load("ladder", 58, 1);
        pa.switch_switch(3, 1, MainTrain.main_train_id);
        NextSwitchScene.Frames(2);
        var icon = indicator.no_electricity!.GetComponent<No_electricity_icon>()!;
        float top = 0f;
        for (int i = 0; i < 60; i++)
        {
            NextSwitchScene.Frames(1);
            var c = icon.rend_block!.GetEffectiveColor("_Color");
            // The strength is a sawtooth: it climbs from 0 to just under 0.5 and drops back every
            // half second. At time 1.3, for example, the colour is multiplied by 0.3.
            Assert.Equal(icon.color_block * (Time.time % 0.5f), c);
            top = MathF.Max(top, c.a);
        }
        // The remainder never reaches 0.5 and a frame may miss the peak, so the highest value is
        // checked against a range.
        Assert.InRange(top, 0.45f * icon.color_block.a, 0.5f * icon.color_block.a); // half its colour at the top of the pulse
    }

    /// <summary>
    /// Each expected list starts at the switch point and ends at the first signal. On the ladder
    /// the straight way runs from 4 up to 10, the thrown way jumps from 4 to 57, and a train
    /// heading down from 20 meets the switch at 16 and also ends at 10.
    /// </summary>
    public static IEnumerable<object?[]> PreviewCases() => new[]
    {
        // level, start, increment, throw the switch, expected points (null: hidden)
        new object?[] { "ladder", 0, 1, false, new[] { 4, 5, 6, 7, 8, 9, 10 } },
        new object?[] { "ladder", 0, 1, true, new[] { 4, 57, 58, 59, 60, 61, 62 } },
        new object?[] { "ladder", 20, -1, false, new[] { 16, 15, 14, 13, 12, 11, 10 } },
        new object?[] { "loop", 0, 1, false, null },     // a block with one switch
        new object?[] { "twopaths", 0, 1, false, null }, // a block that is not simple
    };

    [Theory]
    [MemberData(nameof(PreviewCases))]
    public void The_route_preview(string level, int start, int increment, bool thrown, int[]? expected)
    {
        var (pa, _, _) = NextSwitchScene.Load(level, start, increment);
        if (thrown) pa.switch_switch(pa.switch_num, increment, MainTrain.main_train_id);
        var preview = pa.path_highlight_helper!;
        // A null list means that the preview object is inactive, so there is no line to compare.
        Assert.Equal(expected != null, preview.gameObject.activeSelf);
        if (expected == null) return;

        var line = preview.GetComponent<LineRenderer>()!;
        Assert.Equal(expected.Length, line.positionCount);
        Assert.Equal(pa.points[expected[0]], line.GetPosition(0)); // the switch point at its own height
        // The loop starts at 1 because the points after the switch are drawn 0.5 higher than the
        // track, while the first is not raised.
        for (int i = 1; i < expected.Length; i++)
            Assert.Equal(pa.points[expected[i]] + new Vector3(0f, 0.5f, 0f), line.GetPosition(i));
        // A block number of -1 marks the signal point where the preview stops.
        Assert.Equal(-1, pa.points_block[expected[^1]]); // it ends at the first signal
    }

    [Fact]
    public void The_route_preview_stops_at_100_positions_on_a_way_without_a_signal()
    {
        var (pa, _, _) = NextSwitchScene.Load("ladder", 0, 1);
        // Overwrites each -1 with block 0, so no signal is left to end the route and the position
        // limit must do it.
        for (int p = 0; p < pa.points.Length; p++) if (pa.points_block[p] == -1) pa.points_block[p] = 0;
        // The preview drawn while loading still ended at a signal, so it has to be worked out
        // again after the change.
        pa.highlight_path();
        var line = pa.path_highlight_helper!.GetComponent<LineRenderer>()!;
        Assert.Equal(PathAnalizer.highlight_max_points, line.positionCount);
        // The line still starts at switch point 4, which shows that the limit cuts off the far
        // end.
        Assert.Equal(pa.points[4], line.GetPosition(0));
    }
}
