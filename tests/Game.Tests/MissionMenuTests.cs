/*
 * Tests the missions panel of the real menu scene without a window: which missions are locked,
 * what a skip changes and how the panel behaves when it opens again. A test first writes the
 * progress with Saved, then Open registers the mission scenes and loads the menu, and OpenPanel
 * presses a button and runs the frame that starts the panel. Advert loading and countdowns are
 * waited out by running simulated frames. PanelTest holds these steps and resets the static engine
 * and advert settings after each test.
 */
using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

/// <summary>The shipped menu scene with its real panels and advertising controller, a chosen number of mission scenes and a chosen progress.</summary>
public abstract class PanelTest : MenuTest
{
    protected const float Dt = 1f / 60f;

    protected PanelTest()
    {
        Application.isDebugBuild = false;
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>
    /// These settings are static and outlive the test instance, so a test that shortens an advert
    /// or changes the build flag would otherwise affect the next one.
    /// </summary>
    public override void Dispose()
    {
        Application.isDebugBuild = false;
        AdSdk.LoadSeconds = 1f;
        AdSdk.RewardedSeconds = 5f;
        AdSdk.InterstitialSeconds = 5f;
        base.Dispose();
    }

    /// <summary>Not a first run: the progress and the saved mission below stand.</summary>
    protected static void Saved(int progress, int mission = 1)
    {
        SettingsStore.SetFloat("Version", 0.714f);
        SettingsStore.SetInt("Realistic_Mode", 0);
        SettingsStore.SetInt("MissionComplete", progress);
        SettingsStore.SetInt("Mission", mission);
    }

    /// <summary>Loads the menu with <paramref name="missions"/> mission scenes in the build and runs one frame.</summary>
    protected void Open(int missions, bool kest = false, Action? beforeStart = null)
    {
        // The number of registered scenes sets how many missions the panel offers: with 10 it
        // steps up to mission 10, with 0 it offers no step at all.
        for (int i = 1; i <= missions; i++) SceneManager.RegisterScene("mission_" + i, () => new GameObject("mission"));
        Blockline.Content.Audio.GameSounds.RegisterAll(); // the menu's sound table finds its clips
        SceneManager.RegisterScene(MenuScene.Name, () =>
        {
            // The flag and the beforeStart hook need the objects that Build creates, and must be
            // applied before the first frame starts the components.
            MenuScene.Build();
            if (kest) GameObject.Find("Adv")!.GetComponent<Advertisment>()!.Is_Kest = true;
            beforeStart?.Invoke();
        });
        SceneManager.LoadNow(MenuScene.Name);
        EngineLoop.Frame(Dt);
    }

    /// <summary>Presses a button that opens a panel and runs the frame in which the panel starts.</summary>
    protected static void OpenPanel(string button)
    {
        Press(button);
        EngineLoop.Frame(Dt);
    }

    /// <summary>
    /// The small slack absorbs float rounding: six steps of 1/60 may add up to just under 0.1, and
    /// without it Frames(0.1f) could run a seventh frame.
    /// </summary>
    protected static void Frames(float seconds, float dt = Dt) { for (float t = 0; t < seconds - 1e-4f; t += dt) EngineLoop.Frame(dt); }

    protected static Mission_Menu MissionsPanel => On<Mission_Menu>("Panel_Mission_Menu");
    protected static FreePlay_Menu FreePlayPanel => On<FreePlay_Menu>("Panel_FreePlay_Menu");
    protected static bool Interactable(string name) => On<Button>(name).interactable;
    /// <summary>
    /// Needs both an active object and an enabled Image, so a picture hidden in either way counts
    /// as not shown.
    /// </summary>
    protected static bool PictureShown(string name) => Shown(name) && On<Image>(name).enabled;
    /// <summary>
    /// Reads the saved file and not the store in memory, which proves that the value was written
    /// out; a missing key fails the test.
    /// </summary>
    protected static int OnDiskInt(string key) => (int)OnDisk()["ints"]![key]!;
    /// <summary>
    /// Counts the entries in the advert call log that start with the kind, for example "RewardedAd
    /// created".
    /// </summary>
    protected static int Created(string kind) => AdSdk.Calls.Count(c => c.StartsWith(kind + " created", StringComparison.Ordinal));
}

public class MissionMenuTests : PanelTest
{
    /// <summary>
    /// The last playable mission is progress + 1, or progress + 2 without adverts, and never more
    /// than the 10 that exist: 3 gives 4 or 5, and 10 without adverts would give 12 but stays at
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(0, true, 2)]   // the no-ads mode opens one more
    [InlineData(3, false, 4)]
    [InlineData(3, true, 5)]
    [InlineData(9, false, 10)]
    [InlineData(10, true, 10)]
    public void Missions_beyond_the_progress_are_locked(int progress, bool noAds, int lastPlayable)
    {
        Saved(progress);
        Open(10, kest: noAds);
        OpenPanel("Button_Missions");
        // Starts at the saved mission 1 and visits each mission once; Next is not pressed on
        // mission 10, where the button is hidden.
        for (int m = 1; m <= 10; m++)
        {
            Assert.Equal(m, MissionsPanel.mission);
            bool locked = m > lastPlayable;
            Assert.Equal(locked, PictureShown("Image_Map_Lock"));
            Assert.Equal(!locked, Interactable("Button_Start"));
            Assert.Equal("Mission " + m, Label("Text_Name"));
            Assert.Equal(m < 10, Shown("Button_Next"));
            Assert.Equal(m > 1, Shown("Button_Prev"));
            if (m < 10) Press("Button_Next");
        }
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Skipping_mission_4_of_10_through_a_watched_rewarded_advert()
    {
        // The shown mission and the progress differ on purpose: the skip counts from the progress,
        // so it completes mission 4 and moves the panel to 5, although mission 2 was on view.
        Saved(progress: 3, mission: 2);
        Open(10);
        OpenPanel("Button_Missions");
        Assert.Equal(2, MissionsPanel.mission);
        Assert.False(Interactable("Button_Skip")); // the rewarded advert is still loading
        // Loading takes 1 second, so 1.1 seconds is just enough for the advert to become ready.
        Frames(1.1f);
        Assert.True(Interactable("Button_Skip"));

        Press("Button_Skip");
        // The countdown lasts 5 seconds: after 4 nothing has been earned, and the further 1.2
        // seconds carry it past the end.
        Frames(4f);
        Assert.Equal(3, Prefs.mission_complete_value); // not before the countdown has run out
        Frames(1.2f);
        Assert.NotNull(AdSdk.showing); // the reward counts while the advert is still up
        Assert.Equal(4, Prefs.mission_complete_value);
        Assert.Equal(5, MissionsPanel.mission);
        Assert.Equal(5, OnDiskInt("Mission"));
        Assert.Equal(4, OnDiskInt("MissionComplete"));
        Assert.True(Shown("Panel_Dialog_Single_Button"));
        Assert.Equal("Mission skipped. Missions completed: 4", Label("Text_Message"));
        Assert.Equal("OK", Label("Text_btn1"));
        Assert.Equal("Mission 5", Label("Text_Name"));
        Assert.False(PictureShown("Image_Map_Lock"));

        Input.Simulated.TapKey(KeyCode.Escape); // closes the advert; the menu does not see it
        int minimised = 0;
        // The counter is in place before the next frame runs, so it would catch the menu reacting
        // to the same Escape that closes the advert.
        Application.MinimizeHandler = () => minimised++;
        Frames(0.1f);
        Application.MinimizeHandler = null;
        Assert.Null(AdSdk.showing);
        Assert.Equal(0, minimised);

        Press("Button_1");
        Assert.False(Shown("Panel_Dialog_Single_Button"));
        // A shown advert is used up, so the button stays off until another one has loaded for a
        // second.
        Assert.False(Interactable("Button_Skip")); // the next rewarded advert is on its way
        Frames(1.1f);
        Assert.True(Interactable("Button_Skip"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Skipping_the_last_uncompleted_mission_hides_the_skip_and_shows_the_last_mission()
    {
        Saved(progress: 9, mission: 3);
        Open(10);
        OpenPanel("Button_Missions");
        // Calls the skip directly, without advert or button. Progress goes from 9 to 10, and the
        // panel stays on mission 10 because there is no mission 11.
        MissionsPanel.skip_mission();
        Assert.Equal(10, Prefs.mission_complete_value);
        Assert.Equal(10, MissionsPanel.mission);
        Assert.False(Shown("Button_Skip"));
        Assert.False(Shown("Button_Next"));
        Assert.True(Shown("Button_Prev"));
        // once every mission is completed a skip counts nothing but still confirms
        Press("Button_1");
        MissionsPanel.skip_mission();
        Assert.Equal(10, Prefs.mission_complete_value);
        Assert.Equal("Mission skipped. Missions completed: 10", Label("Text_Message"));
    }

    [Fact]
    public void Coming_back_from_the_last_mission_opens_the_last_mission()
    {
        Saved(progress: 10, mission: 10);
        var link = new GameObject(return_in_menu.ObjectName);
        link.AddComponent<return_in_menu>().scene_name = "mission_10";
        // Loading the menu replaces the current scene, so the object must be kept across the load
        // for the menu to find it. No button is pressed afterwards: the menu opens the missions
        // panel by itself.
        EngineObject.DontDestroyOnLoad(link);
        Open(10);
        Assert.True(Shown("Panel_Mission_Menu"));
        Assert.Equal(10, MissionsPanel.mission);
        Assert.Equal(10, OnDiskInt("Mission"));
        Assert.False(Shown("Button_Next"));
        Assert.False(Shown("Button_Skip"));
    }

    [Fact]
    public void The_skip_button_follows_the_rewarded_advert_until_Start_is_pressed()
    {
        Saved(progress: 1);
        Open(10);
        OpenPanel("Button_Missions");
        Assert.False(Interactable("Button_Skip"));
        Frames(1.1f);
        Assert.True(Interactable("Button_Skip"));
        Press("Button_Start");
        Assert.Equal(new[] { "mission_1" }, Loaded);
        Assert.False(Interactable("Button_Skip"));
        // The rewarded advert has already loaded, so a panel that still refreshed the button would
        // switch it on again during these frames.
        Frames(0.5f);
        Assert.False(Interactable("Button_Skip")); // no longer refreshed
    }

    [Fact]
    public void In_Japanese_the_description_is_spaced_1_05_once_however_often_the_panel_opens()
    {
        // The first entry ends in a carriage return and line feed; the exact match on the mission
        // name below would fail if the carriage return stayed in the word.
        Resources.Register("Japanese/dictionary", new TextAsset("dictionary", "mission = ミッション\r\nmission_1 = 最初の運転"));
        LocalizeMain.DeviceLanguage = () => "Japanese";
        Saved(progress: 0);
        Open(3);
        // Read before the panel first opens, because opening it changes the spacing. If each
        // opening scaled it again, four openings would give about 1.216 times the design and not
        // 1.05.
        float designed = On<Text>("Text_Description").lineSpacing;
        OpenPanel("Button_Missions");
        Assert.Equal("ミッション 1", Label("Text_Name"));
        Assert.Equal(designed * 1.05f, On<Text>("Text_Description").lineSpacing, 5);
        for (int i = 0; i < 3; i++) { Press("Button_Back"); OpenPanel("Button_Missions"); }
        Assert.Equal(designed * 1.05f, On<Text>("Text_Description").lineSpacing, 5);
    }

    [Fact]
    public void A_language_chosen_in_the_settings_shows_when_the_panel_opens_again()
    {
        Saved(progress: 0);
        Open(3);
        // Opening the panel in English first matters: texts kept from this first opening would
        // show up as a failure after the language changes.
        OpenPanel("Button_Missions");
        Assert.Equal("Mission 1", Label("Text_Name"));
        Press("Button_Back");
        Press("Button_Settings");
        Press("Button_Next_Language");
        Press("Button_Back_from_Settings");
        OpenPanel("Button_Missions");
        Assert.Equal("Миссия 1", Label("Text_Name"));
        Assert.StartsWith("Первый рейс", Label("Text_Description"));
    }

    [Fact]
    public void Without_mission_scenes_the_panel_offers_nothing_to_step_to_and_starts_no_skip()
    {
        // The saved mission 4 has no scene here, so the panel must fall back to mission 1, and no
        // rewarded advert may be requested.
        Saved(progress: 0, mission: 4);
        Open(0);
        OpenPanel("Button_Missions");
        Assert.Equal(1, MissionsPanel.mission);
        Assert.False(Shown("Button_Next"));
        Assert.False(Shown("Button_Prev"));
        Assert.False(Shown("Button_Skip"));
        Assert.Equal(0, Created("RewardedAd"));
    }
}
