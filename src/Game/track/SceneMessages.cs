namespace Blockline.Game;

/// <summary>
/// A message handed from a scene that had to give up to the scene that comes next: a driving scene
/// whose level cannot be built leaves the reason here and goes back to "main_menu", and the menu
/// shows it once (<see cref="Take"/>).
/// </summary>
public static class SceneMessages
{
    /// <summary>The message waiting to be shown, or null.</summary>
    public static string? Pending;

    /// <summary>The waiting message, cleared so that it shows only once.</summary>
    public static string? Take()
    {
        var m = Pending;
        Pending = null;
        return m;
    }
}
