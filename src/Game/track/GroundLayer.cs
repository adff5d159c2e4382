using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The layer of the static ground that wrecks land on: the track bed and the terrain beside it.
/// Only falling bodies (a crashed or derailed wagon, under gravity) touch it; wagons running on
/// the rails pass through it without a contact, and the game's ray casts (horn, taps, traffic
/// look-ahead) look through it.
/// </summary>
public static class GroundLayer
{
    public const int layer = 11;
    public const string layer_name = "Ground";
    public const int mask = 1 << layer;

    /// <summary>Names the layer and makes it touch only falling bodies (each driving scene's recipe calls it).</summary>
    public static void set_up()
    {
        LayerMask.SetLayerName(layer, layer_name);
        Physics.SetFallingOnlyLayer(layer);
    }
}
