using Blockline.Engine;

namespace Blockline.Game;

/// <summary>A marker component of the driving buttons; it has no behaviour.</summary>
public class control_buttons : Behaviour
{
}
