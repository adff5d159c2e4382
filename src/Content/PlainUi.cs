using Blockline.Engine;

namespace Blockline.Content;

/// <summary>Pieces the plain screens (the loading panel, the widget test scene) are built from.</summary>
internal static class PlainUi
{
    /// <summary>A rectangle under the parent with these anchors, pivot and size, at its anchors.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>A white square of n pixels with corners rounded by r, nine-sliced with this border.</summary>
    public static Sprite RoundedSquare(string name, int n, float r, int border)
    {
        var tex = new Texture2D(n, n) { name = name, wrapMode = TextureWrapMode.Clamp, mipmaps = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, n - r), cy = Math.Clamp(y + 0.5f, r, n - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(r - d + 0.5f)));
            }
        tex.Apply();
        return new Sprite(tex, new Engine.Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), (border, border, border, border)) { name = name };
    }
}
