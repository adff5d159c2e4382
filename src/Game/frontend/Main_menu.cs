/*
 * Turns a press on a menu button into a panel change, a call on a panel's component, a settings
 * write or a scene load. Awake hooks onClick to the Button on the same object and finds "Canvas";
 * onClick then looks up the object's name in the button table and switches on the number found.
 * Panels are shown and hidden as children of the canvas, which works while they are hidden,
 * whereas operations on their components go through MenuFind and reach only active objects.
 * Progress and settings pass through the canvas's MenuPlayerPrefs and SettingsStore, which the
 * dispatchers share; the instance fields belong to one button alone.
 */
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The menu's button dispatcher: one on every menu button, acting on the button object's own name.
/// Its creation step also restores the time scale, writes the version label and, when the player
/// comes back through "next mission", opens the missions panel on the following mission.
/// </summary>
public class Main_menu : Behaviour
{
    public Button? btn;
    public GameObject? canvas;
    public GameObject? returnobj;
    /// <summary>
    /// These two colours hold until a difficulty button is pressed while the free-play panel is
    /// showing; ChooseDifficulty then replaces them with the panel's own pair.
    /// </summary>
    public Color difficulty_on_color = new(1f, 238f / 255f, 46f / 255f, 1f);
    public Color difficulty_off_color = new(121f / 255f, 113f / 255f, 22f / 255f, 1f);
    /// <summary>
    /// Looked up once in Awake; Click drops the reference when the object behind it has been
    /// destroyed.
    /// </summary>
    [NonSerialized] public IMenuAudio? audiomanager;
    /// <summary>
    /// False until this button's first Missions press, which puts the saved mission on the panel.
    /// Later presses leave the panel on whatever mission it was showing.
    /// </summary>
    public bool first_mission_open;
    /// <summary>
    /// Presses of the cheat button on this instance. It is never reset and is compared with exactly
    /// 5, so a sixth press does nothing more.
    /// </summary>
    public int cheatcount;
    /// <summary>The store page of the paid edition opened by "Button_Ad" when the setting "Store_Page" names none.</summary>
    public string store_page_url = Advertisment.DefaultStorePage;

    /// <summary>
    /// These must match the names of the canvas's direct children, and MenuPlayerPrefs repeats
    /// three of them in its back-key table, so a rename has to be made in both places.
    /// </summary>
    private const string PanelMenu = "Panel_Menu";
    private const string PanelMission = "Panel_Mission_Menu";
    private const string PanelFreePlay = "Panel_FreePlay_Menu";
    private const string PanelSettings = "Panel_Settings_Menu";

