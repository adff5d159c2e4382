/*
 * Runs the camera and the minimap in a real window and saves a picture of each stage. The first
 * test builds its scene by hand and calls the cameras directly; the second loads a mission and
 * works through simulated mouse input, so it also covers the path from the buttons to the camera.
 * Both open the window before loading and close it in a finally block. Frames moves the engine on
 * between inputs, and Capture lets the view settle and then writes the file. The pictures are not
 * compared with anything: the tests check that each file exists, that the camera values are right
 * and that no errors were logged.
 */
using Blockline.Content.Minimap;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The driving camera's three modes and the minimap drawn in a real window over the small level
/// with the four-car unit under way; the pictures are written to BLOCKLINE_SHOTS (or the test's
/// folder). Without a display these tests note it and return.
/// </summary>
public class CameraScreenshotTests : GameTest
{
    private readonly ITestOutputHelper output;
    public CameraScreenshotTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_three_camera_modes_and_the_minimap_show_the_train()
    {
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        // Templates are registered before the load, because the scene callback below already asks
        // for the Emu train and the minimap scheme.
        Content.Trains.TrainTemplates.RegisterAll();
        MinimapContent.RegisterAll();
        TestWindow.Open();
        try
        {
            // These are filled inside the callback that Load runs, so they start as null and are
            // read with ! afterwards.
            TestLoader? loader = null;
            CameraControl? cc = null;
            CameraMinimap? cm = null;
            var pa = TrackTestScene.Load("Level_small", () =>
            {
                RenderSettings.ResetToDefaults();
                loader = new GameObject("loader").AddComponent<TestLoader>();
                loader.template = Content.Trains.TrainTemplates.Emu;
                loader.start = 22;
                new GameObject("objects").AddComponent<DisableFarObjects>().enabled = false;
                var ground = new GameObject("ground");
                ground.transform.position = new Vector3(500f, -0.5f, 50f);
                ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(3000f, 2000f);
                ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit) { color = new Color(0.42f, 0.55f, 0.33f) };

                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                // The main camera draws all layers except the minimap's, so the markers and the
                // scheme stay out of the driving views.
                cam.cullingMask = ~MinimapContent.layer_mask;
                cc = camGo.AddComponent<CameraControl>();
                camGo.AddComponent<CameraPostProcess>().material = new Material(Shader.Unlit);

                EngineObject.Instantiate(Resources.Load<GameObject>(MinimapContent.SchemeTemplate("Level_small"))!);
                var iface = new GameObject("interface(Clone)");
                MinimapContent.AddMarkers(iface.transform);
                var mini = new GameObject(MinimapContent.camera_object);
                mini.transform.SetParent(iface.transform, false);
                cm = MinimapContent.SetUpCamera(mini);
                // The minimap camera stays off until the three driving views have been captured.
                mini.SetActive(false);
            });
            Assert.True(pa.network_loaded);
            // A frame of zero length runs the engine once without moving time on; loader.train is
            // read only after it.
            EngineLoop.Frame(0f);
            var t = loader!.train!;
            var driver = new GameObject("driver").AddComponent<TestDriver>();
            driver.train = t;
            driver.target_speed = 25f;

            Capture(dir, "camera_orbit", 150);
            // From the starting orbit this turns the camera by 1.2 radians, raises it from 94 to
            // 114 and narrows the field of view from 40 to 32, all inside the limits.
            cc!.setcamparams(1.2f, 20f, -8f, true, false); // a drag and a pinch
            Capture(dir, "camera_orbit_turned", 30);
            cc.set_camera(1);
            Capture(dir, "camera_close_follow", 30);
            cc.set_camera(2);
            Capture(dir, "camera_top_down", 30);
            cc.set_camera(0);

            cm!.gameObject.SetActive(true);
            Capture(dir, "minimap_whole", 3);
            cm.minimap_camera_position = cm.minimap_camera_position_to_follow_main_train;
            cm.zoom_mem(new Vector3(0.5f, 0.5f, 0f));
            // Negative amounts zoom in; this one covers 0.6 of the range between the two zoom
            // limits.
            cm.zoom_to_point(-(cm.min_zoom - cm.max_zoom) * 0.6f);
            Capture(dir, "minimap_follow_zoomed", 30);
            cm.zoom(-5000f);
            Capture(dir, "minimap_zoomed_in", 10);
            Assert.Empty(Log.Errors);
        }
        finally { RaylibHost.Close(); }
    }

    [Fact]
    public void In_the_first_mission_the_camera_button_drag_wheel_and_minimap_work()
    {
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        WorldTestScene.RegisterGame();
        // The simulated mouse is static, so a button left down by an earlier test would count as
        // held here. The finally block releases it again for the tests that follow.
        Input.Simulated.ReleaseAll();
        TestWindow.Open();
        try
        {
            var og = WorldTestScene.LoadAndBuild("mission_1");
            Assert.True(og.build_finished, og.build_error);
            var cc = GameObject.Find("Main Camera")!.GetComponent<CameraControl>()!;
            var cam = cc.GetComponent<Camera>()!;
            var c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
            var t = og.maintrain!;
            var sim = Input.Simulated;
            Frames(10);

            // under way for a few seconds
            sim.PressMouse(0, ControlsTest.ScreenOf("Image_GO"));
            Frames(200);
            sim.ReleaseMouse(0);
            Frames(2);
            Assert.True(t.speed > 5f, $"the train runs at {t.speed}");
            Capture(dir, "mission_orbit", 20);

            // a drag to the left turns the orbit, a drag up lowers it
            float alpha = cc.alpha, height = cc.height;
            var centre = new Vector2(640f, 360f);
            sim.PressMouse(0, centre);
            Frames(1);
            // The mouse moves in ten small steps with a frame after each, so the game sees a drag
            // and not one jump. In total it goes 200 pixels left and 60 up.
            for (int i = 1; i <= 10; i++) { sim.MoveMouse(centre + new Vector2(-20f * i, 6f * i)); Frames(1); }
            sim.ReleaseMouse(0);
            Frames(1);
            // A drag across the full width of 1280 turns the orbit by 9 radians, so 200 pixels
            // give about 1.406.
            Assert.Equal(alpha + 200f / 1280f * 9f, cc.alpha, 2);
            Assert.True(cc.height < height, $"height {cc.height} after {height}");
            Capture(dir, "mission_orbit_dragged", 40);

            // the wheel zooms: each notch up narrows the field of view
            float fov = cam.fieldOfView;
            sim.MoveMouse(centre + new Vector2(0f, -80f));
            // Each notch gets a frame of its own so that it is read separately; the three extra
            // frames let the last one take effect.
            for (int i = 0; i < 3; i++) { sim.Scroll(1f); Frames(1); }
            Frames(3);
            Assert.True(cam.fieldOfView < fov - 4f, $"field of view {cam.fieldOfView} after {fov}");
            Capture(dir, "mission_orbit_zoomed", 20);

            // the camera button cycles the three modes
            string[] names = { "mission_close_follow", "mission_top_down", "mission_orbit_again" };
            // The remainder m % 3 gives 1, 2 and 0, so the third click is back at the orbit. Only
            // mode 1 has the far plane at 900.
            for (int m = 1; m <= 3; m++)
            {
                sim.ClickMouse(0, ControlsTest.ScreenOf("Image_CAMERA_v2"));
                Frames(2);
                Assert.Equal(m % 3, cc.cameracur);
                Assert.Equal(m % 3 == 1 ? 900f : 600f, cam.farClipPlane);
                Capture(dir, names[m - 1], 30);
            }

            // the minimap opens with the train and target markers, and follows the train once asked
            sim.PressMouse(0, ControlsTest.ScreenOf("Image_GO"));
            Frames(30);
            sim.ReleaseMouse(0);
            Frames(2);
            sim.ClickMouse(0, ControlsTest.ScreenOf("Image_MAP"));
            Frames(3);
            Assert.True(c.minimap_enabled);
            var cm = GameObject.Find("Camera_minimap")!.GetComponent<CameraMinimap>()!;
            Assert.True(cm.is_started);
            Assert.True(GameObject.Find("minimapMainTrain") != null);
            Assert.True(GameObject.Find("minimap_target") != null);
            Capture(dir, "mission_minimap", 5);

            // the wheel over the map zooms it towards the cursor, a drag pans it
            float size = cm.cam!.orthographicSize;
            sim.MoveMouse(new Vector2(500f, 300f));
            for (int i = 0; i < 4; i++) { sim.Scroll(1f); Frames(1); }
            Frames(3);
            Assert.True(cm.cam.orthographicSize < size - 100f, $"minimap size {cm.cam.orthographicSize} after {size}");
            var before = cm.transform.position;
            // The press gets its own frame before the first move, so the drag starts from a known
            // point. Five moves of 30 pixels make 150 to the right.
            sim.PressMouse(0, new Vector2(500f, 300f));
            Frames(1);
            for (int i = 1; i <= 5; i++) { sim.MoveMouse(new Vector2(500f + 30f * i, 300f)); Frames(1); }
            sim.ReleaseMouse(0);
            Frames(2);
            // dragged to the right, the map follows the finger: the view moves west
            Assert.True(cm.transform.position.x < before.x - 10f, $"minimap at {cm.transform.position} after {before}");
            Assert.False(c.minimap_follow_train_status); // panning ends following
            Frames(40);
            // The button is clicked only if following is still off after the 40 frames, so a view
            // that is already following is left alone.
            if (!c.minimap_follow_train_status)
            {
                sim.ClickMouse(0, ControlsTest.ScreenOf("Image_FOLLOW_TRAIN"));
                Frames(40);
            }
            Assert.True(c.minimap_follow_train_status);
            cm.zoom(-(cm.min_zoom - cm.max_zoom) * 0.7f);
            Frames(30);
            // With following on, the map camera stands over the middle wagon. Precision 0 compares
            // x and z rounded to whole units; y is left out because it is just the camera's height
            // above the map.
            var middle = t.wagon[t.Real_wagon_count / 2]!.position;
            Assert.Equal(middle.x, cm.transform.position.x, 0);
            Assert.Equal(middle.z, cm.transform.position.z, 0);
            Capture(dir, "mission_minimap_follow", 5);
            Assert.Empty(Log.Errors);
        }
        finally
        {
            Input.Simulated.ReleaseAll();
            RaylibHost.Close();
        }
    }

    /// <summary>
    /// Steps the engine at a fixed 1/60 s, so 60 frames are one second of game time however fast
    /// the machine is.
    /// </summary>
    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(1f / 60f);
    }

    /// <summary>
    /// Draws the given number of frames first, so that smoothing and the train can move on. The
    /// screenshot is only requested by the call; the one further frame after it has to produce the
    /// file, which is why its existence is checked last.
    /// </summary>
    private void Capture(string dir, string name, int frames)
    {
        for (int i = 0; i < frames; i++) RaylibHost.Frame();
        string file = Path.Combine(dir, name + ".png");
        RaylibHost.RequestScreenshot(file);
        RaylibHost.Frame();
        output.WriteLine(file);
        Assert.True(File.Exists(file));
    }
}
