using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

/// <summary>Stand-ins for the components other parts of the game put on the menu, recording what the dispatcher asks.</summary>
public sealed class FakeMenuAudio : Behaviour, IMenuAudio
{
    public float volume = 1f;
    public readonly List<float> clicksAtVolume = new();
    /// <summary>
    /// Notes the volume in force at the moment of the click, which lets a test tell whether
    /// setFXVolume came before or after it.
    /// </summary>
    public void PlayClick() => clicksAtVolume.Add(volume);
    public void setFXVolume(float value) => volume = value;
}

public sealed class FakeMissionPanel : Behaviour, IMissionPanel
{
    public int shown = 1;
    public bool playNotPressed = true;
    public readonly List<string> calls = new();
    int IMissionPanel.mission { get => shown; set => shown = value; }
    bool IMissionPanel.play_not_pressed { get => playNotPressed; set => playNotPressed = value; }
    /// <summary>
    /// Moves by one without a limit, so the number can leave the range of registered missions.
    /// </summary>
    public void next_mission() { calls.Add("next"); shown++; }
    public void prev_mission() { calls.Add("prev"); shown--; }
    public void skip_mission() => calls.Add("skip");
}

public sealed class FakeFreePlayPanel : Behaviour, IFreePlayPanel
{
    public bool isStarted;
    /// <summary>
    /// The defaults fix the expected hand-over: level 1 is "fp_level_2" and train 1 is "d1" with
    /// power type 1.
    /// </summary>
    public int chosenLevel = 1, chosenTask = 2, chosenTrain = 1, chosenDifficulty = 1;
    public readonly List<string> calls = new();
    public bool started => isStarted;
    public int level => chosenLevel;
    public int task => chosenTask;
    public int train => chosenTrain;
    public int difficulty { get => chosenDifficulty; set => chosenDifficulty = value; }
    /// <summary>
    /// Constant; it does not follow chosenTask.
    /// </summary>
    public string taskkey => "free_hunt_2";
    public Color difficulty_on_color => new(1f, 0f, 0f, 1f);
    public Color difficulty_off_color => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Turns a zero-based index into a one-based scene name: 0 gives "fp_level_1".
    /// </summary>
    public string LevelSceneName(int i) => "fp_level_" + (i + 1);
    /// <summary>
    /// Index 1 is the only one with its own train; any other index gives "sr3" with power type 0.
    /// </summary>
    public (string name, int powertype) TrainAt(int i) => (i == 1 ? "d1" : "sr3", i == 1 ? 1 : 0);
    public void check_lock() => calls.Add("check_lock");
    public void next_level() => calls.Add("next_level");
    public void prev_level() => calls.Add("prev_level");
    public void next_task() => calls.Add("next_task");
    public void prev_task() => calls.Add("prev_task");
    public void next_train() => calls.Add("next_train");
    public void prev_train() => calls.Add("prev_train");
}

public sealed class FakeAdverts : Behaviour, IMenuAdverts
{
    public bool kest, noAds, loaded;
    public int shows;
    public bool Is_Kest => kest;
    public bool noadv => noAds;
    public bool RewardedAdIsLoaded() => loaded;
    /// <summary>
    /// Counts even when nothing is loaded, so a count of zero proves that the dispatcher held back
    /// by itself.
    /// </summary>
    public void ShowRewardedAd() => shows++;
}

/// <summary>The shipped menu scene, with optional stand-ins attached before its creation steps run.</summary>
public abstract class MenuTest : FrontendTest
{
    protected FakeMenuAudio? Audio;
    protected FakeMissionPanel? Missions;
    protected FakeFreePlayPanel? FreePlay;

    protected void OpenMenu(bool fakes = true, Action? beforeStart = null, bool sounds = true)
    {
        if (sounds) Blockline.Content.Audio.GameSounds.RegisterAll(); // the menu's sound table finds its clips
        SceneManager.RegisterScene(MenuScene.Name, () =>
        {
            MenuScene.Build();
            if (fakes)
            {
                var audio = GameObject.Find("AudioManager")!;
                EngineObject.DestroyImmediate(audio.GetComponent<AudioManagerMenu>());
                Audio = audio.AddComponent<FakeMenuAudio>();
                var canvas = GameObject.Find("Canvas")!.transform;
                Missions = canvas.Find("Panel_Mission_Menu")!.gameObject.AddComponent<FakeMissionPanel>();
                FreePlay = canvas.Find("Panel_FreePlay_Menu")!.gameObject.AddComponent<FakeFreePlayPanel>();
            }
            beforeStart?.Invoke();
            PreferFakes();
        });
        // Empty scenes for mission_1 to mission_12, so a load of one of them finds a target;
        // mission_13 stays unregistered.
        for (int i = 1; i <= 12; i++) SceneManager.RegisterScene("mission_" + i, () => new GameObject("mission"));
        SceneManager.LoadNow(MenuScene.Name);
        // The components start in this frame; before it the menu is built but has not run.
        EngineLoop.Frame(1 / 60f);
    }

    /// <summary>A stand-in put beside a real component takes its place (the real one is removed before it starts).</summary>
    private static void PreferFakes()
    {
        void Drop<TFake, TReal>(GameObject? g) where TFake : class where TReal : Component
        {
            if (g == null || g!.GetComponent<TFake>() == null) return;
            var real = g.GetComponent<TReal>();
            if (real != null) EngineObject.DestroyImmediate(real);
        }
        var canvas = SceneManager.AllObjects().FirstOrDefault(g => g.name == "Canvas");
        GameObject? Child(string n)
        {
            // Looks among the canvas's children, where inactive panels are found as well.
            var t = canvas == null ? null : canvas!.transform.Find(n);
            return t == null ? null : t!.gameObject;
        }
        Drop<FakeMissionPanel, Mission_Menu>(Child("Panel_Mission_Menu"));
        Drop<FakeFreePlayPanel, FreePlay_Menu>(Child("Panel_FreePlay_Menu"));
        Drop<FakeAdverts, Advertisment>(SceneManager.AllObjects().FirstOrDefault(g => g.name == "Adv"));
    }

    /// <summary>
    /// Takes the first object of that name and throws when there is none, so a misspelt name fails
    /// the test instead of passing as hidden.
    /// </summary>
    protected static GameObject Obj(string name) => SceneManager.AllObjects().First(g => g.name == name);
    protected static T On<T>(string name) where T : class => Obj(name).GetComponent<T>()!;
    /// <summary>
    /// Counts the parents too: an active button on a hidden panel is not shown.
    /// </summary>
    protected static bool Shown(string name) => Obj(name).activeInHierarchy;

    /// <summary>Presses a menu button as its click handler does.</summary>
    protected static void Press(string name)
    {
        Assert.True(Obj(name).activeInHierarchy, name + " is not showing");
        var b = On<Button>(name);
        // Invoking onClick directly would work on a disabled button as well, so this check keeps
        // the tests to presses a player could make.
        Assert.True(b.IsInteractable(), name + " is not interactable");
        b.onClick.Invoke();
    }

    protected static string Label(string name) => On<Text>(name).text;
    /// <summary>
    /// The true argument includes inactive children, so labels on hidden panels can be read.
    /// </summary>
    protected static string ButtonLabel(string name) => Obj(name).GetComponentInChildren<Text>(true)!.text;
    protected static MenuPlayerPrefs Prefs => On<MenuPlayerPrefs>("Canvas");

    /// <summary>What reached the settings file, read as a fresh start of the program would.</summary>
    protected static System.Text.Json.Nodes.JsonNode OnDisk() => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(SettingsStore.FilePath))!;
}
