using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// How traffic trains and the traffic watchdog reach the parts of a driving scene that other
/// subsystems provide: the level loader's settings on "objects" (the player's current train, the
/// yellow speed limit), the audio on "AudioManager" (the hearing distance of traffic one-shots)
/// and the in-game controller on "Interface Camera" (its game timer). Each is optional: a scene
/// without it (a test scene, a headless run) gets the documented fallback.
/// </summary>
internal static class DummyTrainLinks
{
    /// <summary>Hearing distance of traffic one-shots when the scene has no audio.</summary>
    public const float default_dummy_sound_distance = 300f;

    /// <summary>The level loader's yellow speed limit, or null when the scene has no level loader.</summary>
    public static float? yellow_speed_limit(Component? loader) => Fields.Read(loader, "Yellow_speed_limit") is float f ? f : null;

    /// <summary>The audio's hearing distance of traffic one-shots; 300 without an audio component.</summary>
    public static float max_dummy_sound_distance()
    {
        var am = SceneLinks.FindComponent(GameObject.Find("AudioManager"), "AudioManager", false);
        return Fields.Read(am, "max_dummy_sound_distance") is float f ? f : default_dummy_sound_distance;
    }

    /// <summary>The in-game controller on "Interface Camera", or null.</summary>
    public static Component? controller() => SceneLinks.FindComponent(GameObject.Find("Interface Camera"), "controls", false);

    /// <summary>
    /// The controller's game timer <c>controls.timer</c>. A scene without a controller has no game
    /// timer; the scaled scene time <see cref="Time.time"/> stands in for it.
    /// </summary>
    public static float game_timer(Component? ctrl) => ctrl != null && Fields.Read(ctrl, "timer") is float f ? f : Time.time;
}
