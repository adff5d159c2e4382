using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The advertising controller, kept for the whole run and reached through <see cref="AD"/>.</summary>
public class Advertisment : Behaviour
{
    public static Advertisment? AD;

    public void ShowBanner() { }
}
