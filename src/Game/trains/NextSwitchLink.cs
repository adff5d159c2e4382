using System.Reflection;

namespace Blockline.Game;

/// <summary>
/// Finding the player's next switch ahead (<c>PathAnalizer.find_switch_init</c>) belongs to the
/// next-switch indicator's part of the track network; a network without it leaves the switch as
/// it is and the train runs on all the same.
/// </summary>
internal static class NextSwitchLink
{
    private static readonly MethodInfo? method =
        typeof(PathAnalizer).GetMethod("find_switch_init", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(int), typeof(int), typeof(int) });
    private static readonly Action<PathAnalizer, int, int, int>? call =
        method?.CreateDelegate<Action<PathAnalizer, int, int, int>>();

    public static void find_switch_init(PathAnalizer pa, int cur, int increment, int train_id) => call?.Invoke(pa, cur, increment, train_id);
}
