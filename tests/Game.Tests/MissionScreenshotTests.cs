using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// A mission ended in a real window: the passenger stop at Alder completes the mission and the
/// result window shows over the driving view with its restart and next-mission buttons; the
/// next-mission button, clicked with the mouse, leaves for the menu with the hand-over object. The
/// picture goes to BLOCKLINE_SHOTS (or the test's folder). Without a display the test notes it and returns.
/// </summary>
public class MissionScreenshotTests : MissionTest
{
    private readonly ITestOutputHelper output;
    public MissionScreenshotTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_completed_mission_shows_its_result_window_with_the_next_mission_button()
    {
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        TestWindow.Open();
        try
        {
            RaylibHost.Frame();
            var m = Load("mission_2", "0:1:1:");
            Log.Enabled = true;
            m.ctrl.Open_Door();
            Assert.True(RunUntil(() => m.DialogOpen, 6f), "the mission ended");
            RunFor(0.5f);

            RaylibHost.RequestCapture();
            EngineLoop.Frame(1f / 60f);
            var cap = RaylibHost.LastCapture!;
            string file = Path.Combine(dir, "mission_complete_1280x720.png");
            RaylibHost.RequestScreenshot(file);
            EngineLoop.Frame(1f / 60f);
            output.WriteLine(file);

            // the window's dark plate over the view, the next-mission button green
            var panel = TestWindow.Sample(cap, "Panel_Dialog", 0.45f, 0.3f);
            Assert.True(panel.r + panel.g + panel.b < 1.2f, $"result window {panel}");
            var next = TestWindow.Sample(cap, "Button_2", 0.4f, 0f);
            Assert.True(next.g > next.r + 0.1f, $"next-mission button {next}");
            Assert.Equal(LocalDictionary.dictionary["next_mission"], m.ctrl.dialog_btn2_text!.text);
            Assert.Equal(LocalDictionary.dictionary["restart"], m.ctrl.dialog_btn1_text!.text);

            Assert.Equal(2, SettingsStore.GetInt(controls.mission_complete_key));

            // a click on the next-mission button
            var at = ControlsTest.ScreenOf("Button_2");
            Input.Simulated.PressMouse(0, at);
            EngineLoop.Frame(1f / 60f);
            Input.Simulated.ReleaseMouse(0);
            EngineLoop.Frame(1f / 60f);
            EngineLoop.Frame(1f / 60f);
            Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
        }
        finally { RaylibHost.Close(); }
    }
}
