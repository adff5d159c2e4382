/*
 * Checks the widget layer without opening a window: tests build a small canvas tree in code, then
 * read layouts, meshes, draw lists, colours or event logs and compare them with worked numbers.
 * MakeCanvas and Widget build the tree, while Step runs the engine frames that carry pointer input
 * and timed fades. Layout, mesh and draw list checks mostly read their results straight after a
 * change, with no frame between. Screen size, simulated input, time scale and the list of running
 * fades are static state, so tests that count in screen pixels set the screen size before building
 * their canvas.
 */
namespace Blockline.Engine.Tests;

public class WidgetTests : EngineTest
{
    /// <summary>
    /// One frame of a sixtieth of a second. Tests give durations as numbers of these calls: 30 of
    /// them make half a second, at time scale 1 or for a fade that ignores the scale.
    /// </summary>
    private static void Step() => EngineLoop.Frame(1f / 60f);

    /// <summary>
    /// A match of 0 takes the scale from the width, 1 from the height. With the default reference
    /// and a 1280 x 720 screen the scale is 1, so canvas units equal pixels; the pointer tests rely
    /// on this when they work out where to tap.
    /// </summary>
    private static Canvas MakeCanvas(float refW = 1280, float refH = 720, float match = 0f)
    {
        var go = new GameObject("Canvas");
        var c = go.AddComponent<Canvas>();
        var s = go.AddComponent<CanvasScaler>();
        s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = new Vector2(refW, refH);
        s.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>
    /// Both anchors sit on one point, so sizeDelta is the plain size and pos runs from the anchor
    /// to the pivot. The pivot stays in the middle, as Create leaves it: a 40 x 40 widget at the
    /// centre of a 1280 x 720 canvas starts at 620, 340.
    /// </summary>
    private static RectTransform Widget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = anchor; rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// In screen pixels, after the canvas scale and the transforms of the parents, with y counted
    /// upwards from the bottom. The widget's own rect stays in canvas units: 100 units come out as
    /// 150 pixels at scale 1.5.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt) => rt.GetScreenRect();

    // ---- scaler ----

    [Theory]
    [InlineData(1920, 1080, 0f, 1.5f)]      // 16:9 against a 16:9 reference: the match does not matter
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(1024, 768, 0f, 0.8f)]       // 4:3 following the width
    [InlineData(1024, 768, 1f, 1.0666667f)] // 4:3 following the height
    [InlineData(1024, 768, 0.5f, 0.9237604f)] // geometric mean of the two
    [InlineData(2560, 1080, 1f, 1.5f)]      // a wide screen following the height
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        // Set before the canvas is made, and no frame is run: the scale must be right as soon as
        // it is read. For 1024 x 768 the two candidates are 1024 / 1280 = 0.8 and 768 / 720 =
        // 1.0667, and a match of 0.5 gives the root of their product, 0.9238.
        Screen.width = w; Screen.height = h;
        var c = MakeCanvas(1280, 720, match);
        Assert.Equal(expected, c.scaleFactor, 4);
        // The canvas measures itself in scaled units, so it can be larger than the reference on
        // one side: 1024 x 768 at scale 0.8 is 1280 x 960.
        Assert.Equal(w / expected, c.size.x, 2);
        Assert.Equal(h / expected, c.size.y, 2);
        // Children are anchored against the root's rectangle, so it has to agree with the size the
        // canvas reports.
        Assert.Equal(c.size, c.GetComponent<RectTransform>()!.rect.size);
    }

    [Fact]
    public void AnchoredWidgetsStayAtTheirCornerWhenTheScreenChanges()
    {
        Screen.width = 1280; Screen.height = 720;
        var c = MakeCanvas(1280, 720, 1f);
        // a 100 x 50 button 20 units in from the bottom right corner
        var rt = Widget("corner", c.transform, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50));
        // With the pivot in the anchored corner the offset runs from corner to corner, and the
        // size does not enter it. The position is set again afterwards so that the test starts
        // from a known value, whatever the new pivot did to the old one.
        rt.pivot = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-20, 20);
        Step();
        var r = ScreenRect(rt);
        Assert.Equal(1280 - 20 - 100, r.x, 2);
        Assert.Equal(20, r.y, 2);

        Screen.width = 960; Screen.height = 720; // 4:3, the height still rules: scale 1
        Step();
        r = ScreenRect(rt);
        Assert.Equal(960 - 20 - 100, r.x, 2);
        Assert.Equal(20, r.y, 2);
        // The screen changed but the stored offset did not: it is kept in canvas units and only
        // the resulting pixels move.
        Assert.Equal(new Vector2(-20, 20), rt.anchoredPosition);

        Screen.width = 1920; Screen.height = 1080; // scale 1.5
        Step();
        r = ScreenRect(rt);
        // Offset and width both scale: 1.5 * (20 + 100) = 180 pixels in from the right edge, which
        // is 1740.
        Assert.Equal(1920 - 1.5f * 120, r.x, 2);
        Assert.Equal(30, r.y, 2);
        Assert.Equal(150, r.width, 2);
        // The screen size is static and outlives the test, so it is put back.
        Screen.width = 1280; Screen.height = 720;
    }

    [Fact]
    public void StretchedPanelFillsItsParentAndFollowsTheTransformHierarchy()
    {
        Screen.width = 1280; Screen.height = 720;
        var c = MakeCanvas();
        var panel = RectTransform.Create("Panel", c.transform);
        panel.Stretch();
        Assert.Equal(new Vector2(1280, 720), panel.rect.size);
        var child = Widget("child", panel.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(40, 40));
        Assert.Equal(new Rect(620, 340, 40, 40).ToString(), ScreenRect(child).ToString());
        // moving the parent by its transform moves the child; scaling it scales the child
        panel.transform.localPosition += new Vector3(100, 0, 0);
        // The panel's pivot moves from x 640 to 740 and its width doubles about that point. The
        // child sits on the pivot, so its 40 pixels become 80 and its left edge lands at 740 - 40
        // = 700.
        panel.transform.localScale = new Vector3(2, 1, 1);
        var r = ScreenRect(child);
        Assert.Equal(700, r.x, 2);
        Assert.Equal(80, r.width, 2);
        Assert.Same(child, child.gameObject.GetComponent<RectTransform>());
    }

    [Fact]
    public void CopiesKeepTheirAnchoredPositionUnderTheirNewParent()
    {
        Screen.width = 1280; Screen.height = 720;
        var c = MakeCanvas();
        // The template is built with no parent, so its anchors have no rectangle to refer to yet.
        // The anchored position must survive as it is and take effect only once the copy hangs
        // under a canvas.
        Resources.RegisterTemplate("ui/badge", () =>
        {
            var rt = RectTransform.Create("badge", null);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(30, 30);
            rt.anchoredPosition = new Vector2(15, -15);
            rt.gameObject.AddComponent<Image>();
            return rt.gameObject;
        });
        var copy = EngineObject.Instantiate(Resources.Load<GameObject>("ui/badge")!, c.transform);
        var crt = copy.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(15, -15), crt.anchoredPosition);
        var r = ScreenRect(crt);
        // The centre is 15 in from the left and 15 down from the top, and half of the 30 x 30 size
        // is also 15, so the copy touches both edges: left at 0, bottom at 690.
        Assert.Equal(0, r.x, 2);
        Assert.Equal(720 - 30, r.y, 2);
        // A copied object must end up with one RectTransform, not a fresh one beside the copied
        // one.
        Assert.Single(copy.GetComponents<RectTransform>());
    }

    // ---- text ----

    [Fact]
    public void PreferredWidthComesFromTheShippedFontsAdvanceWidths()
    {
        var c = MakeCanvas();
        var t = RectTransform.Create("t", c.transform).gameObject.AddComponent<Text>();
        t.fontSize = 2048; // one canvas unit per font unit of DejaVu Sans
        t.text = "H";
        Assert.Equal(1540f, t.preferredWidth, 1);
        t.text = "H H";
        // Two letters of 1540 and a space of 651 give 3731: a space inside the line counts, unlike
        // the trailing ones below.
        Assert.Equal(1540f * 2 + 651f, t.preferredWidth, 1);
        t.fontSize = 20;
        t.text = "Hello";
        float hello = t.preferredWidth;
        t.text = "Hello   ";
        Assert.Equal(hello, t.preferredWidth, 3); // trailing spaces do not count
        t.text = "Hello\nHi";
        Assert.Equal(hello, t.preferredWidth, 3); // the longest line
        t.fontSize = 40;
        t.text = "Hello";
        // Width grows in proportion to the font size, so doubling 20 to 40 doubles it.
        Assert.Equal(hello * 2, t.preferredWidth, 3);
    }

    [Theory]
    [InlineData("Привет, мир")]
    [InlineData("Ёлка и щётка")]
    [InlineData("Straße café")]
    public void LatinAndCyrillicAreInTheShippedFont(string s)
    {
        var f = Font.Default;
        // Goes through the whole string, spaces and punctuation included, so a new sample needs
        // all its characters in the font.
        foreach (var ch in s) Assert.True(f.HasCharacter(ch), $"'{ch}' missing");
        var c = MakeCanvas();
        var t = RectTransform.Create("t", c.transform).gameObject.AddComponent<Text>();
        t.text = s; t.fontSize = 24;
        // measured from the glyphs, not from the 0.55 em guess used when a font cannot be read
        Assert.NotEqual(s.Length * 0.55f * 24, t.preferredWidth, 1);
        // A loose sanity range of 0.25 to 0.8 em per character. For the 11 characters of the first
        // sample at size 24 that is 66 to 211 units.
        Assert.InRange(t.preferredWidth, s.Length * 24 * 0.25f, s.Length * 24 * 0.8f);
    }

    [Fact]
    public void TextWrapsAtSpacesAndPreferredHeightCountsTheLines()
    {
        var c = MakeCanvas();
        var rt = RectTransform.Create("t", c.transform);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "one two three four";
        float one = t.preferredWidth;
        t.text = "three";
        float three = t.preferredWidth;
        t.text = "one two three four";
        // Just wide enough for the longest word, so each of the four words is expected on a line
        // of its own.
        rt.sizeDelta = new Vector2(three + 1, 500);
        float lh = t.usedFont.LineHeight(20);
        Assert.Equal(lh * 4, t.preferredHeight, 2); // "one two" may share a line only if it fits
        t.lineSpacing = 1.5f;
        // The line count comes from the same breaking routine the text uses, at the rectangle's
        // current width. The first line takes one full height and each further one 1.5, so four
        // lines make 1 + 3 * 1.5 = 5.5 line heights.
        int lines = Text.BreakLines(t.usedFont, 20, t.text, rt.rect.width).Count;
        Assert.Equal(lh * (1 + (lines - 1) * 1.5f), t.preferredHeight, 2);
        // Now the whole sentence fits. The spacing is still 1.5, but with a single line there is
        // no further line for it to push down.
        rt.sizeDelta = new Vector2(one + 10, 500);
        Assert.Equal(lh, t.preferredHeight, 2);
        // Overflow switches wrapping off, so even a width of 10 leaves one line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        rt.sizeDelta = new Vector2(10, 500);
        Assert.Equal(lh, t.preferredHeight, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor a, float fx, float fy)
    {
        var c = MakeCanvas();
        var rt = RectTransform.Create("t", c.transform);
        rt.sizeDelta = new Vector2(400, 200);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 30; t.text = "Abc"; t.alignment = a;
        var g = t.Layout();
        // One laid out glyph per character, all on one line, so the first glyph is enough to tell
        // where the line starts.
        Assert.Equal(3, g.Count);
        float w = t.preferredWidth;
        var r = rt.rect;
        // fx is the share of the spare width left of the line: 0 puts it at the left edge, 0.5 in
        // the middle, and 1 leaves all the spare room on the left.
        Assert.Equal(r.xMin + (r.width - w) * fx, g[0].x, 2);
        float lh = t.usedFont.LineHeight(30);
        // y grows upwards, and fy is the share of the spare height below the line. With 1 the top
        // of the line meets the top of the rectangle, with 0 its bottom meets the bottom. The
        // baseline then lies one ascent below that top.
        float top = r.yMin + lh + (r.height - lh) * fy;
        Assert.Equal(top - t.usedFont.Ascent(30), g[0].baseline, 2);
    }

    [Fact]
    public void ALaidOutTextFollowsEveryChangeOfItsTextSizeRectangleAndSettings()
    {
        var c = MakeCanvas();
        var rt = RectTransform.Create("t", c.transform);
        rt.sizeDelta = new Vector2(400, 200);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 30; t.text = "Abc"; t.alignment = TextAnchor.UpperLeft;
        (int count, float x, float baseline, float size) Now() { var g = t.Layout(); return (g.Count, g[0].x, g[0].baseline, g[0].size); }
        var first = Now();
        // Asking twice without a change must give the same answer. The layout is also read before
        // each change below, so a result wrongly kept from the earlier call would show up as no
        // change.
        Assert.Equal(first, Now());
        // The changes pile up, each on top of the one before. Only the glyph count and the first
        // glyph's place and size are compared, so a new entry must alter one of these. Narrowing
        // the rectangle does: about its middle pivot the left edge moves from -200 to -150.
        var changes = new (string what, Action change)[]
        {
            ("text", () => t.text = "Abcd"),
            ("size", () => t.fontSize = 24),
            ("rectangle", () => rt.sizeDelta = new Vector2(300, 200)),
            ("alignment", () => t.alignment = TextAnchor.LowerRight),
            ("wrapping width", () => { t.text = "Abc def"; rt.sizeDelta = new Vector2(40, 200); }),
        };
        var was = first;
        foreach (var (what, change) in changes)
        {
            change();
            var now = Now();
            Assert.True(now != was, $"the layout did not follow the change of its {what}");
            was = now;
        }
        // back as it was first: the same places again
        t.text = "Abc"; t.fontSize = 30; t.alignment = TextAnchor.UpperLeft; rt.sizeDelta = new Vector2(400, 200);
        // Returning to the first settings must give the first numbers, so nothing of the steps
        // between may linger.
        Assert.Equal(first, Now());
    }

    [Fact]
    public void TruncatedTextDropsLinesThatDoNotFit()
    {
        var c = MakeCanvas();
        var rt = RectTransform.Create("t", c.transform);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 20; t.text = "a\nb\nc";
        // Room for two and a half lines: the third would be cut through, so it is dropped whole.
        // Each line holds one letter and line breaks add no glyph, so the glyph count equals the
        // number of lines kept.
        rt.sizeDelta = new Vector2(200, t.usedFont.LineHeight(20) * 2.5f);
        Assert.Equal(2, t.Layout().Count);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.Layout().Count);
    }

    [Fact]
    public void BestFitTakesTheLargestSizeThatFits()
    {
        var c = MakeCanvas();
        var rt = RectTransform.Create("t", c.transform);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = "Settings"; t.fontSize = 14;
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 8; t.resizeTextMaxSize = 100;
        // Without wrapping the word stays on one line, and that line is far wider than it is high,
        // so the width of 200 is what stops the growth.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        rt.sizeDelta = new Vector2(200, 200);
        int s = t.drawnFontSize;
        // Measures at a trial size by setting fontSize for a moment and putting it back. This
        // works with best fit on because preferredWidth goes by fontSize and not by the size
        // chosen for drawing.
        float widthAt(int size) { var k = t.fontSize; t.fontSize = size; float w = t.preferredWidth; t.fontSize = k; return w; }
        Assert.True(widthAt(s) <= 200.01f);
        // One size larger must already be too wide; without this check any small size would pass.
        Assert.True(widthAt(s + 1) > 200f);
    }

    // ---- images ----

    private static float FillArea(Image.FillMethod m, int origin, bool cw, float amount)
    {
        // FillShape appends plain corner points, three to a triangle, in a square of side 1, so
        // the summed area is directly the filled share. The texture coordinates are left at their
        // default because area does not need them.
        var tris = new List<Vector2>();
        Image.FillShape(m, origin, cw, amount, tris);
        var mesh = new WidgetMesh();
        for (int i = 0; i < tris.Count; i += 3) mesh.AddTriangle(tris[i], default, tris[i + 1], default, tris[i + 2], default);
        return mesh.Area();
    }

    /// <summary>
    /// The radial cases keep to eighths of a turn, where the share of the turn equals the share of
    /// the square: 0.125 is 45 degrees, a triangle with two sides of 0.5 and an area of 0.125.
    /// Between the eighths a sweep by angle covers a different share, about 0.091 for 0.1, so such
    /// a case would need its own expected area.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.75f, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.125f, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f, 1f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f, 0f)]
    public void FillAmountsCoverTheirShare(Image.FillMethod m, int origin, float amount, float area)
    {
        Assert.Equal(area, FillArea(m, origin, true, amount), 4);
    }

    [Fact]
    public void RadialFillSweepsFromItsOriginInItsDirection()
    {
        var c = MakeCanvas();
        var rt = RectTransform.Create("img", c.transform);
        // The image spans -50 to 50 both ways around its pivot, so the points at 25 and -25 used
        // below are the middles of its quarters.
        rt.sizeDelta = new Vector2(100, 100);
        var img = rt.gameObject.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillAmount = 0.25f;
        var mesh = new WidgetMesh();
        img.PopulateMesh(mesh);
        Assert.True(mesh.Covers(new Vector2(25, 25)));   // top right quarter, clockwise from the top
        Assert.False(mesh.Covers(new Vector2(-25, 25)));
        Assert.False(mesh.Covers(new Vector2(25, -25)));
        img.fillClockwise = false;
        // The same mesh is filled again. The old quarter must be gone afterwards, so PopulateMesh
        // has to replace the contents rather than add to them.
        img.PopulateMesh(mesh);
        Assert.True(mesh.Covers(new Vector2(-25, 25)));  // top left counter-clockwise
        Assert.False(mesh.Covers(new Vector2(25, 25)));

        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Right;
        img.fillAmount = 0.2f;
        img.PopulateMesh(mesh);
        // A fifth of 100 from the right is the strip from 30 to 50: 45 lies inside it and 25
        // outside.
        Assert.True(mesh.Covers(new Vector2(45, 0)));
        Assert.False(mesh.Covers(new Vector2(25, 0)));
        Assert.Equal(0.2f * 100 * 100, mesh.Area(), 2);
        // Amounts above 1 are cut to 1 when stored, so reading the property back gives the value
        // in use.
        img.fillAmount = 7f;
        Assert.Equal(1f, img.fillAmount);
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndPreserveAspectFits()
    {
        var tex = new Texture2D(30, 30);
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), (10, 10, 10, 10));
        var c = MakeCanvas();
        var rt = RectTransform.Create("img", c.transform);
        rt.sizeDelta = new Vector2(200, 60);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        var mesh = new WidgetMesh();
        img.PopulateMesh(mesh);
        // The borders cut the image into nine patches of two triangles each, six corners to a
        // patch without sharing: 54 positions. Together they still cover the full 200 x 60.
        Assert.Equal(9 * 6, mesh.positions.Count);
        Assert.Equal(200 * 60, mesh.Area(), 1);
        // the left border slice is 10 wide and samples the sprite's left third
        Assert.Equal(-100 + 10, mesh.positions.Where((p, i) => mesh.uvs[i].x <= 1f / 3f + 1e-4f).Max(p => p.x), 3);

        img.type = Image.Type.Simple;
        img.preserveAspect = true;
        img.PopulateMesh(mesh);
        // The sprite is square, so the height of 60 limits it and it is drawn 60 x 60 within the
        // 200 x 60 rectangle.
        Assert.Equal(60 * 60, mesh.Area(), 1);
    }

    // ---- pointers ----

    private static (Canvas, Button, List<string>) ButtonScene()
    {
        // At this size the scale is 1 and the button covers 540 to 740 across and 320 to 400 up,
        // so 640, 360 is its middle.
        Screen.width = 1280; Screen.height = 720;
        var c = MakeCanvas();
        var log = new List<string>();
        var rt = Widget("Button_Start", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 80));
        // The Image is what the pointer hits, and it also carries the button's tint.
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add("start"));
        return (c, b, log);
    }

    /// <summary>
    /// Each change of the input gets a frame of its own, so the widgets see press, slide and
    /// release one after another. With releaseAt the button goes up at that place instead of where
    /// it went down.
    /// </summary>
    private static void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        var sim = Input.Simulated;
        sim.PressMouse(0, at);
        Step();
        if (releaseAt.HasValue) { sim.MoveMouse(releaseAt.Value); Step(); }
        sim.ReleaseMouse();
        Step();
    }

    [Fact]
    public void PressAndReleaseOnAButtonClicksIt()
    {
        var (_, b, log) = ButtonScene();
        Step();
        Tap(new Vector2(640, 360));
        Assert.Equal(new[] { "start" }, log);
        // The log is never cleared, so a single entry from here on means that none of the later
        // taps clicked.
        Tap(new Vector2(640, 360), releaseAt: new Vector2(100, 100)); // slid off: no click
        Assert.Single(log);
        Tap(new Vector2(10, 10)); // beside it
        Assert.Single(log);
        b.interactable = false;
        Tap(new Vector2(640, 360));
        Assert.Single(log);
        b.interactable = true;
        // The button itself is enabled again here, so only the group can be what stops the last
        // tap.
        b.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Tap(new Vector2(640, 360));
        Assert.Single(log);
    }

    [Fact]
    public void TopmostRaycastTargetTakesThePointer()
    {
        var (c, b, log) = ButtonScene();
        var cover = Widget("cover", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 400));
        var coverImage = cover.gameObject.AddComponent<Image>(); // later in the hierarchy: drawn over the button
        Step();
        Assert.Same(coverImage, WidgetSystem.RaycastTopmost(new Vector2(640, 360)));
        // The cover has no button, yet it takes the click: the topmost target gets the pointer and
        // nothing is passed on to what lies below.
        Tap(new Vector2(640, 360));
        Assert.Empty(log);

        coverImage.raycastTarget = false;
        Tap(new Vector2(640, 360));
        Assert.Single(log);

        // Each way of letting the pointer through is undone before the next is tried, so it has to
        // work alone: no raycast target, inactive object, disabled image, and a group that does
        // not block. One more click in the log shows that the button was reached.
        coverImage.raycastTarget = true;
        cover.gameObject.SetActive(false);
        Tap(new Vector2(640, 360));
        Assert.Equal(2, log.Count);

        cover.gameObject.SetActive(true);
        coverImage.enabled = false;
        Tap(new Vector2(640, 360));
        Assert.Equal(3, log.Count);

        coverImage.enabled = true;
        cover.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Tap(new Vector2(640, 360));
        Assert.Equal(4, log.Count);

        // a canvas sorted higher is on top of everything in a lower one
        var top = MakeCanvas();
        // The cover's group still lets the pointer through, so only the shield can stop the next
        // tap. It is just 50 x 50 but lies over the point that is tapped.
        top.sortingOrder = 5;
        var shield = Widget("shield", top.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(50, 50));
        shield.gameObject.AddComponent<Image>();
        Step();
        Tap(new Vector2(640, 360));
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void WheelPinchNeverClicksButtons()
    {
        var (_, _, log) = ButtonScene();
        Step();
        var sim = Input.Simulated;
        sim.MoveMouse(new Vector2(640, 360));
        sim.Scroll(-6); // fingers come together over the button
        // Clicks are reported while frames run, so an empty log says something only after some
        // have passed.
        for (int i = 0; i < 5; i++) Step();
        Assert.Empty(log);
    }

    [Fact]
    public void SliderFollowsTheDragAndReportsChanges()
    {
        Screen.width = 1280; Screen.height = 720;
        var c = MakeCanvas();
        var rt = Widget("Slider_FXVolume", c.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 40));
        rt.gameObject.AddComponent<Image>();
        var area = RectTransform.Create("Fill Area", rt.transform);
        area.Stretch();
        var fill = RectTransform.Create("Fill", area.transform);
        fill.Stretch();
        fill.gameObject.AddComponent<Image>();
        var s = rt.gameObject.AddComponent<Slider>();
        // The slider resizes this rectangle to show its value. Fill and its area are stretched
        // over the full 400 pixels, so a value of 0.25 makes the fill 100 wide.
        s.fillRect = fill;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        Step();

        var sim = Input.Simulated;
        // The slider spans 440 to 840, so x 540 is 100 of 400. The press alone sets the value,
        // before any movement.
        sim.PressMouse(0, new Vector2(640 - 200 + 100, 360)); // a quarter along
        Step();
        Assert.Equal(0.25f, s.value, 3);
        Assert.Equal(100f, ScreenRect(fill).width, 1);
        sim.MoveMouse(new Vector2(640 + 100, 360));
        Step();
        Assert.Equal(0.75f, s.value, 3);
        sim.MoveMouse(new Vector2(2000, 900)); // beyond the end, off the slider: still dragging
        Step();
        Assert.Equal(1f, s.value, 3);
        sim.ReleaseMouse();
        Step();
        // One report each for 0.25, 0.75 and 1; letting go adds none.
        Assert.Equal(3, values.Count);

        // The value of 1 fits the new range and is already whole, so these settings cause no
        // report. The fourth one comes from 3.4, which is rounded to 3.
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
        s.SetValueWithoutNotify(7f);
        Assert.Equal(4, values.Count);
        Assert.Equal(0.7f, s.normalizedValue, 4);
        s.value = 7f; // unchanged: no report
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public void TogglesFlipAndAGroupKeepsOneOn()
    {
        Screen.width = 1280; Screen.height = 720;
        var c = MakeCanvas();
        var group = c.gameObject.AddComponent<ToggleGroup>();
        // The Image on the toggle takes the pointer, while the check mark is a separate graphic
        // that the toggle fades in and out with its state.
        Toggle Make(string n, float x)
        {
            var rt = Widget(n, c.transform, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(50, 50));
            rt.gameObject.AddComponent<Image>();
            var check = RectTransform.Create("Checkmark", rt.transform);
            var img = check.gameObject.AddComponent<Image>();
            var t = rt.gameObject.AddComponent<Toggle>();
            t.graphic = img;
            return t;
        }
        // Offsets of -100 and 100 from the centre put the toggles at x 540 and 740, where the taps
        // below aim.
        var a = Make("Toggle_Realistic_Mode", -100);
        var b = Make("Toggle_TerrainShader", 100);
        var changes = new List<bool>();
        a.onValueChanged.AddListener(changes.Add);
        Step();
        Tap(new Vector2(540, 360));
        Assert.True(a.isOn);
        Tap(new Vector2(540, 360));
        Assert.False(a.isOn);
        Assert.Equal(new[] { true, false }, changes);
        // Eight frames, about 0.13 seconds, for the check mark to fade out after the second tap.
        Step(); Step(); Step(); Step(); Step(); Step(); Step(); Step();
        Assert.Equal(0f, a.graphic!.fadeColor.a, 3); // the check mark faded out

        // The group is joined only now, because the first half needs a toggle that can be switched
        // off by a second tap.
        a.group = group; b.group = group;
        a.isOn = true;
        Tap(new Vector2(740, 360));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Tap(new Vector2(740, 360)); // the group does not allow all off
        Assert.True(b.isOn);
    }

    // ---- fades and groups ----

    [Fact]
    public void CrossFadeAlphaIsKeptApartFromTheColour()
    {
        var c = MakeCanvas();
        var img = RectTransform.Create("Image_SCREEN_MESSAGE", c.transform).gameObject.AddComponent<Image>();
        img.color = new Color(1, 0.5f, 0, 0.8f);
        Step();
        // With a duration of 0 the fade is complete on return, so no frame is needed. The drawn
        // alpha is the product of the two, 0.8 * 0, while the colour keeps its 0.8.
        img.CrossFadeAlpha(0f, 0f, true);
        Assert.Equal(0f, img.drawColor.a);
        Assert.Equal(0.8f, img.color.a);

        img.CrossFadeAlpha(1f, 0.5f, true);
        Time.timeScale = 0f; // ignoring the time scale: fades while paused
        // 15 frames are 0.25 of the 0.5 seconds, so the alpha should be about half way. The 20
        // that follow take it past the end, where it must stop at exactly 1.
        for (int i = 0; i < 15; i++) Step();
        Assert.InRange(img.fadeColor.a, 0.4f, 0.6f);
        for (int i = 0; i < 20; i++) Step();
        Assert.Equal(1f, img.fadeColor.a);
        Assert.Equal(0.8f, img.drawColor.a, 4);

        img.CrossFadeAlpha(0f, 0.5f, false); // scaled time stands still at time scale 0
        for (int i = 0; i < 30; i++) Step();
        Assert.Equal(1f, img.fadeColor.a);
        Time.timeScale = 1f;
        // The fade was waiting, not lost: once time runs again, 40 frames, or 0.67 seconds, are
        // enough to finish it.
        for (int i = 0; i < 40; i++) Step();
        Assert.Equal(0f, img.fadeColor.a);

        // The last argument leaves alpha out, so the fade alpha keeps the 0 reached just before
        // and the given 1 is ignored.
        img.CrossFadeColor(new Color(0.2f, 0.4f, 0.6f, 1f), 0f, true, false);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.fadeColor); // colour only, alpha untouched
        Assert.Equal(new Color(1, 0.5f, 0, 0.8f), img.color);
    }

    [Theory]
    [InlineData("widget")]
    [InlineData("canvas")]
    [InlineData("scene")]
    public void AWidgetRemovedInTheMiddleOfAFadeLeavesNothingRunning(string removed)
    {
        SceneManager.RegisterScene("fading", () => { });
        SceneManager.RegisterScene("next", () => { });
        // The canvas is made inside a loaded scene, so that loading "next" takes it away in the
        // scene case.
        SceneManager.LoadNow("fading");
        var c = MakeCanvas();
        var img = RectTransform.Create("Image_SCREEN_MESSAGE", c.transform).gameObject.AddComponent<Image>();
        Step();
        // Two seconds is far longer than the few frames run here, so the fade is certainly under
        // way when its widget goes.
        img.CrossFadeAlpha(0f, 2f, false);
        Step();
        Assert.Contains(img, Graphic.activeTweens);
        if (removed == "widget") EngineObject.Destroy(img.gameObject);
        else if (removed == "canvas") EngineObject.Destroy(c.gameObject);
        else SceneManager.LoadNow("next");
        // The removal is given one frame to take effect. After it the static list must be quite
        // empty, since an entry left there would hold on to a widget that is gone.
        Step();
        Assert.Empty(Graphic.activeTweens);
    }

    [Fact]
    public void FadeOnAnInactiveWidgetEndsAtOnce()
    {
        var c = MakeCanvas();
        var rt = RectTransform.Create("Text_SCREEN_MESSAGE_1", c.transform);
        var t = rt.gameObject.AddComponent<Text>();
        rt.gameObject.SetActive(false);
        // No frame is run after this call: on an inactive object the target is set at once, in
        // spite of the two seconds.
        t.CrossFadeAlpha(0.25f, 2f, false);
        Assert.Equal(0.25f, t.fadeColor.a);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesEverythingBelow()
    {
        var c = MakeCanvas();
        var panel = RectTransform.Create("Panel_transparent_interface", c.transform);
        var g = panel.gameObject.AddComponent<CanvasGroup>();
        var inner = RectTransform.Create("inner", panel.transform);
        var g2 = inner.gameObject.AddComponent<CanvasGroup>();
        var img = RectTransform.Create("img", inner.transform).gameObject.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.5f);
        g.alpha = 0.6f; g2.alpha = 0.5f;
        // The image's own alpha times both groups: 0.5 * 0.6 * 0.5 = 0.15. When the inner group
        // ignores its parents, the 0.6 drops out and 0.25 is left. Both are right without a frame
        // between.
        Assert.Equal(0.15f, img.drawColor.a, 4);
        g2.ignoreParentGroups = true;
        Assert.Equal(0.25f, img.drawColor.a, 4);
        g.alpha = 7f;
        Assert.Equal(1f, g.alpha);
    }

    [Fact]
    public void ButtonTintFollowsItsState()
    {
        var (_, b, _) = ButtonScene();
        Step();
        var img = b.GetComponent<Image>()!;
        Assert.Equal(Color.white, img.fadeColor);
        b.interactable = false;
        // 12 frames, 0.2 seconds, let the tint finish. It goes into the fade colour, so the
        // image's own colour stays white.
        for (int i = 0; i < 12; i++) Step();
        Assert.Equal(b.colors.disabledColor, img.fadeColor);
        Assert.Equal(Color.white, img.color);
        b.interactable = true;
        // The mouse is not released, so the button is still held down when its tint is read.
        Input.Simulated.PressMouse(0, new Vector2(640, 360));
        for (int i = 0; i < 12; i++) Step();
        Assert.Equal(b.colors.pressedColor, img.fadeColor);
    }

    [Fact]
    public void DrawOrderIsHierarchyOrder()
    {
        var c = MakeCanvas();
        var a = RectTransform.Create("a", c.transform).gameObject.AddComponent<Image>();
        var a1 = RectTransform.Create("a1", a.transform).gameObject.AddComponent<Text>();
        var b = RectTransform.Create("b", c.transform).gameObject.AddComponent<Image>();
        // A parent comes before its children and siblings keep their order; what comes later is
        // drawn on top. Moving b to the front therefore puts it beneath a and a1, and switching a
        // off takes its child out of the list as well.
        Assert.Equal(new Graphic[] { a, a1, b }, WidgetSystem.DrawList(c));
        b.transform.SetAsFirstSibling();
        Assert.Equal(new Graphic[] { b, a, a1 }, WidgetSystem.DrawList(c));
        a.gameObject.SetActive(false);
        Assert.Equal(new Graphic[] { b }, WidgetSystem.DrawList(c));
    }
}
