using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Sizes its image to a square twice the larger screen side (in canvas units), so the button
/// spotlight still covers the whole screen when it is moved over any button. Sized at start, and
/// again whenever the window changes size.
/// </summary>
public class FocusImageSize : Behaviour
{
    [NonSerialized] private int sized_width = -1, sized_height = -1;

    public override void Start() => fit();

    public override void Update()
    {
        if (Screen.width != sized_width || Screen.height != sized_height) fit();
    }

    private void fit()
    {
        sized_width = Screen.width;
        sized_height = Screen.height;
        var go = GameObject.Find("Canvas");
        var canvas = go != null ? go.GetComponent<Canvas>() : null;
        if (canvas == null) return;
        var r = canvas.pixelRect;
        float k = canvas.scaleFactor;
        if (!(k > 0f)) return;
        float s = MathF.Max(r.width, r.height) / k * 2f;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta = new Vector2(s, s);
    }
}
