/*
 * Exercises the engine's process-wide services: random numbers, saved settings, resource and
 * packaged-file lookup, JSON mapping, opening of pages and language names. The tests work on
 * static state, pointing SettingsStore.FilePath, Resources.Root or StreamingAssets.Root below
 * TempDir where they need files of their own. The settings tests follow one path: set values, Save
 * to the file, then Reload or Refresh so that the getters answer from it. Failures are observed
 * through return values, the notice text and Log.Errors.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

public class CoreServicesTests : EngineTest
{
    [Fact]
    public void Random_ranges_respect_their_bounds_and_a_seed_repeats()
    {
        // The same seed must give the same 50 draws in the same order.
        Random.InitState(7);
        var first = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 10)).ToArray();
        Random.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => Random.Range(0, 10)).ToArray());
        for (int i = 0; i < 20000; i++)
        {
            // The integer range leaves out its upper bound: Range(3, 6) may give 3, 4 or 5.
            // Assert.InRange includes both ends, hence the 5.
            int n = Random.Range(3, 6);
            Assert.InRange(n, 3, 5);
            float f = Random.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            Assert.InRange(Random.value, 0f, 1f);
        }
        // An empty range gives its lower bound.
        Assert.Equal(4, Random.Range(4, 4));
        // A source stuck at 1 tests the top edge: 3 + 1 * (6 - 3) would be 6, so the integer range
        // has to hold it at 5, while the float range may reach 2 itself.
        Random.ScriptedValue = () => 1f;
        Assert.Equal(5, Random.Range(3, 6));
        Assert.Equal(2f, Random.Range(-2f, 2f));
    }

    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        SettingsStore.SetInt("Mission", 3);
        SettingsStore.SetFloat("FXVolume", 0.25f);
        SettingsStore.SetString("Language", "Russian");
        Assert.True(SettingsStore.Save());
        // No temporary file may remain beside the settings after a successful save.
        Assert.False(File.Exists(SettingsStore.FilePath + ".tmp"));
        SettingsStore.Reload();
        Assert.Equal(3, SettingsStore.GetInt("Mission"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("FXVolume"));
        Assert.Equal("Russian", SettingsStore.GetString("Language"));
        Assert.False(SettingsStore.HasKey("Nothing"));
        // A key that was never stored yields the caller's default.
        Assert.Equal(9, SettingsStore.GetInt("Nothing", 9));
    }

    [Fact]
    public void Two_copies_saving_in_turn_keep_each_others_changes_and_an_idle_save_writes_nothing()
    {
        SettingsStore.SetInt("MissionComplete", 2);
        SettingsStore.SetFloat("FXVolume", 1f);
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(2, SettingsStore.GetInt("MissionComplete")); // this copy has read the file

        // the other copy finishes mission 7 and saves the whole file meanwhile
        string path = SettingsStore.FilePath;
        // Written past the store, which still remembers 2 while the file now says 7. Language is a
        // key this copy has not set in this test.
        File.WriteAllText(path, "{\"ints\": {\"MissionComplete\": 7}, \"floats\": {\"FXVolume\": 1}, \"strings\": {\"Language\": \"Russian\"}}");
        var stamp = File.GetLastWriteTimeUtc(path);
        Assert.True(SettingsStore.Save()); // nothing changed here: nothing written
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        // Had the idle save written this copy's memory, Russian would be gone from the file and
        // the 7 would be back at 2.
        Assert.Contains("Russian", File.ReadAllText(path));
        SettingsStore.Refresh(); // as the next scene does
        Assert.Equal(7, SettingsStore.GetInt("MissionComplete"));

        // The volume is the one value changed here, so the saved file must hold 0.25 beside the
        // other copy's 7 and Russian.
        SettingsStore.SetFloat("FXVolume", 0.25f);
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(7, SettingsStore.GetInt("MissionComplete"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("FXVolume"));
        Assert.Equal("Russian", SettingsStore.GetString("Language"));
    }

    [Fact]
    public void A_save_that_fails_tells_the_player_once_where_the_file_is()
    {
        // the settings folder cannot be made: a plain file stands where it should be
        string blocker = Path.Combine(TempDir, "config");
        File.WriteAllText(blocker, "not a folder");
        SettingsStore.FilePath = Path.Combine(blocker, "settings.json");
        SettingsStore.SetInt("MissionComplete", 3);
        // Save reports the failure by returning false, not by throwing, so the caller carries on.
        Assert.False(SettingsStore.Save());
        Assert.Contains("Progress cannot be saved", SettingsNotice.Text);
        Assert.Contains(SettingsStore.FilePath, SettingsNotice.Text);
        Assert.Equal(SettingsNotice.Text, SettingsNotice.Current(0f));
        Assert.Null(SettingsNotice.Current(SettingsNotice.ShowSeconds + 1f)); // then it goes
        // The serial tells a new notice from the old one: the second failed save below must leave
        // it as it was.
        int serial = SettingsNotice.Serial;
        SettingsStore.SetInt("MissionComplete", 4);
        Assert.False(SettingsStore.Save());
        Assert.Equal(serial, SettingsNotice.Serial); // once a run
        // A failed save keeps the change pending, so it is not mistaken for stored.
        Assert.True(SettingsStore.HasUnsavedChanges);
        Assert.Contains(Log.Errors, e => e.Contains("could not be saved") && !e.Contains("kept"));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void Saving_replaces_the_file_whole()
    {
        // The long value goes first: writing the short one over it in place, without cutting the
        // file, would leave a tail of x behind.
        SettingsStore.SetString("k", new string('x', 10000));
        SettingsStore.Save();
        SettingsStore.SetString("k", "short");
        SettingsStore.Save();
        var text = File.ReadAllText(SettingsStore.FilePath);
        Assert.Contains("short", text);
        Assert.DoesNotContain("xxxx", text);
    }

    /// <summary>
    /// The spellings differ in case, slash direction, a leading or doubled slash and the extension,
    /// yet must reach the same file.
    /// </summary>
    [Theory]
    [InlineData("terrain/Level_A_path")]
    [InlineData("TERRAIN/level_a_PATH")]
    [InlineData("terrain\\Level_A_path")]
    [InlineData("/terrain//Level_A_path.txt")]
    public void Resource_loader_ignores_case_and_slash_direction(string path)
    {
        Directory.CreateDirectory(Path.Combine(TempDir, "res", "terrain"));
        File.WriteAllText(Path.Combine(TempDir, "res", "terrain", "Level_A_path.txt"), "hello");
        Resources.Root = Path.Combine(TempDir, "res");
        Assert.Equal("hello", Resources.Load<TextAsset>(path)!.text);
        Assert.Null(Resources.Load<TextAsset>("terrain/missing"));
    }

    [Fact]
    public void Registered_assets_are_found_by_path_and_type()
    {
        var tex = new Texture2D(2, 2);
        Resources.Register("Textures\\Trains\\red", tex);
        Assert.Same(tex, Resources.Load<Texture2D>("textures/trains/RED"));
        // The type is part of the lookup: a texture's path asked for as a mesh gives null.
        Assert.Null(Resources.Load<Mesh>("textures/trains/red"));
        int made = 0;
        // The counter proves that two loads run the factory once and share its mesh.
        Resources.RegisterFactory("lazy", () => { made++; return new Mesh(); });
        Assert.Same(Resources.Load<Mesh>("lazy"), Resources.Load<Mesh>("lazy"));
        Assert.Equal(1, made);
    }

    [Fact]
    public async Task Packaged_files_are_read_asynchronously_and_missing_ones_give_null()
    {
        StreamingAssets.Root = TempDir;
        File.WriteAllText(Path.Combine(TempDir, "Level_coords.txt"), "1:2");
        Assert.Equal("1:2", await StreamingAssets.ReadAllTextAsync("level_COORDS.txt"));
        Assert.Null(await StreamingAssets.ReadAllTextAsync("none.txt"));
    }

    public class Record { public string name = ""; public int missioncomplete; public List<string> tasks = new(); }

    [Fact]
    public void Json_mapper_fills_public_fields_and_reports_damage()
    {
        var r = JsonMapper.FromJson<Record>("{\"name\":\"a\",\"missioncomplete\":2,\"tasks\":[\"x\"]}")!;
        Assert.Equal(("a", 2, "x"), (r.name, r.missioncomplete, r.tasks[0]));
        // The JSON breaks off after the colon. The result is null, and the logged error carries
        // the label passed as second argument.
        Assert.Null(JsonMapper.FromJson<Record>("{\"name\":", "catalogue"));
        Assert.Contains(Log.Errors, e => e.Contains("catalogue"));
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org/page", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("; rm -rf /", false)]
    public void Only_https_pages_are_opened(string url, bool opened)
    {
        string? seen = null;
        // A named handler lets the finally block detach the same one; left on the static event, it
        // would still be called after this test.
        void Seen(string u) => seen = u;
        Application.UrlOpened += Seen;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened, seen is not null);
        }
        finally { Application.UrlOpened -= Seen; }
    }

    /// <summary>
    /// The expected name is the language alone, without the region: zh-CN gives Chinese.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "Russian")]
    [InlineData("en-GB", "English")]
    [InlineData("uk-UA", "Ukrainian")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("zh-CN", "Chinese")]
    public void System_language_is_an_english_name(string culture, string name) =>
        Assert.Equal(name, Application.LanguageName(System.Globalization.CultureInfo.GetCultureInfo(culture)));
}
