using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Tests;

/// <summary>
/// The real window of the picture tests (under Xvfb where there is no screen). Compiled into the
/// engine and the game tests alike.
/// </summary>
internal static class TestWindow
{
    /// <summary>Whether there is a display to open a window on; without one the test notes it (and returns).</summary>
    public static bool Available(ITestOutputHelper output)
    {
        if (RaylibHost.HasDisplay) return true;
        output.WriteLine("no display: skipped (run under xvfb-run)");
        return false;
    }

    /// <summary>Opens the window at this size, without v-sync and not resizable.</summary>
    public static void Open(int width = 1280, int height = 720) =>
        Assert.True(RaylibHost.Open(new WindowOptions { Width = width, Height = height, VSync = false, Resizable = false }));

    /// <summary>The folder for a test's pictures: BLOCKLINE_SHOTS when it is set, else the fallback; made when missing.</summary>
    public static string ShotsDir(string fallback)
    {
        string dir = Environment.GetEnvironmentVariable("BLOCKLINE_SHOTS") is { Length: > 0 } d ? d : fallback;
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A pixel of the capture inside an interface object: left of its centre by a share of its width
    /// and up by a share of its height (the capture counts rows from the top).
    /// </summary>
    public static Color Sample(FrameCapture cap, string name, float left, float up = 0f)
    {
        var r = GameObject.Find(name)!.GetComponent<RectTransform>()!.GetScreenRect();
        int x = (int)(r.center.x - r.width * left);
        int y = cap.height - 1 - (int)(r.center.y + r.height * up);
        return cap.GetPixel(x, y);
    }
}
