/*
 * Checks how track and station text files become the network tables, and how damaged files are
 * refused. Some tests load whole fixture levels through a scene and compare table sizes and single
 * records; others hand edited text straight to TrackFile, whose exceptions carry a line and a
 * field. Track data has to be parsed before stations, because station borders are checked against
 * its points. In a scene a damaged or missing file must not throw: the network stays empty, one
 * error is logged and the frames go on.
 */
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game.Tests;

public class TrackLoaderTests : GameTest
{
    public TrackLoaderTests() => UseFixtures();

    /// <summary>
    /// Reads the raw file without the loader, so a test can damage the text before it is parsed.
    /// </summary>
    private static string FixtureText(string file) =>
        File.ReadAllText(Path.Combine(FixturesDir, "resources", "terrain", file + ".txt"));

    /// <summary>
    /// The semaphore count has no array of its own to compare with, so it is checked through the
    /// length of the eight route tables.
    /// </summary>
    [Theory]
    // level, points, switch records, blocks, paths, semaphores, stations
    [InlineData("loop", 85, 5, 9, 11, 10, 1)]
    [InlineData("station", 85, 5, 9, 11, 10, 2)]
    [InlineData("twopaths", 82, 9, 6, 10, 8, 0)]
    [InlineData("ladder", 76, 9, 4, 8, 6, 0)]
    public void Fixture_levels_load_with_the_counts_their_files_state(string level, int n, int s, int b, int p, int m, int c)
    {
        var pa = TrackTestScene.Load(level);

        Assert.True(pa.network_loaded, pa.load_error);
        Assert.Empty(Log.Errors);
        Assert.Equal(n, pa.points.Length);
        Assert.Equal(s, pa.switch_state.Length);
        Assert.Equal(b, pa.blocks.Length);
        Assert.Equal(p, pa.paths.Length);
        Assert.Equal(c, pa.stations.Length);
        // block and route tables have exactly the rows the file states
        Assert.Equal(b, pa.block_switches.Length);
        Assert.Equal(b, pa.block_paths.Length);
        // The tables differ in element type, so they are gathered as plain Array; only their outer
        // length, one row per semaphore, matters here.
        foreach (var table in new Array[] { pa.semaphore_next, pa.semaphore_prev, pa.semaphore_next_block_point, pa.semaphore_prev_block_point,
                     pa.semaphore_increment_change_next, pa.semaphore_increment_change_prev, pa.semaphore_switches_next, pa.semaphore_switches_prev })
            Assert.Equal(m, table.Length);
        // every cell starts free and no switch has a last switcher
        Assert.All(pa.blocks, v => Assert.Equal(-1, v));
        Assert.All(pa.blocks_reserve, v => Assert.Equal(-1, v));
        Assert.All(pa.paths, v => Assert.Equal(-1, v));
        Assert.All(pa.paths_reserve, v => Assert.Equal(-1, v));
        Assert.All(pa.switch_last_switcher, v => Assert.Equal(-1, v));
        Assert.Equal(7, pa.switch_info.Length);
        Assert.Equal(PathAnalizer.no_switch, pa.switch_num);
    }

