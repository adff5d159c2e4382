using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>Tile streaming on "objects".</summary>
public class DisableFarObjects : Behaviour
{
}
