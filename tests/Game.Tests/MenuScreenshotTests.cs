using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The menu drawn in a real window at 16:9 and 4:3, each panel in turn; the pictures are written to
/// BLOCKLINE_SHOTS (or the test's folder). Without a display these tests note it and return.
/// </summary>
public class MenuScreenshotTests : FrontendTest
{
    private readonly ITestOutputHelper output;
    public MenuScreenshotTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(1280, 720, "English")]
    [InlineData(960, 720, "English")]
    [InlineData(1280, 720, "Russian")]
    [InlineData(960, 720, "Russian")]
    public void Every_panel_draws_over_the_train_picture(int w, int h, string language)
    {
        LocalizeMain.DeviceLanguage = () => language;
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        SceneManager.RegisterScene(MenuScene.Name, MenuScene.Build);
        TestWindow.Open(w, h);
        try
        {
            SceneManager.LoadNow(MenuScene.Name);
            var canvas = GameObject.Find("Canvas")!.transform;
            string[] panels = { "Panel_Menu", "Panel_Mission_Menu", "Panel_FreePlay_Menu", "Panel_Settings_Menu", "Panel_Dialog_Single_Button" };
            foreach (var p in panels)
            {
                foreach (var q in panels) canvas.Find(q)!.gameObject.SetActive(q == p || (p == "Panel_Dialog_Single_Button" && q == "Panel_Mission_Menu"));
                for (int i = 0; i < 3; i++) RaylibHost.Frame();
                RaylibHost.RequestCapture();
                RaylibHost.Frame();
                var cap = RaylibHost.LastCapture!;
                Assert.Equal(w, cap.width);
                string file = Path.Combine(dir, $"menu_{w}x{h}_{language}_{p}.png");
                RaylibHost.RequestScreenshot(file);
                RaylibHost.Frame();
                output.WriteLine(file);
                // the sky of the train picture shows at the top corners
                var sky = cap.GetPixel(4, 4);
                bool dimmed = p == "Panel_Dialog_Single_Button";
                Assert.True(sky.b > sky.r && sky.b > (dimmed ? 0.2f : 0.5f), $"{p}: top left pixel {sky} is not sky");
            }
            Assert.Empty(Log.Errors);
        }
        finally { RaylibHost.Close(); }
    }
}