    [Fact]
    public void Point_records_carry_station_fields_only_at_borders()
    {
        // Points 5 and 83 are borders of station 1 on different paths, 41 is a border of another
        // station type, and 6 is an ordinary point beside a border.
        var pa = TrackTestScene.Load("station");

        Assert.Equal(new Vector3(50, 0, 0), pa.points[5]);
        Assert.Equal(1, pa.station_border[5]);
        Assert.Equal(new[] { 1 }, pa.station_type[5]);
        Assert.Equal(new[] { 1 }, pa.station_number[5]);
        Assert.Equal(new[] { 1 }, pa.station_path_number[5]);
        Assert.Equal(-1, pa.station_border[83]);
        Assert.Equal(new[] { -1 }, pa.station_side[83]);
        Assert.Equal(new[] { 2 }, pa.station_path_number[83]);
        Assert.Equal(new[] { 3 }, pa.station_type[41]);
        // An ordinary point has border 0 and empty arrays, not null ones, so code can loop over
        // them without a check.
        Assert.Equal(0, pa.station_border[6]);
        Assert.Empty(pa.station_type[6]);
        Assert.Empty(pa.station_side[6]);
        Assert.Empty(pa.station_number[6]);
        Assert.Empty(pa.station_path_number[6]);
        // station 1: path 1 borders 5/15, path 2 written in reverse order 83/73
        Assert.Equal(new[] { 5, 15, 83, 73 }, pa.stations[0]);
        // Each path gives two border points in a row, so a station with one path has two entries
        // and one with two paths has four. Station numbers start at 1, array rows at 0.
        Assert.Equal(new[] { 41, 51 }, pa.stations[1]);
    }

    [Fact]
    public void Switch_block_and_semaphore_records_fill_their_tables()
    {
        var pa = TrackTestScene.Load("twopaths");

        // switch 1: 25:1:True:0:True:1:24:80:-1:25:43:27:-1:5:77:2:0
        Assert.Equal(25, pa.switch_point_number[1]);
        // The quoted record is shown without its leading index. Its 17 fields fill the arrays in
        // file order, except that pairs such as 24:80 and 25:43 go into the two columns of one
        // row, and the last two fields are the block and the station type 3 entry.
        Assert.Equal(1, pa.switch_increment[1]);
        Assert.True(pa.switch_switcheable[1]);
        Assert.Equal(0, pa.switch_state[1]);
        Assert.True(pa.switch_in_same_direction[1]);
        Assert.Equal(1, pa.switch_side[1]);
        Assert.Equal(24, pa.switch_targets[1, 0]);
        Assert.Equal(80, pa.switch_targets[1, 1]);
        Assert.Equal(-1, pa.switch_dir[1]);
        Assert.Equal(25, pa.switch_next[1, 0]);
        Assert.Equal(43, pa.switch_next[1, 1]);
        Assert.Equal(27, pa.switch_pre_semaphore_point[1]);
        Assert.Equal(-1, pa.switch_pre_semaphore_point_increment[1]);
        Assert.Equal(5, pa.switch_next_path[1]);
        Assert.Equal(77, pa.switch_point_to_shock[1]);
        Assert.Equal(2, pa.switch_block[1]);
        Assert.Equal(0, pa.switch_to_station_type_3[1]);
        // unswitchable end point of a crossover: state 1, no targets
        Assert.False(pa.switch_switcheable[4]);
        Assert.Equal(1, pa.switch_state[4]);
        Assert.Equal(-1, pa.switch_dir[4]);
        // the compiler's trailing all-zero record
        Assert.Equal(0, pa.switch_point_number[8]);
        Assert.False(pa.switch_switcheable[8]);

        // non-simple block 0: switches 0 and 2, paths 0 and 1
        Assert.False(pa.block_simple[0]);
        // In a non-simple block the entries are real switch and path indices.
        Assert.Equal(new[] { 0, 2 }, pa.block_switches[0]);
        Assert.Equal(new[] { 0, 1 }, pa.block_paths[0]);
        Assert.True(pa.block_simple[1]);
        // A simple block without switches gets empty arrays, not null.
        Assert.Empty(pa.block_switches[1]);
        Assert.Empty(pa.block_paths[1]);

        // semaphore 3 at point 27: two routes back with ladder [1], one route ahead without ladder
        Assert.Equal(3, pa.semaphore[27]);
        // The route arrays of a semaphore run in parallel: route 0 back leads to point 19 with
        // block point 18 and no change of increment, route 1 to 55 with 54.
        Assert.Equal(new[] { 19, 55 }, pa.semaphore_prev[3]);
        Assert.Equal(new[] { 18, 54 }, pa.semaphore_prev_block_point[3]);
        Assert.Equal(new[] { false, false }, pa.semaphore_increment_change_prev[3]);
        // The ladder holds the switches that choose between the routes, one fewer than there are
        // routes: two routes back need one switch, the single route ahead needs none.
        Assert.Equal(new[] { 1 }, pa.semaphore_switches_prev[3]);
        Assert.Equal(new[] { 1 }, pa.semaphore_next[3]);
        Assert.Equal(new[] { 2 }, pa.semaphore_next_block_point[3]);
        Assert.Empty(pa.semaphore_switches_next[3]);
        // -1 marks a point without a semaphore; the point of semaphore 3 itself belongs to no
        // block.
        Assert.Equal(-1, pa.semaphore[28]);
        Assert.Equal(-1, pa.points_block[27]);
    }

