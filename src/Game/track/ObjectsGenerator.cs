using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The level loader on "objects": the per-level settings and the player's current train.</summary>
public class ObjectsGenerator : Behaviour
{
    public string Level_name = "";
    public string Main_train_name = "";
    public int Main_train_start_point;
    public int[] Main_train_start_points = Array.Empty<int>();
    public int Main_train_start_increment = 1;
    /// <summary>The train the player drives now.</summary>
    [NonSerialized] public MainTrain? maintrain;
}
