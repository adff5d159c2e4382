using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Blocks, signal routes and stopping errors of the track compiler.</summary>
public sealed class CompilerRouteTests
{
    public CompilerRouteTests() => Log.ResetCounters();

    private static PathAnalizeSave CompileDescribed(string description)
    {
        var problems = new List<LevelProblem>();
        var (model, raw, stations) = LevelTool.Layout(description, "test.level", problems);
        Assert.True(model is not null, string.Join("\n", problems));
        var c = new PathAnalizeSave { Level_name = "test" };
        c.CompileTexts(raw, stations);
        return c;
    }

    /// <summary>Runs a compilation on another thread and fails the test if it does not end promptly.</summary>
    private static TrackCompileException CompileFails(string raw)
    {
        var task = Task.Run(() => Record.Exception(() => new PathAnalizeSave().CompileTexts(raw, "")));
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the compiler did not stop");
        return Assert.IsType<TrackCompileException>(task.Result);
    }

    // A loop with a signal at 100; a branch leaves at 150 (switch s1) and carries a second switch s2 at
    // 275, each way ending at its own signal.
    private const string Ladder = """
        level Ladder
        spacing 50
        chain main
          start 0 0 0 90
          straight 100
          signal
          straight 50
          mark s1
          straight 250
          signal
          straight 200
          signal
          straight 150
          signal
          straight 250
          arc 100 left 180 step=160
          straight 1000
          arc 100 left 180 step=160
          close
        end
        chain b1
          from main.s1
          shift -10 100
          straight 25
          mark s2
          straight 75
          signal
          straight 50
          shift 10 100
          join main
        end
        chain b2
          from b1.s2
          shift -10 100
          signal
          straight 125
          shift 20 200
          join main
        end
        """;

    [Fact]
    public void A_switch_on_the_diverging_branch_of_another_makes_a_ladder_of_two_and_three_routes()
    {
        var c = CompileDescribed(Ladder);
        int signalAt100 = 2;
        Assert.Equal(-1, c.block[signalAt100]);
        int m = c.semaphore[signalAt100];
        int s1 = c.is_switch[3], s2 = c.switch_next[s1, 1] is var p2 ? c.is_switch[p2] : -1;
        Assert.Equal(new[] { s1, s2 }, c.semaphore_switches_next[m]);
        var ends = c.semaphore_next[m];
        Assert.Equal(3, ends.Length);
        // s1 straight: the main line's signal at 400; s1 thrown, s2 straight: the branch's signal; both thrown: b2's.
        Assert.Equal(400f, c.points[ends[0]].x, 3);
        Assert.Equal("b1", PointChain(ends[1]));
        Assert.Equal("b2", PointChain(ends[2]));
        Assert.All(ends, e => Assert.Equal(-1, c.block[e]));
        Assert.Empty(c.incomplete_routes);

        // The three tracks lie 0, 10 and 20 units to the right of the main line.
        string PointChain(int p) => c.points[p].z < -15 ? "b2" : c.points[p].z < -5 ? "b1" : "main";
    }

    [Fact]
    public void A_signal_with_no_facing_switch_ahead_has_one_route_and_an_empty_ladder()
    {
        var c = CompileDescribed(Ladder);
        int m = c.semaphore[c.semaphore_next[c.semaphore[2]][0]]; // the main line's signal at 400
        Assert.Single(c.semaphore_next[m]);
        Assert.Empty(c.semaphore_switches_next[m]);
    }

    // Loop C runs east along its south side. B leaves it at 800 going west (against C's numbering), passes
    // signal S and switch s1, and comes back onto C at 200 still going west, so a train leaving B there runs
    // -1 on C. D leaves B at s1 and has a signal of its own.
    private const string Turnabout = """
        level Turnabout
        spacing 50
        chain c
          start 0 0 0 90
          straight 100
          signal both
          straight 90
          signal both
          straight 710
          signal both
          straight 100
          arc 100 left 180 step=160
          straight 1000
          arc 100 left 180 step=160
          close
        end
        chain b
          from c@800 back
          shift 10 100
          straight 20
          signal both
          straight 80
          mark s1
          straight 200
          shift -10 100
          join c
        end
        chain d
          from b.s1
          shift 10 80
          straight 20
          signal both
          straight 200
          shift -20 120
          join c
        end
        """;

