using System.Globalization;

namespace Blockline.Engine;

/// <summary>
/// The share of the screen's resolution at which the 3-D world is drawn. A camera that draws
/// through a full-screen pass draws the world into a smaller picture when frames take longer than
/// the frame rate allows; the pass scales it up to the window, and the interface, drawn after it
/// straight to the window, stays sharp. The scale drops quickly when frames run late and climbs
/// back slowly when there is time to spare, in steps of <see cref="Step"/>.
///
/// <c>BLOCKLINE_RENDER_SCALE</c> (a number from 0.25 to 1) pins the scale.
/// </summary>
public static class DynamicResolution
{
    public const float Step = 0.05f;
    /// <summary>The least share of the resolution the world is drawn at.</summary>
    public static float MinScale = 0.5f;
    /// <summary>The frame time aimed at, seconds (60 frames a second).</summary>
    public static double TargetFrameSeconds = 1.0 / 60.0;

    private static float scale = 1f;
    private static double average = -1;
    private static int cooldown;
    private static float? pinned = ReadPinned();

    /// <summary>The share of the resolution the next frame draws the world at (1: full).</summary>
    public static float Scale => pinned ?? scale;

    /// <summary>Pins the scale (null: follow the frame times again).</summary>
    public static float? Pinned
    {
        get => pinned;
        set => pinned = value is { } v && float.IsFinite(v) ? Math.Clamp(v, 0.25f, 1f) : null;
    }

    /// <summary>The mean frame time the scale follows, seconds (-1 before the first frame).</summary>
    public static double AverageFrameSeconds => average;

    /// <summary>Back to full resolution with no history (a new window, a new scene).</summary>
    public static void Reset()
    {
        scale = 1f;
        average = -1;
        cooldown = 0;
    }

    /// <summary>
    /// One frame's busy time (everything but waiting for the display), seconds. Late frames
    /// lower the scale; frames well within the time raise it again.
    /// </summary>
    public static void FrameTook(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return;
        // a single frame far out (a level load, a stall of the machine) says little about the drawing
        double s = average < 0 ? seconds : Math.Min(seconds, average * 3 + 0.005);
        average = average < 0 ? s : average + (s - average) * 0.15;
        if (cooldown > 0) { cooldown--; return; }
        double target = TargetFrameSeconds;
        if (average > target * 1.02 && scale > MinScale)
        {
            // the pixel work goes with the square of the scale: step down by what the overshoot needs
            float want = scale * (float)Math.Sqrt(target * 0.9 / average);
            scale = Quantise(Math.Min(scale - Step, want));
            cooldown = 12;
        }
        else if (average < target * 0.72 && scale < 1f)
        {
            scale = Quantise(scale + Step);
            cooldown = 20;
        }
    }

    private static float Quantise(float s)
    {
        s = MathF.Round(s / Step) * Step;
        return Math.Clamp(s, MinScale, 1f);
    }

    private static float? ReadPinned()
    {
        var v = Environment.GetEnvironmentVariable("BLOCKLINE_RENDER_SCALE");
        if (string.IsNullOrWhiteSpace(v)) return null;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f is >= 0.25f and <= 1f) return f;
        Log.Warning($"BLOCKLINE_RENDER_SCALE '{v}' is not a number from 0.25 to 1; the world's resolution follows the frame time");
        return null;
    }
}
