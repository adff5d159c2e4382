/*
 * Checks how the track compiler reads raw points and finds switches where chains touch. Each test
 * writes a small track with RawTrack, reads it, usually runs pathAnalizer through Analyse, and
 * then inspects the compiler's arrays by point or switch number. Point numbers are the order of
 * the Add calls, so adding or moving a point shifts the indices that the assertions use. Two tests
 * stop after reading, to see what the reader alone leaves or rejects, and another does so for
 * number formats.
 */
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Switch detection and geometry of the track compiler on hand-made raw tracks.</summary>
public sealed class CompilerSwitchTests
{
    /// <summary>
    /// The test runner creates a new instance for each case, so warnings logged by one case cannot
    /// satisfy another's check of Log.Warnings.
    /// </summary>
    public CompilerSwitchTests() => Log.ResetCounters();

    /// <summary>Chain A 0-1-2-3-4 along +z; chain B 5-6-7 starts on point 2 and leaves towards point 3's side.</summary>
    private static RawTrack Junction(float offset = 0f)
    {
        // A prev or next of -10 marks a free end, while a null next leaves the field out of the
        // line altogether; A ends the second way and B the first.
        var t = new RawTrack();
        t.Add(0, 0, -10, 1);
        t.Add(0, 10, 0, 2);
        t.Add(0, 20, 1, 3);
        t.Add(0, 30, 2, 4);
        t.Add(0, 40, 3, null);
        t.Add(offset, 20, -10, 6, path: 1);
        // Point 6 lies to the +x side of A. The straight step (0, 10) and the diverging step (3,
        // 8) give a cross product with y = 10 * 3 - 0 * 8 = 30, the positive side that switch_side
        // reports as 1.
        t.Add(3, 28, 5, 7, path: 1);
        // Only this point has path 2, so a switch_next_path of 2 shows that the search went past
        // point 6 to the path beyond it.
        t.Add(8, 36, 6, -10, path: 2);
        return t;
    }

    /// <summary>
    /// Reading must come first, since pathAnalizer works on the points and neighbours it fills in.
    /// Blocks and routes are not analysed here.
    /// </summary>
    private static PathAnalizeSave Analyse(string raw)
    {
        var c = new PathAnalizeSave();
        c.ReadRawTrack(raw);
        c.pathAnalizer();
        return c;
    }

    [Fact]
    public void Simple_junction_gets_the_two_switch_records()
    {
        var c = Analyse(Junction().Text());
        // is_switch maps a point to its switch record: A's inner point 2 gets record 0 and B's end
        // point 5 gets record 1.
        Assert.Equal(0, c.is_switch[2]);
        Assert.Equal(1, c.is_switch[5]);
        Assert.Equal(3, c.switch_increment.Length);
        // B's start was a free end with prev -10; the analysis joins it to point 1, so a walk back
        // from B continues along A away from point 3.
        Assert.Equal(1, c.prev_point[5]);
        Assert.Equal(1, c.switch_increment[1]);

        Assert.True(c.switch_switcheable[0]);
        Assert.Equal(0, c.switch_state[0]);
        Assert.Equal(1, c.switch_dir[0]);
        // Slot 0 holds the straight continuation, point 3, and slot 1 the diverging one, point 6.
        Assert.Equal((3, 6), (c.switch_targets[0, 0], c.switch_targets[0, 1]));
        Assert.Equal(1, c.switch_increment[0]);

        Assert.False(c.switch_switcheable[1]);
        Assert.Equal(1, c.switch_state[1]);
        // The fixed end's direction stays 0 after the analysis and becomes -1 only once
        // calc_dir_for_unswitheable_switch has run.
        Assert.Equal(0, c.switch_dir[1]);
        c.calc_dir_for_unswitheable_switch();
        Assert.Equal(-1, c.switch_dir[1]);

        // The last record is never handed out.
        Assert.Equal(0, c.switch_point_number[2]);
        Assert.False(c.switch_switcheable[2]);
        // B leaves to the right (+x) of A running +z: straight x diverging points up.
        Assert.Equal(1, c.switch_side[0]);
        Assert.Equal(6, c.switch_point_to_shock[0]);
        Assert.Equal(2, c.switch_next_path[0]);
        Assert.True(c.switch_in_same_direction[0]);
    }