    [Fact]
    public void A_ladder_branches_in_the_direction_the_walk_had_at_its_switch()
    {
        var c = CompileDescribed(Turnabout);
        int S = Enumerable.Range(0, c.points.Length).Single(p => c.block[p] == -1 && Math.Abs(c.points[p].x - 680) < 1e-3 && Math.Abs(c.points[p].z + 10) < 1e-3);
        int m = c.semaphore[S];
        var ends = c.semaphore_next[m];
        Assert.Equal(2, ends.Length);
        // Straight on: off B onto the loop at 200, now running -1, to the loop's signal at 190.
        Assert.Equal(190f, c.points[ends[0]].x, 3);
        Assert.True(c.semaphore_increment_change_next[m][0]);
        // Thrown: down D to its own signal, running +1 as at the switch (not back up B from the -1 of the route before).
        Assert.Equal(500f, c.points[ends[1]].x, 3);
        Assert.Equal(-20f, c.points[ends[1]].z, 3);
        Assert.False(c.semaphore_increment_change_next[m][1]);
    }

    [Fact]
    public void A_refuelling_station_walk_that_meets_a_chain_end_is_reported()
    {
        // The depot's own signal lies between its switch and its platform, so the walk out of the depot
        // meets the depot chain's joined end after that signal and has no diverging branch to follow.
        string d = """
            level Depot
            spacing 50
            chain c
              start 0 0 0 90
              straight 100
              signal both
              straight 200
              mark f
              straight 500
              signal both
              straight 200
              arc 100 left 180 step=160
              straight 1000
              arc 100 left 180 step=160
              close
            end
            chain fuel
              from c.f
              shift -10 100
              signal both
              straight 25
              station Depot 1 type=3
              straight 100 step=25
              station end
              straight 25
              signal both
              shift 10 100
              join c
            end
            """;
        var problems = new List<LevelProblem>();
        var (model, raw, stations) = LevelTool.Layout(d, "depot.level", problems);
        Assert.NotNull(model);
        var ex = Assert.Throws<TrackCompileException>(() => new PathAnalizeSave().CompileTexts(raw, stations));
        Assert.Contains("type-3 station walk from border point", ex.Message);
        Assert.Contains("meets the joined end of a chain", ex.Message);
        Assert.Equal("fuel", model!.Points[ex.Point].Chain);
        Assert.Equal(0, model.Points[ex.Point].Distance);
    }

    [Fact]
    public void Simple_block_counter_is_kept_per_block()
    {
        // Path 1 runs through blocks 0 and 1 and touches one signal in each; path 2 runs from signal to
        // signal in block 1. Counted over the whole run path 1 would look like a second signal-to-signal
        // path and make block 1 non-simple; counted per block, block 1 is simple.
        var t = new RawTrack();
        t.Add(0, 0, -10, 1, path: 1, block: 0);
        t.Add(0, 10, 0, 2, path: 1, block: -1);
        t.Add(0, 20, 1, 3, path: 1, block: 1);
        t.Add(0, 30, 2, -10, path: 1, block: 1);
        t.Add(50, 0, -10, 5, path: 2, block: -1);
        t.Add(50, 10, 4, 6, path: 2, block: 1);
        t.Add(50, 20, 5, 7, path: 2, block: 1);
        t.Add(50, 30, 6, -10, path: 2, block: -1);
        var c = new PathAnalizeSave();
        c.ReadRawTrack(t.Text());
        c.pathAnalizer();
        c.blockAnalizer();
        Assert.True(c.block_simple[1]);
        Assert.True(c.block_simple[0]);
    }

    [Fact]
    public void A_route_walk_off_a_free_end_stops_naming_the_walk()
    {
        var t = new RawTrack();
        t.Add(0, 0, -10, 1);
        t.Add(0, 10, 0, 2);
        t.Add(0, 20, 1, 3, block: -1);
        t.Add(0, 30, 2, 4);
        t.Add(0, 40, 3, -10);
        var ex = CompileFails(t.Text());
        Assert.Contains("route walk from signal 0 at point 2", ex.Message);
        Assert.Contains("runs off a track end after point", ex.Message);
    }

