using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The menu's working copy of the settings and the player's progress. Owns the key names, fills
/// the store on the very first run, raises the stored data version, loads every value for the
/// menu panels, counts the mission scenes of the build and writes the values back with saves.
/// It also answers the back key in the menu: Escape leaves the open panel as its back button does,
/// and on the main panel does nothing.
/// </summary>
[ExecutionOrder(-100)]
public class MenuPlayerPrefs : Behaviour
{
    // key names
    public string version = "Version";
    public string version_string = "Version_String";
    public string antialiasing = "AntiAliasing";
    public string shadowquality = "ShadowQuality";
    public string fxvolume = "FXVolume";
    public string musicvolume = "MusicVolume";
    public string mission = "Mission";
    public string mission_complete = "MissionComplete";
    public string task = "Freeplay_Task";
    public string level = "Freeplay_Level";
    public string train = "Freeplay_Train";
    public string difficulty = "Difficulty_Train";
    public string simple_terrain_shader = "Simple_Terrain_Shader";
    public string realistic_mode = "Realistic_Mode";
    public string cameraangle = "CameraAngle";
    /// <summary>The language key is the localisation root's business; kept here so the table is whole.</summary>
    public string language = "Language";

    // loaded values
    public int antialiasing_value;
    public int shadowquality_value;
    public float fxvolume_value;
    public float musicvolume_value;
    public float cameraangle_value;
    public int mission_value = 1;
    public int mission_complete_value;
    /// <summary>Mission scenes in the build; counted, never stored.</summary>
    public int mission_number_value;
    public int task_value = 1;
    public int level_value;
    public int train_value;
    public int difficulty_value = 2;
    public float version_value = 0.714f;
    public string version_string_value = "b";
    public int realistic_mode_value;
    public int simple_terrain_shader_value;
    public string language_value = "";

    /// <summary>Scenes whose build path holds this are missions.</summary>
    public const string MissionScenePrefix = "mission_";

    public override void Awake()
    {
        QualitySettings.antiAliasing = 0;
        Log.Enabled = false;

        bool changed = false;
        if (!SettingsStore.HasKey(realistic_mode))
        {
            SettingsStore.SetInt(realistic_mode, 0);
            SettingsStore.SetInt(simple_terrain_shader, 0);
            changed = true;
        }

        if (SettingsStore.HasKey(version))
        {
            if (SettingsStore.GetFloat(version) < version_value)
            {
                SettingsStore.SetFloat(version, version_value);
                changed = true;
            }
        }
        else if (HasProgress())
        {
            // the version key alone went missing: this is an existing player's store, not a first run
            Log.Warning($"settings: \"{version}\" is missing but the progress is there; keeping it and filling in only what is absent");
            FillAbsentDefaults();
            SettingsStore.SetFloat(version, version_value);
            changed = true;
        }
        else
        {
            FirstRun();
            changed = false; // the first run saved everything already
        }
        if (MoveRenamedBestScores()) changed = true;
        // Every change to the stored data reaches the disk at once.
        if (changed) SettingsStore.Save();

        Load();
        mission_number_value = CountMissionScenes();
    }

    /// <summary>Free-play tasks that were renamed: (level scene, old task name, new task name).</summary>
    public static readonly (string level, string from, string to)[] RenamedTasks =
    {
        ("fp_level_small", "sequence_passenger_small", "stopping_passenger_small"),
        ("fp_level_main", "sequence_passenger_main", "stopping_passenger_main"),
    };

