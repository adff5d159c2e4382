using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Draws the current settings notice as a band across the top of the window, wrapped to its width,
/// in the game's own font (which has every letter of the game's languages).
/// </summary>
public static class SettingsNoticeDraw
{
    private static readonly RColor Band = new(20, 13, 8, 224);
    private static readonly RColor Ink = new(255, 199, 77, 255);

    public static void Install() => OverlayPasses.Add(OverlayPasses.Adverts + 50, Draw);

    public static void Uninstall() => OverlayPasses.Remove(Draw);

    public static void Draw()
    {
        string? text = SettingsNotice.Current(Time.realtimeSinceStartup);
        if (text is null) return;
        var font = Font.Default;
        font.RequestCharacters(text);
        float size = Math.Clamp(Screen.height / 40f, 12f, 28f);
        float margin = size * 0.8f;
        var lines = SettingsNotice.Wrap(text, s => AdvertDraw.Width(font, s, size), Screen.width - 2 * margin);
        float step = size * 1.3f;
        RL.DrawRectangleRec(new Rectangle(0f, 0f, Screen.width, lines.Count * step + margin), Band);
        float y = margin * 0.5f + step * 0.5f;
        foreach (var line in lines)
        {
            AdvertDraw.Text(font, line, margin, y, size, Ink, 0f);
            y += step;
        }
    }
}