    [Theory]
    [InlineData(0.015f, false)]
    [InlineData(0.0149f, true)]
    public void Coincidence_needs_less_than_fifteen_thousandths(float offset, bool isSwitch)
    {
        // The offset moves only B's first point. RawTrack writes four decimals, just enough to
        // keep 0.0149 distinct from the limit 0.015, which itself no longer counts as touching.
        var c = Analyse(Junction(offset).Text());
        Assert.Equal(isSwitch, c.is_switch[2] != PathAnalizeSave.no_switch);
        Assert.Equal(isSwitch, c.is_switch[5] != PathAnalizeSave.no_switch);
    }

    /// <summary>
    /// A switch needs a chain end lying on another chain's inner point. Here points 2 and 3 meet
    /// end to end and points 1 and 6 meet inner to inner, so none of the eight points may get a
    /// record.
    /// </summary>
    [Fact]
    public void Two_end_points_or_two_inner_points_make_no_switch()
    {
        var t = new RawTrack();
        t.Add(0, 0, -10, 1);
        t.Add(0, 10, 0, 2);
        t.Add(0, 20, 1, null);      // end of chain A
        t.Add(0, 20, -10, 4);       // start of chain B on A's end: end to end
        t.Add(0, 30, 3, -10);
        t.Add(-5, 10, -10, 6);      // chain C crosses A at point 1 with its inner point 6
        t.Add(0, 10, 5, 7);
        t.Add(5, 10, 6, -10);
        var c = Analyse(t.Text());
        Assert.All(c.is_switch, s => Assert.Equal(PathAnalizeSave.no_switch, s));
    }

    [Fact]
    public void A_chain_stored_backwards_is_turned_round()
    {
        // The neighbours are swapped: point 0 names 1 as its previous and has no next. After the
        // analysis prev and next are exchanged at each point, so the chain runs 0, 1, 2.
        var t = new RawTrack();
        t.Add(0, 0, 1, -10);
        t.Add(0, 10, 2, 0);
        t.Add(0, 20, -10, 1);
        var c = Analyse(t.Text());
        Assert.Equal(new[] { -10, 0, 1 }, c.prev_point);
        Assert.Equal(new[] { 1, 2, -10 }, c.next_point);
    }

    [Fact]
    public void A_chain_running_against_the_through_chain_gets_increment_minus_one()
    {
        // B is numbered towards the junction: 5-6-7 with 7 lying on point 2, arriving from point 3's side.
        var t = new RawTrack();
        t.Add(0, 0, -10, 1);
        t.Add(0, 10, 0, 2);
        t.Add(0, 20, 1, 3);
        t.Add(0, 30, 2, 4);
        t.Add(0, 40, 3, null);
        t.Add(8, 36, -10, 6, path: 2);
        t.Add(3, 28, 5, 7, path: 1);
        t.Add(0, 20, 6, -10, path: 1);
        var c = Analyse(t.Text());
        // The record numbers are looked up through is_switch, so the test does not depend on the
        // order in which they are handed out.
        int sw = c.is_switch[2], end = c.is_switch[7];
        Assert.Equal(-1, c.switch_increment[sw]);
        // Leaving B at point 7 leads to point 1 and on down A's numbers, hence -1 at this end as
        // well.
        Assert.Equal(-1, c.switch_increment[end]);
        Assert.Equal(1, c.next_point[7]);       // leaves along A towards point 1
        Assert.Equal(6, c.switch_targets[sw, 1]);
    }