    /// <summary>
    /// A player's best scores of a renamed free-play task, kept under the task's old name, move to its
    /// new one (for each of the three difficulties) unless the new name already has one; the old keys
    /// stay, so an older copy of the game still finds them. True when anything moved.
    /// </summary>
    private static bool MoveRenamedBestScores()
    {
        bool moved = false;
        foreach (var (level, from, to) in RenamedTasks)
            for (int d = 0; d <= 2; d++)
            {
                string old = level + "_" + from + "_" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                string now = level + "_" + to + "_" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!SettingsStore.HasKey(old) || SettingsStore.HasKey(now)) continue;
                SettingsStore.RaiseInt(now, SettingsStore.GetInt(old));
                moved = true;
            }
        return moved;
    }

    private void FirstRun()
    {
        Log.Info("set prefs");
        mission_complete_value = 0;
        antialiasing_value = 0;
        shadowquality_value = 1;
        fxvolume_value = 1f;
        musicvolume_value = 0.5f;
        cameraangle_value = 0.625f;
        SettingsStore.RaiseInt(mission_complete, 0);
        SettingsStore.SetFloat(cameraangle, cameraangle_value);
        SavePrefs();
        SaveFreeplayPrefs();
        SettingsStore.SetInt(mission, mission_value);
        SettingsStore.Save();
    }

    /// <summary>Keys that only a player's own play or choices put into the store.</summary>
    private bool HasProgress()
    {
        foreach (var k in new[] { mission_complete, mission, task, level, train, difficulty, antialiasing, shadowquality, fxvolume, musicvolume, cameraangle })
            if (SettingsStore.HasKey(k)) return true;
        return false;
    }

    /// <summary>The first-run values of the keys that are absent; keys that are there stay as they are.</summary>
    private void FillAbsentDefaults()
    {
        void Int(string k, int v) { if (!SettingsStore.HasKey(k)) SettingsStore.SetInt(k, v); }
        void Float(string k, float v) { if (!SettingsStore.HasKey(k)) SettingsStore.SetFloat(k, v); }
        Int(mission_complete, 0);
        Float(cameraangle, 0.625f);
        Int(antialiasing, 0);
        Int(shadowquality, 1);
        Float(fxvolume, 1f);
        Float(musicvolume, 0.5f);
        Int(realistic_mode, 0);
        Int(simple_terrain_shader, 0);
        if (!SettingsStore.HasKey(version_string)) SettingsStore.SetString(version_string, version_string_value);
        Int(task, 1);
        Int(level, 0);
        Int(train, 0);
        Int(difficulty, 2);
        Int(mission, 1);
    }

    private void Load()
    {
        antialiasing_value = SettingsStore.GetInt(antialiasing);
        shadowquality_value = SettingsStore.GetInt(shadowquality);
        fxvolume_value = SettingsStore.GetFloat(fxvolume);
        musicvolume_value = SettingsStore.GetFloat(musicvolume);
        realistic_mode_value = SettingsStore.GetInt(realistic_mode);
        simple_terrain_shader_value = SettingsStore.GetInt(simple_terrain_shader);
        mission_complete_value = SettingsStore.GetInt(mission_complete);
        mission_value = SettingsStore.GetInt(mission);
        if (mission_value == 0) mission_value = 1;
        task_value = SettingsStore.GetInt(task);
        level_value = SettingsStore.GetInt(level);
        train_value = SettingsStore.GetInt(train);
        difficulty_value = SettingsStore.GetInt(difficulty);
    }

    /// <summary>The number of scenes in the build whose path holds "mission_".</summary>
    public static int CountMissionScenes()
    {
        int n = 0;
        for (int i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
            if (SceneManager.GetScenePathByBuildIndex(i).Contains(MissionScenePrefix, StringComparison.Ordinal)) n++;
        return n;
    }

    public override void Update()
    {
        if (Input.backKeyUp) Back();
    }

    /// <summary>The panels that Escape leaves, each with the button that leaves it; the dialog first.</summary>
    private static readonly (string panel, string button)[] backButtons =
    {
        ("Panel_Dialog_Single_Button", "Button_1"),
        ("Panel_Mission_Menu", "Button_Back"),
        ("Panel_FreePlay_Menu", "Button_Back_from_FreePlay"),
        ("Panel_Settings_Menu", "Button_Back_from_Settings"),
    };

    /// <summary>
    /// The back key: presses the back button of the panel that is showing (so the settings are stored
    /// as by the button, and a panel whose back button is locked while a scene loads stays). On the
    /// main panel nothing happens: the menu's Exit button is the way out.
    /// </summary>
    public void Back()
    {
        foreach (var (panel, button) in backButtons)
        {
            var t = transform.Find(panel);
            if (t == null || !t!.gameObject.activeInHierarchy) continue;
            var g = MenuFind.Descendant(t, button);
            var b = g == null ? null : g!.GetComponent<Button>();
            if (b != null && g!.activeInHierarchy && b!.IsInteractable()) b.onClick.Invoke();
            return;
        }
    }

    /// <summary>Writes the six settings and the data version, then saves the store.</summary>
    public void SavePrefs()
    {
        SettingsStore.SetInt(antialiasing, antialiasing_value);
        SettingsStore.SetInt(shadowquality, shadowquality_value);
        SettingsStore.SetFloat(fxvolume, fxvolume_value);
        SettingsStore.SetFloat(musicvolume, musicvolume_value);
        SettingsStore.SetInt(realistic_mode, realistic_mode_value);
        SettingsStore.SetInt(simple_terrain_shader, simple_terrain_shader_value);
        SettingsStore.SetFloat(version, version_value);
        SettingsStore.SetString(version_string, version_string_value);
        SettingsStore.Save();
    }

    /// <summary>Writes the last free-play choice, then saves the store.</summary>
    public void SaveFreeplayPrefs()
    {
        SettingsStore.SetInt(task, task_value);
        SettingsStore.SetInt(level, level_value);
        SettingsStore.SetInt(train, train_value);
        SettingsStore.SetInt(difficulty, difficulty_value);
        SettingsStore.Save();
    }

    public void SaveMissionPrefs()
    {
        SettingsStore.SetInt(mission, mission_value);
        SettingsStore.Save();
    }

    public void SaveCheat()
    {
        mission_complete_value = 8;
        SettingsStore.RaiseInt(mission_complete, 8);
        SettingsStore.Save();
    }

    public void SaveSkipMission()
    {
        mission_complete_value += 1;
        SettingsStore.RaiseInt(mission_complete, mission_complete_value);
        SettingsStore.Save();
    }
}
