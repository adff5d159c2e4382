/*
 * Checks the levels shipped under data/ from their description down to the running track network.
 * The first tests rebuild a level's files and compare them with the checked-in ones. The later
 * ones go through LoadShipped, which points the resources at data/, loads the level and fails at
 * once if the network did not load, and then read the network's arrays, where a point's index
 * leads to its switch or semaphore and that number leads to the tables.
 * RoutesEndWhereTheirLaddersSay walks the routes for the shipped levels and for the Tandem level
 * written here. Marks turns names from marks.txt into point indices.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The levels shipped in data/: each is rebuilt from its description and must match the checked-in files
/// byte for byte, the compiler run on the checked-in raw files must give the checked-in track files, and
/// the track network must load them and drive them the way their route tables say.
/// </summary>
public sealed class LevelShippedTests : GameTest
{
    /// <summary>
    /// FindRoot starts from the folder of the test binaries. When it gives null, the throw stops
    /// the class from being used, rather than letting tests run against a wrong path.
    /// </summary>
    private static readonly string Root = LevelTool.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run outside the source tree");

    public static TheoryData<string> Levels() => new(LevelTool.Levels(Root));

    /// <summary>
    /// The theories take their rows from this same list, so a level missing from it would simply
    /// not be tested; naming both levels here turns that into a failure.
    /// </summary>
    [Fact]
    public void Both_levels_are_shipped()
    {
        Assert.Contains("Level_small", LevelTool.Levels(Root));
        Assert.Contains("Level_main", LevelTool.Levels(Root));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Checked_in_files_are_what_the_level_tool_writes(string level)
    {
        var r = LevelTool.Build(Root, level);
        // Problems are reported first: after a failed build, comparing files would only hide the
        // cause.
        Assert.True(r.Ok, string.Join("\n", r.Problems));
        foreach (var (rel, text) in r.Files)
        {
            string path = Path.Combine(Root, rel);
            Assert.True(File.Exists(path), $"{rel} is missing: run 'blockline build-level {level}'");
            // Compared with == inside Assert.True so that a failure prints the command to run and
            // not two long texts. Line endings count as content, so converting them makes a file
            // stale.
            Assert.True(File.ReadAllText(path) == text, $"{rel} is stale: run 'blockline build-level {level}'");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Compile_track_rebuilds_the_checked_in_track_files_byte_for_byte(string level)
    {
        // Input comes from the checked-in raw folder and output goes to TempDir, so a wrong result
        // never overwrites the files it is compared with.
        var c = new PathAnalizeSave
        {
            Level_name = level,
            raw_folder = Path.Combine(Root, LevelTool.RawFolder(level)),
            output_folder = TempDir,
        };
        Log.Enabled = false;
        Assert.True(c.MakeAll(), string.Join("\n", Log.Errors));
        // Raw bytes are compared here, so a byte order mark, which ReadAllText would strip, also
        // makes a difference.
        foreach (var name in new[] { $"{level}_path.txt", $"{level}_stations.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Root, LevelTool.TerrainFolder, name)), File.ReadAllBytes(Path.Combine(TempDir, name)));
    }

    private PathAnalizer LoadShipped(string level)
    {
        // The root must be set before the scene is loaded. Logged errors fail the test even when
        // the network reports itself as loaded.
        Resources.Root = Path.Combine(Root, "data", "resources");
        var pa = TrackTestScene.Load(level);
        Assert.True(pa.network_loaded, pa.load_error);
        Assert.Empty(Log.Errors);
        return pa;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_track_network_loads_the_level_and_its_links_are_symmetric_away_from_switches(string level)
    {
        var pa = LoadShipped(level);
        int n = pa.points.Length;
        for (int i = 0; i < n; i++)
        {
            int j = pa.next_point[i];
            // Both neighbours must be real points, so the track has no open end marked by a
            // negative index; j is also used as an index just below.
            Assert.InRange(j, 0, n - 1);
            Assert.InRange(pa.prev_point[i], 0, n - 1);
            // Where tracks meet at a switch, two points can lead to the same one, while prev_point
            // holds a single index. The way back is therefore required only when neither end of
            // the link is a switch.
            if (pa.is_switch[i] == PathAnalizer.no_switch && pa.is_switch[j] == PathAnalizer.no_switch)
                Assert.True(pa.prev_point[j] == i, $"point {i} leads to {j}, which does not lead back");
        }
        // Every station path's reservation point lies in a block, and its borders face each other.
        foreach (var st in pa.stations)
            for (int k = 0; k + 1 < st.Length; k += 2)
            {
                // Borders come in pairs in either order. For a pair 40, 36 this gives lo 36 and hi
                // 40: point 37 must lie in a block, the border at 36 must be 1 and the one at 40
                // must be -1.
                int lo = Math.Min(st[k], st[k + 1]), hi = Math.Max(st[k], st[k + 1]);
                Assert.True(pa.points_block[lo + 1] >= 0);
                Assert.Equal(1, pa.station_border[lo]);
                Assert.Equal(-1, pa.station_border[hi]);
            }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_route_taken_as_its_ladder_says_ends_on_its_signal(string level) =>
        RoutesEndWhereTheirLaddersSay(LoadShipped(level), level);

    // A second switch on the very first point of the first one's diverging branch (a tandem): the
    // ladder of the signal before them must hold both, and every route must end where it says.
    private const string Tandem = """
        level Tandem
        spacing 50
        chain main
          start 0 0 0 90
          straight 100
          signal both
          straight 50
          mark s1
          straight 250
          signal both
          straight 200
          signal both
          straight 150
          signal both
          straight 250
          arc 100 left 180 step=160
          straight 1000
          arc 100 left 180 step=160
          close
        end
        chain b1
          from main.s1
          shift -10 100
          straight 100
          signal both
          straight 50
          shift 10 100
          join main
        end
        chain b2
          from b1@5
          shift -20 150
          signal both
          straight 125
          join main@650
        end
        chain north
          from main@1600
          shift 10 100
          signal both
          straight 100
          signal both
          shift -10 100
          join main
        end
        """;

    [Fact]
    public void A_switch_on_the_first_point_of_a_diverging_branch_is_in_the_ladder_and_every_route_ends_on_its_signal()
    {
        var r = LevelTool.BuildText(Tandem, "Tandem.level");
        Assert.True(r.Ok, string.Join("\n", r.Problems));
        var c = r.Compiler!;
        // Main runs 100 and then 50 units to mark s1, hence distance 150. Single throws if no
        // point or more than one matches. The model's point index is used directly as an index
        // into the compiler's arrays.
        int s1 = c.is_switch[r.Model!.Points.Single(p => p.Chain == "main" && Math.Abs(p.Distance - 150) < 1e-6).Index];
        // Target 1 is the first point of the diverging branch. That point must be a switch itself,
        // or the level would no longer contain the tandem this test is about.
        int first = c.switch_targets[s1, 1];
        int s2 = c.is_switch[first];
        Assert.True(s2 != PathAnalizeSave.no_switch && c.switch_switcheable[s2], "the diverging branch starts on the second switch");
        int m = c.semaphore[c.switch_pre_semaphore_point[s1]];
        // Order matters: the ladder lists s1 before s2 because a train from the signal meets them
        // in that order.
        Assert.Equal(new[] { s1, s2 }, c.semaphore_switches_next[m]);

        string root = UseTempResources();
        // The compiled files go into a temporary resource tree; they must be written before
        // RefreshFiles, and that must run before the load.
        foreach (var name in new[] { "Tandem_path.txt", "Tandem_stations.txt" })
            File.WriteAllText(Path.Combine(root, "terrain", name), r.Files[$"{LevelTool.TerrainFolder}/{name}"]);
        Resources.RefreshFiles();
        var pa = TrackTestScene.Load("Tandem");
        Assert.True(pa.network_loaded, pa.load_error);
        RoutesEndWhereTheirLaddersSay(pa, "Tandem");
    }

    /// <summary>Sets every route of every signal as its ladder says and walks it: it must meet the ladder's
    /// facing switches in order and end on the route's end signal, arriving as the table says.</summary>
    private static void RoutesEndWhereTheirLaddersSay(PathAnalizer pa, string level)
    {
        int n = pa.points.Length;
        for (int sp = 0; sp < n; sp++)
        {
            // Block -1 marks the signal points, which separate blocks and belong to none; routes
            // start and end on them.
            if (pa.points_block[sp] != -1) continue;
            int m = pa.semaphore[sp];
            Assert.True(m >= 0, $"point {sp} is in no block but carries no semaphore");
            foreach (int d in new[] { 1, -1 })
            {
                // Direction 1 reads the tables ending in _next and -1 those ending in _prev. The
                // same route number r indexes ends, change and bps.
                var ends = d == 1 ? pa.semaphore_next[m] : pa.semaphore_prev[m];
                var change = d == 1 ? pa.semaphore_increment_change_next[m] : pa.semaphore_increment_change_prev[m];
                var bps = d == 1 ? pa.semaphore_next_block_point[m] : pa.semaphore_prev_block_point[m];
                var ladder = d == 1 ? pa.semaphore_switches_next[m] : pa.semaphore_switches_prev[m];
                // A ladder of N switches has N + 1 routes, since route r puts the first r switches
                // in state 1 and the rest in state 0. With two switches, route 0 is 0,0, route 1
                // is 1,0 and route 2 is 1,1.
                Assert.Equal(ends.Length - 1, ladder.Length);
                foreach (int s in ladder) Assert.True(pa.switch_switcheable[s], $"signal {m}: ladder switch {s} cannot be thrown");
                for (int r = 0; r < ends.Length; r++)
                {
                    // Each route starts from a restart and then sets its whole ladder, so it does
                    // not depend on the route tested before.
                    pa.restart();
                    for (int k = 0; k < ladder.Length; k++) pa.switch_switch_to_state(ladder[k], k < r ? (byte)1 : (byte)0, -1);
                    string what = $"{level}: signal {m} at point {sp}, direction {d}, route {r}";
                    // The network's own search must agree with the table before the way is walked
                    // step by step.
                    Assert.Equal(bps[r], pa.find_next_block_point(sp, d));

                    int cur = sp, inc = d, passed = 0;
                    for (int steps = 0; ; steps++)
                    {
                        // A way longer than the number of points must be going round in a circle,
                        // so this bound ends the walk.
                        Assert.True(steps < n, $"{what}: no signal ahead");
                        int s = pa.is_switch[cur];
                        // A switch is facing when its direction equals the current increment; one
                        // met from the other side needs no setting and is not counted. The
                        // starting point is left out by steps > 0.
                        if (steps > 0 && s != PathAnalizer.no_switch && pa.switch_switcheable[s] && pa.switch_dir[s] == inc)
                        {
                            // A facing switch: it must be the next ladder switch, met in ladder order.
                            Assert.True(passed < ladder.Length && ladder[passed] == s, $"{what}: facing switch {s} at point {cur} is not ladder switch {passed}");
                            passed++;
                        }
                        // The increment is updated along with the point, because a route can pass
                        // onto track numbered the other way. The facing test above therefore uses
                        // inc and not d.
                        pa.get_next_point(cur, inc, out cur, out inc);
                        if (pa.points_block[cur] == -1) break;
                    }
                    Assert.True(cur == ends[r], $"{what}: the way ends at point {cur}, the table says {ends[r]}");
                    Assert.Equal(change[r], inc != d);
                    // One step beyond the end signal, in the direction of arrival, is the route's
                    // block point.
                    pa.get_next_point(cur, inc, out int bp, out _);
                    Assert.Equal(bps[r], bp);
                    // Route r leaves the ladder at switch r, so it meets r + 1 switches, but never
                    // more than there are: with two switches, routes 0, 1 and 2 meet 1, 2 and 2.
                    Assert.Equal(Math.Min(r + 1, ladder.Length), passed);
                }
            }
        }
        pa.restart();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Signals_are_placed_at_their_points_watch_the_block_ahead_and_lie_in_squares_with_scenery(string level)
    {
        var pa = LoadShipped(level);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        List<string[]> Records(string file)
        {
            var lines = File.ReadAllText(Path.Combine(Root, LevelTool.StreamingFolder, file)).Split('\n');
            // The first line holds the record count. A line break at the end of the file would add
            // an empty line and fail this check.
            Assert.Equal(int.Parse(lines[0], inv), lines.Length - 1);
            return lines.Skip(1).Select(l => l.Split(':')).ToList();
        }
        // The level build finds or makes a square's group from scenery; signals only find it.
        (int, int) Square(string[] f) => ((int)Math.Floor(-float.Parse(f[1], inv) / 500), (int)Math.Floor(float.Parse(f[3], inv) / 500));
        var scenery = Records($"{level}_coords.txt");
        Assert.All(scenery, f => Assert.Equal(13, f.Length));
        var squares = scenery.Select(Square).ToHashSet();
        var signals = Records($"{level}_coords_semaphores.txt");
        Assert.NotEmpty(signals);
        var seen = new HashSet<int>();
        foreach (var f in signals)
        {
            Assert.Equal("semaphore_lights", f[0]);
            Assert.Equal(17, f.Length);
            int block = int.Parse(f[13], inv), path = int.Parse(f[14], inv), point = int.Parse(f[15], inv), inc = int.Parse(f[16], inv);
            Assert.Equal(-1, pa.points_block[point]);
            // The signal's own point has no block, so the block and path in the record are those
            // of the next point in the signal's direction.
            int ahead = pa.get_next_point(point, inc);
            Assert.Equal(pa.points_block[ahead], block);
            Assert.Equal(pa.points_path[ahead], path);
            var at = new Vector3(-float.Parse(f[1], inv), float.Parse(f[2], inv), float.Parse(f[3], inv));
            Assert.InRange(Vector3.Distance(at, pa.points[point]), 3f, 3.5f);
            Assert.Contains(Square(f), squares);
            seen.Add(point);
        }
        // Every signal point carries at least one signal object.
        Assert.Equal(pa.points_block.Count(b => b == -1), seen.Count);
    }

    /// <summary>
    /// Maps a mark or buffer name to its point index, from lines of the form kind:name:index. Other
    /// kinds are dropped before the index is parsed, and a repeated name throws.
    /// </summary>
    private static Dictionary<string, int> Marks(string level) =>
        File.ReadAllLines(Path.Combine(Root, LevelTool.RawFolder(level), "marks.txt"))
            .Select(l => l.Split(':'))
            .Where(f => f[0] is "mark" or "buffer")
            .ToDictionary(f => f[1], f => int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture));

    [Theory]
    [InlineData("Level_main", "fuel_w", 1)]         // the switch into the refuelling depot, right after its signal
    [InlineData("Level_main", "down_loop_w", 2)]    // the line widens at Northfield
    [InlineData("Level_main", "yard_e", 3)]         // into the unpowered yard
    [InlineData("Level_main", "branch_e", 3)]       // a junction, but onto unpowered track
    [InlineData("Level_main", "up_x1", 0)]
    [InlineData("Level_small", "branch_e", 3)]
    [InlineData("Level_small", "loop_a_w", 0)]
    public void Switch_kinds_come_out_where_the_levels_need_them(string level, string mark, int kind)
    {
        var pa = LoadShipped(level);
        // The indices in marks.txt are used directly as network point indices, so the mark must
        // sit exactly on the switch's point.
        int s = pa.is_switch[Marks(level)[mark]];
        Assert.True(s != PathAnalizer.no_switch && pa.switch_switcheable[s]);
        Assert.Equal(kind, pa.switch_to_station_type_3[s]);
    }

    [Fact]
    public void A_route_over_a_crossover_arrives_against_its_starting_direction()
    {
        var pa = LoadShipped("Level_main");
        int s = pa.is_switch[Marks("Level_main")["up_x1"]];
        // Single also checks that exactly one signal has this switch in its forward ladder.
        int m = Enumerable.Range(0, pa.semaphore_next.Length).Single(k => pa.semaphore_switches_next[k].Contains(s));
        // With the switch at position p in the ladder, route p + 1 is the first that puts it in
        // state 1 and takes the crossover, while route p has it in state 0. So only the first of
        // the two may arrive with a changed increment.
        int r = Array.IndexOf(pa.semaphore_switches_next[m], s) + 1;
        Assert.True(pa.semaphore_increment_change_next[m][r]);
        Assert.False(pa.semaphore_increment_change_next[m][r - 1]);
        // Traffic keeps to its own line: the crossover leads onto track of the other running direction.
        Assert.False(pa.switch_in_same_direction[s]);
    }

    [Fact]
    public void The_bay_buffer_stop_sits_on_the_path_behind_the_bay_switch()
    {
        var pa = LoadShipped("Level_small");
        var marks = Marks("Level_small");
        int s = pa.is_switch[marks["bay_e"]];
        // Behind the switch means on the path stored as its switch_next_path; the two marks are
        // linked through that path number and not by distance.
        Assert.Equal(pa.points_path[marks["bay_stop"]], pa.switch_next_path[s]);
    }
}
