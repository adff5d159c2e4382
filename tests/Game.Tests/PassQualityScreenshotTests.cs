using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The driving view as the player's picture settings shape it, in a real window over mission 1:
/// each position of the anti-aliasing setting changes the picture at once, and a world drawn at a
/// lower resolution under load still fills the window under a sharp interface. The pictures go to
/// BLOCKLINE_SHOTS (or the test's folder). Without a display the tests note it and return.
/// </summary>
public class PassQualityScreenshotTests : MissionTest
{
    private readonly ITestOutputHelper output;
    public PassQualityScreenshotTests(ITestOutputHelper output) => this.output = output;

    private FrameCapture Shot(string dir, string name)
    {
        RaylibHost.RequestCapture();
        EngineLoop.Frame(0f); // no time passes: only the setting changes the picture
        var cap = RaylibHost.LastCapture!;
        RaylibHost.RequestScreenshot(Path.Combine(dir, name + ".png"));
        EngineLoop.Frame(0f);
        return cap;
    }

    /// <summary>
    /// Pixels that differ by more than a little in any channel: in the whole picture, and inside
    /// the pause and restart buttons at the top left (opaque interface, drawn straight to the window).
    /// </summary>
    private static (int all, int buttons) Differ(FrameCapture a, FrameCapture b)
    {
        int all = 0, buttons = 0;
        for (int i = 0; i < a.rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.rgba[i] - b.rgba[i]), Math.Max(Math.Abs(a.rgba[i + 1] - b.rgba[i + 1]), Math.Abs(a.rgba[i + 2] - b.rgba[i + 2])));
            if (d <= 6) continue;
            all++;
            int x = i / 4 % a.width, y = i / 4 / a.width;
            if (y is >= 28 and < 72 && (x is >= 22 and < 70 || x is >= 94 and < 142)) buttons++;
        }
        return (all, buttons);
    }

    /// <summary>The mean colours of two pictures agree region by region (the same scene, the same way up).</summary>
    private static void SameRegions(FrameCapture a, FrameCapture b, string what)
    {
        for (int gx = 0; gx < 4; gx++)
            for (int gy = 1; gy < 4; gy++)
            {
                var ra = a.Mean(gx * 320, gy * 180, 320, 180);
                var rb = b.Mean(gx * 320, gy * 180, 320, 180);
                Assert.True(MathF.Abs(ra.r - rb.r) + MathF.Abs(ra.g - rb.g) + MathF.Abs(ra.b - rb.b) < 0.06f, $"{what}, region {gx},{gy}: {ra} against {rb}");
            }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // the world drawn at half the window's resolution, as under load
    public void Every_position_of_the_anti_aliasing_setting_changes_the_driving_view_at_once(float worldScale)
    {
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        var keep = DynamicResolution.Pinned;
        DynamicResolution.Pinned = worldScale;
        TestWindow.Open();
        try
        {
            RaylibHost.Frame();
            var m = Load("mission_1", "0:1:1:");
            GameObject.Find("Main Camera")!.GetComponent<CameraControl>()!.set_camera(1); // close behind the train: rails, wires and platform edges fill the view
            RunFor(1f);

            var shots = new FrameCapture[3];
            for (int pos = 0; pos < 3; pos++)
            {
                // as the settings panel leaves it and the driving scene reads it
                SettingsStore.SetInt(m.ctrl.antialiasing, pos);
                m.ctrl.LoadUserPrefs();
                Assert.Equal(2 * pos, QualitySettings.antiAliasing);
                shots[pos] = Shot(dir, $"anti_aliasing_{pos}_world_{worldScale:0.0#}");
                Assert.Equal(worldScale, RaylibHost.LastWorldScale, 2);
            }
            SettingsStore.SetInt(m.ctrl.antialiasing, 0);
            m.ctrl.LoadUserPrefs();
            var again = Shot(dir, $"anti_aliasing_0_again_world_{worldScale:0.0#}");
            Assert.Equal((0, 0), Differ(shots[0], again));

            for (int a = 0; a < 3; a++)
                for (int b = a + 1; b < 3; b++)
                {
                    var (all, buttons) = Differ(shots[a], shots[b]);
                    output.WriteLine($"positions {a} and {b}: {all} pixels differ, {buttons} in the buttons");
                    Assert.True(all > 1000, $"positions {a} and {b} look alike ({all} pixels differ)");
                    Assert.Equal(0, buttons);
                    SameRegions(shots[a], shots[b], $"positions {a} and {b}");
                }
        }
        finally
        {
            DynamicResolution.Pinned = keep;
            RaylibHost.Close();
        }
    }

    [Fact]
    public void A_world_drawn_at_half_resolution_fills_the_window_and_the_interface_stays_sharp()
    {
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        var keep = DynamicResolution.Pinned;
        TestWindow.Open();
        try
        {
            RaylibHost.Frame();
            DynamicResolution.Pinned = 1f;
            var m = Load("mission_1", "0:1:1:");
            RunFor(0.5f);
            var full = Shot(dir, "world_full_resolution");
            DynamicResolution.Pinned = 0.5f;
            var half = Shot(dir, "world_half_resolution");
            Assert.Equal(0.5f, RaylibHost.LastWorldScale, 2);

            var (world, buttons) = Differ(full, half);
            output.WriteLine($"{world} pixels differ, {buttons} in the buttons");
            // the world is softer but the same scene: its colours agree region by region
            SameRegions(full, half, "full against half resolution");
            Assert.True(world > 1000, "the half-resolution world looks the same as the full one");
            // the interface over it is drawn at the window's own resolution
            Assert.Equal(0, buttons);
        }
        finally
        {
            DynamicResolution.Pinned = keep;
            RaylibHost.Close();
        }
    }
}
