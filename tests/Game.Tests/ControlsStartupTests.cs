/*
 * Checks how the controller turns text lists, the scene name and stored settings into the state a
 * level starts with. The first tests call its static line parsers directly, without a scene. The
 * others write a resource or settings first, then load a scene, because start-up reads them only
 * while loading. A mission takes targets/ plus the scene name plus _targets; free play takes its
 * list from Freeplay/, named after the scene and the task in a Freeplay_link object, with a start
 * line ahead of the targets. Damaged input must leave a logged message and a scene that still
 * runs.
 */
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The controller's start-up: the target lines and start lines, the target list of a mission, the free-play set-up and the settings.</summary>
public class ControlsStartupTests : ControlsTest
{
    /// <summary>
    /// The fields are type, station, path, object, start, end and time limit. A section needs both
    /// its ends, so the lone 50 of the five-field case is dropped and 0 to 100 stands. A limit of
    /// -100 means that none was given.
    /// </summary>
    [Theory]
    // four fields: defaults for the section and no time limit
    [InlineData("1:3:2:wagons_A", 1, 3, 2, "wagons_A", 0f, 100f, -100f)]
    // six fields: a section, still no time limit
    [InlineData("5:2:1::12.5:87.5", 5, 2, 1, "", 12.5f, 87.5f, -100f)]
    // seven fields: a speed run to 60 within 90 s, with no object
    [InlineData("7:0:0::0:60:90", 7, 0, 0, "", 0f, 60f, 90f)]
    // a CR left before the LF belongs to no field
    [InlineData("1:3:2:wagons_A\r", 1, 3, 2, "wagons_A", 0f, 100f, -100f)]
    [InlineData("7:0:0::0:60:90\r", 7, 0, 0, "", 0f, 60f, 90f)]
    // five fields read like four; further fields are ignored
    [InlineData("0:4:-1:x:50", 0, 4, -1, "x", 0f, 100f, -100f)]
    [InlineData("1:1:1:g:10:20:30:extra", 1, 1, 1, "g", 10f, 20f, 30f)]
    public void A_target_line_gives_its_fields_and_defaults(string line, int type, int station, int path, string obj, float start, float end, float limit)
    {
        var t = controls.parse_target_line(line, "targets/test", 1);
        Assert.NotNull(t);
        Assert.Equal((type, station, path), (t!.type, t.station, t.path));
        Assert.Equal((start, end, limit), (t.start, t.end, t.timeLimit));
        // The completion time starts at the same -100 that stands for an absent limit.
        Assert.Equal(-100f, t.completeTime);
        Assert.True(t.gameobject == null); // no scene object of that name
        // No object can be found without a scene, so the name is only part of the case data. The
        // discard counts as a use of the parameter, which the xUnit analyzers ask for.
        _ = obj;
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// German culture takes the point as a group separator, so a parse that followed it could read
    /// 60.5 as 605. The fields must therefore be read with a fixed culture.
    /// </summary>
    [Fact]
    public void Decimals_are_read_the_same_way_whatever_the_culture()
    {
        // The culture belongs to the running thread and would leak into later tests, so it is put
        // back in the finally block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var t = controls.parse_target_line("7:0:0::0:60.5:90.25", "targets/test", 3);
            Assert.NotNull(t);
            Assert.Equal(60.5f, t!.end);
            Assert.Equal(90.25f, t.timeLimit);
            // a comma decimal is a damaged field: one line naming the file, line and field, and the line is skipped
            Assert.Null(controls.parse_target_line("7:0:0::0:60,5:90", "targets/test", 4));
            // Exactly one error is expected, although the two lines before it and after it on the
            // time limit are sound: the good line above logs nothing.
            var e = Assert.Single(Log.Errors);
            Assert.Contains("targets/test", e);
            Assert.Contains("line 4", e);
            Assert.Contains("end", e);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The cases are too few fields, a type that is no number, a section start that is no number,
    /// and an empty line. Each gives null and a single error, so one bad line does not flood the
    /// log.
    /// </summary>
    [Theory]
    [InlineData("1:3")]
    [InlineData("x:3:2:a")]
    [InlineData("1:3:2:a:ten:20")]
    [InlineData("")]
    public void A_damaged_target_line_is_reported_and_skipped(string line)
    {
        Assert.Null(controls.parse_target_line(line, "targets/bad", 2));
        Assert.Single(Log.Errors);
    }

    /// <summary>
    /// The last field is the direction and all fields before it are start points, so 7:1 means
    /// point 7 with direction 1.
    /// </summary>
    [Theory]
    [InlineData("120:340:-1", new[] { 120, 340 }, -1)]
    [InlineData("7:1", new[] { 7 }, 1)]
    [InlineData("5:6:7:1 \r", new[] { 5, 6, 7 }, 1)]
    public void A_start_line_gives_the_start_points_and_the_direction(string line, int[] points, int inc)
    {
        // The test strips the CR itself, as list_lines does for real lists. In the third case a
        // blank remains after the 1, and the parser has to accept it.
        Assert.True(controls.parse_start_line(line.TrimEnd('\r'), "Freeplay/x", 1, out var p, out int i));
        Assert.Equal(points, p);
        Assert.Equal(inc, i);
    }

    /// <summary>
    /// A lone 120 has no direction beside it, and both points and direction must be whole numbers,
    /// which a and 2.5 are not. The result is false with one error.
    /// </summary>
    [Theory]
    [InlineData("120")]
    [InlineData("a:1")]
    [InlineData("1:2.5")]
    public void A_damaged_start_line_is_reported(string line)
    {
        Assert.False(controls.parse_start_line(line, "Freeplay/x", 1, out _, out _));
        Assert.Single(Log.Errors);
    }

    /// <summary>
    /// A line holding only spaces counts as blank, so the third text gives just a and b. A final
    /// line end adds no empty entry.
    /// </summary>
    [Theory]
    [InlineData("a\nb", 2)]
    [InlineData("a\r\nb\r\n", 2)]
    [InlineData("a\n\n  \nb\n", 2)]
    [InlineData("", 0)]
    [InlineData("\r\n", 0)]
    public void Lines_skip_blanks_and_line_ends(string text, int count)
    {
        var lines = controls.list_lines(text);
        Assert.Equal(count, lines.Count);
        // The count alone would not show a CR left at the end of a line, so each text is checked
        // for one.
        foreach (var (_, l) in lines) Assert.DoesNotContain('\r', l);
    }

    [Fact]
    public void A_mission_reads_its_list_with_CR_LF_ends_and_finds_the_named_objects()
    {
        WriteResource("targets/mission_2_targets", "2:0:0:wagons_A\r\n1:1:-1:wagons_A:10:90\r\n7:0:0::0:60:90\r\n");
        // The wagons must exist while the scene loads, since the names in the list are resolved to
        // scene objects during start-up.
        var d = Load("mission_2", extra: () => TrainTestScene.Train("wagons_A", 40, 1, false, Car));
        var c = d.ctrl;
        Assert.Equal("mission_2", c.Full_level_name);
        Assert.Equal(3, c.targets.Length);
        Assert.Equal(Targets.free_train_connect, c.targets[0].type);
        Assert.Equal("wagons_A", c.targets[0].gameobject!.name);
        Assert.Equal((10f, 90f), (c.targets[1].start, c.targets[1].end));
        Assert.Equal(90f, c.targets[2].timeLimit);
        Assert.False(c.free_hunt_mode);
        // a mission keeps the tutorial highlights, invisible until a script lights them; the spotlight is off
        var hl = GameObject.Find("Image_GO_HL")!.GetComponent<Image>()!;
        Assert.True(hl.enabled);
        Assert.Equal(0f, hl.color.a);
        Assert.False(GameObject.Find("Image_BUTTON_FOCUS")!.GetComponent<Image>()!.enabled);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The name decides: drive has a valid target list like a mission, yet its highlight images are
    /// disabled instead of being kept transparent.
    /// </summary>
    [Fact]
    public void A_scene_that_is_no_mission_switches_the_highlights_off()
    {
        WriteResource("targets/drive_targets", "0:1:-1:\n");
        Load("drive");
        Assert.False(GameObject.Find("Image_GO_HL")!.GetComponent<Image>()!.enabled);
        Assert.False(GameObject.Find("Image_MAP_HL")!.GetComponent<Image>()!.enabled);
    }

    /// <summary>
    /// No list is written for mission_9, so start-up logs a warning and leaves an empty array, not
    /// null. After 30 frames, half a second, the clock still reads 00:00.
    /// </summary>
    [Fact]
    public void A_missing_target_list_is_reported_and_the_scene_still_runs()
    {
        var d = Load("mission_9");
        Assert.Empty(d.ctrl.targets);
        Assert.Contains(Log.Warnings, e => e.Contains("targets/mission_9_targets"));
        Frames(30);
        Assert.Equal("00:00", GameObject.Find("Text_TIME")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Creates the object that carries the player's choices into a free-play level. It is called
    /// from the extra step of Load, because the controller has to find it during start-up.
    /// </summary>
    private static void FreePlay(string task, int difficulty, int power = 0)
    {
        var link = new GameObject("Freeplay_link");
        var fp = link.AddComponent<Freeplay_link>();
        fp.task = task;
        fp.train = "2te10m";
        fp.train_power_type = power;
        fp.difficulty = difficulty;
    }

    /// <summary>
    /// Builds n buffer stops under one parent and returns them in order, so a test can compare each
    /// with its index.
    /// </summary>
    private static List<Blocker> Blockers(int n)
    {
        var tupiki = new GameObject("tupiki");
        var list = new List<Blocker>();
        for (int i = 0; i < n; i++)
        {
            var b = new GameObject("tupik" + i);
            b.transform.SetParent(tupiki.transform, false);
            var bl = b.AddComponent<Blocker>();
            bl.cur = 40 + i;
            // 99 is a value start-up must overwrite: the tests expect the index of the stop as its
            // seed.
            bl.seed = 99;
            list.Add(bl);
            // A child without a Blocker stands second, so the children are stop, other, stop,
            // stop. The seeds must still be 0, 1, 2, which shows that stops are counted and not
            // children.
            if (i == 0) new GameObject("not a buffer stop").transform.SetParent(tupiki.transform, false);
        }
        return list;
    }

    [Theory]
    [InlineData(0, 0.5f, 0.2f)]
    [InlineData(1, 0.75f, 0.5f)]
    [InlineData(2, 1f, 1f)]
    [InlineData(7, 0.33f, 1f)] // an unknown difficulty leaves the traffic as it is and keeps every buffer stop
    public void Free_play_sets_traffic_and_buffer_stops_by_difficulty(int difficulty, float traffic, float buffers)
    {
        // The first line is the start line, with points 120 and 340 and direction -1; only the
        // second is a target, hence the single target expected below.
        WriteResource("Freeplay/fp_level_4_free_hunt_2", "120:340:-1\n0:0:-1:\n");
        List<Blocker> blockers = null!;
        DummyTrainGenerator gen = null!;
        var d = Load("fp_level_4", extra: () =>
        {
            FreePlay("free_hunt_2", difficulty);
            gen = new GameObject("DummyTrainGenerator").AddComponent<DummyTrainGenerator>();
            // Preset to a value none of the three known difficulties gives, so the case with
            // difficulty 7 can show that it was left alone.
            gen.propability = 0.33f;
            blockers = Blockers(3);
        }, firstFrame: false, levelLoader: true);
        var c = d.ctrl;
        // The level name carries the difficulty as its last part, while the list was found without
        // it: all difficulties of a task share one list.
        Assert.Equal("fp_level_4_free_hunt_2_" + difficulty, c.Full_level_name);
        Assert.True(c.free_hunt_mode);
        Assert.Equal(traffic, gen.propability);
        for (int i = 0; i < blockers.Count; i++)
        {
            Assert.Equal(i, blockers[i].seed);
            Assert.Equal(buffers, blockers[i].propability);
        }
        // the start line goes to the level loader, the chosen train too; one target line follows
        Assert.Equal(new[] { 120, 340 }, d.objgen!.Main_train_start_points);
        Assert.Equal(120, d.objgen!.Main_train_start_point);
        Assert.Equal(-1, d.objgen!.Main_train_start_increment);
        Assert.Equal("2te10m", d.objgen!.Main_train_name);
        Assert.Single(c.targets);
        Assert.True(GameObject.Find("Image_MISSION_PROGRESS") == null); // no progress bar in free play

        // the start step removes the hand-over object
        Frames(2);
        Assert.True(GameObject.Find("Freeplay_link") == null);
    }

    /// <summary>
    /// The generator sits on an object of the same name but has the other component type, so
    /// finding the object is not enough; start-up has to try both types.
    /// </summary>
    [Fact]
    public void The_second_traffic_generator_is_used_when_the_first_is_absent()
    {
        WriteResource("Freeplay/fp_level_1_delivery", "3:1\n1:1:-1:g\n");
        DummyTrainGenerator_v2 gen = null!;
        Load("fp_level_1", extra: () =>
        {
            FreePlay("delivery", 1);
            gen = new GameObject("DummyTrainGenerator").AddComponent<DummyTrainGenerator_v2>();
        }, firstFrame: false, levelLoader: true);
        Assert.Equal(0.75f, gen.propability);
    }

    [Theory]
    [InlineData("5:1\n1:1:-1:diesel_group\n", "diesel_group")]
    [InlineData("", "plain_group")]     // an empty diesel list counts as none
    [InlineData(null, "plain_group")]   // no diesel list
    public void A_diesel_train_takes_the_diesel_list_when_there_is_one(string? diesel, string expected)
    {
        // The plain list is written in each case, so the diesel list has to be preferred when it
        // has content and the plain one taken when it is empty or absent.
        WriteResource("Freeplay/fp_level_2_task", "4:1\n1:1:-1:plain_group\n");
        if (diesel is not null) WriteResource("Freeplay/fp_level_2_task_diesel", diesel);
        var d = Load("fp_level_2", extra: () =>
        {
            FreePlay("task", 0, power: 1);
            TrainTestScene.Train("plain_group", 40, 1, false, Car);
            TrainTestScene.Train("diesel_group", 60, 1, false, Car);
        }, firstFrame: false, levelLoader: true);
        // Single also proves that one list replaces the other; joining them would give two
        // targets.
        Assert.Equal(expected, d.ctrl.targets.Single().gameobject!.name);
    }

    /// <summary>
    /// The start line is used even when no target follows: the train is still sent to 12, the first
    /// of its points.
    /// </summary>
    [Fact]
    public void A_free_play_list_with_only_its_start_line_is_reported()
    {
        WriteResource("Freeplay/fp_level_3_task", "12:13:1\n");
        var d = Load("fp_level_3", extra: () => FreePlay("task", 2), levelLoader: true);
        Assert.Empty(d.ctrl.targets);
        Assert.Equal(12, d.objgen!.Main_train_start_point);
        Assert.Contains(Log.Errors, e => e.Contains("Freeplay/fp_level_3_task") && e.Contains("only its start line"));
        Frames(10); // the scene runs on without targets
        // -100 is the value before any message, so ten frames without targets must not have raised
        // one.
        Assert.Equal(-100f, d.ctrl.lastmessagetime);
    }

    [Fact]
    public void Settings_are_loaded_with_the_best_score_of_the_level()
    {
        SettingsStore.SetInt("AntiAliasing", 2);
        SettingsStore.SetInt("ShadowQuality", 3);
        SettingsStore.SetFloat("FXVolume", 0.4f);
        SettingsStore.SetFloat("MusicVolume", 0.7f);
        SettingsStore.SetInt("Realistic_Mode", 1);
        SettingsStore.SetInt("mission_5", 1234);
        // Read before Load, so that the later comparison shows start-up did not touch either
        // value.
        var shadows = QualitySettings.shadows;
        var resolution = QualitySettings.shadowResolution;
        WriteResource("targets/mission_5_targets", "0:1:-1:\n");
        var d = Load("mission_5");
        var c = d.ctrl;
        // The stored number is a choice and not a sample count: 2 gives four samples.
        Assert.Equal(4, QualitySettings.antiAliasing);
        Assert.Equal(shadows, QualitySettings.shadows);            // 3 leaves the shadows as they are
        Assert.Equal(resolution, QualitySettings.shadowResolution);
        Assert.Equal(0.4f, c.fxvolume_value);
        Assert.Equal(0.7f, c.musicvolume_value);
        Assert.True(c.realistic_mode_value);
        // Nothing is stored for this setting in the test, and it then counts as off.
        Assert.False(c.simple_terrain_shader_value);
        // The best score is stored under the level name itself, here mission_5, and shown with the
        // five digits of the score.
        Assert.Equal(1234, c.best_score);
        Assert.Equal("01234", GameObject.Find("Text_BEST_SCORES")!.GetComponent<Text>()!.text);
        // the trains and the track network see the realistic mode of the controller
        Assert.True(TrainLinks.realistic_mode!());
        Assert.True(d.pa.realistic_mode_value);
    }
}
