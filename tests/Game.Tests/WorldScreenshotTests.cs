/*
 * Steps a driving scene in a window until its level is built, captures one frame and judges small
 * patches of it by their mean colour. Pixel, ScreenBounds and ScreenBox turn world points and
 * boxes into columns and rows of the capture, and IsSky, IsGrass and IsGrey sort the colours found
 * there. The window must be open before frames are run, and the finally block closes it whatever
 * the checks find. Outlines of the train, the scenery and the interface are collected so that
 * samples they may hide are left out instead of counted as misses.
 */
using System.Diagnostics;
using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The larger level seen from the driving camera in a real window (under Xvfb where there is no
/// screen): the picture is checked by regions found by projecting known world points. Without a
/// display the test notes it and returns.
/// </summary>
public class WorldScreenshotTests : GameTest
{
    private readonly ITestOutputHelper output;
    public WorldScreenshotTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    public const string Scene = "world_shot_main";
    public static string ShotPath => Path.Combine(Path.GetTempPath(), "blockline-world", "Level_main_driving.png");

    /// <summary>The diesel freight train at Central on the larger level (red, to stand out from sky and ground).</summary>
    public static readonly DrivingSetup Setup = new()
    {
        scene_name = Scene,
        level_name = LevelCatalog.Main,
        train_template = TrainTemplates.DieselFreight,
        start_point = LevelCatalog.MainLevel.marks["start_central"],
        start_increment = 1,
    };

    /// <summary>Builds <see cref="Setup"/>'s driving scene in the open window, as a player's start does; its level builder.</summary>
    public static ObjectsGenerator BuildInWindow()
    {
        DrivingScene.Register(Setup);
        SceneManager.LoadNow(Scene);
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        // The caller must have opened the window already. The loop also ends on a build error or
        // after 5000 frames, and the error is asserted first so that its text shows in the
        // failure.
        for (int frames = 0; !og.build_finished && og.build_error == null && frames < 5000; frames++) RaylibHost.Frame();
        Assert.Null(og.build_error);
        Assert.True(og.build_finished);
        return og;
    }

    /// <summary>
    /// Screen points count rows from the bottom and the capture from the top: at height 720, y 0
    /// becomes row 719. The margin of 3 pixels keeps a 5 by 5 patch around the point inside the
    /// picture. Column and row are returned even when seen is false, so callers check it before
    /// counting a sample.
    /// </summary>
    private static (int x, int y, bool seen) Pixel(Camera cam, Vector3 world, int height)
    {
        var s = cam.WorldToScreenPoint(world);
        bool seen = s.z > 0 && s.x >= 3 && s.y >= 3 && s.x < cam.pixelWidth - 3 && s.y < cam.pixelHeight - 3;
        return ((int)s.x, height - 1 - (int)s.y, seen);
    }

    [Fact]
    public void The_larger_level_shows_track_train_and_terrain_from_the_driving_camera()
    {
        if (!TestWindow.Available(output)) return;
        TestWindow.Open();
        try
        {
            DrivingScene.Register(Setup);
            var sw = Stopwatch.StartNew();
            SceneManager.LoadNow(Scene);
            var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
            int frames = 0;
            bool barSeen = false;
            // Repeats the loop of BuildInWindow because the loading bar has to be looked at after
            // each frame.
            while (!og.build_finished && og.build_error == null && frames < 5000)
            {
                RaylibHost.Frame();
                frames++;
                // An empty or a full bar proves nothing, so only a value strictly between 5 and 95
                // percent counts.
                if (og.slider != null && og.slider.value > 0.05f && og.slider.value < 0.95f) barSeen = true;
            }
            sw.Stop();
            output.WriteLine($"Level_main loaded in a window in {sw.ElapsedMilliseconds} ms over {frames} frames");
            Assert.Null(og.build_error);
            Assert.True(og.build_finished);
            Assert.True(barSeen, "the loading bar was drawn part filled");

            // Lets a few frames pass after the build, so the picture is not taken on the very
            // frame that finished it.
            for (int i = 0; i < 3; i++) RaylibHost.Frame();
            Directory.CreateDirectory(Path.GetDirectoryName(ShotPath)!);
            // Both requests come before the frame they apply to; LastCapture is read once that
            // frame has run.
            RaylibHost.RequestScreenshot(ShotPath);
            RaylibHost.RequestCapture();
            RaylibHost.Frame();
            var cap = RaylibHost.LastCapture!;
            output.WriteLine("screenshot: " + ShotPath);
            var cam = Camera.main!;
            var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
            var train = og.maintrain!;

            // the train: the middle of each wagon's body, red or dark freight colours, never sky or grass
            int trainHits = 0, trainSeen = 0;
            foreach (var w in train.transform.Children)
            {
                var tc = w.GetComponent<TrainCollisionMain>()!;
                // Aims halfway between the wagon's origin and its second axle, 2.4 units up, which
                // falls on the body and not on the wheels or the track.
                var (x, y, seen) = Pixel(cam, w.position + w.forward * (tc.second_axis * 0.5f) + Vector3.up * 2.4f, cap.height);
                if (!seen) continue;
                trainSeen++;
                var c = cap.Mean(x - 2, y - 2, 5, 5);
                if (!IsSky(c) && !IsGrass(c)) trainHits++;
            }
            Assert.True(trainSeen >= 3, "most of the train is in the picture");
            // One miss is allowed, for a wagon hidden by something in front: 4 hits of 5 pass, 3
            // do not.
            Assert.True(trainHits >= trainSeen - 1, $"the train shows where its wagons are ({trainHits} of {trainSeen})");
            var loco = train.transform.GetChild(0);
            var (lx, ly, _) = Pixel(cam, loco.position + loco.forward * 6f + Vector3.up * 2.4f, cap.height);
            var lc = cap.Mean(lx - 2, ly - 2, 5, 5);
            Assert.True(lc.r > lc.g + 0.1f && lc.r > lc.b + 0.1f, $"the diesel locomotive is red, got {lc}");

            // track in view, outside the train's outline on the screen: grey ballast, sleepers and rails, not grass
            var outline = train.transform.Children.Select(w => ScreenBox(cam, w, cap.height)).ToList();
            var eye = cam.transform.position;
            int trackHits = 0, trackSeen = 0;
            // Walks the points in index order and stops after 12 usable samples.
            for (int p = 0; p < pa.points.Length && trackSeen < 12; p++)
            {
                int n = pa.next_point[p];
                // A negative next point means the track does not go on from here, so there is no
                // middle to sample.
                if (n < 0) continue;
                var q = (pa.points[p] + pa.points[n]) * 0.5f;
                float d = Vector3.Distance(q, eye);
                // Very near and very far track is left out; beyond 160 units it is too thin on the
                // screen for a 3 by 3 patch.
                if (d < 15f || d > 160f) continue;
                var (x, y, seen) = Pixel(cam, q + Vector3.down * 0.2f, cap.height);
                // The train's outline is widened by 4 pixels, so a patch at its edge does not pick
                // up wagon colours.
                if (!seen || outline.Any(r => x >= r.x0 - 4 && x <= r.x1 + 4 && y >= r.y0 - 4 && y <= r.y1 + 4)) continue;
                trackSeen++;
                if (IsGrey(cap.Mean(x - 1, y - 1, 3, 3))) trackHits++;
            }
            Assert.True(trackSeen >= 4, "track is in the picture");
            // Integer arithmetic rounds the three quarters down: 12 samples need 9 hits, 5 need 3.
            Assert.True(trackHits >= trackSeen * 3 / 4, $"the track shows as track ({trackHits} of {trackSeen})");

            // the ground away from the line: grass
            var world = LevelWorld.For(LevelCatalog.Main);
            int grassHits = 0, grassSeen = 0;
            var look = og.maintrain!.transform.GetChild(0).position;
            // the screen outlines of every tree, building and lineside object in view
            var sceneryOutlines = GameObject.Find("objects")!.GetComponentsInChildren<MeshRenderer>()
                .Where(r => !r.gameObject.CompareTag("terrain") && r.gameObject.name != "track" && r.transform.parent?.gameObject.name != "track" && r.gameObject.name != "water")
                .Where(r => Vector3.Distance(r.bounds.center, eye) < 500f)
                .Select(r => ScreenBounds(cam, r.bounds, cap.height)).ToList();
            // and of the driving interface's pictures drawn over the view
            var iface = GameObject.Find("interface(Clone)");
            if (iface != null)
                foreach (var img in iface.GetComponentsInChildren<Image>())
                {
                    // Disabled or almost transparent pictures hide nothing, so ground behind them
                    // can still be sampled.
                    if (!img.enabled || img.color.a < 0.05f) continue;
                    var r = img.GetComponent<RectTransform>()!.GetScreenRect();
                    // The rectangle's rows count from the bottom, so yMax becomes the top row: at
                    // height 720, yMin 20 and yMax 120 give rows 599 to 699.
                    sceneryOutlines.Add(((int)r.xMin, cap.height - 1 - (int)r.yMax, (int)r.xMax, cap.height - 1 - (int)r.yMin));
                }
            // Tries a grid of 21 by 21 points, 20 units apart, centred on the first wagon.
            for (float gx = -200f; gx <= 200f; gx += 20f)
                for (float gz = -200f; gz <= 200f; gz += 20f)
                {
                    var q = new Vector3(look.x + gx, 0f, look.z + gz);
                    // With a limit of 12 units, a segment index of 0 or more means track is that
                    // close, and its ballast would spoil a grass sample.
                    if (world.Nearest(q.x, q.z, 12f).segment >= 0) continue;
                    q.y = world.Height(q.x, q.z);
                    var (x, y, seen) = Pixel(cam, q, cap.height);
                    // clear of the train, trees and buildings
                    if (!seen || Vector3.Distance(q, eye) > 400f) continue;
                    if (outline.Any(r => x >= r.x0 - 4 && x <= r.x1 + 4 && y >= r.y0 - 4 && y <= r.y1 + 4)) continue;
                    if (sceneryOutlines.Any(r => x >= r.x0 - 2 && x <= r.x1 + 2 && y >= r.y0 - 2 && y <= r.y1 + 2)) continue;
                    grassSeen++;
                    if (IsGrass(cap.Mean(x - 1, y - 1, 3, 3))) grassHits++;
                }
            Assert.True(grassSeen >= 4, $"the ground away from the line is in the picture ({grassSeen})");
            Assert.True(grassHits >= grassSeen * 3 / 4, $"the ground shows grass ({grassHits} of {grassSeen})");

            // the driving camera looks down on the train from its orbit: ground, not sky, right up to the top bar
            Assert.False(IsSky(cap.Mean(600, 112, 80, 12)), $"ground at the top, got {cap.Mean(600, 112, 80, 12)}");
        }
        finally
        {
            RaylibHost.Close();
        }
    }

    /// <summary>The screen rectangle (rows from the top) of a world box.</summary>
    private static (int x0, int y0, int x1, int y1) ScreenBounds(Camera cam, Bounds b, int height)
    {
        // The limits start inverted, so the first corner replaces all four.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the side on x, y and z: i = 5, binary 101, is the far x,
            // near y and far z corner.
            var c = b.center + new Vector3(((i & 1) == 0 ? -0.5f : 0.5f) * b.size.x, ((i & 2) == 0 ? -0.5f : 0.5f) * b.size.y, ((i & 4) == 0 ? -0.5f : 0.5f) * b.size.z);
            var s = cam.WorldToScreenPoint(c);
            // One corner at or behind the camera empties the whole rectangle. Widened by the
            // caller's 2 pixels it covers columns -1 to 2, while points that count as seen start
            // at column 3, so it hides none.
            if (s.z <= 0f) return (1, 1, 0, 0); // behind the camera: it covers nothing in view
            int x = (int)s.x, y = height - 1 - (int)s.y;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>The screen rectangle (rows from the top) of a wagon's collider box.</summary>
    private static (int x0, int y0, int x1, int y1) ScreenBox(Camera cam, Transform wagon, int height)
    {
        var box = wagon.GetComponent<BoxCollider>()!;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = box.center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * 1f;
            // The corner is built in the wagon's own space and turned into the world by
            // TransformPoint below, so the outline follows a wagon standing at an angle, closer
            // than a box along the world axes would.
            var local = new Vector3(box.center.x + ((i & 1) == 0 ? -0.5f : 0.5f) * box.size.x, box.center.y + ((i & 2) == 0 ? -0.5f : 0.5f) * box.size.y,
                box.center.z + ((i & 4) == 0 ? -0.5f : 0.5f) * box.size.z);
            _ = c;
            var s = cam.WorldToScreenPoint(wagon.TransformPoint(local));
            int x = (int)s.x, y = height - 1 - (int)s.y;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Blue must be bright and lead red by more than 0.1: (0.5, 0.7, 0.9) is sky, while a dark blue
    /// of 0.5 is not.
    /// </summary>
    private static bool IsSky(Color c) => c.b > c.r + 0.1f && c.b > 0.6f;
    private static bool IsGrass(Color c) => c.g > c.r + 0.04f && c.g > c.b + 0.08f;
    /// <summary>
    /// Grey means the strongest and weakest channels differ by less than 0.13. Dull grass can pass
    /// that as well, so it is ruled out: (0.40, 0.46, 0.36) has a spread of 0.10 but counts as
    /// grass.
    /// </summary>
    private static bool IsGrey(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b)) < 0.13f && !IsGrass(c);
}
