namespace Blockline.Game;

/// <summary>
/// Finding the player's next switch ahead belongs to the track network
/// (<see cref="PathAnalizer.find_switch_init"/>); trains call it directly. This forwarder stays
/// for code written against it.
/// </summary>
internal static class NextSwitchLink
{
    public static void find_switch_init(PathAnalizer pa, int cur, int increment, int train_id) => pa.find_switch_init(cur, increment, train_id);
}