    [Fact]
    public void A_simple_block_with_switches_records_only_their_count_as_zero_entries()
    {
        var pa = TrackTestScene.Load("ladder");

        Assert.True(pa.block_simple[1]);
        // The two zeros only say that the block has two switches. They are not indices and must
        // not be read as switch 0 twice.
        Assert.Equal(new[] { 0, 0 }, pa.block_switches[1]);
        Assert.Empty(pa.block_paths[1]);
        Assert.Equal(0f, pa.electricity[72]);
        Assert.Equal(1f, pa.electricity[62]);
        Assert.Equal(3, pa.switch_to_station_type_3[3]);
        // Three routes ahead, so a semaphore is not limited to two.
        Assert.True(pa.semaphore_increment_change_next[0].Length == 3);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    [InlineData("fr-FR")]
    public void Numbers_are_read_alike_under_a_comma_decimal_culture(string culture)
    {
        // The reference is parsed before the culture changes, so the comparison below is between
        // two cultures and not between two runs under the same one.
        var invariant = TrackFile.ParseTrack(FixtureText("loop_path"), "loop_path");
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            var local = TrackFile.ParseTrack(FixtureText("loop_path"), "loop_path");
            Assert.Equal(invariant.points, local.points);
            // Equal results alone would not show that decimals were read properly, so two known
            // values are checked as well.
            Assert.Equal(0.9607f, local.points[21].z, 4); // a curve point with decimals
            Assert.Equal(209.7545f, local.points[21].x, 3);
            // Adds an exponent and a negative fraction, 1.25e1 being 12.5. The leading line break
            // ties the match to the start of the record.
            var edited = TrackFile.ParseTrack(FixtureText("loop_path").Replace("\n1:10:0:0:0:2:", "\n1:1.25e1:0:-0.5:0:2:"), "loop_path");
            Assert.Equal(new Vector3(12.5f, 0f, -0.5f), edited.points[1]);
        }
        finally
        {
            // Restored even when an assertion fails, since later tests on this thread would
            // otherwise run under the foreign culture.
            CultureInfo.CurrentCulture = saved;
            CultureInfo.CurrentUICulture = saved;
        }
    }

