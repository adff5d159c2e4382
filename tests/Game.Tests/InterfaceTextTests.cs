/*
 * Puts the game into a language and checks what the player would then see. One test lays each
 * dictionary text out on the message plate and compares rectangles; two others walk through the
 * screens of a mission and of the menu with a LanguageSweep. A sweep gathers while a screen is up,
 * through calls to Screen, and is judged once at the end by AssertNoEnglish; its count of texts
 * shows that the walk really met some. The language is static state and is chosen before a mission
 * or the menu is opened.
 */
using System.Text.RegularExpressions;
using Blockline.Content.Interface;
using Blockline.Content.Scenes;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The driving interface's texts in both shipped languages on the interface test scene (the game's
/// own driving-scene recipe): every dictionary text on the message plate fits between the side
/// buttons at 4:3 and at 21:9, where the result window leaves the read-outs in view; in Russian no screen of a shipped mission shows an English word.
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

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting there give 100 &lt; 100, false.
    /// </summary>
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
        // The buttons are measured once, before the first message is fitted; the loop below
        // changes only the text and its plate.
        var sideButtons = new[] { "Image_CAMERA_v2", "Image_CAMERA_POINT", "Image_MAP" }
            .Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        var bottomButtons = new[] { "Image_CONNECT", "Image_STOP", "Image_OPEN_DOOR_PROGRESS" }
            .Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        int checkedTexts = 0, wrapped = 0;
        foreach (var language in Languages)
        {
            // Must come before ta is read below, so that the texts parsed are those of this
            // language.
            LocalDictionary.CurrentLanguage = language;
            Assert.Equal(language, LocalDictionary.CurrentLanguage);
            foreach (var (key, value) in LocalDictionary.Parse(LocalDictionary.ta!.text))
            {
                t.text = value;
                // Runs before plate_height is used: the height belongs to the text just fitted,
                // and the width decides the plate's scale.
                float width = sm.fit_text(t);
                // The width is reached by scaling and the height by sizeDelta. A text and margin
                // of 600 together on a plate 400 wide give a scale of 1.5.
                plate.transform.localScale = new Vector3((width + ScreenMessages.plate_margin) / plate.rectTransform.rect.width, 1f, 1f);
                plate.rectTransform.sizeDelta = new Vector2(plate.rectTransform.sizeDelta.x, sm.plate_height);
                var pr = plate.rectTransform.GetScreenRect();
                string what = $"{language} '{key}' at {w}x{h}";
                Assert.True(pr.xMin >= 0f && pr.xMax <= w && pr.yMin >= 0f && pr.yMax <= h, $"{what}: plate {pr} off the screen");
                foreach (var b in sideButtons)
                    Assert.False(Overlap(pr, b), $"{what}: plate {pr} covers a side button {b}");
                // Stricter than the side buttons' check: the plate must lie wholly above these,
                // even where it would pass beside them.
                foreach (var b in bottomButtons)
                    Assert.True(pr.yMin > b.yMax, $"{what}: plate {pr} runs down onto the controls {b}");

                // every character is laid out, and inside the plate
                var tr = t.rectTransform.GetScreenRect();
                var r = t.rectTransform.rect;
                // Screen pixels per local unit of the text, used for both axes: a rectangle 400
                // wide locally and 600 on the screen gives 1.5.
                float k = tr.width / r.width;
                var glyphs = t.Layout();
                Assert.NotEmpty(glyphs);
                // A layout that dropped the end of a text would finish on another character.
                // Trailing blanks are trimmed first, so a value needs at least one visible
                // character.
                Assert.Equal(value.TrimEnd()[^1], (char)glyphs[^1].codePoint);
                float lineHeight = t.usedFont.LineHeight(t.fontSize);
                foreach (var g in glyphs)
                {
                    float x0 = tr.xMin + (g.x - r.xMin) * k;
                    // The advance is in ems, so it is multiplied by the glyph's size and then by
                    // the screen scale; the result is the glyph's right edge.
                    float x1 = x0 + g.face.GlyphAdvanceEm(g.glyph) * g.size * k;
                    float y = tr.yMin + (g.baseline - r.yMin) * k;
                    Assert.True(x0 >= pr.xMin && x1 <= pr.xMax + 0.5f, $"{what}: '{(char)g.codePoint}' at {x0:0}..{x1:0} outside the plate {pr}");
                    // Each line is tested from its baseline up to 0.7 of a line height, with half
                    // a pixel of tolerance at the top.
                    Assert.True(y >= pr.yMin && y + lineHeight * 0.7f * k <= pr.yMax + 0.5f, $"{what}: a line at {y:0} outside the plate {pr}");
                }
                // Counted so that the end of the test can prove the case of several lines was met
                // at this window shape.
                if (sm.plate_height > sm.one_line_height) wrapped++;
                checkedTexts++;
            }
        }
        Assert.True(checkedTexts > 150, $"{checkedTexts} texts checked");

        // the result window leaves the fuel and speed read-outs and the side buttons in view
        var window = GameObject.Find("Interface Camera")!.GetComponent<controls>()!.dialog_panel!.GetComponent<RectTransform>()!.GetScreenRect();
        // Searched among all objects, which include inactive ones, so a read-out is found whether
        // or not it is shown.
        foreach (var n in new[] { "Speed_Backing", "FUEL_PARENT" })
            Assert.False(Overlap(window, SceneManager.AllObjects().First(g => g.name == n).GetComponent<RectTransform>()!.GetScreenRect()), $"the result window covers {n} at {w}x{h}");
        foreach (var b in sideButtons) Assert.False(Overlap(window, b), $"the result window covers a side button at {w}x{h}");
        Assert.True(wrapped > 0, "the longest texts wrap");
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void In_Russian_no_screen_of_a_mission_with_a_diesel_shows_English()
    {
        // Chosen before the load, so texts set while the scene is being made are already in
        // Russian.
        LocalDictionary.CurrentLanguage = "Russian";
        var seen = new LanguageSweep();
        SceneManager.LoadNow("mission_2");
        seen.Screen("the loading screen");
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        // The build is spread over frames; the loop ends on success, on an error, or after 4000
        // frames, and the assertion after it tells these apart.
        for (int i = 0; i < 4000 && !og.build_finished && og.build_error == null; i++)
        {
            EngineLoop.Frame(1f / 60f);
            // A second look in the third frame catches texts that the loading screen sets only
            // once frames run.
            if (i == 2) seen.Screen("the loading screen");
        }
        Assert.True(og.build_finished, og.build_error);
        MissionTest.RunFor(3f);
        Assert.True(GameObject.Find("FUEL_PARENT") != null, "a diesel shows its fuel");
        seen.Screen("driving");
        var c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        c.Pause();
        EngineLoop.Frame(1f / 60f);
        seen.Screen("paused");
        // The same call that paused the game lets it run again, which the timed run below needs.
        c.Pause();
        c.minimap(true);
        MissionTest.RunFor(0.6f);
        seen.Screen("the minimap");
        c.minimap(false);
        foreach (var key in new[] { "message_derail", "message_lowfuel" })
            ScreenMessages.SM!.AddScreenMessage(LocalDictionary.dictionary[key], 1, 1f);
        MissionTest.RunFor(1f);
        seen.Screen("a message");
        // Called directly, so the window appears without an accident having to be driven.
        c.mission_fail_by_accidend_window();
        EngineLoop.Frame(1f / 60f);
        seen.Screen("the result window");
        seen.AssertNoEnglish();
        Assert.True(seen.texts > 20, $"{seen.texts} texts seen");
    }
}

