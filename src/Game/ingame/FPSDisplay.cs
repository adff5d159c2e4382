using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The frame rate in the upper left corner, from a smoothed unscaled frame time.</summary>
public class FPSDisplay : Behaviour
{
    /// <summary>How a label is drawn: alignment, size in pixels and colour.</summary>
    public sealed class LabelStyle
    {
        public TextAnchor alignment = TextAnchor.UpperLeft;
        public int fontSize = 14;
        public Color textColor = Color.white;
    }

    /// <summary>Smoothed unscaled frame time.</summary>
    public float deltaTime;
    /// <summary>Where the label goes, in pixels from the top left.</summary>
    public Rect rect;
    [NonSerialized] public LabelStyle style = new();
    public string text = "";
    public float fps;

    public override void Awake()
    {
        int w = Screen.width, h = Screen.height;
        rect = new Rect(w / 42, 0, w, h * 2 / 100);
        style = new LabelStyle { alignment = TextAnchor.UpperLeft, fontSize = h * 2 / 100, textColor = new Color(1f, 0.5f, 0.5f, 1f) };
    }

    public override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    public override void OnGUI()
    {
        fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        text = fps.ToString("0.0", CultureInfo.InvariantCulture);
        Overlay.DrawText(rect.x, rect.y, style.fontSize, text, style.textColor);
    }
}
