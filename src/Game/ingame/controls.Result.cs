using Blockline.Engine;

namespace Blockline.Game;

// The end of a mission: the two-button result window in its three forms and its buttons.
public partial class controls
{
    /// <summary>The progress key: the highest mission completed.</summary>
    public const string mission_complete_key = "MissionComplete";
    public const string menu_scene = "main_menu";
    /// <summary>Missions after this one show an interstitial advert when completed.</summary>
    public const int interstitial_after_mission = 3;

    /// <summary>Shows the result window with its text and two buttons.</summary>
    public void dialog_window(string text, string button1_text, string button2_text, Action btn1_event, Action btn2_event)
    {
        if (minimap_enabled) minimap(false);
        // the doors no longer cost points and no further passenger stop counts once the window is open
        StopCoroutine(door_penalty_checker);
        StopCoroutine(passenger_checker);
        set_load_bar(0f, 0f, false);
        if (dialog_panel == null)
        {
            Log.Warning("the driving interface has no result window \"Panel_Dialog\"");
            return;
        }
        dialog_panel.SetActive(true);
        if (dialog_btn1 != null)
        {
            dialog_btn1.onClick.RemoveAllListeners();
            dialog_btn1.onClick.AddListener(btn1_event);
        }
        if (dialog_btn2 != null)
        {
            dialog_btn2.onClick.RemoveAllListeners();
            dialog_btn2.onClick.AddListener(btn2_event);
        }
        if (dialog_text != null) dialog_text.text = text;
        if (dialog_btn1_text != null) dialog_btn1_text.text = button1_text;
        if (dialog_btn2_text != null) dialog_btn2_text.text = button2_text;
    }

    /// <summary>
    /// The mission is done: the clock and the train stop, the progress count rises to this
    /// mission's number, the result window offers a restart and the next mission. A scene that is
    /// not a numbered mission (free play) raises no progress and offers a restart and the menu.
    /// </summary>
    public void mission_complete_window()
    {
        stop_for_result();
        string scene = scene_name();
        bool numbered = mission_number(scene, out int n);
        if (numbered && SettingsStore.GetInt(mission_complete_key) < n)
        {
            SettingsStore.SetInt(mission_complete_key, n);
            SettingsStore.Save();
        }
        SaveUserPrefs();
        var progress = MissionLinks.mission_progress(find("Image_MISSION_PROGRESS"));
        if (progress != null) MissionLinks.call(progress, "Complete");
        var d = LocalDictionary.dictionary;
        if (numbered) dialog_window(d["mission_done"], d["restart"], d["next_mission"], dialog_restart_pressed, dialog_next_mission_pressed);
        else dialog_window(d["mission_done"], d["restart"], d["exit_to_menu"], dialog_restart_pressed, dialog_exit_to_menu_pressed);
        if (numbered && n > interstitial_after_mission && Advertisment.AD != null) Advertisment.AD.ShowInterstitial();
    }

    /// <summary>
    /// The result window's restart: the game paused behind the window is resumed first, so the
    /// restarted level runs with its controls shown, as the restart button in the top bar does.
    /// </summary>
    public void dialog_restart_pressed()
    {
        if (pause) Pause();
        quick_restart();
    }

    public void mission_fail_window()
    {
        stop_for_result();
        SaveUserPrefs();
        var d = LocalDictionary.dictionary;
        dialog_window(d["mission_fail"], d["restart"], d["exit_to_menu"], dialog_restart_pressed, dialog_exit_to_menu_pressed);
    }

    public void mission_fail_by_accidend_window()
    {
        stop_for_result();
        SaveUserPrefs();
        var d = LocalDictionary.dictionary;
        dialog_window(d["mission_fail_accident"], d["restart"], d["exit_to_menu"], dialog_restart_pressed, dialog_exit_to_menu_pressed);
    }

    /// <summary>The next mission: the hand-over object keeps this scene's name across the load of the menu.</summary>
    public void dialog_next_mission_pressed()
    {
        if (returnobj == null)
        {
            Log.Warning($"scene '{scene_name()}' has no \"{return_in_menu.ObjectName}\"; one is made so the menu opens on the next mission");
            returnobj = new GameObject(return_in_menu.ObjectName);
        }
        var link = returnobj.GetComponent<return_in_menu>();
        if (link == null) link = returnobj.AddComponent<return_in_menu>();
        link.scene_name = scene_name();
        DontDestroyOnLoad(returnobj);
        SceneManager.LoadScene(menu_scene);
    }

    public void dialog_exit_to_menu_pressed() => SceneManager.LoadScene(menu_scene);

    /// <summary>The mission number of a mission scene ("mission_" followed by the number); false for every other scene.</summary>
    public static bool mission_number(string scene, out int number)
    {
        number = 0;
        if (scene.Contains(free_play_scene_mark, StringComparison.Ordinal)) return false;
        if (!scene.Contains(MenuPlayerPrefs.MissionScenePrefix, StringComparison.Ordinal)) return false;
        return return_in_menu.TryParseMissionNumber(scene, out number);
    }

    /// <summary>A result window stops the timer, the speed bonus and the train's traction.</summary>
    private void stop_for_result()
    {
        timeMult = 0f;
        if (train != null) train.engine_force_mult = 0f;
    }
}
