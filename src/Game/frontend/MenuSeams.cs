using Blockline.Engine;

namespace Blockline.Game;

// The menu's button dispatcher drives components that live beside it on the menu scene: the menu's
// audio on "AudioManager", the missions panel, the free-play panel and the advertising controller.
// It reaches them through these small interfaces, so each can be built (and faked in tests) on its own.

/// <summary>The menu's audio on "AudioManager".</summary>
public interface IMenuAudio
{
    /// <summary>Plays the menu's click sound.</summary>
    void PlayClick();
    /// <summary>Volume of the menu's interface sounds.</summary>
    void setFXVolume(float value);
}

/// <summary>The missions panel on "Panel_Mission_Menu".</summary>
public interface IMissionPanel
{
    /// <summary>The mission shown (1-based).</summary>
    int mission { get; set; }
    /// <summary>True until "Button_Start" is pressed.</summary>
    bool play_not_pressed { get; set; }
    void next_mission();
    void prev_mission();
    void skip_mission();
}

/// <summary>The free-play panel on "Panel_FreePlay_Menu".</summary>
public interface IFreePlayPanel
{
    bool started { get; }
    int level { get; }
    int task { get; }
    int train { get; }
    int difficulty { get; set; }
    /// <summary>The selected task's id.</summary>
    string taskkey { get; }
    Color difficulty_on_color { get; }
    Color difficulty_off_color { get; }
    /// <summary>The scene that the catalogue names for level i.</summary>
    string LevelSceneName(int level);
    /// <summary>The catalogue train i: its name and its power type (0 electric).</summary>
    (string name, int powertype) TrainAt(int train);
    void check_lock();
    void next_level();
    void prev_level();
    void next_task();
    void prev_task();
    void next_train();
    void prev_train();
}

/// <summary>The advertising controller as the menu sees it.</summary>
public interface IMenuAdverts
{
    /// <summary>The paid edition's flag (set on "Adv").</summary>
    bool Is_Kest { get; }
    /// <summary>No adverts at all (debug build or the paid edition).</summary>
    bool noadv { get; }
    bool RewardedAdIsLoaded();
    void ShowRewardedAd();
}

/// <summary>The advertising controller in use for the whole run, once the first menu visit has started it.</summary>
public static class MenuAdverts
{
    private static IMenuAdverts? ad;

    /// <summary>The controller in use; null before the first menu visit (or once it has been removed).</summary>
    public static IMenuAdverts? AD
    {
        get => ad is EngineObject o && o == null ? null : ad;
        set => ad = value;
    }
}

/// <summary>How the menu changes scenes; tests put a fake here.</summary>
public static class MenuSceneLoader
{
    /// <summary>Loads a scene by name at the end of the frame; a name not in the build is refused with a log line.</summary>
    public static Action<string> Load = SceneManager.LoadScene;

    public static void Reset() => Load = SceneManager.LoadScene;
}
