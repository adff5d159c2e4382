namespace Blockline.Engine;

/// <summary>
/// Immediate screen drawing for OnGUI: text in the default font and filled rectangles, in window
/// pixels with the origin at the top left and y growing downwards (the layout of GUI rectangles).
/// Only while the overlay is drawn; headless nothing is drawn.
/// </summary>
public static class Overlay
{
    public static void DrawText(float x, float y, int size, string text, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        RenderWorld.Backend?.DrawText(x, y, Math.Max(1, size), text, color);
    }

    public static void DrawRect(Rect r, Color color) => RenderWorld.Backend?.DrawRect(r, color);

    /// <summary>Width in pixels of a text in the default font.</summary>
    public static float MeasureText(string text, int size) =>
        string.IsNullOrEmpty(text) ? 0f : RenderWorld.Backend?.MeasureText(text, Math.Max(1, size)) ?? text.Length * size * 0.6f;
}
