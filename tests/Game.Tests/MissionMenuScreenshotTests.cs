/*
 * Draws the menu in a real window, walks its panels by pressing named buttons and saves a picture
 * at each stop. OpenMenu seeds the settings and scenes before the menu loads, Press drives the
 * interface, and Shot renders and captures. Assertions cover what can be checked without an eye on
 * the pictures: one backdrop pixel, the progress after each skip and the error log. The advert
 * timings are static, so the test puts them back and closes the window even when it fails.
 */
using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The missions and free-play panels and the placeholder adverts drawn in a real window; the pictures
/// go to BLOCKLINE_SHOTS (or the test's folder). Without a display these tests note it and return.
/// </summary>
public class MissionMenuScreenshotTests : FrontendTest
{
    private readonly ITestOutputHelper output;
    public MissionMenuScreenshotTests(ITestOutputHelper output) => this.output = output;

    private string Dir() => TestWindow.ShotsDir(TempDir);

    private static MenuPlayerPrefs Prefs() => Obj("Canvas").GetComponent<MenuPlayerPrefs>()!;

    /// <summary>
    /// First throws when no object has the name, so a renamed button fails the test at once.
    /// </summary>
    private static GameObject Obj(string name) => SceneManager.AllObjects().First(g => g.name == name);

    /// <summary>
    /// Invokes onClick directly, without a pointer, so the assertion checks what a player's click
    /// would need: an active object and an interactable button.
    /// </summary>
    private static void Press(string name)
    {
        var b = Obj(name).GetComponent<Button>()!;
        Assert.True(Obj(name).activeInHierarchy && b.IsInteractable(), name + " cannot be pressed");
        b.onClick.Invoke();
    }

    /// <summary>
    /// The two requests are served by the frame that follows them, so the file and the returned
    /// capture show the same picture, and LastCapture is read only after that frame.
    /// </summary>
    private FrameCapture Shot(string file)
    {
        for (int i = 0; i < 3; i++) RaylibHost.Frame();
        RaylibHost.RequestCapture();
        RaylibHost.RequestScreenshot(file);
        RaylibHost.Frame();
        output.WriteLine(file);
        return RaylibHost.LastCapture!;
    }

    private void OpenMenu(int w, int h, int progress)
    {
        // Eight scenes give the panel enough missions for the test to step from mission 1 to
        // mission 5.
        for (int i = 1; i <= 8; i++) SceneManager.RegisterScene("mission_" + i, () => new GameObject("mission"));
        SceneManager.RegisterScene(MenuScene.Name, MenuScene.Build);
        SettingsStore.SetFloat("Version", 1f); // not a first run: the progress below stands
        SettingsStore.SetInt("Realistic_Mode", 0);
        SettingsStore.SetInt("MissionComplete", progress);
        SettingsStore.SetInt("Mission", 1);
        TestWindow.Open(w, h);
        Input.source = new SimulatedInput(); // nobody's mouse moves the menu here
        SceneManager.LoadNow(MenuScene.Name);
        RaylibHost.Frame();
    }

    [Theory]
    [InlineData(1280, 720, "English")]
    [InlineData(960, 720, "Russian")]
    public void The_two_panels_and_the_placeholder_adverts_draw(int w, int h, string language)
    {
        LocalizeMain.DeviceLanguage = () => language;
        if (!TestWindow.Available(output)) return;
        // With no loading time the rewarded advert is ready early enough for Button_Skip to pass
        // the check in Press.
        AdSdk.LoadSeconds = 0f;
        try
        {
            OpenMenu(w, h, progress: 2);
            string dir = Dir(), tag = $"{w}x{h}_{language}";

            Press("Button_Missions");
            Shot(Path.Combine(dir, $"missions_{tag}_1.png"));
            // Four steps from mission 1 reach mission 5; progress 2 opens missions up to 3, so the
            // picture shows a locked one.
            for (int i = 0; i < 4; i++) Press("Button_Next");
            Shot(Path.Combine(dir, $"missions_{tag}_5_locked.png"));

            Press("Button_Skip"); // the rewarded placeholder covers the menu
            var cap = Shot(Path.Combine(dir, $"advert_rewarded_{tag}.png"));
            Assert.NotNull(AdSdk.showing);
            var top = cap.GetPixel(w / 2, 4);
            Assert.True(top.b > top.g * 0.9f && top.r < 0.3f, $"the advert's backdrop covers the screen (top pixel {top})");
            AdSdk.CloseShowing(); // closed early: no reward
            for (int i = 0; i < 3; i++) RaylibHost.Frame();
            Assert.Equal(2, Prefs().mission_complete_value);

            // watched to the end this time, then closed with a click on its close control
            AdSdk.RewardedSeconds = 0.2f;
            Press("Button_Skip");
            // The limit of 2000 frames ends the wait if no reward comes, and a missing advert
            // counts as not yet earned.
            for (int i = 0; i < 2000 && !(AdSdk.showing?.rewardEarned ?? false); i++) RaylibHost.Frame();
            Shot(Path.Combine(dir, $"advert_rewarded_earned_{tag}.png"));
            var close = AdScreen.CloseButton(w, h);
            ((SimulatedInput)Input.source).ClickMouse(0, close.center);
            for (int i = 0; i < 4; i++) RaylibHost.Frame();
            Assert.Null(AdSdk.showing);
            Assert.Equal(3, Prefs().mission_complete_value);
            Shot(Path.Combine(dir, $"missions_{tag}_skipped.png"));
            // Closes the confirmation that the skip opened over the panel.
            Press("Button_1");

            Press("Button_Back");
            Press("Button_FreePlay");
            Shot(Path.Combine(dir, $"freeplay_{tag}_first.png"));
            Press("Button_Next_FreePlay");
            Press("Button_Next_Train");
            Shot(Path.Combine(dir, $"freeplay_{tag}_main.png"));

            Advertisment.AD!.ShowBanner();
            Shot(Path.Combine(dir, $"advert_banner_{tag}.png"));
            Advertisment.AD!.HideBanner();
            Advertisment.AD!.ShowInterstitial();
            Shot(Path.Combine(dir, $"advert_interstitial_{tag}.png"));
            // Checked last, so it covers errors logged anywhere along the walk.
            Assert.Empty(Log.Errors);
        }
        finally
        {
            AdSdk.LoadSeconds = 1f;
            AdSdk.RewardedSeconds = 5f;
            RaylibHost.Close();
        }
    }
}