    public static TheoryData<string, string, string, int, int> DamagedTrackLines => new()
    {
        // description, text to replace, replacement, expected line, expected field (-1: the record as a whole)
        { "comma decimal", "\n1:10:0:0:0:2:", "\n1:10,5:0:0:0:2:", 3, 1 },
        { "word for a number", "\n3:30:0:0:2:4:", "\n3:30:zero:0:2:4:", 5, 2 },
        { "border point without station fields", "\n41:150:0:100:40:42:-10:8:-1:5:1:1:1:1:1:1", "\n41:150:0:100:40:42:-10:8:-1:5:1:1", 43, -1 },
        { "plain point with station fields", "\n6:60:0:0:5:7:-10:3:2:-1:1:0", "\n6:60:0:0:5:7:-10:3:2:-1:1:0:1:1:1:1", 8, -1 },
        { "station border out of range", "\n6:60:0:0:5:7:-10:3:2:-1:1:0", "\n6:60:0:0:5:7:-10:3:2:-1:1:2", 8, 11 },
        { "link beyond the points", "\n6:60:0:0:5:7:", "\n6:60:0:0:5:700:", 8, 5 },
        { "unknown switch", "\n6:60:0:0:5:7:-10:", "\n6:60:0:0:5:7:12:", 8, 6 },
        { "unknown block", "\n6:60:0:0:5:7:-10:3:2:", "\n6:60:0:0:5:7:-10:3:9:", 8, 8 },
        { "switch record short by one field", "\n1:16:-1:True:0:True:0:15:73:-1:16:16:18:-1:2:83:3:0", "\n1:16:-1:True:0:True:0:15:73:-1:16:16:18:-1:2:83:3", 89, -1 },
        { "boolean spelled otherwise", "\n0:4:-1:True:", "\n0:4:-1:Yes:", 88, 3 },
        { "byte out of range", "\n0:4:-1:True:0:True:1:5:83:1:4:4:2:1:5:73:1:0", "\n0:4:-1:True:0:True:1:5:83:1:4:4:2:1:5:73:1:300", 88, 17 },
        { "block record missing its count", "\n1:True:1\n", "\n1:True\n", 96, 2 },
        { "ladder switch missing", "\n3:2:1:15:False:14:73:True:74:1:28:False:29", "\n3:2:1:15:False:14:73:True:74:28:False:29", 108, -1 },
        { "no routes back", "\n4:1:1:18:False:17:41:False:42", "\n4:0:1:41:False:42", 109, 1 },
        { "ladder names an unknown switch", "\n0:1:2:64:False:63:5:False:6:83:True:82:0", "\n0:1:2:64:False:63:5:False:6:83:True:82:9", 105, 12 },
        { "empty line among the points", "\n6:60:0:0:5:7:-10:3:2:-1:1:0\n", "\n\n", 8, -1 },
        { "more semaphores stated than records", "\n10\n0:1:2:64:", "\n11\n0:1:2:64:", 104, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedTrackLines))]
    public void A_damaged_track_file_names_its_line_and_field(string what, string find, string replace, int line, int field)
    {
        string text = FixtureText("loop_path");
        // Replace does nothing when the text is not found, and the undamaged file would then parse
        // without an error, so a fixture that has changed is caught here first.
        Assert.Contains(find, text);
        var ex = Assert.Throws<TrackFileException>(() => TrackFile.ParseTrack(text.Replace(find, replace), "terrain/loop_path"));

        // Assert.True is used for its message, which names the damaged case and repeats the
        // parser's own text.
        Assert.True(line == ex.Line, $"{what}: line {ex.Line} ({ex.Message})");
        Assert.True(field == ex.FieldIndex, $"{what}: field {ex.FieldIndex} ({ex.Message})");
        // The name passed to ParseTrack has to come back in the message, because it is the only
        // clue to which file is broken.
        Assert.Contains("terrain/loop_path", ex.Message);
        Assert.Contains($"line {line}", ex.Message);
    }

    [Fact]
    public void A_truncated_track_file_is_reported_where_it_ends()
    {
        var lines = FixtureText("loop_path").Split('\n');
        var ex = Assert.Throws<TrackFileException>(() => TrackFile.ParseTrack(string.Join('\n', lines.Take(50)), "t"));
        Assert.Equal(1, ex.Line);
        Assert.Contains("85 records are stated but only 49 lines follow", ex.Message);

        // cut inside the block records: the block count promises more than is left
        ex = Assert.Throws<TrackFileException>(() => TrackFile.ParseTrack(string.Join('\n', lines.Take(100)), "t"));
        Assert.Equal(93, ex.Line);
    }

    /// <summary>
    /// A station record is its number, the count of the values that follow, and then the border
    /// points in pairs. A count of 3 is therefore refused at field 1, while a count of 4 with three
    /// values is a fault of the whole record.
    /// </summary>
    [Theory]
    // station file text, expected line, expected field
    [InlineData("2\n1:4:5:15:83:73\n", 1, 0)]               // states two stations, holds one
    [InlineData("1\n1:3:5:15:83\n", 2, 1)]                  // odd value count
    [InlineData("1\n1:4:5:15:83\n", 2, -1)]                 // a border missing
    [InlineData("1\n1:2:5:x\n", 2, 3)]                      // not a number
    [InlineData("1\n1:2:5:900\n", 2, 3)]                    // no such point
    [InlineData("-1\n", 1, 0)]                              // negative count
    public void A_damaged_station_file_names_its_line_and_field(string text, int line, int field)
    {
        // The track is parsed undamaged first, because the border points are checked against it:
        // 900 is refused as the level has only 85 points.
        var data = TrackFile.ParseTrack(FixtureText("station_path"), "terrain/station_path");
        var ex = Assert.Throws<TrackFileException>(() => TrackFile.ParseStations(text, "terrain/station_stations", data));
        Assert.Equal(line, ex.Line);
        Assert.Equal(field, ex.FieldIndex);
        Assert.Contains("terrain/station_stations", ex.Message);
    }

    [Fact]
    public void The_station_file_is_read_to_its_stated_count_and_extra_lines_are_only_warned_about()
    {
        var data = TrackFile.ParseTrack(FixtureText("station_path"), "s");
        // The file states one station, so its third line is left unread apart from the warning.
        TrackFile.ParseStations("1\n1:4:5:15:83:73\n2:2:41:51\n", "terrain/station_stations", data);

        Assert.Single(data.stations);
        Assert.Equal(new[] { 5, 15, 83, 73 }, data.stations[0]);
        Assert.Single(Log.Warnings);
        Assert.Contains("line 3", Log.Warnings[0]);
    }

    [Fact]
    public void Windows_line_breaks_and_a_missing_final_break_are_accepted()
    {
        // The final break is trimmed before the others are widened, so the text ends directly
        // after its last record.
        string text = FixtureText("ladder_path").TrimEnd('\n').Replace("\n", "\r\n");
        var data = TrackFile.ParseTrack(text, "ladder");
        Assert.Equal(76, data.point_count);
        // Reaching all six semaphores shows that the last record was read although no line break
        // follows it.
        Assert.Equal(6, data.semaphore_count);
    }

    [Theory]
    [InlineData("path", "5:1:1:28:False:27:51:False:52", "5:1:1:28:False:27:51:False")]
    [InlineData("stations", "1:2:41:51", "1:2:41")]
    public void The_network_of_a_damaged_level_stays_empty_with_one_error(string which, string find, string replace)
    {
        // The damaged copy goes into a temporary resource folder, so the shared fixtures stay as
        // they are.
        var root = UseTempResources();
        foreach (var f in new[] { "loop_path", "loop_stations" })
        {
            var text = FixtureText(f);
            // Both files are written, but only the one that the case names is changed; the other
            // must stay valid so that the single error can be traced to the damage.
            if (f.EndsWith(which)) { Assert.Contains(find, text); text = text.Replace(find, replace); }
            File.WriteAllText(Path.Combine(root, "terrain", f + ".txt"), text);
        }

        var pa = TrackTestScene.Load("loop");

        // Load returns normally here: the parser's exception has become a flag, a message and one
        // log entry.
        Assert.False(pa.network_loaded);
        Assert.Single(Log.Errors);
        Assert.Contains($"terrain/loop_{which}", Log.Errors[0]);
        Assert.Contains("line", Log.Errors[0]);
        // The log entry is a prefix, a colon with a space, and then load_error word for word. The
        // cut is made at the first such colon, so the prefix must not contain one.
        Assert.Equal(pa.load_error, Log.Errors[0][(Log.Errors[0].IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        // nothing half-filled
        Assert.Empty(pa.points);
        // Tables read before the damaged line are empty too, even when only the station file was
        // at fault, so no code meets a half-built network.
        Assert.Empty(pa.next_point);
        Assert.Empty(pa.blocks);
        Assert.Empty(pa.semaphore_next);
        Assert.Empty(pa.stations);
        TrackTestScene.Frames(3);
        // Stepping frames over the empty network must not log the error again or add new ones.
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void A_missing_level_is_one_error_and_the_scene_still_steps()
    {
        // The file does not exist at all, which must end the same way as a damaged one: one error,
        // no exception, and frames that still run.
        var pa = TrackTestScene.Load("no_such_level");
        TrackTestScene.Frames(5);

        Assert.False(pa.network_loaded);
        Assert.Single(Log.Errors);
        Assert.Contains("terrain/no_such_level_path", Log.Errors[0]);
        Assert.Contains("missing", Log.Errors[0]);
    }

    [Fact]
    public void A_driving_scene_without_interface_markers_or_trains_loads_and_steps()
    {
        var pa = TrackTestScene.Load("loop");
        TrackTestScene.Frames(10);

        Assert.True(pa.network_loaded);
        Assert.Empty(Log.Errors);
        // Scene objects that were not found stay null without an error, so code that uses these
        // references has to allow for null.
        Assert.True(pa.train == null);
        Assert.True(pa.switch_detect == null);
        Assert.True(pa.signalline == null);
        Assert.True(pa.camera == null);
    }

    [Fact]
    public void The_level_name_comes_from_the_level_loader_when_the_scene_has_one()
    {
        // The name passed here has no file, so the network can load only if the level loader's own
        // name is used in its place.
        var pa = TrackTestScene.Load("no_such_level", () =>
        {
            var objects = new GameObject("objects");
            objects.AddComponent<ObjectsGenerator>().Level_name = "twopaths";
        });

        Assert.True(pa.network_loaded, pa.load_error);
        Assert.Equal("twopaths", pa.Level_name);
        Assert.Equal(82, pa.points.Length);
    }

    [Fact]
    public void The_interface_is_created_and_its_realistic_mode_hides_the_switch_turn_surges()
    {
        // Stored before the scene is built, because the interface reads the setting as it is
        // created.
        SettingsStore.SetInt("Realistic_Mode", 1);
        // The template is a factory that runs when the interface is instantiated, and the instance
        // gets the (Clone) suffix looked for below.
        Resources.RegisterTemplate("interface", () =>
        {
            var root = new GameObject("interface");
            var cam = new GameObject("Interface Camera");
            cam.transform.SetParent(root.transform);
            cam.AddComponent<controls>(); // its creation step reads the realistic mode from the settings

            return root;
        });
        GameObject? surgeLook = null;
        var pa = TrackTestScene.Load("loop", () =>
        {
            // The visible part is a child of the surge object. Realistic mode switches off only
            // that child, so the surge object itself is still found and referenced.
            var surge = new GameObject("ElectricShockAtSwitchTurn");
            surgeLook = new GameObject("look");
            surgeLook.transform.SetParent(surge.transform);
            var indicator = new GameObject("switch_detect");
            new GameObject("arrows").transform.SetParent(indicator.transform);
        });

        Assert.NotNull(GameObject.Find("interface(Clone)"));
        Assert.True(pa.realistic_mode_value);
        Assert.False(surgeLook!.activeSelf);
        Assert.True(pa.shock_at_switch_turn != null);
        // The scene holds just one surge object, so the second reference stays null without an
        // error.
        Assert.True(pa.shock_at_switch_turn_2 == null);
        Assert.True(pa.switch_detect_arrows != null);
        // The arrows are found as a child of the switch_detect object, so that parent link has to
        // be kept in scenes.
        Assert.Equal("arrows", pa.switch_detect_arrows!.name);
        Assert.Empty(Log.Errors);
    }
}
