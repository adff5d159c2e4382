using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The free-play choice handed from the menu to the driving scene. The menu fills it and keeps its
/// object across the scene load; the driving scene's controller reads it and then removes it.
/// </summary>
public class Freeplay_link : Behaviour
{
    public const string ObjectName = "Freeplay_link";

    /// <summary>Task id (a dictionary key); an id holding "free_hunt" selects free-hunt mode.</summary>
    public string task = "";
    /// <summary>The chosen train's name, also the player's train template name.</summary>
    public string train = "";
    /// <summary>0 electric, anything else not electric.</summary>
    public int train_power_type;
    /// <summary>0 easy, 1 medium, 2 hard.</summary>
    public int difficulty;
}
