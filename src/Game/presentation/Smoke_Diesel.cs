using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The exhaust of the player's diesel locomotives.</summary>
public class Smoke_Diesel : Behaviour
{
}
