using System.Collections;
using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The operations of the track network and of the trains that the controller's commands use and
/// that belong to their own parts of the game: the player's switch throw and the target markers
/// of the track network; the doors, the take-over and the surge hand-over of the driven train;
/// the horn reply of a traffic train. Each is looked up once by name; while a part is missing
/// its call does nothing (and answers false, none or zero), so the interface works on without it.
/// </summary>
internal static class ControlsLinks
{
    private static readonly Action<PathAnalizer, int, int, int>? switch_switch_call =
        Bind<Action<PathAnalizer, int, int, int>>(typeof(PathAnalizer), "switch_switch", typeof(int), typeof(int), typeof(int));
    private static readonly Func<PathAnalizer, int, int, int, float, float, GameObject?, float, IEnumerator>? displaytarget_call =
        Bind<Func<PathAnalizer, int, int, int, float, float, GameObject?, float, IEnumerator>>(typeof(PathAnalizer), "displaytarget",
            typeof(int), typeof(int), typeof(int), typeof(float), typeof(float), typeof(GameObject), typeof(float));
    private static readonly Func<PathAnalizer, int, int, float, float, Vector3>? targetpos_call =
        Bind<Func<PathAnalizer, int, int, float, float, Vector3>>(typeof(PathAnalizer), "targetpos", typeof(int), typeof(int), typeof(float), typeof(float));
    private static readonly Action<MainTrain>? open_door_call = Bind<Action<MainTrain>>(typeof(MainTrain), "open_door");
    private static readonly Func<MainTrain, FreeTrain, bool>? switch_train_call =
        Bind<Func<MainTrain, FreeTrain, bool>>(typeof(MainTrain), "switch_train", typeof(FreeTrain));
    private static readonly Action<MainTrain>? set_shock_after_switch_call = Bind<Action<MainTrain>>(typeof(MainTrain), "set_shock_after_switch");
    private static readonly Action<DummyTrain, int, int, float>? horn_action_call =
        Bind<Action<DummyTrain, int, int, float>>(typeof(DummyTrain), "horn_action", typeof(int), typeof(int), typeof(float));

    /// <summary>The player's throw of switch <paramref name="s"/>.</summary>
    public static void switch_switch(PathAnalizer pa, int s, int increment, int train_id) => switch_switch_call?.Invoke(pa, s, increment, train_id);

    /// <summary>The marker display routine of a target (to be started by the caller), or null.</summary>
    public static IEnumerator? displaytarget(PathAnalizer pa, int type, int station, int path, float start, float end, GameObject? train, float fade) =>
        displaytarget_call?.Invoke(pa, type, station, path, start, end, train, fade);

    /// <summary>The world position of a station stretch, or null while the network cannot tell.</summary>
    public static Vector3? targetpos(PathAnalizer pa, int station, int path, float start, float end) =>
        targetpos_call is null ? null : targetpos_call(pa, station, path, start, end);

    public static void open_door(MainTrain t) => open_door_call?.Invoke(t);

    /// <summary>Asks the driven train to hand driving over to <paramref name="to"/>; false when refused or not possible.</summary>
    public static bool switch_train(MainTrain t, FreeTrain to) => switch_train_call is not null && switch_train_call(t, to);

    public static void set_shock_after_switch(MainTrain t) => set_shock_after_switch_call?.Invoke(t);

    /// <summary>Tells a traffic train it was horned at: its track position, id and the squared distance.</summary>
    public static void horn_action(DummyTrain d, int cur, int train_id, float sqr_distance) => horn_action_call?.Invoke(d, cur, train_id, sqr_distance);

    private static T? Bind<T>(Type owner, string name, params Type[] args) where T : Delegate
    {
        var m = owner.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, null, args, null);
        if (m is null) return null;
        try { return m.CreateDelegate<T>(); }
        catch (ArgumentException) { return null; } // a method of that name with another result
    }
}