    [Fact]
    public void A_route_walk_that_never_meets_a_signal_stops_instead_of_going_round()
    {
        // A hexagonal loop 0-5 and a branch 6-7-8 from point 1 to point 4; the only signal is on the branch.
        var t = new RawTrack();
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3;
            t.Add((float)(100 * Math.Sin(a)), (float)(100 * Math.Cos(a)), (i + 5) % 6, (i + 1) % 6);
        }
        var p1 = (x: (float)(100 * Math.Sin(Math.PI / 3)), z: (float)(100 * Math.Cos(Math.PI / 3)));
        var p4 = (x: (float)(100 * Math.Sin(4 * Math.PI / 3)), z: (float)(100 * Math.Cos(4 * Math.PI / 3)));
        t.Add(p1.x, p1.z, -10, 7, path: 1);
        t.Add(0, 0, 6, 8, path: 2, block: -1);
        t.Add(p4.x, p4.z, 7, -10, path: 3);
        var ex = CompileFails(t.Text());
        Assert.Contains("finds no signal within 9 points", ex.Message);
    }

    [Fact]
    public void MakeAll_on_broken_raw_files_logs_one_error_and_writes_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "blockline-compiler-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var t = new RawTrack();
            t.Add(0, 0, -10, 1);
            t.Add(0, 10, 0, 2, block: -1);
            t.Add(0, 20, 1, -10);
            File.WriteAllText(Path.Combine(dir, "path.txt"), t.Text());
            File.WriteAllText(Path.Combine(dir, "stations.txt"), "");
            var c = new PathAnalizeSave { Level_name = "Broken", raw_folder = dir, output_folder = Path.Combine(dir, "out") };
            Assert.False(c.MakeAll());
            var error = Assert.Single(Log.Errors);
            Assert.Contains("level Broken", error);
            Assert.Contains("route walk from signal 0 at point 1", error);
            Assert.False(Directory.Exists(Path.Combine(dir, "out")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Compile_track_with_a_bad_station_file_writes_neither_file(bool oldPair)
    {
        string dir = Path.Combine(Path.GetTempPath(), "blockline-compiler-" + Guid.NewGuid().ToString("N"));
        string output = Path.Combine(dir, "out");
        Directory.CreateDirectory(output);
        try
        {
            var tiny = CompilerGoldenTests.Compiled();
            File.WriteAllText(Path.Combine(dir, "path.txt"), tiny.rawTrack);
            File.WriteAllText(Path.Combine(dir, "stations.txt"), "Tiny:1:33\nTiny:99:37");
            string track = Path.Combine(output, "Tiny_path.txt"), stations = Path.Combine(output, "Tiny_stations.txt");
            if (oldPair)
            {
                File.WriteAllText(track, "old track");
                File.WriteAllText(stations, "old stations");
            }
            var c = new PathAnalizeSave { Level_name = "Tiny", raw_folder = dir, output_folder = output };
            Assert.False(c.MakeAll());
            Assert.Contains("stations.txt line 2", Assert.Single(Log.Errors));
            if (oldPair)
            {
                Assert.Equal("old track", File.ReadAllText(track));
                Assert.Equal("old stations", File.ReadAllText(stations));
            }
            else Assert.Empty(Directory.GetFiles(output));

            // mended, both are written together and nothing else is left beside them
            File.WriteAllText(Path.Combine(dir, "stations.txt"), tiny.rawStations);
            Assert.True(c.MakeAll());
            Assert.Equal(CompilerGoldenTests.Track, File.ReadAllText(track));
            Assert.Equal(CompilerGoldenTests.Stations, File.ReadAllText(stations));
            Assert.Equal(2, Directory.GetFiles(output).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Station_lines_fill_two_slots_per_station_path()
    {
        var text = new PathAnalizeSave().StationFileText("A:1:10\nA:1:25\nA:2:40\nA:2:55\nB:1:70\nB:1:90");
        Assert.Equal("2\n1:4:10:25:40:55\n2:2:70:90", text);
    }

    [Theory]
    [InlineData("A:16:10", "outside 1 to 15")]
    [InlineData("A:1", "name:station path:border point")]
    [InlineData("A:one:10", "line 1")]
    public void Malformed_station_lines_stop_with_the_line(string raw, string expected)
    {
        var ex = Assert.Throws<TrackCompileException>(() => new PathAnalizeSave().StationFileText(raw));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void More_than_fifty_stations_stop_the_station_file()
    {
        var raw = string.Join("\n", Enumerable.Range(0, 51).Select(i => $"S{i}:1:{i}"));
        var ex = Assert.Throws<TrackCompileException>(() => new PathAnalizeSave().StationFileText(raw));
        Assert.Contains("more than 50 stations", ex.Message);
    }

    [Fact]
    public void The_writer_uses_the_invariant_culture_under_a_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        string root = LevelTool.FindRoot(AppContext.BaseDirectory)!;
        var invariant = LevelTool.Build(root, "Level_small");
        Assert.True(invariant.Ok, string.Join("\n", invariant.Problems));
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var tiny = CompilerGoldenTests.Compiled();
            Assert.Equal(CompilerGoldenTests.Track, tiny.track);
            Assert.Contains("175.125", tiny.rawTrack);
            var r = LevelTool.Build(root, "Level_small");
            Assert.True(r.Ok, string.Join("\n", r.Problems));
            Assert.Equal(invariant.Files, r.Files);
            Assert.DoesNotContain(",", r.Files["data/streaming/Level_small_coords_semaphores.txt"]);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
