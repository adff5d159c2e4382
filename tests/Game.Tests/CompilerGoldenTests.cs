using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>A tiny level compiled end to end and compared with its hand-checked track and station files.</summary>
public sealed class CompilerGoldenTests
{
    public CompilerGoldenTests() => Log.ResetCounters();

    // A loop of 28 points with signals at 100 and 400, and a passing loop leaving at 150 whose
    // platform (station "Tiny" path 1) ends at a signal before it comes back in at 475.
    internal const string Description = """
level Tiny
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
chain loop
  from main.a
  shift -10 100
  station Tiny 1 side=right
  straight 100 step=25
  station end
  straight 25 step=25
  signal both
  shift 10 100
  join main
end
""";

    // Checked by hand: the passing loop's switch (0, point 3) faces +1 and diverges right; its
    // rejoin (switch 1, point 10) faces -1, whose signal behind is point 2, reached running -1.
    // Block 1 holds the switch and two paths that both run from signal to signal, so it is not
    // simple; the signal at point 2 has two routes each way with ladders [1] and [0].
    internal const string Track = """
43
0:0:0:0:28:1:-10:0:0:-1:1:0
1:50:0:0:0:2:-10:0:0:-1:1:0
2:100:0:0:1:3:-10:1:-1:0:1:0
3:150:0:0:2:4:0:1:1:-1:1:0
4:200:0:0:3:5:-10:1:1:-1:1:0
5:250:0:0:4:6:-10:1:1:-1:1:0
6:300:0:0:5:7:-10:1:1:-1:1:0
7:350:0:0:6:8:-10:1:1:-1:1:0
8:400:0:0:7:9:-10:0:-1:1:1:0
9:450:0:0:8:10:-10:0:0:-1:1:0
10:475:0:0:9:11:1:0:0:-1:1:0
11:500:0:0:10:12:-10:0:0:-1:1:0
12:550:0:0:11:13:-10:0:0:-1:1:0
13:600:0:0:12:14:-10:0:0:-1:1:0
14:700:0:100:13:15:-10:0:0:-1:1:0
15:600:0:200:14:16:-10:0:0:-1:1:0
16:550:0:200:15:17:-10:0:0:-1:1:0
17:500:0:200:16:18:-10:0:0:-1:1:0
18:450:0:200:17:19:-10:0:0:-1:1:0
19:400:0:200:18:20:-10:0:0:-1:1:0
20:350:0:200:19:21:-10:0:0:-1:1:0
21:300:0:200:20:22:-10:0:0:-1:1:0
22:250:0:200:21:23:-10:0:0:-1:1:0
23:200:0:200:22:24:-10:0:0:-1:1:0
24:150:0:200:23:25:-10:0:0:-1:1:0
25:100:0:200:24:26:-10:0:0:-1:1:0
26:50:0:200:25:27:-10:0:0:-1:1:0
27:0:0:200:26:28:-10:0:0:-1:1:0
28:-100:0:100:27:0:-10:0:0:-1:1:0
29:150:0:0:2:30:2:2:1:-1:1:0
30:175.125:0:-1.253:29:31:-10:2:1:-1:1:0
31:200:0:-5:30:32:-10:2:1:-1:1:0
32:224.875:0:-8.747:31:33:-10:2:1:-1:1:0
33:250:0:-10:32:34:-10:2:1:-1:1:1:1:1:1:1
34:275:0:-10:33:35:-10:2:1:-1:1:0
35:300:0:-10:34:36:-10:2:1:-1:1:0
36:325:0:-10:35:37:-10:2:1:-1:1:0
37:350:0:-10:36:38:-10:2:1:-1:1:-1:1:1:1:1
38:375:0:-10:37:39:-10:3:-1:2:1:0
39:400.125:0:-8.747:38:40:-10:3:0:-1:1:0
40:425:0:-5:39:41:-10:3:0:-1:1:0
41:449.875:0:-1.253:40:42:-10:3:0:-1:1:0
42:475:0:0:41:11:3:3:0:-1:1:0
5
0:3:1:True:0:True:1:4:30:1:3:3:2:1:3:37:1:0
1:10:1:True:0:True:0:9:41:-1:10:10:2:-1:2:38:0:0
2:29:1:False:1:False:0:0:0:-1:0:0:0:0:0:0:1:0
3:42:1:False:1:False:0:0:0:1:0:0:0:0:0:0:0:0
4:0:0:False:0:False:0:0:0:0:0:0:0:0:0:0:0:0
2
4
0:True:1
1:False:1:0:1:1
3
0:2:2:8:False:7:38:False:37:1:8:False:9:38:False:39:0
1:1:1:2:False:1:2:False:3
2:1:1:2:False:1:2:False:3
""";

    internal const string Stations = """
1
1:2:33:37
""";

    /// <summary>Tiny laid out and compiled: its raw files and the compiled track and station texts. The level
    /// tool itself refuses Tiny as a level to play (each of its two switches is the only one facing its way
    /// round the loop, so each is its own next switch), so this goes through the layout and the compiler only.</summary>
    internal static (string rawTrack, string rawStations, string track, string stations) Compiled()
    {
        var problems = new List<LevelProblem>();
        var (model, rawTrack, rawStations) = LevelTool.Layout(Description, "Tiny.level", problems);
        Assert.True(model is not null, string.Join("\n", problems));
        var (track, stations) = new PathAnalizeSave { Level_name = "Tiny" }.CompileTexts(rawTrack, rawStations);
        return (rawTrack, rawStations, track, stations);
    }

    [Fact]
    public void Tiny_level_compiles_to_the_checked_text()
    {
        var (_, _, track, stations) = Compiled();
        Assert.Equal(Track, track);
        Assert.Equal(Stations, stations);
    }

    [Fact]
    public void The_level_tool_refuses_a_switch_that_is_its_own_next_switch()
    {
        var r = LevelTool.BuildText(Description, "Tiny.level");
        Assert.False(r.Ok);
        Assert.Empty(r.Files);
        // switch 0 at point 3 (where the loop starts, line 18) and switch 1 at point 10 (where it comes back,
        // line 26) each name themselves on both branches
        Assert.Equal(new[] { 18, 18, 26, 26 }, r.Problems.Where(p => p.Message.Contains("is this switch itself")).Select(p => p.Line));
        Assert.All(r.Problems, p => Assert.StartsWith("Tiny.level:", p.ToString()));
    }
}
