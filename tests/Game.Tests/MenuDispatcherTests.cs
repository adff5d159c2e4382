/*
 * Drives the whole menu through its buttons and checks which panel shows, what reaches the
 * settings file and which scene is asked for. Tests open the menu with OpenMenu, act through
 * Press, sliders, toggles or simulated input, and then look at the panels, the fakes or the file.
 * Clicks are handled by the Main_menu component on each button, which finds its action in a table
 * keyed by the button's object name. Whatever the menu should find at its start, such as stored
 * settings, an advert controller or a link object, must be in place before OpenMenu or in its
 * beforeStart step. RestartStore makes later reads come from disk, which separates a saved value
 * from one only held in memory.
 */
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

public class MenuDispatcherTests : MenuTest
{
    [Fact]
    public void The_menu_opens_on_the_main_panel_with_the_version_label()
    {
        OpenMenu(fakes: false);
        Assert.Empty(Log.Errors);
        Assert.True(Shown("Panel_Menu"));
        foreach (var p in new[] { "Panel_Mission_Menu", "Panel_FreePlay_Menu", "Panel_Settings_Menu", "Panel_Dialog_Single_Button" })
            Assert.False(Shown(p), p);
        Assert.Equal("v0.714b", Label("Text_version"));
        Assert.Equal(12, Prefs.mission_number_value);
        Assert.Equal("Missions", ButtonLabel("Button_Missions"));
        // The shipped scene must not contain the two developer buttons; the cheat test below adds
        // its own.
        Assert.DoesNotContain(SceneManager.AllObjects(), g => g.name == "Button_Cheat" || g.name == "Button_Skip_test");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_paid_edition_marks_the_version_label()
    {
        // The component is added in beforeStart so that it is already on "Adv" when the menu
        // writes its version label.
        OpenMenu(fakes: false, beforeStart: () => GameObject.Find("Adv")!.AddComponent<FakeAdverts>().kest = true);
        Assert.Equal("v0.714b_Kest", Label("Text_version"));
    }

    [Fact]
    public void Every_button_of_the_shipped_menu_is_in_the_table_or_is_the_dialog_button()
    {
        OpenMenu(fakes: false);
        var names = SceneManager.AllObjects().Where(g => g.GetComponent<Button>() != null).Select(g => g.name).ToList();
        Assert.All(names, n => Assert.True(Main_menu.buttons.ContainsKey(n) || n == "Button_1", n));
        // A button without this component would have no dispatcher to react to its click;
        // "Button_1" needs it too, although the table may lack it.
        Assert.All(SceneManager.AllObjects().Where(g => g.GetComponent<Button>() != null), g => Assert.NotNull(g.GetComponent<Main_menu>()));
        // Pins the size of the table: adding or removing an entry means changing this number too.
        Assert.Equal(26, Main_menu.buttons.Count);
    }

    [Fact]
    public void Start_writes_and_saves_the_mission_before_loading_it_and_cannot_be_pressed_twice()
    {
        OpenMenu();
        Press("Button_Missions");
        // Sets the mission the fake panel has on show, which is the one Start must save and load.
        Missions!.shown = 3;
        string? missionOnDiskAtLoad = null;
        MenuSceneLoader.Load = name => { Loaded.Add(name); missionOnDiskAtLoad = OnDisk()["ints"]!["Mission"]!.ToString(); };
        Press("Button_Start");
        Assert.Equal(new[] { "mission_3" }, Loaded);
        Assert.Equal("3", missionOnDiskAtLoad);
        Assert.Equal(3, Prefs.mission_value);
        // The lock has two sides: the panel's flag and the three buttons that could start, leave
        // or skip while the scene is loading.
        Assert.False(Missions.playNotPressed);
        Assert.False(On<Button>("Button_Start").interactable);
        Assert.False(On<Button>("Button_Back").interactable);
        Assert.False(On<Button>("Button_Skip").interactable);
        Assert.Single(Audio!.clicksAtVolume.Skip(1)); // one click for "Missions", one for "Start"
    }

    [Fact]
    public void Start_without_a_missions_panel_starts_the_saved_mission_and_a_missing_scene_is_refused_with_a_log_line()
    {
        MenuSceneLoader.Reset();
        OpenMenu(fakes: false);
        // Cleared only after the menu is open, with "main_menu" registered again, so that
        // "mission_1" is the scene that can't be found.
        SceneManager.ClearRegistry(); // no mission scene is in this build
        SceneManager.RegisterScene("main_menu", () => { });
        Press("Button_Missions");
        Press("Button_Start");
        Assert.Contains(Log.Errors, e => e.Contains("mission_1"));
        // A frame passes so that a load still pending would take effect; the menu has to remain
        // the active scene.
        EngineLoop.Frame(1 / 60f);
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
        Assert.Equal("1", OnDisk()["ints"]!["Mission"]!.ToString());
    }

    /// <summary>
    /// The opened mission is the number in the scene name plus one: "mission_3" gives 4, and
    /// "mission_12" gives 13, which the dispatcher passes on without limiting it. "fp_level_2" is
    /// no mission scene, so the main panel stays. "mission_bad" has the prefix but no number, so it
    /// also stays on the main panel, with a warning.
    /// </summary>
    [Theory]
    [InlineData("mission_3", true, 4)]
    [InlineData("mission_12", true, 13)] // the missions panel limits it when it starts
    [InlineData("fp_level_2", false, 0)]
    [InlineData("mission_bad", false, 0)]
    public void Coming_back_through_next_mission_opens_the_following_mission(string from, bool opens, int shown)
    {
        var link = new GameObject(return_in_menu.ObjectName);
        link.AddComponent<return_in_menu>().scene_name = from;
        // The link has to outlive the loading of the menu scene, as it does when a player comes
        // back from a mission.
        EngineObject.DontDestroyOnLoad(link);
        OpenMenu();
        Assert.Equal(opens, Shown("Panel_Mission_Menu"));
        Assert.Equal(!opens, Shown("Panel_Menu"));
        if (opens) Assert.Equal(shown, Missions!.shown);
        bool removed = GameObject.Find(return_in_menu.ObjectName) == null;
        Assert.Equal(from != "fp_level_2", removed); // a link from elsewhere is left alone
        if (from == "mission_bad") Assert.Contains(Log.Warnings, w => w.Contains("mission_bad"));
    }

    [Fact]
    public void Missions_fills_the_panel_from_the_saved_mission_only_on_the_first_opening()
    {
        SettingsStore.SetFloat("Version", 0.714f);
        SettingsStore.SetInt("Mission", 5);
        OpenMenu();
        Press("Button_Missions");
        Assert.Equal(5, Missions!.shown);
        Assert.False(Shown("Panel_Menu"));
        Press("Button_Next");
        Press("Button_Back");
        Assert.True(Shown("Panel_Menu"));
        Press("Button_Missions");
        // The first opening took 5 from the settings and Next made it 6. Filling the panel again
        // on the second opening would put it back to 5 and lose the player's choice.
        Assert.Equal(6, Missions.shown);
        Press("Button_Prev");
        Assert.Equal(new[] { "next", "prev" }, Missions.calls);
    }

    [Fact]
    public void Leaving_the_settings_stores_them_on_disk_and_clicks_at_the_new_volume()
    {
        OpenMenu();
        Press("Button_Settings");
        Assert.True(Shown("Panel_Settings_Menu"));
        On<Slider>("Slider_Antialiasing").value = 2f;
        On<Slider>("Slider_ShadowQuality").value = 0f;
        On<Slider>("Slider_FXVolume").value = 0.25f;
        On<Slider>("Slider_MusicVolume").value = 0.75f;
        On<Toggle>("Toggle_Realistic_Mode").isOn = true;
        On<Toggle>("Toggle_TerrainShader").isOn = true;
        Press("Button_Back_from_Settings");
        Assert.True(Shown("Panel_Menu"));
        Assert.False(Shown("Panel_Settings_Menu"));
        // The last click is the one of the back button, so the new volume has to be applied before
        // that click is played.
        Assert.Equal(0.25f, Audio!.clicksAtVolume[^1]);

        // From here the values come from the file. Slider positions for quality are stored as
        // whole numbers (2f as 2), a toggle that is on as 1, and the volumes as floats.
        RestartStore();
        Assert.Equal(2, SettingsStore.GetInt("AntiAliasing"));
        Assert.Equal(0, SettingsStore.GetInt("ShadowQuality"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("FXVolume"));
        Assert.Equal(0.75f, SettingsStore.GetFloat("MusicVolume"));
        Assert.Equal(1, SettingsStore.GetInt("Realistic_Mode"));
        Assert.Equal(1, SettingsStore.GetInt("Simple_Terrain_Shader"));
    }

    [Fact]
    public void Settings_survive_a_restart_of_the_program()
    {
        OpenMenu();
        Press("Button_Settings");
        On<Slider>("Slider_FXVolume").value = 0.4f;
        On<Toggle>("Toggle_Realistic_Mode").isOn = true;
        Press("Button_Next_Language");
        Press("Button_Back_from_Settings");

        // a new process: nothing in memory, the same file
        EngineLoop.Reset();
        // The language is static and would outlive the engine reset, so without this the check
        // below could pass without reading the file.
        LocalDictionary.Reset();
        RestartStore();
        OpenMenu();
        // Checked before the settings panel is opened: the stored language must be applied by the
        // start of the menu, not by that panel.
        Assert.Equal("Russian", LocalDictionary.CurrentLanguage);
        Press("Button_Settings");
        Assert.Equal(0.4f, On<Slider>("Slider_FXVolume").value);
        Assert.True(On<Toggle>("Toggle_Realistic_Mode").isOn);
        Assert.Equal("Русский", Label("Text_Language"));
    }

    [Fact]
    public void Free_play_hands_the_choice_over_and_saves_it()
    {
        OpenMenu();
        Press("Button_FreePlay");
        Assert.Empty(FreePlay!.calls); // the panel has not started: no lock test
        Press("Button_Back_from_FreePlay");
        // Once the panel has started, opening it again must run the lock test, exactly once.
        FreePlay.isStarted = true;
        Press("Button_FreePlay");
        Assert.Equal(new[] { "check_lock" }, FreePlay.calls);
        Press("Button_Next_FreePlay"); Press("Button_Prev_FreePlay"); Press("Button_Next_Task");
        Press("Button_Prev_Task"); Press("Button_Next_Train"); Press("Button_Prev_Train");
        Press("Button_Easy");
        // Easy is difficulty 0 and Medium, pressed further down, is 1; the chosen button's text
        // turns red while another one is blue.
        Assert.Equal(0, FreePlay.chosenDifficulty);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Obj("Button_Easy").GetComponentInChildren<Text>()!.color);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), Obj("Button_Hard").GetComponentInChildren<Text>()!.color);
        Press("Button_Medium");

