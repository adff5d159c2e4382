/*
 * Checks what MenuPlayerPrefs reads from the settings store and writes back when its scene starts.
 * A test puts values in SettingsStore, calls Visit to let the component run, and then asserts on
 * the store, on the component's fields or on both. RestartStore before Visit makes the component
 * start from what is on disk, and after Visit it makes the asserts see only what was saved. The
 * base class gives each test its own settings file, so nothing carries over between tests.
 */
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

/// <summary>
/// The stored Version decides what happens: without one, absent keys get their first-run values and
/// present ones are kept; an older one is raised to 0.714 and gains the newer keys; a higher one
/// stays as it is.
/// </summary>
public class FrontendPrefsTests : FrontendTest
{
    /// <summary>
    /// Loading the scene is what runs the component, so stored values must be set before this call.
    /// Its fields can be read as soon as this returns.
    /// </summary>
    private static MenuPlayerPrefs Visit()
    {
        SceneManager.RegisterScene("prefs_visit", () => new GameObject("Canvas").AddComponent<MenuPlayerPrefs>());
        SceneManager.LoadNow("prefs_visit");
        return GameObject.Find("Canvas")!.GetComponent<MenuPlayerPrefs>()!;
    }

    [Fact]
    public void First_run_writes_exactly_the_listed_keys_and_saves_them()
    {
        var p = Visit();
        RestartStore(); // read back what reached the disk

        Assert.Equal(0.714f, SettingsStore.GetFloat("Version"));
        Assert.Equal("b", SettingsStore.GetString("Version_String"));
        Assert.Equal(0, SettingsStore.GetInt("AntiAliasing"));
        Assert.Equal(1, SettingsStore.GetInt("ShadowQuality"));
        Assert.Equal(1f, SettingsStore.GetFloat("FXVolume"));
        Assert.Equal(0.5f, SettingsStore.GetFloat("MusicVolume"));
        Assert.Equal(0, SettingsStore.GetInt("Realistic_Mode"));
        Assert.Equal(0, SettingsStore.GetInt("Simple_Terrain_Shader"));
        Assert.Equal(0.625f, SettingsStore.GetFloat("CameraAngle"));
        Assert.Equal(0, SettingsStore.GetInt("MissionComplete"));
        Assert.Equal(1, SettingsStore.GetInt("Mission"));
        Assert.Equal(1, SettingsStore.GetInt("Freeplay_Task"));
        Assert.Equal(0, SettingsStore.GetInt("Freeplay_Level"));
        Assert.Equal(0, SettingsStore.GetInt("Freeplay_Train"));
        Assert.Equal(2, SettingsStore.GetInt("Difficulty_Train"));
        Assert.False(SettingsStore.HasKey("Language"));

        // the keys have the types the driving scenes read them with
        string json = File.ReadAllText(SettingsStore.FilePath);
        var doc = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        // The file keeps ints, floats and strings apart, so a key written with the wrong type
        // fails here, as does an extra or a missing one. The lists also show that the zeros above
        // were really written and not merely read as defaults.
        Assert.Equal(new[] { "AntiAliasing", "Difficulty_Train", "Freeplay_Level", "Freeplay_Task", "Freeplay_Train", "Mission", "MissionComplete", "Realistic_Mode", "ShadowQuality", "Simple_Terrain_Shader" },
            doc["ints"]!.AsObject().Select(k => k.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(new[] { "CameraAngle", "FXVolume", "MusicVolume", "Version" },
            doc["floats"]!.AsObject().Select(k => k.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(new[] { "Version_String" }, doc["strings"]!.AsObject().Select(k => k.Key));

        // The component's own fields must agree with the store after the same visit, without a
        // second one.
        Assert.Equal((1, 1f, 0.5f, 1, 2), (p.shadowquality_value, p.fxvolume_value, p.musicvolume_value, p.task_value, p.difficulty_value));
    }

    [Fact]
    public void An_older_store_is_upgraded_without_losing_progress()
    {
        // 0.7 is below 0.714, which selects the upgrade. The values that follow differ from the
        // first-run ones (0, 1, 1, 1 and 0), so any overwrite would show.
        SettingsStore.SetFloat("Version", 0.7f);
        SettingsStore.SetInt("MissionComplete", 5);
        SettingsStore.SetInt("Mission", 6);
        SettingsStore.SetFloat("FXVolume", 0.3f);
        SettingsStore.SetInt("ShadowQuality", 2);
        SettingsStore.SetInt("Freeplay_Level", 3);
        SettingsStore.Save();
        RestartStore();

        var p = Visit();
        RestartStore();

        Assert.Equal(0.714f, SettingsStore.GetFloat("Version"));
        Assert.Equal(0, SettingsStore.GetInt("Realistic_Mode"));
        // HasKey is used because a read alone could not tell a written 0 from a default.
        Assert.True(SettingsStore.HasKey("Simple_Terrain_Shader"));
        Assert.Equal(5, SettingsStore.GetInt("MissionComplete"));
        Assert.Equal(6, SettingsStore.GetInt("Mission"));
        Assert.Equal(0.3f, SettingsStore.GetFloat("FXVolume"));
        Assert.Equal(3, SettingsStore.GetInt("Freeplay_Level"));
        Assert.False(SettingsStore.HasKey("CameraAngle")); // the first-run branch did not run
        Assert.Equal((5, 6, 0.3f, 2), (p.mission_complete_value, p.mission_value, p.fxvolume_value, p.shadowquality_value));
    }

    [Fact]
    public void A_store_that_lost_only_its_version_keeps_the_players_progress()
    {
        // No Version is set, so the store looks like a first run by that key alone. First-run
        // values would be 0, 1 and 1 where these are 7, 8 and 0.3, so progress survives only if
        // each key is tested before it is written.
        SettingsStore.SetInt("MissionComplete", 7);
        SettingsStore.SetInt("Mission", 8);
        SettingsStore.SetFloat("FXVolume", 0.3f);
        SettingsStore.Save();
        RestartStore();

        var p = Visit();
        RestartStore();
        Assert.Equal(0.714f, SettingsStore.GetFloat("Version"));
        Assert.Equal((7, 8, 0.3f), (SettingsStore.GetInt("MissionComplete"), SettingsStore.GetInt("Mission"), SettingsStore.GetFloat("FXVolume")));
        Assert.Equal(1, SettingsStore.GetInt("ShadowQuality")); // what was absent has its first-run value
        Assert.Equal(2, SettingsStore.GetInt("Difficulty_Train"));
        Assert.Equal((7, 8, 0.3f), (p.mission_complete_value, p.mission_value, p.fxvolume_value));
    }

    [Fact]
    public void Best_scores_of_a_renamed_free_play_task_move_to_its_new_name()
    {
        // The version is already the current one, so neither the first-run nor the upgrade step
        // applies and the renaming must work without them.
        SettingsStore.SetFloat("Version", 0.714f);
        SettingsStore.SetInt("MissionComplete", 3);
        // Only the old name has a score here, so its 1234 is copied to the new name.
        SettingsStore.SetInt("fp_level_small_sequence_passenger_small_1", 1234);
        // Here both names have a score: the 800 under the old name must not replace the 950 under
        // the new one.
        SettingsStore.SetInt("fp_level_main_sequence_passenger_main_2", 800);
        SettingsStore.SetInt("fp_level_main_stopping_passenger_main_2", 950); // already played under the new name
        SettingsStore.Save();
        RestartStore();

        Visit();
        RestartStore();
        Assert.Equal(1234, SettingsStore.GetInt("fp_level_small_stopping_passenger_small_1"));
        Assert.Equal(950, SettingsStore.GetInt("fp_level_main_stopping_passenger_main_2"));
        Assert.Equal(1234, SettingsStore.GetInt("fp_level_small_sequence_passenger_small_1")); // left for an older copy
        // the new names are the catalogue's own
        string catalogue = System.IO.File.ReadAllText(System.IO.Path.Combine(LevelTool.FindRoot(AppContext.BaseDirectory)!, "data", "resources", "FreePlay.json"));
        // Each entry gives a level, the old task name and the new one; the old one is not needed
        // here. The quotes make the search match a whole JSON string, so a name that is only part
        // of a longer one does not pass. A misspelt new name in the table would move scores to a
        // key no task uses.
        foreach (var (level, _, to) in MenuPlayerPrefs.RenamedTasks)
        {
            Assert.Contains("\"" + level + "\"", catalogue);
            Assert.Contains("\"" + to + "\"", catalogue);
        }
    }

    [Fact]
    public void A_newer_version_is_left_alone_and_a_missing_mission_reads_as_one()
    {
        // The values stay in memory without a save or a restart, since this test is about what the
        // visit leaves alone.
        SettingsStore.SetFloat("Version", 0.9f);
        SettingsStore.SetInt("Realistic_Mode", 1);
        var p = Visit();
        Assert.Equal(0.9f, SettingsStore.GetFloat("Version"));
        // Mission was not stored, so the 1 comes from the component's fallback and not from the
        // store.
        Assert.Equal(1, p.mission_value);
        Assert.Equal(1, p.realistic_mode_value);
    }

    [Fact]
    public void Mission_count_is_the_number_of_mission_scenes_in_the_build()
    {
        // With the scene that Visit registers there are seventeen in all, of which only the twelve
        // named mission_ may count. The loaders are empty because none of these scenes is loaded.
        SceneManager.RegisterScene("boot", () => { });
        SceneManager.RegisterScene("main_menu", () => { });
        for (int i = 1; i <= 12; i++) SceneManager.RegisterScene("mission_" + i, () => { });
        SceneManager.RegisterScene("fp_level_1", () => { });
        SceneManager.RegisterScene("fp_level_2", () => { });
        var p = Visit();
        Assert.Equal(12, p.mission_number_value);
    }

    [Fact]
    public void The_skip_and_cheat_writes_reach_the_disk()
    {
        // The visit is a first run, so MissionComplete starts at 0; skipping makes it 1 and the
        // cheat leaves it at 8. The test never calls Save itself, so each method has to save for
        // its value to survive RestartStore.
        var p = Visit();
        p.SaveSkipMission();
        RestartStore();
        Assert.Equal(1, SettingsStore.GetInt("MissionComplete"));
        p.SaveCheat();
        RestartStore();
        Assert.Equal(8, SettingsStore.GetInt("MissionComplete"));
    }
}