/// <summary>Collects the texts shown on each screen and the words of English among them.</summary>
public sealed class LanguageSweep
{
    /// <summary>
    /// Two or more Latin letters in a row count as a word: "km/h" yields "km" but not the single
    /// "h", and Cyrillic never matches.
    /// </summary>
    private static readonly Regex Word = new("[A-Za-z]{2,}", RegexOptions.CultureInvariant);
    /// <summary>Latin words the Russian dictionary itself holds (the game's name).</summary>
    private readonly HashSet<string> allowed;
    private readonly List<string> english = new();
    public int texts;

    public LanguageSweep()
    {
        // Loaded by its own path, so the allowed words do not depend on the language in use. They
        // are compared with case: a word allowed as "Go" does not allow "GO".
        var ru = LocalDictionary.Parse(Resources.Load<TextAsset>("Russian/dictionary")!.text, "Russian/dictionary");
        allowed = ru.Values.SelectMany(v => Word.Matches(v).Select(m => m.Value)).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Every text the player can see now: on an active object, enabled, not faded out.</summary>
    public void Screen(string where)
    {
        foreach (var go in SceneManager.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var t = go.GetComponent<Text>();
            if (t == null || !t.enabled || string.IsNullOrEmpty(t.text)) continue;
            // Both the text's own alpha and that of the canvas groups are looked at, since either
            // can hide it.
            if (t.color.a <= 0.01f || CanvasGroup.AlphaAt(go) <= 0.01f) continue;
            // Counts sightings, not different texts: a label seen on three screens adds three.
            texts++;
            foreach (Match m in Word.Matches(t.text))
                if (!allowed.Contains(m.Value)) english.Add($"{where}: {go.name} shows \"{t.text}\"");
        }
    }

    /// <summary>
    /// Repeated sweeps under one screen name record the same line again, so duplicates are dropped
    /// from the message.
    /// </summary>
    public void AssertNoEnglish() => Assert.True(english.Count == 0, string.Join("\n", english.Distinct()));
}

/// <summary>The shipped menu in Russian: no panel shows a word of English.</summary>
public class MenuLanguageSweepTests : PanelTest
{
    [Fact]
    public void In_Russian_no_screen_of_the_menu_shows_English()
    {
        // Set before the menu opens, so the language is picked up from the device as at a first
        // start; the assertion below confirms it.
        LocalizeMain.DeviceLanguage = () => "Russian";
        Saved(3, 1);
        Open(8);
        Assert.Equal("Russian", LocalDictionary.CurrentLanguage);
        var seen = new LanguageSweep();
        seen.Screen("the main menu");

        OpenPanel("Button_Missions");
        // Each round sweeps first and then moves on; where the button is no longer shown, the same
        // mission is swept again.
        for (int i = 0; i < 8; i++)
        {
            seen.Screen("mission " + (i + 1));
            if (Shown("Button_Next")) OpenPanel("Button_Next");
        }
        // the window a skipped mission leaves (the skip itself waits for an advert), opaque over
        // the mission's description behind it
        On<Mission_Menu>("Panel_Mission_Menu").mission_complete_window();
        EngineLoop.Frame(Dt);
        seen.Screen("the skip window");
        var plate = On<Image>("Dialog");
        var tex = plate.sprite!.texture;
        // What shows is the sprite's alpha times the image's colour alpha, so both must be 1 at
        // the centre; 1 times 0.5 would let the description through.
        Assert.Equal(1f, tex.GetPixel(tex.width / 2, tex.height / 2).a * plate.color.a, 3);
        OpenPanel("Button_1");
        OpenPanel("Button_Back");

        OpenPanel("Button_FreePlay");
        // The three buttons are worked one after another, up to five presses each, with a sweep
        // before each press.
        foreach (var next in new[] { "Button_Next_FreePlay", "Button_Next_Task", "Button_Next_Train" })
            for (int i = 0; i < 5; i++)
            {
                seen.Screen("free play");
                if (Shown(next)) OpenPanel(next);
            }
        // The loops sweep before they press, so this covers what the last press brought up.
        seen.Screen("free play");
        OpenPanel("Button_Back_from_FreePlay");

        OpenPanel("Button_Settings");
        seen.Screen("the settings");
        OpenPanel("Button_Back_from_Settings");
        seen.AssertNoEnglish();
        Assert.True(seen.texts > 40, $"{seen.texts} texts seen");
    }
}
