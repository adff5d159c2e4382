using Blockline.Engine;

namespace Blockline.Game.Tests.MinimapDoubles;

/// <summary>The on-screen target arrow as the minimap's target marker reads it (in its own namespace, so it hides no game type).</summary>
public class Signal_Arrow_on_screen : Behaviour
{
    public Vector3 target_pos;
}
