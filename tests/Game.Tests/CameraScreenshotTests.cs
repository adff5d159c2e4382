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

    public override void Dispose()
    {
        TrainLinks.Clear();
        base.Dispose();
    }

    [Fact]
    public void The_three_camera_modes_and_the_minimap_show_the_train()
    {
        if (!RaylibHost.HasDisplay) { output.WriteLine("no display: skipped (run under xvfb-run)"); return; }
        string dir = Environment.GetEnvironmentVariable("BLOCKLINE_SHOTS") is { Length: > 0 } d ? d : TempDir;
        Directory.CreateDirectory(dir);
        Content.Trains.TrainTemplates.RegisterAll();
        MinimapContent.RegisterAll();
        Assert.True(RaylibHost.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false }));
        try
        {
            TestLoader? loader = null;
            CameraControl? cc = null;
            CameraMinimap? cm = null;
            var pa = TrackTestScene.Load("Level_small", () =>
            {
                RenderSettings.ResetToDefaults();
                loader = new GameObject("loader").AddComponent<TestLoader>();
                loader.template = Content.Trains.TrainTemplates.Emu;
                loader.start = 22;
                new GameObject("objects").AddComponent<DisableFarObjects>();
                var ground = new GameObject("ground");
                ground.transform.position = new Vector3(500f, -0.5f, 50f);
                ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(3000f, 2000f);
                ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit) { color = new Color(0.42f, 0.55f, 0.33f) };

                var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.cullingMask = ~MinimapContent.layer_mask;
                cc = camGo.AddComponent<CameraControl>();
                camGo.AddComponent<CameraPostProcess>().material = new Material(Shader.Unlit);

                EngineObject.Instantiate(Resources.Load<GameObject>(MinimapContent.SchemeTemplate("Level_small"))!);
                var iface = new GameObject("interface(Clone)");
                MinimapContent.AddMarkers(iface.transform);
                var mini = new GameObject(MinimapContent.camera_object);
                mini.transform.SetParent(iface.transform, false);
                cm = MinimapContent.SetUpCamera(mini);
                mini.SetActive(false);
            });
            Assert.True(pa.network_loaded);
            EngineLoop.Frame(0f);
            var t = loader!.train!;
            var driver = new GameObject("driver").AddComponent<TestDriver>();
            driver.train = t;
            driver.target_speed = 25f;

            Capture(dir, "camera_orbit", 150);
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
            cm.zoom_to_point(-(cm.min_zoom - cm.max_zoom) * 0.6f);
            Capture(dir, "minimap_follow_zoomed", 30);
            cm.zoom(-5000f);
            Capture(dir, "minimap_zoomed_in", 10);
            Assert.Empty(Log.Errors);
        }
        finally { RaylibHost.Close(); }
    }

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
