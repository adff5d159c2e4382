using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// The developer's frame-time overlay over everything else: frames per second and the last frames'
/// time split into physics, game logic, rendering and audio (<see cref="FrameTimings"/>), with a bar
/// per part. F3 switches it on and off; the figures are refreshed a few times a second so they can
/// be read.
/// </summary>
internal static class FrameTimingOverlay
{
    public const int Order = 400;
    private const double RefreshSeconds = 0.25;

    private static readonly (FrameSection section, string label, RColor color)[] rows =
    {
        (FrameSection.Physics, "physics", new RColor(110, 170, 255, 255)),
        (FrameSection.Logic, "logic", new RColor(120, 220, 120, 255)),
        (FrameSection.Render, "render", new RColor(255, 170, 80, 255)),
        (FrameSection.Audio, "audio", new RColor(220, 130, 220, 255)),
    };

    // per line: a label and its figure (the first line: frames per second and the frame's time)
    private static readonly string[] labels = new string[rows.Length + 2];
    private static readonly string[] lines = new string[rows.Length + 2];
    private static readonly float[] shares = new float[rows.Length + 1];
    private static double lastRefresh = double.NegativeInfinity;

    public static void Install() => OverlayPasses.Add(Order, Draw);
    public static void Uninstall() => OverlayPasses.Remove(Draw);

    private static void Draw()
    {
        if (Input.GetKeyDown(KeyCode.F3)) FrameTimings.overlayVisible = !FrameTimings.overlayVisible;
        if (!FrameTimings.overlayVisible) return;
        double now = RL.GetTime();
        if (lines[0] is null || now - lastRefresh >= RefreshSeconds) { Refresh(); lastRefresh = now; }

        const int x = 8, y = 108, size = 16, line = 19, barW = 90;
        int w = 248, h = 10 + line * lines.Length;
        RL.DrawRectangle(x, y, w, h, new RColor(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
        {
            var c = i == 0 ? new RColor(255, 255, 255, 255) : i <= rows.Length ? rows[i - 1].color : new RColor(190, 190, 190, 255);
            int ty = y + 6 + i * line;
            RL.DrawText(labels[i], x + 8, ty, size, c);
            RL.DrawText(lines[i], x + 140 - RL.MeasureText(lines[i], size), ty, size, c);
            if (i == 0) continue;
            int bw = (int)MathF.Round(barW * Math.Clamp(shares[i - 1], 0f, 1f));
            if (bw > 0) RL.DrawRectangle(x + w - barW - 8, y + 9 + i * line, bw, size - 6, c);
        }
    }

    private static void Refresh()
    {
        double interval = FrameTimings.MeanInterval;
        double fps = FrameTimings.FramesPerSecond;
        labels[0] = $"{fps:F1} fps";
        lines[0] = $"{interval:F2} ms";
        double measured = 0;
        double scale = interval > 0 ? 1.0 / interval : 0.0;
        for (int i = 0; i < rows.Length; i++)
        {
            double ms = FrameTimings.Mean(rows[i].section);
            measured += ms;
            labels[i + 1] = rows[i].label;
            lines[i + 1] = $"{ms:F2} ms";
            shares[i] = (float)(ms * scale);
        }
        // the host's own work and waiting between frames
        double other = Math.Max(0, interval - measured);
        labels[^1] = "other";
        lines[^1] = $"{other:F2} ms";
        shares[^1] = (float)(other * scale);
    }
}
