using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The message plate of the driving interface, reached through <see cref="SM"/>.</summary>
public class ScreenMessages : Behaviour
{
    public static ScreenMessages? SM;

    public override void Awake() => SM = this;

    /// <summary>The plate starts closed.</summary>
    public override void Start()
    {
        var plate = GameObject.Find("Panel_Plashka");
        if (plate != null) plate.SetActive(false);
    }

    /// <summary>Queues a text (already localised): type 0 normal, 1 warning; display time in seconds.</summary>
    public void AddScreenMessage(string message, int type, float displaytime) { }
}
