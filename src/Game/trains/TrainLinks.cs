using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Where a train reaches the parts of a driving scene that live in other subsystems: sounds, crash
/// effects, on-screen messages, the controller's settings and the interstitial advert. Each slot is
/// plugged by the subsystem that provides it; an empty slot means that piece is absent from the
/// scene (a bare test scene, a headless run) and the train simply goes on without it.
/// </summary>
public static class TrainLinks
{
    /// <summary>Hearing distance of the player-side one-shots (the audio's main sound distance).</summary>
    public static Func<float>? max_main_sound_distance;

    /// <summary>A positional one-shot: sound name, position, hearing distance, volume.</summary>
    public static Action<string, Vector3, float, float>? play_positional_sound;

    /// <summary>A two-dimensional interface one-shot: sound name, volume.</summary>
    public static Action<string, float>? play_interface_sound;

    /// <summary>The crash effect at a wagon: wagon object, position, explosiveness.</summary>
    public static Action<GameObject, Vector3, float>? crash_effect;

    /// <summary>Queues an on-screen message: dictionary key, message type (0 normal, 1 warning), seconds.</summary>
    public static Action<string, int, float>? queue_message;

    /// <summary>The controller's realistic-mode flag, when a controller is in the scene.</summary>
    public static Func<bool>? realistic_mode;

    /// <summary>The controller stores the best score and the volumes.</summary>
    public static Action? save_user_prefs;

    /// <summary>Shows the interstitial advert when the advertising controller exists.</summary>
    public static Action? show_interstitial;

    /// <summary>The controller restarts (stop, then start) its passenger-loading check and its open-door penalty.</summary>
    public static Action? restart_load_routines;

    /// <summary>The controller's free-hunt mode.</summary>
    public static Func<bool>? free_hunt_mode;

    public static float main_sound_distance => max_main_sound_distance?.Invoke() ?? 500f;

    /// <summary>Empties every slot (a scene or test starting from scratch).</summary>
    public static void Clear()
    {
        max_main_sound_distance = null;
        play_positional_sound = null;
        play_interface_sound = null;
        crash_effect = null;
        queue_message = null;
        realistic_mode = null;
        save_user_prefs = null;
        show_interstitial = null;
        restart_load_routines = null;
        free_hunt_mode = null;
    }
}
