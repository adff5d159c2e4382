/*
 * Feeds broken input files to the running game and checks that it reports them and keeps going.
 * The constructor builds a private copy of the data and points the loaders at it, and xunit makes
 * a new instance for every case, so damage done in one does not reach the next. A test then
 * damages or replaces its input, loads a scene, lets simulated time run and reads the static log
 * through the helpers. Damage must come before the scene load, because the load is what reads the
 * file. Dispose puts the shared static state back before the base class cleans up.
 */
using Blockline.Content.Driving;
using Blockline.Content.Scenes;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Game;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// Damaged or missing shipped data: each case copies the game's data to a folder of its own,
/// damages one file, runs the scene that reads it and checks the game names the file in its log,
/// falls back safely (the menu, or the scene carrying on) and never lets an exception reach the
/// engine's safety net.
/// </summary>
public class RobustInputTests : GameTest
{
    /// <summary>
    /// Receives the game's log lines through Dump, so a failed case shows what the game reported.
    /// </summary>
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Root of the copied resources tree. Tests build the paths they damage from this and from the
    /// streaming root, so the source data is only read.
    /// </summary>
    private readonly string res;
    private readonly string stream;

    public RobustInputTests(ITestOutputHelper output)
    {
        // The copies are complete before the two roots are switched to them, and the game's scenes
        // are registered last, with the roots already pointing at the copies.
        this.output = output;
        string data = DataPaths.DataFolder;
        res = Path.Combine(TempDir, "data", "resources");
        stream = Path.Combine(TempDir, "data", "streaming");
        CopyTree(Path.Combine(data, "resources"), res);
        CopyTree(Path.Combine(data, "streaming"), stream);
        Resources.Root = res;
        StreamingAssets.Root = stream;
        WorldTestScene.RegisterGame();
    }

    /// <summary>
    /// These are process-wide statics, so a dictionary, menu or render setting left by a damaged
    /// file would otherwise carry over into the next test.
    /// </summary>
    public override void Dispose()
    {
        LocalDictionary.Reset();
        MenuSceneLoader.Reset();
        Log.Enabled = true;
        RenderSettings.ResetToDefaults();
        base.Dispose();
    }

