using Blockline.Content.Driving;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The sun's shadow map in the larger level's driving scene, in a real window: drawn every frame
/// at full resolution; with the world drawn at a low resolution (slow frames) every other frame,
/// and at once whenever the camera jumps (a new camera mode).
/// </summary>
public class ShadowMapPacingTests : GameTest
{
    private readonly ITestOutputHelper output;
    public ShadowMapPacingTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    [Fact]
    public void The_shadow_map_is_drawn_every_other_frame_at_low_resolution_and_at_once_after_a_camera_jump()
    {
        if (!TestWindow.Available(output)) return;
        TestWindow.Open();
        SettingsStore.SetInt("ShadowQuality", 1);
        DynamicResolution.Pinned = 1f;
        try
        {
            WorldScreenshotTests.BuildInWindow();
            for (int i = 0; i < 5; i++) RaylibHost.Frame();

            List<int> Casters(int frames)
            {
                var l = new List<int>();
                for (int i = 0; i < frames; i++) { RaylibHost.Frame(); l.Add(RaylibHost.LastShadowTriangleCount); }
                return l;
            }
            var full = Casters(8);
            output.WriteLine("full resolution: " + string.Join(" ", full));
            Assert.All(full, n => Assert.True(n > 0, "the map is drawn every frame at full resolution"));

            DynamicResolution.Pinned = 0.5f;
            var low = Casters(12).Skip(2).ToList(); // the first frames make the half-size map
            output.WriteLine("half resolution: " + string.Join(" ", low));
            for (int i = 1; i < low.Count; i++)
                Assert.True((low[i] > 0) != (low[i - 1] > 0), $"drawn every other frame: {string.Join(" ", low)}");

            // a camera jump (the next camera mode) draws the map at once, also in a frame that
            // would have kept the one before
            var cam = Camera.main!;
            var button = GameObject.Find("Image_CAMERA_v2")!;
            int meaningful = 0;
            for (int click = 0; click < 6 && meaningful < 2; click++)
            {
                Input.Simulated.ClickMouse(0, button.GetComponent<RectTransform>()!.GetScreenRect().center);
                for (int i = 0; i < 10; i++)
                {
                    var before = cam.transform.position;
                    int drawnBefore = RaylibHost.LastShadowTriangleCount;
                    RaylibHost.Frame();
                    if (Vector3.Distance(before, cam.transform.position) <= 5f) continue;
                    Assert.True(RaylibHost.LastShadowTriangleCount > 0, "the map is drawn in the frame the camera jumped");
                    if (drawnBefore > 0) meaningful++;
                    break;
                }
                for (int i = 0; i < 3 + click % 2; i++) RaylibHost.Frame();
            }
            Assert.True(meaningful > 0, "a camera jump came right after a frame that drew the map");
        }
        finally
        {
            DynamicResolution.Pinned = null;
            RaylibHost.Close();
        }
    }
}