    /// <summary>The button table: object name to action number, built once for every dispatcher.</summary>
    internal static readonly IReadOnlyDictionary<string, int> buttons = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Button_Cheat"] = 0, ["Button_Missions"] = 1, ["Button_FreePlay"] = 2, ["Button_Settings"] = 3,
        ["Button_Exit"] = 4, ["Button_Ad"] = 5, ["Button_Back"] = 6, ["Button_Back_from_FreePlay"] = 7,
        ["Button_Back_from_Settings"] = 8, ["Button_Prev_Language"] = 9, ["Button_Next_Language"] = 10,
        ["Button_Start"] = 11, ["Button_Skip"] = 12, ["Button_Skip_test"] = 13, ["Button_Next"] = 14,
        ["Button_Prev"] = 15, ["Button_Next_FreePlay"] = 16, ["Button_Prev_FreePlay"] = 17,
        ["Button_Next_Task"] = 18, ["Button_Prev_Task"] = 19, ["Button_Next_Train"] = 20,
        ["Button_Prev_Train"] = 21, ["Button_Easy"] = 22, ["Button_Medium"] = 23, ["Button_Hard"] = 24,
        ["Button_Start_FreePlay"] = 25,
    };

    public override void Awake()
    {
        // Sleep timeout and time scale are global, not part of a scene, so the menu sets them
        // itself instead of relying on what the previous scene left.
        Screen.sleepTimeout = Screen.SystemSetting;
        Time.timeScale = 1f;

        audiomanager = MenuFind.On<IMenuAudio>("AudioManager");
        btn = GetComponent<Button>();
        // An object without a Button gets no handler, but the rest of the creation step still
        // runs.
        if (btn != null) btn!.onClick.AddListener(onClick);
        // Has to come before the label and the mission return below: Prefs and CanvasChild both
        // give null while canvas is unset.
        canvas = GameObject.Find("Canvas");

        var label = MenuFind.On<Text>("Text_version");
        var prefs = Prefs;
        if (label != null && prefs != null)
        {
            // With the values 0.714 and "b" this gives "v0.714b". The invariant culture keeps the
            // decimal point on devices whose language uses a comma.
            string v = "v" + prefs!.version_value.ToString("F3", CultureInfo.InvariantCulture) + prefs.version_string_value;
            var adv = MenuFind.On<IMenuAdverts>("Adv");
            if (adv != null && adv.Is_Kest) v += "_Kest";
            label!.text = v;
        }

        ReturnFromMission();
    }

    /// <summary>
    /// Handles the object that carries the finished scene's name into the menu. Without that
    /// object, or when its name does not contain "mission", the menu stays as it is and the object
    /// is left alone. Otherwise the object is destroyed once used, so the next menu visit does not
    /// act on it again.
    /// </summary>
    private void ReturnFromMission()
    {
        returnobj = GameObject.Find(return_in_menu.ObjectName);
        if (returnobj == null) return;
        var link = returnobj!.GetComponent<return_in_menu>();
        if (link == null || !link!.scene_name.Contains("mission", StringComparison.Ordinal)) return;
        if (!return_in_menu.TryParseMissionNumber(link.scene_name, out int n))
        {
            Log.Warning($"return_in_menu: scene name '{link.scene_name}' holds no mission number; opening the main menu");
            Destroy(returnobj);
            return;
        }
        var panel = CanvasChild(PanelMission);
        if (panel != null)
        {
            panel!.SetActive(true);
            var missions = panel.GetComponent<IMissionPanel>();
            // A parsed number of 4 makes the panel show mission 5.
            if (missions != null) missions.mission = n + 1;
        }
        var main = CanvasChild(PanelMenu);
        if (main != null) main!.SetActive(false);
        Destroy(returnobj);
    }

    /// <summary>
    /// Fetched afresh at each use; null when there is no canvas or it carries no such component, so
    /// callers have to check.
    /// </summary>
    private MenuPlayerPrefs? Prefs => canvas == null ? null : canvas!.GetComponent<MenuPlayerPrefs>();

    /// <summary>
    /// Searches the canvas's children instead of the scene because a hidden panel must be found
    /// before it can be shown.
    /// </summary>
    private GameObject? CanvasChild(string n)
    {
        if (canvas == null) return null;
        var t = canvas!.transform.Find(n);
        return t is null ? null : t.gameObject;
    }

    /// <summary>
    /// A missing panel is logged and skipped, so the other half of a panel switch still takes
    /// place.
    /// </summary>
    private void Open(string panel, bool on)
    {
        var g = CanvasChild(panel);
        if (g == null) { Log.Warning($"menu: no panel \"{panel}\" under \"Canvas\""); return; }
        g!.SetActive(on);
    }

    private void Click()
    {
        // Through the interface type, != null is a plain reference test that a destroyed engine
        // object would pass. Matching it as EngineObject brings in the engine's own equality,
        // which reports a destroyed object as null.
        if (audiomanager is EngineObject o && o == null) audiomanager = null;
        if (audiomanager != null) audiomanager.PlayClick();
    }

    /// <summary>The click handler: acts on this button's object name.</summary>
    public void onClick()
    {
        // The match is exact, case included; a button whose name is not in the table does nothing,
        // without even a click sound.
        if (!buttons.TryGetValue(gameObject.name, out int action)) return;
        var prefs = Prefs;
        switch (action)
        {
            case 0: // developer shortcut: the fifth press opens eight missions
                cheatcount++;
                if (cheatcount == 5 && prefs != null)
                {
                    prefs!.mission_complete_value = 8;
                    SettingsStore.SetInt(prefs.mission_complete, 8);
                    SettingsStore.Save();
                }
                break;
            case 1:
                Click();
                if (!first_mission_open)
                {
                    var panel = CanvasChild(PanelMission);
                    var missions = panel == null ? null : panel!.GetComponent<IMissionPanel>();
                    if (missions != null && prefs != null) missions.mission = prefs!.mission_value;
                    first_mission_open = true;
                }
                Open(PanelMission, true);
                Open(PanelMenu, false);
                break;
            case 2:
            {
                Click();
                var panel = CanvasChild(PanelFreePlay);
                var fp = panel == null ? null : panel!.GetComponent<IFreePlayPanel>();
                // The component is fetched through the canvas because the panel is normally still
                // hidden here; check_lock is called only when the panel reports itself started.
                if (fp != null && fp.started) fp.check_lock();
                Open(PanelFreePlay, true);
                Open(PanelMenu, false);
                break;
            }
            case 3:
                Click();
                Open(PanelSettings, true);
                Open(PanelMenu, false);
                break;
            case 4: // on the desktop, Exit ends the program, with the progress saved first
                Click();
                SettingsStore.Save();
                Application.Quit();
                break;
            case 5:
                Click();
                Application.OpenURL(Advertisment.StorePage(store_page_url));
                break;
            case 6:
                Click();
                Open(PanelMission, false);
                Open(PanelMenu, true);
                break;
            case 7:
                Click();
                Open(PanelFreePlay, false);
                Open(PanelMenu, true);
                break;
            case 8:
                // Must run before the panel closes, since the sliders and toggles can be found
                // only while active. It also precedes Click, so the audio manager receives the new
                // effects volume before the click is played.
                StoreSettings(prefs);
                Click();
                Open(PanelSettings, false);
                Open(PanelMenu, true);
                break;
            case 9:
                Click();
                On<Settings_Menu>(PanelSettings, p => p.prev_language());
                break;
            case 10:
                Click();
                On<Settings_Menu>(PanelSettings, p => p.next_language());
                break;
            case 11:
                Click();
                StartMission(prefs);
                break;
            case 12:
            {
                Click();
                var ad = MenuAdverts.AD;
                // Without a loaded ad the press only makes the click sound.
                if (ad != null && ad.RewardedAdIsLoaded()) ad.ShowRewardedAd();
                break;
            }
            case 13:
                Click();
                On<IMissionPanel>(PanelMission, p => p.skip_mission());
                break;
            case 14:
                Click();
                On<IMissionPanel>(PanelMission, p => p.next_mission());
                break;
            case 15:
                Click();
                On<IMissionPanel>(PanelMission, p => p.prev_mission());
                break;
            case 16: Click(); On<IFreePlayPanel>(PanelFreePlay, p => p.next_level()); break;
            case 17: Click(); On<IFreePlayPanel>(PanelFreePlay, p => p.prev_level()); break;
            case 18: Click(); On<IFreePlayPanel>(PanelFreePlay, p => p.next_task()); break;
            case 19: Click(); On<IFreePlayPanel>(PanelFreePlay, p => p.prev_task()); break;
            case 20: Click(); On<IFreePlayPanel>(PanelFreePlay, p => p.next_train()); break;
            case 21: Click(); On<IFreePlayPanel>(PanelFreePlay, p => p.prev_train()); break;
            case 22: Click(); ChooseDifficulty(0); break;
            case 23: Click(); ChooseDifficulty(1); break;
            case 24: Click(); ChooseDifficulty(2); break;
            case 25:
                Click();
                StartFreePlay(prefs);
                break;
        }
    }

    /// <summary>
    /// Null while the free-play panel is hidden, as the look-up sees only active objects.
    /// </summary>
    private static IFreePlayPanel? FreePlay() => MenuFind.On<IFreePlayPanel>(PanelFreePlay);

    /// <summary>Runs an operation of a panel's component when the panel is showing and carries one.</summary>
    private static void On<T>(string objectName, Action<T> operation) where T : class
    {
        var c = MenuFind.On<T>(objectName);
        if (c != null) operation(c);
    }

    /// <summary>
    /// Copies the widgets into the working copy and saves it. A widget that is not found leaves its
    /// old value in place, which SavePrefs then writes again.
    /// </summary>
    private static void StoreSettings(MenuPlayerPrefs? prefs)
    {
        if (prefs == null) { Log.Error("menu: no MenuPlayerPrefs on \"Canvas\"; settings not stored"); return; }
        var aa = MenuFind.On<Slider>("Slider_Antialiasing");
        var sq = MenuFind.On<Slider>("Slider_ShadowQuality");
        var fx = MenuFind.On<Slider>("Slider_FXVolume");
        var mu = MenuFind.On<Slider>("Slider_MusicVolume");
        var rm = MenuFind.On<Toggle>("Toggle_Realistic_Mode");
        var ts = MenuFind.On<Toggle>("Toggle_TerrainShader");
        // The cast drops any fraction, so a slider at 2.9 would be stored as 2.
        if (aa != null) prefs!.antialiasing_value = (int)aa!.value;
        if (sq != null) prefs!.shadowquality_value = (int)sq!.value;
        if (fx != null) prefs!.fxvolume_value = fx!.value;
        if (mu != null) prefs!.musicvolume_value = mu!.value;
        if (rm != null) prefs!.realistic_mode_value = rm!.isOn ? 1 : 0;
        if (ts != null) prefs!.simple_terrain_shader_value = ts!.isOn ? 1 : 0;
        prefs!.SavePrefs();
        var audio = MenuFind.On<IMenuAudio>("AudioManager");
        if (audio != null && fx != null) audio.setFXVolume(fx!.value);
    }

    /// <summary>
    /// The mission comes from the showing panel, else from the saved value, else it is 1. Mission 4
    /// loads the scene "mission_4".
    /// </summary>
    private static void StartMission(MenuPlayerPrefs? prefs)
    {
        var missions = MenuFind.On<IMissionPanel>(PanelMission);
        int n = missions != null ? missions.mission : prefs != null ? prefs!.mission_value : 1;
        string scene = MenuPlayerPrefs.MissionScenePrefix + n.ToString(CultureInfo.InvariantCulture);
        if (missions != null) missions.play_not_pressed = false;
        // Locking the buttons stops a second press while the scene loads. It also holds the panel
        // against Escape, because MenuPlayerPrefs.Back presses a back button only if it is
        // interactable.
        SetInteractable("Button_Start", false);
        SetInteractable("Button_Back", false);
        SetInteractable("Button_Skip", false); // only when present and active
        // The working copy and the store are updated together; without prefs the literal key
        // "Mission" is used, the same as the default key name there. The save comes before the
        // load so that the choice is on disk when the scene changes.
        if (prefs != null)
        {
            prefs!.mission_value = n;
            SettingsStore.SetInt(prefs.mission, n);
        }
        else SettingsStore.SetInt("Mission", n);
        SettingsStore.Save();
        MenuSceneLoader.Load(scene);
    }

    /// <summary>
    /// Hands the choice on in two ways: the link object carries it into the level scene, and the
    /// prefs keep it for the next menu visit.
    /// </summary>
    private static void StartFreePlay(MenuPlayerPrefs? prefs)
    {
        var p = FreePlay();
        if (p == null) { Log.Warning("menu: the free-play panel has no FreePlay_Menu; free play not started"); return; }
        SetInteractable("Button_Start_FreePlay", false);
        SetInteractable("Button_Back_from_FreePlay", false);
        var linkObj = GameObject.Find(Freeplay_link.ObjectName);
        var link = linkObj == null ? null : linkObj!.GetComponent<Freeplay_link>();
        if (link == null) { Log.Error("menu: no \"Freeplay_link\" in the menu scene; free play not started"); return; }
        // Without this the link would be destroyed with the menu scene and the choice lost.
        DontDestroyOnLoad(linkObj!);
        var (trainName, powertype) = p.TrainAt(p.train);
        link!.task = p.taskkey;
        link.train = trainName;
        link.train_power_type = powertype;
        link.difficulty = p.difficulty;
        if (prefs != null)
        {
            // The prefs take the panel's numeric choices, while the link above receives the task
            // key and the train's name and power type.
            prefs!.task_value = p.task;
            prefs.level_value = p.level;
            prefs.train_value = p.train;
            prefs.difficulty_value = p.difficulty;
            prefs.SaveFreeplayPrefs();
        }
        MenuSceneLoader.Load(p.LevelSceneName(p.level));
    }

    private static void SetInteractable(string n, bool on)
    {
        var b = MenuFind.On<Button>(n);
        if (b != null) b!.interactable = on;
    }

    /// <summary>
    /// Takes 0 for easy, 1 for medium and 2 for hard. The panel's colours are copied first because
    /// set_difficulty_color paints with this instance's fields; without a panel the labels are
    /// still painted, but no difficulty is recorded.
    /// </summary>
    private void ChooseDifficulty(int d)
    {
        var p = FreePlay();
        if (p != null)
        {
            difficulty_on_color = p.difficulty_on_color;
            difficulty_off_color = p.difficulty_off_color;
        }
        set_difficulty_color(d);
        if (p != null) p.difficulty = d;
    }

    /// <summary>Colours the labels of the three difficulty buttons: the chosen one on, the others off.</summary>
    public void set_difficulty_color(int difficulty)
    {
        // The position in this array is the difficulty number, so 1 lights "Button_Medium" and
        // dims the other two. A number outside 0 to 2 dims all three.
        string[] names = { "Button_Easy", "Button_Medium", "Button_Hard" };
        for (int i = 0; i < 3; i++)
        {
            var g = GameObject.Find(names[i]);
            var t = g == null ? null : g!.GetComponentInChildren<Text>();
            if (t != null) t!.color = i == difficulty ? difficulty_on_color : difficulty_off_color;
        }
    }

    /// <summary>Back to English everywhere, inactive texts and pictures included.</summary>
    public void SetLanguage()
    {
        // Must be set before relocalising, since the texts and pictures read it as they update.
        // The choice is not stored, so a saved language returns when LocalizeMain next wakes.
        LocalDictionary.CurrentLanguage = LocalDictionary.FallbackLanguage;
        LocalizeMain.Relocalize(includeInactive: true);
    }
}