    [Fact]
    public void A_line_without_field_15_has_no_next_neighbour()
    {
        // Only the reader runs, so the neighbours are seen as read: a missing field becomes
        // no_switch and a written -10 is kept.
        var c = new PathAnalizeSave();
        c.ReadRawTrack(Junction().Text());
        Assert.Equal(PathAnalizeSave.no_switch, c.next_point[4]);
        Assert.Equal(-10, c.prev_point[0]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_point_lying_on_several_others_stops_the_run(int chains)
    {
        // Chains B (and C) both start on A's inner point 2.
        var t = Junction();
        // Junction already holds points 0 to 7, so this extra chain becomes points 8 and 9.
        if (chains == 3) { t.Add(0, 20, -10, 9, path: 3); t.Add(-3, 28, 8, -10, path: 3); }
        // Count is read before the point is added, so Count + 1 is the number of the point after
        // this one: with 8 points so far, point 8 names 9 as its next.
        t.Add(0, 20, -10, t.Count + 1, path: 4);
        t.Add(-4, 29, t.Count - 1, -10, path: 4);
        var ex = Assert.Throws<TrackCompileException>(() => Analyse(t.Text()));
        Assert.Contains("point 2", ex.Message);
        Assert.Equal(2, ex.Point);
        // The warning is compared as a whole, spelling included, so rewording it in the compiler
        // breaks this test.
        Assert.Contains(Log.Warnings, w => w == "!!!double switch 2");
        if (chains == 3) Assert.Contains(Log.Warnings, w => w == "!!!tripple switch 2");
    }

    [Fact]
    public void Station_borders_are_marked_by_where_their_partner_lies()
    {
        // One straight chain of 61 points with borders at 2 and 6 (4 apart), 20 and 21 (1 apart),
        // 35 and 47 (12 apart) and 59, one point before the chain's end.
        var borders = new[] { 2, 6, 20, 21, 35, 47, 59 };
        var t = new RawTrack();
        // All points belong to the same station path and differ only in the border flag, so the
        // distance between borders alone decides the result.
        for (int i = 0; i <= 60; i++)
            t.Add(0, i * 10, i == 0 ? -10 : i - 1, i == 60 ? -10 : i + 1, border: borders.Contains(i) ? 1 : 0, type: 1, station: 1, stationPath: 1);
        var c = Analyse(t.Text());
        // Border 2 gets 1 because its partner 6 lies 4 points ahead. Gaps of 1 and 12 do not count
        // as a partner ahead, so 20 and 35 get -1, while 59 gets 1 next to the chain's end.
        Assert.Equal(new[] { 1, -1, -1, -1, -1, -1, 1 }, borders.Select(b => c.station_border[b]).ToArray());
    }

    [Fact]
    public void Numbers_are_read_with_the_invariant_culture_under_a_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German number format uses the dot as a group separator, so a culture-dependent parse
            // would read 1.5 as 15 without any error.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var t = new RawTrack();
            t.Add(1.5f, 2.25f, -10, 1);
            t.Add(1.5f, 12.25f, 0, -10);
            var c = new PathAnalizeSave();
            c.ReadRawTrack(t.Text());
            // RawTrack wrote this x as -1.5, so the positive value also shows that the reader
            // turns the sign back.
            Assert.Equal(1.5f, c.points[0].x);
            Assert.Equal(2.25f, c.points[0].z);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("3\n0:0:0:0:0:0:1:0:0:0:0:0:0:0:-10:1\n1:0:0:10:0:0:1:0:0:0:0:0:0:0:0", "announces 3 points")]
    [InlineData("1\n0:0:0:zero:0:0:1:0:0:0:0:0:0:0:-10", "line 2")]
    [InlineData("1\n0:0:0:0:0:0:1:0:0:0:0:0", "at least 15")]
    [InlineData("2\n0:0:0:0:0:0:1:0:0:0:0:0:0:0:-10:5\n1:0:0:1:0:0:1:0:0:0:0:0:0:0:0", "no point")]
    public void Malformed_raw_track_names_line_and_field(string raw, string expected)
    {
        // Only the reader is called, so these faults must be caught while reading, before any
        // analysis could follow a bad neighbour.
        var ex = Assert.Throws<TrackCompileException>(() => new PathAnalizeSave().ReadRawTrack(raw));
        Assert.Contains(expected, ex.Message);
    }
}
