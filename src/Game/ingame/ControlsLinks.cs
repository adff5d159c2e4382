using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The operations of the track network and of the trains that the controller's commands use and
/// that belong to their own parts of the game: the player's switch throw and the target markers
/// of the track network; the doors, the take-over and the surge hand-over of the driven train;
/// the horn reply of a traffic train. They are plain typed calls, so renaming one of them breaks
/// the build rather than silently switching a button off.
/// </summary>
internal static class ControlsLinks
{
    /// <summary>The player's throw of switch <paramref name="s"/>.</summary>
    public static void switch_switch(PathAnalizer pa, int s, int increment, int train_id) => pa.switch_switch(s, increment, train_id);

    /// <summary>The marker display routine of a target (to be started by the caller).</summary>
    public static IEnumerator? displaytarget(PathAnalizer pa, int type, int station, int path, float start, float end, GameObject? train, float fade) =>
        pa.displaytarget(type, station, path, start, end, train, fade);

    /// <summary>The world position of a station stretch.</summary>
    public static Vector3? targetpos(PathAnalizer pa, int station, int path, float start, float end) =>
        pa.targetpos(station, path, start, end);

    public static void open_door(MainTrain t) => t.open_door();

    /// <summary>Asks the driven train to hand driving over to <paramref name="to"/>; false when refused or not possible.</summary>
    public static bool switch_train(MainTrain t, FreeTrain to) => t.switch_train(to);

    public static void set_shock_after_switch(MainTrain t) => t.set_shock_after_switch();

    /// <summary>Tells a traffic train it was horned at: its track position, id and the squared distance.</summary>
    public static void horn_action(DummyTrain d, int cur, int train_id, float sqr_distance) => d.horn_action(cur, train_id, sqr_distance);
}
