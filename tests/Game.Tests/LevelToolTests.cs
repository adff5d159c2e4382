/*
 * Feeds broken level descriptions to LevelTool.BuildText and checks the problem that comes back.
 * Most tests change one line of a working description, through Tiny for the small golden level or
 * Shipped for a checked-in one, and pass the text to Rejected. Rejected makes the checks common to
 * all cases and returns the matching problem, so that the test can compare its line and element.
 * The expected line numbers are tied to the layout of those descriptions: adding or removing a
 * line there shifts them.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The level tool rejects broken descriptions with a message naming the file, the line and the element.</summary>
public sealed class LevelToolTests
{
    public LevelToolTests() => Log.ResetCounters();

    /// <summary>
    /// Builds the description, requires it to fail without giving any files, and returns the first
    /// problem whose message contains the expected text. Other problems may be reported beside it.
    /// </summary>
    private static LevelProblem Rejected(string description, string expected, string file = "broken.level")
    {
        // Run as a task so that a build that never ends fails the test after 30 seconds instead of
        // hanging the run. The wait does not cancel the task.
        var task = Task.Run(() => LevelTool.BuildText(description, file));
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the level tool did not stop");
        var r = task.Result;
        Assert.False(r.Ok, "the description was accepted");
        Assert.Empty(r.Files);
        var p = r.Problems.FirstOrDefault(x => x.Message.Contains(expected, StringComparison.Ordinal));
        Assert.True(p is not null, $"no problem says '{expected}'; got:\n{string.Join("\n", r.Problems)}");
        Assert.StartsWith(file + ":", p!.ToString());
        return p;
    }

    /// <summary>The tiny level with one line replaced (1-based line number), or with lines inserted after it.</summary>
    private static string Tiny(int line, string replacement, bool insertAfter = false)
    {
        var lines = CompilerGoldenTests.Description.Split('\n').ToList();
        // Line is 1-based and the list 0-based, so inserting at index line puts the text after
        // that line, and later lines move down by one. A replacement containing line breaks shifts
        // them as well.
        if (insertAfter) lines.Insert(line, replacement); else lines[line - 1] = replacement;
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_chain_that_neither_closes_nor_joins_is_a_free_end()
    {
        // Replaced by a comment and not removed, so the other lines keep their numbers. The
        // problem is reported where the chain begins, not where it stops.
        var p = Rejected(Tiny(15, "  # no close"), "free end");
        Assert.Equal(3, p.Line);
        Assert.Equal("chain 'main'", p.Element);
    }

    [Fact]
    public void A_join_that_misses_the_other_chain_names_the_distance()
    {
        var p = Rejected(Tiny(25, "  shift 12 100"), "units from chain 'main'");
        Assert.Equal(26, p.Line);
        Assert.Contains("join", p.Element);
    }

    [Fact]
    public void Station_borders_too_far_apart_are_rejected()
    {
        // 100 units in steps of 8 make 12.5 steps, more than the 11 points allowed between
        // borders. The problem is reported at the station statement, one line above the changed
        // one.
        var p = Rejected(Tiny(21, "  straight 100 step=8"), "2 to 11 points apart");
        Assert.Equal(20, p.Line);
        Assert.Contains("station 'Tiny' path 1", p.Element);
    }

    [Fact]
    public void A_signal_on_a_switch_point_is_rejected()
    {
        var p = Rejected(Tiny(8, "  signal", insertAfter: true), "need their own points");
        Assert.Equal(19, p.Line);           // the loop's 'from' ...
        Assert.Contains("(line 9)", p.Message); // ... and the signal it collides with
    }

    [Fact]
    public void Two_facing_switches_with_no_signal_between_them_are_rejected()
    {
        // A second branch leaves the main line at 250, between the loop's switch at 150 and the signal at 400.
        string d = Tiny(9, "  straight 100\n  mark b\n  straight 150") + """

            chain spur
              from main.b
              shift -20 150
              signal both
              straight 50
              shift 20 150
              join main
            end
            """;
        var p = Rejected(d, "no signal between them");
        Assert.Contains("chain 'main'", p.Element);
        Assert.Equal(6, p.Line);
    }

    [Fact]
    public void A_network_without_signals_stops_without_hanging_and_names_a_switch()
    {
        // Removing the signals renumbers the remaining lines, so the test only asks for some line
        // and not a particular one.
        string d = string.Join("\n", CompilerGoldenTests.Description.Split('\n').Where(l => !l.Trim().StartsWith("signal", StringComparison.Ordinal)));
        var p = Rejected(d, "finds no signal");
        Assert.True(p.Line > 0);
    }

    [Fact]
    public void A_loop_without_a_switch_facing_one_way_is_rejected()
    {
        // A second loop with signals but no switch at all: a train placed on it would look for a switch to
        // throw for ever.
        string d = """
            level Lonely
            spacing 50
            chain main
              start 0 0 0 90
              straight 100
              signal both
              straight 50
              mark a
              straight 250
              signal both
              straight 200
              arc 100 left 180 step=160
              straight 600
              arc 100 left 180 step=160
              close
            end
            chain other
              start 0 0 400 90
              straight 600
              signal both
              arc 100 left 180 step=160
              straight 600
              signal both
              arc 100 left 180 step=160
              close
            end
            chain spur
              from main.a
              shift -10 100
              signal both
              straight 25
              shift 10 100
              join main
            end
            """;
        var p = Rejected(d, "never meets a facing switch");
        Assert.Contains("chain 'other'", p.Element);
    }

    [Theory]
    [InlineData("  bend 100", 5, "unknown chain statement 'bend'")]
    [InlineData("  straight ten", 5, "length 'ten' is not a number")]
    [InlineData("  arc 100 up 90", 5, "turns left or right")]
    [InlineData("  from nowhere@10", 5, "already has a start")]
    public void A_malformed_statement_names_its_line(string statement, int line, string expected)
    {
        var p = Rejected(Tiny(line, statement), expected);
        Assert.Equal(line, p.Line);
    }

    private static readonly string Root = LevelTool.FindRoot(AppContext.BaseDirectory)!;

    /// <summary>A shipped level's description with line <paramref name="line"/> replaced (0: lines added at the end).</summary>
    private static string Shipped(string level, int line, string replacement)
    {
        var lines = File.ReadAllText(Path.Combine(Root, LevelTool.DescriptionPath(level))).Split('\n').ToList();
        // A text ending in a line break splits into a last empty entry. Inserting before that
        // entry gives the added statement the next line number, 106 for Level_small, whether or
        // not the file ends in a line break.
        if (line == 0) lines.Insert(lines[^1].Length == 0 ? lines.Count - 1 : lines.Count, replacement);
        else lines[line - 1] = replacement;
        return string.Join("\n", lines);
    }

    public static TheoryData<string, int, string, int, string> OutOfRange => new()
    {
        // level, line replaced (0: added at the end), statement, line of the message, what it says
        { "Level_small", 0, "terrain_margin 1000000", 106, "margin 1000000 is out of range" },
        { "Level_small", 0, "terrain_margin -5", 106, "margin -5 is out of range" },
        { "Level_small", 0, "tile 0.5", 106, "tile '0.5' is not a whole number" },
        { "Level_small", 0, "tile 3", 106, "tile 3 is out of range" },
        { "Level_small", 0, "tile 10000000000", 106, "is not a whole number" },
        { "Level_small", 0, "trees 0 0 100 100 50000000 1", 106, "count 50000000 is out of range" },
        { "Level_small", 0, "trees 0 0 100 100 1000000000 1", 106, "count 1000000000 is out of range" },
        { "Level_small", 0, "trees 0 0 100 100 -1 1", 106, "count -1 is out of range" },
        { "Level_small", 0, "trees 0 0 100 100 10000 1\ntrees 0 0 100 100 10000 2", 107, "20320 in all" },
        { "Level_small", 0, "scenery scenery/house 1e9 0", 106, "x 1e9 is out of range" },
        { "Level_small", 0, "scenery scenery/house 10 10 scale=0", 106, "scale must be above 0" },
        { "Level_small", 7, "spacing 0.001", 7, "spacing 0.001 is out of range" },
        { "Level_small", 9, "chain main dir=99999", 9, "dir 99999 is out of range" },
        { "Level_small", 11, "  straight 1e9", 11, "length 1e9 is out of range" },
        { "Level_small", 11, "  straight 120 step=0.01", 11, "step 0.01 is out of range" },
        { "Level_small", 11, "  straight 120 rise=1e6", 11, "rise 1e6 is out of range" },
        { "Level_small", 11, "  arc 200 left 720", 11, "angle 720 is out of range" },
        { "Level_small", 11, "  shift 50 20", 11, "wider than the shift is long" },
        { "Level_small", 16, "  station Alder 1 type=9 side=left", 16, "type 9 is out of range" },
        { "Level_small", 16, "  station Alder 16 side=left", 16, "station path 16 is out of range" },
        // within each statement's range, but more than the level build can load
        { "Level_small", 0, "tile 100\nterrain_margin 2000", 107, "a level holds at most 64 a side and 600 in all" },
        { "Level_main", 12, "spacing 1", 107, "a level holds at most 10000" },   // at the chain (down) that goes past it
    };

    /// <summary>
    /// The line changed and the line of the message are separate arguments, because a total can be
    /// exceeded well below the statement that caused it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_beyond_what_a_level_holds_is_refused_with_its_file_and_line(string level, int line, string statement, int at, string expected)
    {
        var p = Rejected(Shipped(level, line, statement), expected, $"{level}.level");
        Assert.Equal(at, p.Line);
    }

    [Fact]
    public void A_branch_from_a_chain_defined_below_is_rejected()
    {
        var p = Rejected(Tiny(18, "  from later@100") + "\nchain later\n  start 0 0 500 90\n  straight 10\n  close\nend", "defined below");
        Assert.Equal(18, p.Line);
    }
}
