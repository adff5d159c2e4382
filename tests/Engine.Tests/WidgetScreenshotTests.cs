using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Engine.Tests;

/// <summary>
/// Widgets drawn in a real window (under Xvfb where there is no screen), checked by regions.
/// Without a display these tests note it and return.
/// </summary>
public class WidgetScreenshotTests : EngineTest
{
    private readonly ITestOutputHelper output;
    public WidgetScreenshotTests(ITestOutputHelper output) => this.output = output;

    private const int W = 640, H = 360;

    private static RectTransform Box(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(topLeft.x, -topLeft.y);
        return rt;
    }

    /// <summary>Bright pixels (all channels above 0.7) in a region given from the top left.</summary>
    private static int Bright(Func<int, int, Color> at, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = at(x, y);
                if (c.r > 0.7f && c.g > 0.7f && c.b > 0.7f) n++;
            }
        return n;
    }

    private static void AssertNear(Color want, Color got, string what, float tol = 0.1f) => WindowShots.AssertNear(want, got, what, tol);

    [Fact]
    public void Window_draws_images_fills_fades_and_texts_where_they_are()
    {
        if (!TestWindow.Available(output)) return;
        TestWindow.Open(W, H);
        try
        {
            Image? fade = null;
            SceneManager.RegisterScene("ui_shot", () =>
            {
                var cgo = new GameObject("Canvas");
                cgo.AddComponent<Canvas>();
                var s = cgo.AddComponent<CanvasScaler>();
                s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
                s.referenceResolution = new Vector2(1280, 720); // half size: canvas units are half pixels
                var c = cgo.transform;
                var bg = RectTransform.Create("bg", c); bg.Stretch();
                bg.gameObject.AddComponent<Image>().color = Color.black;
                // a horizontal fill of 0.25 from the right over a red square
                var f = Box("fill", c, new Vector2(40, 40), new Vector2(200, 200)).gameObject.AddComponent<Image>();
                f.color = Color.red; f.type = Image.Type.Filled; f.fillOrigin = (int)Image.OriginHorizontal.Right; f.fillAmount = 0.25f;
                // a radial fill of half from the bottom, clockwise: the left half
                var rad = Box("radial", c, new Vector2(300, 40), new Vector2(200, 200)).gameObject.AddComponent<Image>();
                rad.color = Color.green; rad.type = Image.Type.Filled; rad.fillMethod = Image.FillMethod.Radial360; rad.fillAmount = 0.5f;
                // a blue square faded to half by the fade multiplier; a group at half over a white one
                fade = Box("fade", c, new Vector2(560, 40), new Vector2(100, 100)).gameObject.AddComponent<Image>();
                fade.color = Color.blue;
                var grp = Box("group", c, new Vector2(700, 40), new Vector2(100, 100));
                grp.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
                grp.gameObject.AddComponent<Image>().color = Color.white;
                // texts: Latin and Cyrillic
                var t1 = Box("latin", c, new Vector2(40, 320), new Vector2(1200, 80)).gameObject.AddComponent<Text>();
                t1.text = "Hamburg Hbf"; t1.fontSize = 60; t1.color = Color.white;
                var t2 = Box("cyrillic", c, new Vector2(40, 460), new Vector2(1200, 80)).gameObject.AddComponent<Text>();
                t2.text = "Вокзал Ёжик"; t2.fontSize = 60; t2.color = Color.white;
                // a turned image: a thin bar stood upright by its transform
                var bar = Box("bar", c, new Vector2(1000, 300), new Vector2(200, 20));
                bar.pivot = new Vector2(0.5f, 0.5f);
                bar.gameObject.AddComponent<Image>().color = Color.yellow;
                bar.transform.localRotation = Quaternion.Euler(0, 0, 90);
            });
            SceneManager.LoadNow("ui_shot");
            fade!.CrossFadeAlpha(0.5f, 0f, true);
            var cap = WindowShots.Capture(W, H);
            Color At(int x, int y) => cap.Mean(x, y, 1, 1);

            // canvas units are half pixels: the fill square covers pixels 20..120 from the left and top
            AssertNear(Color.red, cap.Mean(110, 60, 6, 6), "the right quarter is filled");
            AssertNear(Color.black, cap.Mean(40, 60, 6, 6), "the rest is empty");
            AssertNear(Color.green, cap.Mean(165, 80, 6, 6), "radial fill: left half");
            AssertNear(Color.black, cap.Mean(230, 80, 6, 6), "radial fill: right half empty");
            AssertNear(new Color(0, 0, 0.5f), cap.Mean(300, 40, 6, 6), "fade multiplier halves the alpha");
            AssertNear(new Color(0.5f, 0.5f, 0.5f), cap.Mean(370, 40, 6, 6), "the group alpha halves the white");
            AssertNear(Color.yellow, cap.Mean(498, 115, 4, 6), "the turned bar stands upright");
            AssertNear(Color.black, cap.Mean(540, 147, 6, 6), "and not across");

            int latin = Bright(At, 20, 160, 400, 40), cyr = Bright(At, 20, 230, 400, 40);
            output.WriteLine($"bright pixels: latin {latin}, cyrillic {cyr}");
            Assert.True(latin > 300, $"Latin text drawn ({latin} bright pixels)");
            Assert.True(cyr > 300, $"Cyrillic text drawn ({cyr} bright pixels)");
            Assert.Equal(0, Bright(At, 360, 160, 100, 40)); // right of the Latin text: nothing
            Assert.Equal(0, Bright(At, 20, 205, 400, 20));  // between the two lines: nothing
        }
        finally
        {
            RaylibHost.Close();
        }
    }

    [Fact]
    public async Task Program_screenshot_of_widgets_test_shows_Latin_and_Cyrillic_texts_and_fills()
    {
        using var shot = await ProgramScreenshot.Take(output, TempDir, "widgets_test", 10);
        if (shot is null) return;
        Color At(int x, int y) => shot.At(x, y);
        Color Mean(int x, int y) => shot.Mean(x, y);
        // at 1280 x 720 one canvas unit is one pixel; the text panels start 40 from the left,
        // the Latin one 370 from the top, the Cyrillic one 510, each 120 high with a 12 inset
        int latin1 = Bright(At, 52, 382, 590, 28), latin2 = Bright(At, 52, 412, 300, 28);
        int cyr1 = Bright(At, 52, 522, 590, 28), cyr2 = Bright(At, 52, 552, 300, 28);
        output.WriteLine($"bright pixels: latin {latin1}/{latin2}, cyrillic {cyr1}/{cyr2}");
        Assert.True(latin1 > 800, $"first Latin line ({latin1})");
        Assert.True(latin2 > 300, $"second Latin line, wrapped ({latin2})");
        Assert.True(cyr1 > 800, $"first Cyrillic line ({cyr1})");
        Assert.True(cyr2 > 300, $"second Cyrillic line, wrapped ({cyr2})");
        Assert.Equal(0, Bright(At, 52, 450, 590, 28)); // no third line
        Assert.Equal(0, Bright(At, 52, 590, 590, 28));

        // the three filled images at 60 %: 120 square, tops 100 from the top, lefts 820, 970, 1120
        AssertNear(Scenes.Accent, Mean(850, 160), "horizontal fill, filled part");
        AssertNear(Scenes.Panel, Mean(920, 160), "horizontal fill, empty part");
        AssertNear(Scenes.Green, Mean(1030, 200), "vertical fill, filled part");
        AssertNear(Scenes.Panel, Mean(1030, 120), "vertical fill, empty part");
        AssertNear(Scenes.Orange, Mean(1215, 160), "radial fill: the right half");
        AssertNear(Scenes.Panel, Mean(1150, 130), "radial fill: upper left empty");
        // the disabled button is dimmer than the enabled one beside it
        var on = Mean(60, 110); var off = Mean(300, 110);
        Assert.True(off.b < on.b - 0.15f, $"disabled button tinted: {off} vs {on}");
    }

    /// <summary>The colours of "widgets_test" (kept here: the engine tests do not see the content project).</summary>
    private static class Scenes
    {
        public static readonly Color Panel = new(0.20f, 0.24f, 0.32f, 1f);
        public static readonly Color Accent = new(0.20f, 0.55f, 0.95f, 1f);
        public static readonly Color Green = new(0.25f, 0.80f, 0.35f, 1f);
        public static readonly Color Orange = new(1.00f, 0.60f, 0.15f, 1f);
    }
}