        Press("Button_Start_FreePlay");
        Assert.Equal(new[] { "fp_level_2" }, Loaded);
        var link = On<Freeplay_link>("Freeplay_link");
        // The last value is the difficulty 1 of Medium, which replaced Easy. The same choice is
        // looked up in the settings file below.
        Assert.Equal(("free_hunt_2", "d1", 1, 1), (link.task, link.train, link.train_power_type, link.difficulty));
        Assert.False(On<Button>("Button_Start_FreePlay").interactable);
        Assert.False(On<Button>("Button_Back_from_FreePlay").interactable);
        RestartStore();
        Assert.Equal((2, 1, 1, 1), (SettingsStore.GetInt("Freeplay_Task"), SettingsStore.GetInt("Freeplay_Level"), SettingsStore.GetInt("Freeplay_Train"), SettingsStore.GetInt("Difficulty_Train")));

        // the hand-over object survives the load of the level
        SceneManager.RegisterScene("fp_level_2", () => new GameObject("path"));
        // Loading replaces the menu scene, so finding the link afterwards shows that it was marked
        // to be kept.
        SceneManager.LoadNow("fp_level_2");
        Assert.NotNull(GameObject.Find("Freeplay_link"));
    }

    [Fact]
    public void The_cheat_button_counts_to_five_and_saves()
    {
        // The shipped menu has no such button, so one is built before the start; its object name
        // is what leads the dispatcher to the cheat entry.
        OpenMenu(beforeStart: () =>
        {
            var b = new GameObject("Button_Cheat");
            b.AddComponent<Button>();
            b.AddComponent<Main_menu>();
        });
        var btn = On<Button>("Button_Cheat");
        for (int i = 0; i < 4; i++) btn.onClick.Invoke();
        // Four presses change nothing; the fifth writes 8 and saves it.
        Assert.Equal(0, Prefs.mission_complete_value);
        btn.onClick.Invoke();
        Assert.Equal(8, Prefs.mission_complete_value);
        Assert.Equal("8", OnDisk()["ints"]!["MissionComplete"]!.ToString());
        // A lower value is set to see whether the sixth press writes again: it must stay 3, so
        // going past five does not repeat the cheat.
        Prefs.mission_complete_value = 3;
        btn.onClick.Invoke();
        Assert.Equal(3, Prefs.mission_complete_value);
        Assert.Empty(Audio!.clicksAtVolume); // no click for the developer button
    }

    [Fact]
    public void Skip_shows_a_rewarded_advert_only_when_one_is_loaded()
    {
        var ad = new GameObject("AdvertsForTest").AddComponent<FakeAdverts>();
        EngineObject.DontDestroyOnLoad(ad.gameObject); // the controller lives for the whole run
        // Set before the menu opens, so that the menu works with this controller. Its advert
        // counts as not loaded until the test says so, and the first press must therefore show
        // nothing.
        MenuAdverts.AD = ad;
        OpenMenu();
        Press("Button_Missions");
        Press("Button_Skip");
        Assert.Equal(0, ad.shows);
        ad.loaded = true;
        Press("Button_Skip");
        Assert.Equal(1, ad.shows);
    }

    [Fact]
    public void Exit_ends_the_program_with_the_progress_saved_and_the_store_button_opens_a_page()
    {
        string? opened = null;
        Action<string> watch = u => opened = u;
        // UrlOpened is a static event, so the handler is taken off in the finally block even when
        // a check fails; otherwise it would stay attached during later tests.
        Application.UrlOpened += watch;
        try
        {
            OpenMenu();
            Press("Button_Ad");
            Assert.StartsWith("https://", opened);
            Assert.False(Application.QuitRequested);

            // This value is only in memory so far. Reading 4 after RestartStore shows that Exit
            // wrote the file.
            SettingsStore.SetInt("MissionComplete", 4); // as a finished mission leaves it, not yet saved
            Press("Button_Exit");
            Assert.True(Application.QuitRequested); // the frame loop of the window and of a headless run stop on it
            RestartStore();
            Assert.Equal(4, SettingsStore.GetInt("MissionComplete"));
        }
        finally { Application.UrlOpened -= watch; }
    }

    [Fact]
    public void Escape_leaves_the_open_panel_as_its_back_button_does_and_the_main_panel_stays()
    {
        OpenMenu();
        void Escape() { Input.Simulated.TapKey(KeyCode.Escape); EngineLoop.Frame(1 / 60f); EngineLoop.Frame(1 / 60f); }

        // The whole file is compared, so that Escape on the main panel neither quits nor changes a
        // stored value.
        string before = File.ReadAllText(SettingsStore.FilePath);
        Escape();
        Assert.True(Shown("Panel_Menu"));
        Assert.False(Application.QuitRequested);
        Assert.Equal(before, File.ReadAllText(SettingsStore.FilePath));

        foreach (var (button, panel) in new[] { ("Button_Missions", "Panel_Mission_Menu"), ("Button_FreePlay", "Panel_FreePlay_Menu"), ("Button_Settings", "Panel_Settings_Menu") })
        {
            Press(button);
            // Only the settings panel has something to store on leaving, so a value is changed
            // there to show that Escape takes the same path as its back button.
            if (panel == "Panel_Settings_Menu") On<Slider>("Slider_FXVolume").value = 0.3f;
            Escape();
            Assert.False(Shown(panel));
            Assert.True(Shown("Panel_Menu"));
        }
        RestartStore();
        Assert.Equal(0.3f, SettingsStore.GetFloat("FXVolume")); // stored as by the back button

        // while a mission is starting its back button is locked, and so is Escape
        Press("Button_Missions");
        // Start locks the back button, and Escape must respect that: the panel stays open and the
        // program goes on.
        Press("Button_Start");
        Escape();
        Assert.True(Shown("Panel_Mission_Menu"));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void The_store_button_hides_on_later_visits_in_the_no_ads_mode()
    {
        var ad = new GameObject("AdvertsForTest").AddComponent<FakeAdverts>();
        ad.noAds = true;
        EngineObject.DontDestroyOnLoad(ad.gameObject);
        // The controller exists before the menu starts, as on a later visit, so the menu can read
        // its noAds flag and hide the button at once.
        MenuAdverts.AD = ad;
        OpenMenu();
        Assert.False(Shown("Button_Ad"));
    }

    [Fact]
    public void A_click_on_the_screen_reaches_the_dispatcher()
    {
        OpenMenu();
        var rt = Obj("Button_Settings").GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var canvas = On<Canvas>("Canvas");
        var toScreen = canvas.WidgetToScreen(canvas.transform);
        // Corners 0 and 2 lie opposite each other, so half their sum is the centre of the button
        // in world space. It is brought into the canvas's own space and from there to screen
        // pixels, where the mouse works.
        var centre = toScreen.MultiplyPoint3x4(canvas.transform.worldToLocalMatrix.MultiplyPoint3x4((corners[0] + corners[2]) * 0.5f));
        Input.Simulated.ClickMouse(0, new Vector2(centre.x, centre.y));
        // The simulated click is handled only by the frame loop, so a few frames must run before
        // the panels are looked at.
        EngineLoop.Run(3);
        Assert.True(Shown("Panel_Settings_Menu"));
        Assert.False(Shown("Panel_Menu"));
    }

    /// <summary>
    /// A match of 0 scales the widgets by screen width and 1 by height. The limit itself still
    /// belongs to the width: 1.78 gives 0 and 1.7801 gives 1. 4:3 is about 1.33 and gives 0; 21:9
    /// is about 2.33 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1.78f, 0f)]
    [InlineData(1.7801f, 1f)]
    [InlineData(4f / 3f, 0f)]
    [InlineData(21f / 9f, 1f)]
    public void The_widget_layer_follows_the_width_up_to_sixteen_by_nine(float aspect, float match)
    {
        OpenMenu(fakes: false);
        Camera.main!.aspect = aspect;
        // The aspect is changed after the menu opened, so a frame has to run for the scaler to
        // take it over.
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(match, On<CanvasScaler>("Canvas").matchWidthOrHeight);
        Assert.Equal(match, Main_menu_scaler.MatchFor(aspect));
    }
}
