using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The arrow over a train or wagon group, under "display_target_arrow".</summary>
public class Signal_Arrow : Behaviour
{
}