    /// <summary>
    /// Copies a folder tree file by file, keeping relative paths. The target folder is created
    /// first because File.Copy does not create it, and File.Copy throws if the target file already
    /// exists, so the destination must start out empty.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    /// <summary>How a file is damaged.</summary>
    private static void Damage(string path, string how)
    {
        var text = File.ReadAllText(path);
        switch (how)
        {
            // Keeps the first third by character count, so 300 characters become 100, and the cut
            // can fall in the middle of a record.
            case "truncate": File.WriteAllText(path, text[..(text.Length / 3)]); break;
            case "cut_line": // a line cut in the middle of its numbers
                var lines = text.Split('\n');
                int i = lines.Length / 2;
                lines[i] = lines[i][..(lines[i].Length / 2)];
                File.WriteAllText(path, string.Join('\n', lines.Take(i + 1)));
                break;
            case "garble":
                // The fixed seed makes the same file garble the same way on every run, so a
                // failing case can be repeated.
                var rnd = new System.Random(7);
                var chars = text.ToCharArray();
                // the count line stays whole, so the damage is met in the records
                int from = text.IndexOf('\n') + 1;
                // Without a line break IndexOf gives -1, so from is already 0. With a single line
                // that ends in a break, from equals the length and the loop would change nothing,
                // hence the reset.
                if (from >= chars.Length - 1) from = 0; // a one-line file is garbled whole
                // Steps ahead by 1 to 12 characters and overwrites one each time. Line breaks can
                // be hit too, which joins two records.
                for (int k = from; k < chars.Length; k += 1 + rnd.Next(12)) chars[k] = "x;#\0{@-e"[rnd.Next(8)];
                File.WriteAllText(path, new string(chars));
                break;
            case "nan": // a number in a middle record that is no finite number
                var ls = text.Split('\n');
                int m = ls.Length / 2;
                // Replaces each number in that one line, so "12.5;-3" becomes "NaN;NaN". The
                // separators and the other lines stay intact, so the record keeps its shape and
                // only its values are bad.
                ls[m] = System.Text.RegularExpressions.Regex.Replace(ls[m], @"-?\d+(\.\d+)?", "NaN");
                File.WriteAllText(path, string.Join('\n', ls));
                break;
            // Leaves a file of zero length, which opens normally but has no content, unlike the
            // delete case, where opening fails.
            case "empty": File.WriteAllText(path, ""); break;
            case "delete": File.Delete(path); break;
            // A misspelled damage name fails the case here instead of letting it run on an intact
            // file.
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>Engine safety-net lines: an exception that escaped a component, routine or handler.</summary>
    private static List<string> Escaped() =>
        Log.Errors.Where(e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("\n   at ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Called before the assertions on the log, since a failed assertion ends the test and would
    /// leave the output without these lines.
    /// </summary>
    private void Dump()
    {
        foreach (var e in Log.Errors) output.WriteLine("error: " + e);
        foreach (var w in Log.Warnings) output.WriteLine("warning: " + w);
    }

    /// <summary>
    /// Looks for the bare file name in errors and warnings, ignoring case. Folder and extension
    /// take no part, so "English/dictionary.txt" is searched for as "dictionary".
    /// </summary>
    private static bool Named(string file) =>
        Log.Errors.Concat(Log.Warnings).Any(l => l.Contains(Path.GetFileNameWithoutExtension(file), StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Invokes the click handler directly, without a simulated touch, so the visible and
    /// interactable checks take the place of what a real click would need. First throws when no
    /// object has the name.
    /// </summary>
    private static void Press(string name)
    {
        var g = SceneManager.AllObjects().First(o => o.name == name);
        Assert.True(g.activeInHierarchy, name + " is not showing");
        var b = g.GetComponent<Button>()!;
        Assert.True(b.IsInteractable(), name + " is not interactable");
        b.onClick.Invoke();
    }

    private static bool AllFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// Two outcomes are accepted: the build fails and the menu is active, or the mission runs on
    /// with a finished build and finite positions. In both, the log must name the file.
    /// </summary>
    [Theory]
    [InlineData("resources", "terrain/Level_small_path.txt", "truncate")]
    [InlineData("resources", "terrain/Level_small_path.txt", "garble")]
    [InlineData("resources", "terrain/Level_small_path.txt", "delete")]
    [InlineData("resources", "terrain/Level_small_path.txt", "nan")]
    [InlineData("streaming", "Level_small_coords.txt", "nan")]
    [InlineData("resources", "terrain/Level_small_stations.txt", "cut_line")]
    [InlineData("resources", "terrain/Level_small_stations.txt", "garble")]
    [InlineData("resources", "terrain/Level_small_terrain.txt", "truncate")]
    [InlineData("resources", "terrain/Level_small_terrain.txt", "garble")]
    [InlineData("streaming", "Level_small_coords.txt", "cut_line")]
    [InlineData("streaming", "Level_small_coords.txt", "garble")]
    [InlineData("streaming", "Level_small_coords_semaphores.txt", "garble")]
    [InlineData("streaming", "Level_small_coords_semaphores.txt", "empty")]
    [InlineData("resources", "targets/mission_1_targets.txt", "garble")]
    [InlineData("resources", "targets/mission_1_targets.txt", "delete")]
    public void A_damaged_level_file_is_named_and_the_driving_scene_falls_back(string folder, string file, string how)
    {
        var path = Path.Combine(folder == "resources" ? res : stream, file);
        Damage(path, how);
        var og = WorldTestScene.LoadAndBuild("mission_1");
        EngineLoop.RunFor(5f);
        Dump();
        Assert.Empty(Escaped());
        string scene = SceneManager.GetActiveScene().name;
        // Either sign of failure leads to this branch, so a build error that leaves the player in
        // the mission scene fails the test.
        if (og.build_error != null || scene == MenuScene.Name)
        {
            Assert.Equal(MenuScene.Name, scene);
            Assert.True(Named(file), $"a log line names {file}");
        }
        else
        {
            // the scene carried on: the damage was read past with a warning and the train is sound
            Assert.Equal("mission_1", scene);
            Assert.True(og.build_finished);
            Assert.True(Named(file), $"a log line names {file}");
            foreach (var t in EngineObject.FindObjectsOfType<Transform>()) Assert.True(AllFinite(t.position), t.name);
        }
        // Holds for both outcomes: a fallback must not leave the game clock stopped or slowed.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_missing_train_template_sends_the_player_back_to_the_menu()
    {
        // Registers mission 1 with a template path that has no file behind it. This has to come
        // before the load, which looks the mission up.
        DrivingScene.Register(DrivingScenes.Mission(1, LevelCatalog.Small, "trains/no_such_train", LevelCatalog.SmallLevel.marks["start_alder"], 1));
        var og = WorldTestScene.LoadAndBuild("mission_1");
        EngineLoop.RunFor(2f);
        Dump();
        Assert.Empty(Escaped());
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(Named("no_such_train"));
    }

    [Theory]
    [InlineData("FreePlay.json", "garble")]
    [InlineData("FreePlay.json", "truncate")]
    [InlineData("Languages.json", "garble")]
    [InlineData("Languages.json", "delete")]
    [InlineData("English/dictionary.txt", "garble")]
    [InlineData("English/dictionary.txt", "empty")]
    [InlineData("Russian/dictionary.txt", "delete", "Russian")]
    [InlineData("Russian/dictionary.txt", "garble", "Russian")]
    public void A_damaged_menu_file_is_named_and_the_menu_still_runs(string file, string how, string language = "English")
    {
        Damage(Path.Combine(res, file), how);
        // Chooses which dictionary the menu reads, so the Russian cases need it to reach the file
        // they damaged.
        LocalizeMain.DeviceLanguage = () => language;
        SceneManager.LoadNow(MenuScene.Name);
        EngineLoop.RunFor(3f);
        // the free-play and settings panels read their lists when opened
        foreach (var (open, back) in new[] { ("Button_FreePlay", "Button_Back_from_FreePlay"), ("Button_Settings", "Button_Back") })
        {
            Press(open);
            EngineLoop.RunFor(1.5f);
            var b = SceneManager.AllObjects().FirstOrDefault(g => g.name == back && g.activeInHierarchy);
            // The way back is optional: if the button is missing or disabled, the loop goes on to
            // the next panel, whose opening button must then be usable or Press fails.
            if (b != null && b.GetComponent<Button>()!.IsInteractable()) { b.GetComponent<Button>()!.onClick.Invoke(); EngineLoop.RunFor(1.5f); }
        }
        Dump();
        Assert.Empty(Escaped());
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(Named(file), $"a log line names {file}");
    }

    [Theory]
    [InlineData("garble")]
    [InlineData("truncate")]
    [InlineData("empty")]
    public void A_damaged_settings_file_is_kept_aside_and_the_game_starts_on_defaults(string how)
    {
        SettingsStore.SetInt("mission_1_passed", 1);
        SettingsStore.Save();
        string p = SettingsStore.FilePath;
        string good = File.ReadAllText(p);
        Damage(p, how);
        string damaged = File.ReadAllText(p);
        SettingsStore.FilePath = p; // a fresh start reads the file again
        // The key was saved before the damage, so its absence shows that the store started from
        // defaults instead of keeping its values in memory.
        Assert.False(SettingsStore.HasKey("mission_1_passed"));
        Assert.Empty(Escaped());
        Assert.Contains(Log.Errors.Concat(Log.Warnings), l => l.Contains(p, StringComparison.Ordinal));
        var aside = Directory.GetFiles(Path.GetDirectoryName(p)!, "settings.json.damaged-*");
        // Expects exactly one file set aside, holding the damaged text unchanged. The empty case
        // makes no claim about a copy.
        if (how != "empty") Assert.Equal(damaged, File.ReadAllText(Assert.Single(aside)));
        SceneManager.LoadNow(MenuScene.Name);
        EngineLoop.RunFor(1f);
        Assert.Empty(Escaped());
        // Guards the test itself: if the damage had left the text as it was, the checks above
        // would prove nothing.
        Assert.NotEqual(good, damaged);
    }

    [Fact]
    public void Settings_values_out_of_every_range_leave_the_menu_and_the_driving_scene_sound()
    {
        // 1e60 is beyond the float range of about 3.4e38 and turns into infinity when narrowed,
        // while 1e30 still fits but is far outside any usable angle.
        File.WriteAllText(SettingsStore.FilePath, """
            { "ints": { "ShadowQuality": 99, "Antialiasing": -3, "MissionComplete": 1000, "Realistic_Mode": -1, "Simple_Terrain_Shader": 7 },
              "floats": { "FXVolume": 1e60, "MusicVolume": -5, "CameraAngle": 1e30, "Version": -1e30 } }
            """);
        // Not a no-op: setting the path, even to the same value, makes the store read the file
        // again and so pick up the text just written.
        SettingsStore.FilePath = SettingsStore.FilePath;
        LocalizeMain.DeviceLanguage = () => "English";
        SceneManager.LoadNow(MenuScene.Name);
        EngineLoop.RunFor(2f);
        Press("Button_Settings");
        EngineLoop.RunFor(2f);
        Dump();
        Assert.Empty(Escaped());
        var og = WorldTestScene.LoadAndBuild("mission_1");
        Assert.True(og.build_finished, og.build_error);
        EngineLoop.RunFor(5f);
        Dump();
        Assert.Empty(Escaped());
        // Catches an infinite FXVolume that gets through to the audio listener.
        Assert.True(float.IsFinite(AudioListener.volume));
        foreach (var t in EngineObject.FindObjectsOfType<Transform>()) Assert.True(AllFinite(t.position), t.name);
        foreach (var c in EngineObject.FindObjectsOfType<Camera>()) Assert.True(float.IsFinite(c.fieldOfView), c.name);
    }

    [Theory]
    [InlineData("resources", "terrain/Level_main_path.txt", "nan")]
    [InlineData("resources", "terrain/Level_main_stations.txt", "garble")]
    [InlineData("streaming", "Level_main_coords.txt", "garble")]
    [InlineData("streaming", "Level_main_coords_semaphores.txt", "cut_line")]
    public void A_damaged_file_of_the_larger_level_is_named_and_its_scene_falls_back(string folder, string file, string how)
    {
        Damage(Path.Combine(folder == "resources" ? res : stream, file), how);
        var level = LevelCatalog.All.First(l => l.name == LevelCatalog.Main);
        // Points mission_1 at the larger level, starting from the first of its marks, so the load
        // below reads the damaged file.
        DrivingScene.Register(DrivingScenes.Mission(1, level.name, Blockline.Content.Trains.TrainTemplates.ElectricPassenger, level.marks.Values.First(), 1));
        var og = WorldTestScene.LoadAndBuild("mission_1");
        EngineLoop.RunFor(3f);
        Dump();
        Assert.Empty(Escaped());
        Assert.True(Named(file), $"a log line names {file}");
        string scene = SceneManager.GetActiveScene().name;
        // Only a build error demands the menu here. Otherwise the positions are checked in
        // whichever scene is active.
        if (og.build_error != null) Assert.Equal(MenuScene.Name, scene);
        else foreach (var t in EngineObject.FindObjectsOfType<Transform>()) Assert.True(AllFinite(t.position), t.name);
        Assert.Equal(1f, Time.timeScale);
    }
}
