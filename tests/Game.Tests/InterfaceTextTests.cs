using Blockline.Content.Interface;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The driving interface's texts in both shipped languages on the interface test scene (the game's
/// own driving-scene recipe): every dictionary text on the message plate fits between the side
/// buttons at 4:3 and at 21:9.
/// </summary>
public class InterfaceTextTests : GameTest
{
    public static readonly string[] Languages = { "English", "Russian" };

    public InterfaceTextTests()
    {
        WorldTestScene.RegisterGame();
        LocalDictionary.Reset();
    }

    public override void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
        LocalDictionary.Reset();
        base.Dispose();
    }

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static void LoadInterfaceScene()
    {
        var og = WorldTestScene.LoadAndBuild(InterfaceTestScene.Name);
        Assert.True(og.build_finished, og.build_error);
        MissionTest.RunFor(0.3f);
    }

    [Theory]
    [InlineData(960, 720)]   // 4:3
    [InlineData(1680, 720)]  // 21:9
    public void Every_dictionary_text_fits_on_the_message_plate_between_the_side_buttons(int w, int h)
    {
        Screen.width = w;
        Screen.height = h;
        LoadInterfaceScene();
        var sm = ScreenMessages.SM!;
        var plate = sm.plashka!;
        var t = sm.text[0]!;
        var sideButtons = new[] { "Image_CAMERA_v2", "Image_CAMERA_POINT", "Image_MAP" }
            .Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        var bottomButtons = new[] { "Image_CONNECT", "Image_STOP", "Image_OPEN_DOOR_PROGRESS" }
            .Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        int checkedTexts = 0, wrapped = 0;
        foreach (var language in Languages)
        {
            LocalDictionary.CurrentLanguage = language;
            Assert.Equal(language, LocalDictionary.CurrentLanguage);
            foreach (var (key, value) in LocalDictionary.Parse(LocalDictionary.ta!.text))
            {
                t.text = value;
                float width = sm.fit_text(t);
                plate.transform.localScale = new Vector3((width + ScreenMessages.plate_margin) / plate.rectTransform.rect.width, 1f, 1f);
                plate.rectTransform.sizeDelta = new Vector2(plate.rectTransform.sizeDelta.x, sm.plate_height);
                var pr = plate.rectTransform.GetScreenRect();
                string what = $"{language} '{key}' at {w}x{h}";
                Assert.True(pr.xMin >= 0f && pr.xMax <= w && pr.yMin >= 0f && pr.yMax <= h, $"{what}: plate {pr} off the screen");
                foreach (var b in sideButtons)
                    Assert.False(Overlap(pr, b), $"{what}: plate {pr} covers a side button {b}");
                foreach (var b in bottomButtons)
                    Assert.True(pr.yMin > b.yMax, $"{what}: plate {pr} runs down onto the controls {b}");

                // every character is laid out, and inside the plate
                var tr = t.rectTransform.GetScreenRect();
                var r = t.rectTransform.rect;
                float k = tr.width / r.width;
                var glyphs = t.Layout();
                Assert.NotEmpty(glyphs);
                Assert.Equal(value.TrimEnd()[^1], (char)glyphs[^1].codePoint);
                float lineHeight = t.usedFont.LineHeight(t.fontSize);
                foreach (var g in glyphs)
                {
                    float x0 = tr.xMin + (g.x - r.xMin) * k;
                    float x1 = x0 + g.face.GlyphAdvanceEm(g.glyph) * g.size * k;
                    float y = tr.yMin + (g.baseline - r.yMin) * k;
                    Assert.True(x0 >= pr.xMin && x1 <= pr.xMax + 0.5f, $"{what}: '{(char)g.codePoint}' at {x0:0}..{x1:0} outside the plate {pr}");
                    Assert.True(y >= pr.yMin && y + lineHeight * 0.7f * k <= pr.yMax + 0.5f, $"{what}: a line at {y:0} outside the plate {pr}");
                }
                if (sm.plate_height > sm.one_line_height) wrapped++;
                checkedTexts++;
            }
        }
        Assert.True(checkedTexts > 150, $"{checkedTexts} texts checked");
        Assert.True(wrapped > 0, "the longest texts wrap");
        Assert.Empty(Log.Errors);
    }
}
