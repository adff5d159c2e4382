/*
 * Builds the larger level in a real window, switches to the follow camera, stops time and captures
 * the same view three times, changing only the draw distance of the sleeper renderers: as shipped,
 * unlimited and zero. It then walks the path network to collect screen pixels of distant track and
 * compares their mean brightness in the first two pictures. Last, it counts differing pixels
 * between whole pictures to show that nearby sleepers are still drawn. The pictures can be
 * compared only because camera, time and resolution stay fixed between them.
 */
using Blockline.Content.Driving;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The larger level's driving scene in a real window: far off, where the sleepers are left out,
/// the track keeps about the colour it has with every sleeper drawn; near the camera the sleepers
/// are drawn as ever.
/// </summary>
public class TrackDetailScreenshotTests : GameTest
{
    private readonly ITestOutputHelper output;
    public TrackDetailScreenshotTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    [Fact]
    public void Far_track_keeps_its_colour_where_the_sleepers_are_left_out()
    {
        // Where no window can be opened the test returns here and passes without checking
        // anything.
        if (!TestWindow.Available(output)) return;
        TestWindow.Open();
        // Pinned before the level is built, so that all captures have the same size and can be
        // compared pixel by pixel.
        DynamicResolution.Pinned = 1f;
        try
        {
            WorldScreenshotTests.BuildInWindow();
            // the close follow camera (the interface's camera button), which sees the line far ahead
            var button = GameObject.Find("Image_CAMERA_v2")!;
            Input.Simulated.ClickMouse(0, button.GetComponent<RectTransform>()!.GetScreenRect().center);
            for (int i = 0; i < 60; i++) RaylibHost.Frame();
            Time.timeScale = 0f; // the traffic stands still between the pictures

            var parts = GameObject.Find("objects")!.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.transform.parent?.gameObject.name == "track").ToList();
            var sleepers = parts.Where(r => r.gameObject.name is "sleepers" or "sleeper_ends").ToList();
            Assert.NotEmpty(sleepers);
            // A finite limit has to be set at all, or the shipped picture and the one with every
            // sleeper would match trivially.
            Assert.All(sleepers, r => Assert.True(r.maxDrawDistance < 1000f, $"{r.gameObject.name} is drawn at any distance"));
            var shipped = sleepers.Select(r => r.maxDrawDistance).ToList();

            // The capture is requested first, the frame then fills it, and only after that is it
            // read.
            FrameCapture Picture()
            {
                RaylibHost.RequestCapture();
                RaylibHost.Frame();
                return RaylibHost.LastCapture!;
            }
            var shot = Path.Combine(Path.GetTempPath(), "blockline-world", "Level_main_close_follow.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            // Requested before the first picture, so the same frame serves both the file and the
            // capture.
            RaylibHost.RequestScreenshot(shot);
            var asShipped = Picture();
            output.WriteLine("screenshot: " + shot);
            foreach (var r in sleepers) r.maxDrawDistance = float.PositiveInfinity;
            var everySleeper = Picture();
            foreach (var r in sleepers) r.maxDrawDistance = 0f;
            var bareBallast = Picture();

            // points along the track's middle, seen on the screen, beyond the sleepers' reach
            var cam = Camera.main!;
            var eye = cam.transform.position;
            // Scales distance by the field of view, with 60 degrees as 1: at 40 degrees it is
            // about 0.36 / 0.58 = 0.63, so a point 100 units away counts as 63.
            float lodScale = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f) / MathF.Tan(30f * Mathf.Deg2Rad);
            var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
            var far = new List<(int x, int y)>();
            for (int p = 0; p < pa.points.Length; p++)
            {
                int n = pa.next_point[p];
                if (n < 0) continue;
                float len = Vector3.Distance(pa.points[p], pa.points[n]);
                // Stops short of the segment's end, which the next segment samples as its start; a
                // segment of zero length gives no samples and so no division by zero.
                for (float t = 0f; t < len; t += 2f)
                {
                    var q = Vector3.Lerp(pa.points[p], pa.points[n], t / len) + Vector3.down * 0.17f;
                    var s = cam.WorldToScreenPoint(q);
                    // Drops points behind the camera, and keeps a border of 3 pixels so that the 3
                    // by 3 mean stays inside the picture.
                    if (s.z <= 0 || s.x < 3 || s.y < 3 || s.x >= cam.pixelWidth - 3 || s.y >= cam.pixelHeight - 3) continue;
                    float d = Vector3.Distance(q, eye) * lodScale;
                    // Screen y counts up from the bottom, capture rows down from the top: with
                    // height 720, y 100 becomes row 619.
                    var px = ((int)s.x, asShipped.height - 1 - (int)s.y);
                    if (d > TrackMeshes.sleeper_draw_distance + 1.5f * TrackMeshes.sleeper_piece_size) far.Add(px);
                }
            }
            output.WriteLine($"{far.Count} far track points in view");
            // Also keeps the mean below from dividing by zero points.
            Assert.True(far.Count >= 20, $"far track in view ({far.Count} points)");

            static float Brightness(FrameCapture c, List<(int x, int y)> pts)
            {
                float sum = 0f;
                foreach (var (x, y) in pts)
                {
                    var m = c.Mean(x - 1, y - 1, 3, 3);
                    sum += (m.r + m.g + m.b) / 3f;
                }
                return sum / pts.Count;
            }
            float shippedFar = Brightness(asShipped, far), fullFar = Brightness(everySleeper, far);
            output.WriteLine($"far track brightness: shipped {shippedFar:F4}, every sleeper {fullFar:F4}");
            Assert.True(MathF.Abs(shippedFar - fullFar) < 0.025f, $"far track brightness {shippedFar:F4} against {fullFar:F4} with every sleeper");
            // near the camera the shipped picture has its sleepers: it differs from every sleeper drawn
            // in far fewer pixels than from none drawn
            static int Differing(FrameCapture a, FrameCapture b)
            {
                int n = 0;
                // Four bytes a pixel, the fourth left out; differences of 4, 4 and 4 add up to 12
                // and do not count, 5, 4 and 4 do.
                for (int i = 0; i + 3 < a.rgba.Length; i += 4)
                    if (Math.Abs(a.rgba[i] - b.rgba[i]) + Math.Abs(a.rgba[i + 1] - b.rgba[i + 1]) + Math.Abs(a.rgba[i + 2] - b.rgba[i + 2]) > 12) n++;
                return n;
            }
            int fromEvery = Differing(asShipped, everySleeper), fromNone = Differing(asShipped, bareBallast);
            output.WriteLine($"pixels differing from every sleeper drawn: {fromEvery}, from none drawn: {fromNone}");
            Assert.True(fromNone > 5000, $"the sleepers show near the camera ({fromNone} pixels)");
            // With 8000 pixels differing from the bare track, fewer than 2000 may differ from the
            // full one.
            Assert.True(fromEvery * 4 < fromNone, $"most sleepers in view are drawn: {fromEvery} pixels differ from every sleeper, {fromNone} from none");

            for (int i = 0; i < sleepers.Count; i++) sleepers[i].maxDrawDistance = shipped[i];
        }
        finally
        {
            // These settings are static and would carry over into later tests, so they are reset
            // even when an assertion fails.
            Time.timeScale = 1f;
            DynamicResolution.Pinned = null;
            RaylibHost.Close();
        }
    }
}
