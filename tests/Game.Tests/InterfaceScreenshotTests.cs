using Blockline.Content.Interface;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The driving interface drawn in a real window over the interface test scene at 16:9 and 4:3, after
/// a short run with the power button held; the pictures go to BLOCKLINE_SHOTS (or the test's
/// folder). Without a display these tests note it and return.
/// </summary>
public class InterfaceScreenshotTests : GameTest
{
    private readonly ITestOutputHelper output;
    public InterfaceScreenshotTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_interface_draws_over_a_driving_scene(int w, int h)
    {
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        WorldTestScene.RegisterGame();
        TestWindow.Open(w, h);
        try
        {
            RaylibHost.Frame();
            var og = WorldTestScene.LoadAndBuild(InterfaceTestScene.Name);
            Assert.True(og.build_finished, og.build_error);
            Log.Enabled = true;
            var sim = Input.Simulated;
            var c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
            var train = GameObject.Find("train")!.GetComponent<MainTrain>()!;
            var go = ControlsTest.ScreenOf("Image_GO");
            sim.PressMouse(0, go);
            for (int i = 0; i < 150; i++) EngineLoop.Frame(1f / 60f);
            sim.ReleaseMouse(0);
            for (int i = 0; i < 30; i++) EngineLoop.Frame(1f / 60f);
            Assert.True(train.speed > 3f, $"the train runs at {train.speed}");
            Assert.NotEqual("000", GameObject.Find("Text_SPEED")!.GetComponent<Text>()!.text);

            RaylibHost.RequestCapture();
            EngineLoop.Frame(1f / 60f);
            var cap = RaylibHost.LastCapture!;
            Assert.Equal(w, cap.width);
            string file = Path.Combine(dir, $"interface_{w}x{h}.png");
            RaylibHost.RequestScreenshot(file);
            EngineLoop.Frame(1f / 60f);
            output.WriteLine(file);

            // the power button's plate is green, the brake's red; the top bar is dark
            var goPlate = TestWindow.Sample(cap, "Image_GO", 0.38f);
            Assert.True(goPlate.g > goPlate.r + 0.15f, $"GO plate {goPlate}");
            var stopPlate = TestWindow.Sample(cap, "Image_STOP", 0.38f);
            Assert.True(stopPlate.r > stopPlate.g + 0.15f, $"STOP plate {stopPlate}");
            var lamp = c.cur_image!;
            Assert.Same(c.green_sprite, lamp.sprite);
            var bar = cap.GetPixel(w / 2 + 120, 6);
            Assert.True(bar.r + bar.g + bar.b < 1.2f, $"top bar {bar}");

            // on to the buffer stop ahead (one window shape is enough): the lamp turns yellow, then red; then a stop
            if (w == 1280) DriveToTheRedLamp(c, train, go, dir, w, h);

            // the minimap opens in its frame, over the driving controls beside it
            sim.PressMouse(0, ControlsTest.ScreenOf("Image_MAP"));
            EngineLoop.Frame(1f / 60f);
            sim.ReleaseMouse(0);
            EngineLoop.Frame(1f / 60f);
            Assert.True(c.minimap_enabled);
            string map = Path.Combine(dir, $"interface_{w}x{h}_minimap.png");
            RaylibHost.RequestScreenshot(map);
            EngineLoop.Frame(1f / 60f);
            output.WriteLine(map);
            Assert.Empty(Log.Errors);
        }
        finally { RaylibHost.Close(); }
    }

    private void DriveToTheRedLamp(controls c, MainTrain train, Vector2 go, string dir, int w, int h)
    {
        var sim = Input.Simulated;
        var lamp = c.cur_image!;
        for (int i = 0; i < 60 * 90 && lamp.sprite != c.red_sprite; i++)
        {
            bool want = train.speed < 14f;
            if (want) sim.PressMouse(0, go); else sim.ReleaseMouse(0);
            EngineLoop.Frame(1f / 60f);
        }
        sim.ReleaseMouse(0);
        Assert.Same(c.red_sprite, lamp.sprite);
        sim.PressMouse(0, ControlsTest.ScreenOf("Image_STOP"));
        for (int i = 0; i < 60 * 3; i++) EngineLoop.Frame(1f / 60f);
        sim.ReleaseMouse(0);
        EngineLoop.Frame(1f / 60f);
        string red = Path.Combine(dir, $"interface_{w}x{h}_red.png");
        RaylibHost.RequestScreenshot(red);
        EngineLoop.Frame(1f / 60f);
        output.WriteLine(red);
    }
}
