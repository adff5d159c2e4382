/*
 * Draws small scenes in a window, reads the picture back and compares the mean colour of small
 * pixel blocks with what the scene should show there. Most tests open the window, register a scene
 * as a builder function, load it, capture and close the window in a finally block. Col and Row
 * turn world positions into pixels; they hold for points 10 units ahead of a 60° camera at W × H,
 * so scene, window and helpers must change together. One test counts live GPU copies instead, and
 * the last checks a screenshot taken from the program.
 */
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Engine.Tests;

/// <summary>
/// Pictures drawn in a real window (under Xvfb where there is no screen), checked by regions.
/// Without a display these tests note it and return.
/// </summary>
public class RenderScreenshotTests : EngineTest
{
    private readonly ITestOutputHelper output;
    public RenderScreenshotTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Shared by the window, the capture and the projection in Col and Row; a window of another
    /// size would shift every sampled block.
    /// </summary>
    private const int W = 640, H = 360;
    /// <summary>
    /// Layer numbers, used as bit positions in the culling masks. The main camera in BuildScene
    /// leaves both out; Elsewhere is for the camera that draws into a texture.
    /// </summary>
    private const int Hidden = 8, Elsewhere = 9;

    /// <summary>
    /// The cube has side 2, so a box at z = 0 has its front face 9 units from the camera, not 10.
    /// Samples aimed at the centre still hit it: the box at x = 5 covers columns 459 to 528 or so,
    /// and Col(5) is 476.
    /// </summary>
    private static GameObject Box(string name, Vector3 pos, Material m, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>
    /// Returns a new material on each call, so two boxes share one only if the caller passes the
    /// same object to both.
    /// </summary>
    private static Material Flat(Color c, string shader = Shader.Unlit)
    {
        var m = new Material(shader);
        m.color = c;
        return m;
    }

    /// <summary>
    /// Main camera at (0, 0, -10) looking along +z (60°, 640×360: 10 units ahead the view is
    /// ±10.26 wide and ±5.77 high), black background, not seeing layer 8.
    /// </summary>
    private static void BuildScene()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.cullingMask = ~((1 << Hidden) | (1 << Elsewhere));

        var red = Flat(new Color(1, 0, 0));
        Box("Shared", new Vector3(-6, 0, 0), red);
        // Uses the same red material as its neighbour, so green here can come only from the
        // property block, and red there shows that the block did not leak into the material.
        var over = Box("Override", new Vector3(-3, 0, 0), red);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0, 1, 0));
        over.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        Box("PlusX", new Vector3(5, 0, 0), Flat(new Color(0, 0, 1)));
        // Magenta in front of a black background, so a mask that fails to hide it shows at once.
        Box("Culled", new Vector3(0, -3, 0), Flat(new Color(1, 0, 1)), Hidden);
        var lit = Box("Lit", new Vector3(-8, 3.5f, 0), Flat(new Color(0.8f, 0.8f, 0.8f), Shader.Lit));
        lit.GetComponent<MeshRenderer>()!.castShadows = false;

        // an orthographic camera far off draws a yellow box on a dark blue ground into a picture
        Box("Yellow", new Vector3(100, 0, 0), Flat(new Color(1, 1, 0)), Elsewhere);
        // markers to the right of and above it, to catch a mirrored or upside-down picture
        Box("Right", new Vector3(102.8f, 0, 0), Flat(new Color(1, 0, 0)), Elsewhere).transform.localScale = Vector3.one * 0.5f;
        // Markers off the centre break the symmetry: a flipped picture would still show the yellow
        // box in its place.
        Box("Top", new Vector3(100, 2.3f, 0), Flat(new Color(0, 1, 0)), Elsewhere).transform.localScale = Vector3.one * 0.4f;
        // 128 × 96 is 4:3, like the quad that shows the picture, so nothing is stretched.
        var rt = new RenderTexture(128, 96);
        var oGo = new GameObject("Ortho");
        oGo.transform.position = new Vector3(100, 0, -10);
        var ortho = oGo.AddComponent<Camera>();
        ortho.orthographic = true;
        // Half the height, so the picture covers 8 × 6 units. On the 4 × 3 quad it appears at half
        // scale: the marker 2.8 to the right shows at x = 1.4, the one 2.3 up at y = 3 + 1.15 =
        // 4.15.
        ortho.orthographicSize = 3f;
        // Sees its own layer and nothing else, so the main scene cannot get into the picture.
        ortho.cullingMask = 1 << Elsewhere;
        ortho.clearFlags = CameraClearFlags.SolidColor;
        ortho.backgroundColor = new Color(0, 0, 0.5f);
        ortho.targetTexture = rt;
        var pic = new GameObject("Picture");
        pic.transform.position = new Vector3(0, 3, 0);
        pic.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(4, 3);
        var picMat = new Material(Shader.Unlit);
        picMat.mainTexture = rt;
        pic.AddComponent<MeshRenderer>().sharedMaterial = picMat;

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.sharedMaterial = Flat(new Color(1, 0.5f, 0));
        line.SetPositions(new[] { new Vector3(2, -3, 0), new Vector3(7, -3, 0) });
        line.SetWidth(0.6f, 0.6f);

        new GameObject("Sparks").AddComponent<Sparks>();
    }

    /// <summary>
    /// Queued billboards last for one frame, so they are drawn again in each Update. The white tint
    /// leaves the material's cyan as it is.
    /// </summary>
    private sealed class Sparks : Behaviour
    {
        public Material material = Flat(new Color(0, 1, 1), Shader.Transparent);
        private readonly List<Billboard> items = new() { new Billboard(new Vector3(-3, -3, 0), 1.2f, Color.white) };
        public override void Update() => Graphics.DrawBillboards(material, items, 0);
    }

    /// <summary>
    /// Blitting through a grey of 0.5 multiplies each channel by a half, so full red comes out as
    /// 0.5 and black stays black.
    /// </summary>
    private sealed class Halve : Behaviour, IImageEffect
    {
        public Material material = Flat(new Color(0.5f, 0.5f, 0.5f));
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, material);
    }

    /// <summary>Viewport x of a world x at 10 units, as a pixel column.</summary>
    private static int Col(float x) => (int)MathF.Round((0.5f + x / (10f * MathF.Tan(MathF.PI / 6f) * W / H) * 0.5f) * W);
    /// <summary>Pixel row (from the top) of a world y at 10 units.</summary>
    private static int Row(float y) => (int)MathF.Round((0.5f - y / (10f * MathF.Tan(MathF.PI / 6f)) * 0.5f) * H);

    private static void AssertNear(Color want, Color got, string what, float tol = 0.12f) => WindowShots.AssertNear(want, got, what, tol);

    private static FrameCapture Capture(int warmup = 2) => WindowShots.Capture(W, H, warmup);

    [Fact]
    public void Window_picture_shows_each_feature_where_it_is_placed()
    {
        // Must come before the window is opened, as there is nothing to draw on without a display.
        if (!TestWindow.Available(output)) return;
        TestWindow.Open(W, H);
        try
        {
            SceneManager.RegisterScene("shot", BuildScene);
            SceneManager.LoadNow("shot");
            var cap = Capture();
            // Mean takes a corner, a width and a height, so each sample steps back by half its
            // size to lie centred on the point. Row(0) is 180 and Col(-6) is 133, which makes the
            // first block 130 to 135 across.
            int mid = Row(0);
            AssertNear(new Color(1, 0, 0), cap.Mean(Col(-6) - 3, mid - 3, 6, 6), "shared colour");
            AssertNear(new Color(0, 1, 0), cap.Mean(Col(-3) - 3, mid - 3, 6, 6), "per-renderer override");
            AssertNear(new Color(0, 0, 1), cap.Mean(Col(5) - 3, mid - 3, 6, 6), "the box at +x shows right of centre");
            // Guards the helper itself: if Col were mirrored like a mirrored picture, the check
            // above would pass all the same.
            Assert.True(Col(5) > W / 2);
            Assert.True(cap.Mean(Col(-5) - 3, mid - 3, 6, 6).b < 0.2f, "no blue at the mirror place of +x");
            AssertNear(Color.black, cap.Mean(Col(0) - 4, Row(-3) - 4, 8, 8), "a culled layer is absent");
            AssertNear(new Color(1, 1, 0), cap.Mean(Col(0) - 3, Row(3) - 3, 6, 6), "the render target's picture on its quad");
            // On the quad, x = -1.7 shows the point 3.4 left of the yellow box's centre, past the
            // box's edge at 1 but inside the picture's edge at 4.
            AssertNear(new Color(0, 0, 0.5f), cap.Mean(Col(-1.7f) - 2, Row(3) - 2, 4, 4), "the picture's own background");
            // picture 4 × 3 units at (0, 3, 0) showing 8 × 6 units round the yellow box
            AssertNear(new Color(1, 0, 0), cap.Mean(Col(1.4f) - 2, Row(3) - 2, 4, 4), "the picture's right marker is on its right");
            // The marker is just 0.4 units high on the quad, about 12 pixels, so the block is kept
            // low.
            AssertNear(new Color(0, 1, 0), cap.Mean(Col(0) - 2, Row(4.15f) - 1, 4, 2), "the picture's top marker is at its top");
            // Halfway between the line's ends at x = 2 and x = 7.
            AssertNear(new Color(1, 0.5f, 0), cap.Mean(Col(4.5f) - 2, Row(-3) - 1, 4, 2), "the line");
            AssertNear(new Color(0, 1, 1), cap.Mean(Col(-3) - 2, Row(-3) - 2, 4, 4), "the billboard");
            var lit = cap.Mean(Col(-8) - 3, Row(3.5f) - 3, 6, 6);
            // The brightness depends on the lighting, so the range is wide; what must hold is that
            // the face is neither black nor full white and that red and blue stay close.
            Assert.True(lit.r > 0.25f && lit.r < 0.95f && MathF.Abs(lit.r - lit.b) < 0.15f, $"lit face is shaded grey: {lit}");

            // a full-screen pass that halves the main camera's picture
            GameObject.Find("Main Camera")!.AddComponent<Halve>();
            // The same scene is captured again with the pass in place, so the blocks can be reused
            // with halved colours. The tolerance is tighter to keep 0.5 well apart from 1.
            cap = Capture();
            AssertNear(new Color(0.5f, 0, 0), cap.Mean(Col(-6) - 3, mid - 3, 6, 6), "the full-screen pass darkens", 0.08f);
            AssertNear(new Color(0, 0, 0.5f), cap.Mean(Col(5) - 3, mid - 3, 6, 6), "and keeps the picture in place", 0.08f);
        }
        finally
        {
            RaylibHost.Close();
        }
    }

    /// <summary>
    /// Clears the frame's colour in Update, and the overlay in OnGUI lands on top of it. The
    /// rectangle is in pixels from the top left and covers 10 to 50 across and 10 to 30 down.
    /// </summary>
    private sealed class Clearer : Behaviour
    {
        public override void Update() => GL.Clear(false, true, new Color(0.4f, 0f, 0.8f));
        public override void OnGUI() => Overlay.DrawRect(new Rect(10, 10, 40, 20), Color.white);
    }

    [Fact]
    public void Frame_clear_camera_rect_and_overlay_land_where_asked()
    {
        if (!TestWindow.Available(output)) return;
        TestWindow.Open(W, H);
        try
        {
            SceneManager.RegisterScene("passes", () =>
            {
                new GameObject("Clear").AddComponent<Clearer>();
                var cam = new GameObject("Right half").AddComponent<Camera>();
                // The camera's own clear must stay within its half, from column 320 on; otherwise
                // green would also cover the frame colour sampled at column 100.
                cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = new Color(0f, 0.6f, 0f);
            });
            SceneManager.LoadNow("passes");
            var cap = Capture();
            AssertNear(new Color(0.4f, 0f, 0.8f), cap.Mean(100, 200, 8, 8), "frame clear colour on the left");
            AssertNear(new Color(0f, 0.6f, 0f), cap.Mean(500, 200, 8, 8), "the camera's rect on the right");
            AssertNear(Color.white, cap.Mean(20, 15, 8, 8), "overlay rectangle at the top left");
        }
        finally
        {
            RaylibHost.Close();
        }
    }

    [Fact]
    public void The_gpu_copies_of_a_scenes_own_meshes_and_pictures_go_with_it()
    {
        if (!TestWindow.Available(output)) return;
        TestWindow.Open(W, H);
        try
        {
            // a scene of 30 boxes, each with a mesh and a picture of its own
            void Boxes()
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.transform.position = new Vector3(0, 0, -10);
                for (int i = 0; i < 30; i++)
                {
                    // A material, texture and mesh of its own for each box, so the 30 boxes need
                    // 30 separate uploads of each kind.
                    var m = Flat(Color.white);
                    var tex = new Texture2D(64, 64);
                    tex.Fill(new Color(i / 30f, 0.5f, 0.2f));
                    tex.Apply();
                    m.mainTexture = tex;
                    // Lays the boxes out in 6 columns and 5 rows, x from -3 to 2 and y from -2 to
                    // 2, so that all are in view and get drawn.
                    Box("box" + i, new Vector3(i % 6 - 3f, i / 6 - 2f, 0f), m);
                }
            }
            // The builder keeps its meshes and textures in its own locals, so this method holds no
            // reference that would keep them alive through the collection.
            SceneManager.RegisterScene("own", Boxes);
            SceneManager.RegisterScene("empty", () => new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
            SceneManager.LoadNow("own");
            // The copies are counted after frames have been drawn, as drawing is what brings the
            // meshes and textures to the GPU.
            for (int i = 0; i < 2; i++) RaylibHost.Frame();
            int meshes = MeshUpload.LiveCount, pictures = TextureUpload.LiveCount;
            Assert.True(meshes >= 30 && pictures >= 30, $"the boxes are on the GPU ({meshes} meshes, {pictures} pictures)");

            // the next scene draws a frame (the last frame's draw lists go), then a full collection comes
            SceneManager.LoadNow("empty");
            RaylibHost.Frame();
            GC.Collect();
            // Objects with finalizers survive the first collection; once the finalizers have run,
            // the second one can reclaim them. The frames after that come before the counts are
            // read.
            GC.WaitForPendingFinalizers();
            GC.Collect();
            for (int i = 0; i < 2; i++) RaylibHost.Frame();
            // Compares with the earlier count less 30 instead of zero, because copies that do not
            // belong to the boxes may stay.
            Assert.True(MeshUpload.LiveCount <= meshes - 30, $"the boxes' meshes left the GPU ({MeshUpload.LiveCount} of {meshes} stay)");
            Assert.True(TextureUpload.LiveCount <= pictures - 30, $"the boxes' pictures left the GPU ({TextureUpload.LiveCount} of {pictures} stay)");
        }
        finally
        {
            RaylibHost.Close();
        }
    }

    /// <summary>Runs a check in an open window (noting it and returning where there is no display).</summary>
    private void InWindow(Action check)
    {
        if (!RaylibHost.HasDisplay) { output.WriteLine("no display: skipped (run under xvfb-run)"); return; }
        // A display that is present but gives no window fails the test instead of skipping it. The
        // fixed size keeps the pixels in step with Col and Row.
        Assert.True(RaylibHost.Open(new WindowOptions { Width = W, Height = H, VSync = false, Resizable = false }));
        try { check(); }
        finally { RaylibHost.Close(); }
    }

    /// <summary>A flat grid of n × n squares of side 1 in the x-z plane, centred on the origin, facing up.</summary>
    private static Mesh Grid(int n)
    {
        var p = new MeshBuilder.Parts();
        // Makes (n + 1) × (n + 1) vertices, row by row along z; taking n * 0.5 off both
        // coordinates centres the grid.
        for (int k = 0; k <= n; k++)
            for (int i = 0; i <= n; i++)
                p.Vertex(new Vector3(i - n * 0.5f, 0, k - n * 0.5f), Vector3.up, Vector2.zero);
        for (int k = 0; k < n; k++)
            for (int i = 0; i < n; i++)
            {
                // The next row starts n + 1 vertices later. With n = 2, the square at k = 1, i = 0
                // has bl = 3 and tl = 6. The corners go clockwise seen from above, which turns the
                // face up.
                int bl = k * (n + 1) + i, tl = bl + n + 1;
                p.Quad(bl, tl, tl + 1, bl + 1);
            }
        return p.ToMesh("grid");
    }

    [Fact]
    public void A_pass_over_an_earlier_camera_keeps_its_picture_and_a_large_mesh_is_drawn_whole()
    {
        InWindow(() =>
        {
            SceneManager.RegisterScene("layers", () =>
            {
                // behind: a camera of its own clears to blue and shows a red box on the left
                var backGo = new GameObject("Back");
                backGo.transform.position = new Vector3(0, 0, -10);
                var back = backGo.AddComponent<Camera>();
                // Drawn before the main camera, whose picture has to build on this one.
                back.depth = -10;
                back.clearFlags = CameraClearFlags.SolidColor;
                back.backgroundColor = new Color(0, 0, 1);
                back.cullingMask = 1 << Hidden;
                Box("Behind", new Vector3(-6, 0, 0), Flat(new Color(1, 0, 0)), Hidden);

                // in front: the main camera keeps the picture, halves it, and adds a green box on
                // the right and a floor of 20,000 triangles (drawn in pieces) across the bottom
                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                camGo.transform.position = new Vector3(0, 0, -10);
                var cam = camGo.AddComponent<Camera>();
                // Clears depth but keeps colour, so the blue and the red box survive as the
                // background; a colour clear would wipe them.
                cam.clearFlags = CameraClearFlags.Depth;
                // Bit 0 alone, the default layer. The red box is on another layer, so it can reach
                // the final picture only through the earlier camera.
                cam.cullingMask = 1;
                camGo.AddComponent<Halve>();
                Box("Front", new Vector3(5, 0, 0), Flat(new Color(0, 1, 0)));
                var floor = new GameObject("Floor");
                // The grid reaches 50 each way, so the floor runs from z = -10, right below the
                // camera, to z = 90, and from x = -50 to 50.
                floor.transform.position = new Vector3(0, -4.5f, 40);
                floor.AddComponent<MeshFilter>().sharedMesh = Grid(100);
                floor.AddComponent<MeshRenderer>().sharedMaterial = Flat(new Color(1, 1, 0));
            });
            SceneManager.LoadNow("layers");
            var cap = Capture();
            int mid = Row(0);
            // Blue comes out at 0.5 and not 1, which shows that the pass took in the earlier
            // camera's picture as well as the main camera's.
            AssertNear(new Color(0, 0, 0.5f), cap.Mean(Col(0) - 4, Row(3) - 4, 8, 8), "the earlier camera's background, through the pass", 0.08f);
            AssertNear(new Color(0.5f, 0, 0), cap.Mean(Col(-6) - 3, mid - 3, 6, 6), "the earlier camera's box, through the pass", 0.08f);
            AssertNear(new Color(0, 0.5f, 0), cap.Mean(Col(5) - 3, mid - 3, 6, 6), "the main camera's box", 0.08f);
            // These blocks near the bottom edge look at the floor some 8 units ahead, where it is
            // far wider than the view. Five columns from edge to edge would show a missing piece
            // as blue.
            foreach (int x in new[] { 12, W / 4, W / 2, W * 3 / 4, W - 12 })
                AssertNear(new Color(0.5f, 0.5f, 0), cap.Mean(x - 3, H - 12, 6, 6), $"the floor at column {x}", 0.08f);
        });
    }

    [Fact]
    public void F3_shows_and_hides_the_frame_time_overlay()
    {
        InWindow(() =>
        {
            SceneManager.RegisterScene("white", () =>
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                // White makes the dark panel easy to tell apart.
                cam.backgroundColor = Color.white;
            });
            SceneManager.LoadNow("white");
            var sim = Input.Simulated;
            // the panel's corner, clear of its text
            Color Corner(FrameCapture c) => c.Mean(10, 110, 4, 4);
            // The overlay must start hidden, since each tap of the key flips its state.
            Assert.False(FrameTimings.overlayVisible);
            AssertNear(Color.white, Corner(Capture()), "off at first");
            // The tap is simulated input and takes effect in the frames that Capture runs, so the
            // flag is checked after the capture.
            sim.TapKey(KeyCode.F3);
            var cap = Capture();
            Assert.True(FrameTimings.overlayVisible);
            // The test does not fix the panel's exact shade; clearly below the white background's
            // 1 is enough.
            Assert.True(Corner(cap).r < 0.6f, $"a dark panel at the top left: {Corner(cap)}");
            Assert.True(FrameTimings.FramesPerSecond > 0, "frames are counted");
            sim.TapKey(KeyCode.F3);
            AssertNear(Color.white, Corner(Capture()), "off again");
        });
    }

    [Fact]
    public async Task Program_writes_a_screenshot_of_the_render_test_scene()
    {
        using var shot = await ProgramScreenshot.Take(output, TempDir, "render_test", 6);
        // No picture was taken, so there is nothing to check.
        if (shot is null) return;
        Color At(int x, int y) => shot.At(x, y);
        Color Mean(int x, int y) => shot.Mean(x, y);
        // the scene's camera stands at (0, 2, -10) looking along +z; boxes stand at z = 0
        var shared = Mean(225, 430); var over = Mean(430, 430); var plusX = Mean(985, 430);
        // The bounds ask for a dominant channel rather than an exact colour, which leaves room for
        // the scene's shading.
        Assert.True(shared.r > 0.5f && shared.g < 0.25f, $"shared red: {shared}");
        Assert.True(over.g > 0.5f && over.r < 0.25f, $"override green: {over}");
        Assert.True(plusX.b > 0.5f && plusX.r < 0.3f, $"+x blue: {plusX}");
        var pic = Mean(640, 172); var picEdge = Mean(540, 100);
        // Magenta is expected inside the picture, while the loop below makes sure that the main
        // view does not show it.
        Assert.True(pic.r > 0.7f && pic.b > 0.7f && pic.g < 0.3f, $"picture shows the hidden box: {pic}");
        Assert.True(picEdge.b > picEdge.r && picEdge.r < 0.25f, $"picture background: {picEdge}");
        // Tests 5 columns by 4 rows of single pixels; a block's mean could blur a small patch of
        // magenta away.
        for (int x = 600; x <= 680; x += 20)
            for (int y = 390; y <= 460; y += 20)
            {
                var c = At(x, y);
                Assert.False(c.r > 0.7f && c.b > 0.7f && c.g < 0.3f, $"the hidden layer shows at {x},{y}");
            }
    }
}
