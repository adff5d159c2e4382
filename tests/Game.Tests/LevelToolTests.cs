/*
 * Feeds broken level descriptions to LevelTool.BuildText and checks that each is refused with a
 * fitting message at the right line. A test makes its input by altering the golden description
 * through Tiny, by filtering its lines, or by writing out a whole level. It then calls Rejected,
 * which does the common checks and hands back the matching problem for the test to inspect. The
 * expected line numbers rest on the layout of the golden description, so a line added or removed
 * there moves them.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The level tool rejects broken descriptions with a message naming the file, the line and the element.</summary>
public sealed class LevelToolTests
{
    /// <summary>
    /// xunit makes a new instance for each test, so the static log counters start afresh every
    /// time.
    /// </summary>
    public LevelToolTests() => Log.ResetCounters();

    /// <summary>
    /// Builds on a pool thread, so a build that loops for ever fails after 30 seconds instead of
    /// hanging the run. The wanted text need only occur in one of the problems; others may stand
    /// beside it, and the first match is returned.
    /// </summary>
    private static LevelProblem Rejected(string description, string expected)
    {
        var task = Task.Run(() => LevelTool.BuildText(description, "broken.level"));
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the level tool did not stop");
        var r = task.Result;
        Assert.False(r.Ok, "the description was accepted");
        Assert.Empty(r.Files);
        var p = r.Problems.FirstOrDefault(x => x.Message.Contains(expected, StringComparison.Ordinal));
        Assert.True(p is not null, $"no problem says '{expected}'; got:\n{string.Join("\n", r.Problems)}");
        Assert.StartsWith("broken.level:", p!.ToString());
        return p;
    }

    /// <summary>The tiny level with one line replaced (1-based line number), or with lines inserted after it.</summary>
    private static string Tiny(int line, string replacement, bool insertAfter = false)
    {
        var lines = CompilerGoldenTests.Description.Split('\n').ToList();
        // Insert counts from 0, so passing the 1-based line puts the new text straight after that
        // line. The text may itself hold several lines, which pushes the later ones down.
        if (insertAfter) lines.Insert(line, replacement); else lines[line - 1] = replacement;
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_chain_that_neither_closes_nor_joins_is_a_free_end()
    {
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
        // 100 units at a step of 8 is 12.5 steps, beyond the 11 that the message allows.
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
        string d = string.Join("\n", CompilerGoldenTests.Description.Split('\n').Where(l => !l.Trim().StartsWith("signal", StringComparison.Ordinal)));
        var p = Rejected(d, "finds no signal");
        // Dropping the signal lines renumbers the rest, so the test asks only that some line is
        // named.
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

    [Fact]
    public void A_branch_from_a_chain_defined_below_is_rejected()
    {
        // Other problems with the short added chain would not disturb the test, as Rejected
        // searches for this one message.
        var p = Rejected(Tiny(18, "  from later@100") + "\nchain later\n  start 0 0 500 90\n  straight 10\n  close\nend", "defined below");
        Assert.Equal(18, p.Line);
    }
}
