/*
 * Builds a screen of sample widgets and makes them react to each other. Build creates the canvas
 * and every widget through the small helpers below it, then stores those that must react in the
 * fields of a WidgetsTestPanel on the same canvas object. That component's Start adds the
 * listeners and sets the first values, and its Update follows the screen's shape and runs the
 * arrow and the fading text. The fields therefore have to be filled before Start runs. The shapes
 * are white sprites drawn pixel by pixel on first use and then shared, with the colour coming from
 * each image.
 */
using Blockline.Engine;
using static Blockline.Content.PlainUi;

namespace Blockline.Content.Scenes;

/// <summary>
/// "widgets_test": every widget of the interface on one screen, to click through in the window —
/// buttons (one disabled), a slider that sets the fill of three filled images (horizontal,
/// vertical, radial), toggles (the sweep direction; a group choosing the sample language),
/// Latin and Cyrillic texts, a nine-sliced panel, a cross-fade and a turning arrow.
/// </summary>
public static class WidgetsTestScene
{
    public const string Name = "widgets_test";

    public static readonly Color Background = new(0.10f, 0.12f, 0.16f, 1f);
    public static readonly Color Panel = new(0.20f, 0.24f, 0.32f, 1f);
    public static readonly Color Accent = new(0.20f, 0.55f, 0.95f, 1f);
    public static readonly Color FillGreen = new(0.25f, 0.80f, 0.35f, 1f);
    public static readonly Color FillOrange = new(1.00f, 0.60f, 0.15f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);

    public const string LatinSample = "The quick brown fox jumps over the lazy dog. 0123456789";
    public const string CyrillicSample = "Съешь же ещё этих мягких французских булок, да выпей же чаю.";

    /// <summary>
    /// Filled by the properties below on first use and kept for later builds, so each shape is
    /// drawn once and all its images share one sprite.
    /// </summary>
    private static Sprite? s_rounded, s_circle, s_arrow;

    /// <summary>A white rounded square (nine-slice borders 20 px).</summary>
    public static Sprite Rounded => s_rounded ??= MakeRounded();
    /// <summary>A white disc.</summary>
    public static Sprite Circle => s_circle ??= MakeCircle();
    /// <summary>A white arrow pointing up.</summary>
    public static Sprite Arrow => s_arrow ??= MakeArrow();

    /// <summary>
    /// Creation order matters among siblings: the background comes first so that everything else
    /// lies over it.
    /// </summary>
    public static void Build()
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        // Follows the width to begin with; WidgetsTestPanel.Update sets this again every frame
        // from the screen's shape.
        scaler.matchWidthOrHeight = 0f;
        var root = canvas.transform;

        // Anchors from 0 to 1 with a size of zero fill the parent exactly, because the size is
        // added to the anchored area.
        var bg = Rect("Background", root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        bg.gameObject.AddComponent<Image>().color = Background;

        var title = Label("Text_Title", root, TopLeft(40, -24), new Vector2(1200, 50), "Widgets — Виджеты", 34, TextAnchor.UpperLeft, bold: true);

        // buttons
        var click = MakeButton("Button_Click", root, TopLeft(40, -100), "Click me");
        var disabled = MakeButton("Button_Disabled", root, TopLeft(280, -100), "Disabled");
        disabled.interactable = false;
        var fadeBtn = MakeButton("Button_Fade", root, TopLeft(520, -100), "Cross-fade");
        var clicks = Label("Text_Clicks", root, TopLeft(40, -170), new Vector2(500, 30), "Clicks: 0", 22, TextAnchor.UpperLeft);

        // slider
        var slider = MakeSlider("Slider_Fill", root, TopLeft(40, -230), new Vector2(420, 36));
        // Left empty here; Start calls SetFill, which writes the first percentage.
        var sliderText = Label("Text_Fill", root, TopLeft(480, -230), new Vector2(200, 36), "", 22, TextAnchor.MiddleLeft);

        // toggles
        var clockwise = MakeToggle("Toggle_Clockwise", root, TopLeft(40, -300), "Clockwise");
        // Only the two language toggles join the group, so choosing one clears the other while
        // Clockwise stays independent.
        var group = canvasGo.AddComponent<ToggleGroup>();
        var english = MakeToggle("Toggle_English", root, TopLeft(280, -300), "English");
        var russian = MakeToggle("Toggle_Russian", root, TopLeft(480, -300), "Русский");
        english.group = group;
        russian.group = group;

        // texts
        var latinBox = Rect("Panel_Latin", root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(620, 120));
        // Has to follow the Rect call, which sets the position to zero.
        latinBox.anchoredPosition = new Vector2(40, -370);
        Sliced(latinBox.gameObject, Panel);
        // The zero position and size are placeholders for the call only: Inset on the next line
        // replaces anchors, pivot, size and position.
        var latin = Label("Text_Latin", latinBox, Vector2.zero, Vector2.zero, LatinSample, 26, TextAnchor.UpperLeft);
        Inset(latin.rectTransform, 12);
        var cyrBox = Rect("Panel_Cyrillic", root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(620, 120));
        cyrBox.anchoredPosition = new Vector2(40, -510);
        Sliced(cyrBox.gameObject, Panel);
        var cyr = Label("Text_Cyrillic", cyrBox, Vector2.zero, Vector2.zero, CyrillicSample, 26, TextAnchor.UpperLeft);
        Inset(cyr.rectTransform, 12);
        var sample = Label("Text_Sample", root, TopLeft(40, -650), new Vector2(620, 40), "", 24, TextAnchor.MiddleLeft);
        sample.lineSpacing = 1.05f;

        // filled images
        var fillH = Filled("Image_Fill_Horizontal", root, TopRight(-460, -100), Image.FillMethod.Horizontal, Accent, Rounded);
        // The three pictures are 120 wide on a step of 150. The last starts 160 from the right
        // edge, which leaves a margin of 40.
        var fillV = Filled("Image_Fill_Vertical", root, TopRight(-310, -100), Image.FillMethod.Vertical, FillGreen, Rounded);
        var fillR = Filled("Image_Fill_Radial", root, TopRight(-160, -100), Image.FillMethod.Radial360, FillOrange, Circle);
        // The radial sweep starts at the top of the disc; the Clockwise toggle decides which way
        // it goes from there.
        fillR.fillOrigin = (int)Image.Origin360.Top;
        // One label serves all three pictures, and runs of spaces put the words roughly under
        // them, so moving a picture means respacing the text.
        Label("Text_Fill_Captions", root, TopRight(-460, -230), new Vector2(420, 30), "horizontal    vertical    radial", 18, TextAnchor.UpperLeft);

        // a sliced panel with a centred caption
        var sliced = Rect("Image_Sliced", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(420, 110));
        sliced.anchoredPosition = new Vector2(-460, -290);
        Sliced(sliced.gameObject, new Color(0.35f, 0.30f, 0.55f, 1f));
        var slicedText = Label("Text_Sliced", sliced, Vector2.zero, Vector2.zero, "Sliced panel\nДевять частей", 24, TextAnchor.MiddleCenter);
        Inset(slicedText.rectTransform, 0);

        // cross-fade: a square that fades between two colours, a message that fades out and in
        var fadeSquare = Rect("Image_CrossFade", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(110, 110));
        fadeSquare.anchoredPosition = new Vector2(-460, -430);
        var fadeImg = fadeSquare.gameObject.AddComponent<Image>();
        // The colour is left to Start, which paints the square with Accent.
        fadeImg.sprite = Rounded; fadeImg.type = Image.Type.Sliced;
        var fadeMsg = Label("Text_CrossFade", root, TopRight(-330, -430), new Vector2(300, 110), "Fading text", 24, TextAnchor.MiddleLeft);

        // a turning arrow: widgets follow their transform's rotation
        var arrowRt = Rect("Image_Arrow", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        // This pivot is the arrow's centre, unlike the top left pivot used elsewhere on the right
        // side, so it turns on the spot and the position names its middle.
        arrowRt.anchoredPosition = new Vector2(-100, -600);
        var arrowImg = arrowRt.gameObject.AddComponent<Image>();
        arrowImg.sprite = Arrow; arrowImg.color = FillOrange; arrowImg.preserveAspect = true;

        var cjk = Label("Text_CJK", root, TopRight(-460, -560), new Vector2(300, 40), "日本語 · 한국어 · 中文", 26, TextAnchor.MiddleLeft);

        // Adding the component before filling its fields works because Start runs later, not
        // inside AddComponent. A widget that Start uses must be handed over here, since Start does
        // not check for null.
        var ctl = canvasGo.AddComponent<WidgetsTestPanel>();
        ctl.click = click; ctl.fadeButton = fadeBtn; ctl.clicks = clicks;
        ctl.slider = slider; ctl.sliderText = sliderText;
        ctl.clockwise = clockwise; ctl.english = english; ctl.russian = russian; ctl.sample = sample;
        ctl.fills = new[] { fillH, fillV, fillR };
        ctl.fadeImage = fadeImg; ctl.fadeText = fadeMsg; ctl.arrow = arrowRt; ctl.cjk = cjk;
        _ = title; _ = latin; _ = cyr;
    }

    // ---- building helpers ----

    private static Vector2 TopLeft(float x, float y) => new(x, y);
    /// <summary>
    /// Returns the same vector as TopLeft; the two names only show intent at the call. Corner picks
    /// the side from the sign of x, so a position on the right needs a negative x.
    /// </summary>
    private static Vector2 TopRight(float x, float y) => new(x, y);

    /// <summary>A rectangle anchored at the top left (x ≥ 0) or top right (x &lt; 0) corner, its own top left at pos.</summary>
    private static RectTransform Corner(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        // For example, x = -460 on a canvas 1280 wide anchors to the right corner and puts the
        // left edge at 820. An x of 0 counts as left, and y is negative to go down.
        var a = pos.x < 0 ? new Vector2(1, 1) : new Vector2(0, 1);
        var rt = Rect(name, parent, a, a, new Vector2(0, 1), size);
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Stretches a rectangle over its parent with a margin. The size is relative to the parent, so
    /// 12 inside a 620 x 120 box gives 596 x 96, and a margin of 0 covers it all. Whatever placed
    /// the rectangle before is overwritten.
    /// </summary>
    private static void Inset(RectTransform rt, float by)
    {
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(-2 * by, -2 * by);
        rt.anchoredPosition = Vector2.zero;
    }

    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, TextAnchor align, bool bold = false)
    {
        var rt = Corner(name, parent, pos, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = align; t.color = TextColor;
        t.font = bold ? Font.DefaultBold : Font.Default;
        // Text lets the pointer through, so a caption lying over a button does not take its
        // clicks.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The sprite's border of 20 is wider than its corner radius of 18, so the rounded corners lie
    /// wholly in the unstretched part and keep their shape at any width.
    /// </summary>
    private static Image Sliced(GameObject go, Color c)
    {
        var img = go.AddComponent<Image>();
        img.sprite = Rounded; img.type = Image.Type.Sliced; img.color = c;
        return img;
    }

    /// <summary>
    /// The image and the Button sit on one object, and the caption is a child stretched over it, so
    /// it stays centred if the size changes.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, Vector2 pos, string label)
    {
        var rt = Corner(name, parent, pos, new Vector2(220, 56));
        Sliced(rt.gameObject, Accent);
        var b = rt.gameObject.AddComponent<Button>();
        var t = Label("Text", rt, Vector2.zero, Vector2.zero, label, 24, TextAnchor.MiddleCenter, bold: true);
        Inset(t.rectTransform, 0);
        return b;
    }

    /// <summary>
    /// Nests the parts the slider needs: a bar, a fill inside one inset area and a handle inside
    /// another. For the 420 x 36 bar the fill area is 404 x 20 and the handle area 404 x 36.
    /// </summary>
    private static Slider MakeSlider(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = Corner(name, parent, pos, size);
        Sliced(rt.gameObject, Panel);
        var fillArea = Rect("Fill Area", rt, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-16, -16));
        var fill = Rect("Fill", fillArea, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero);
        var fillImg = Sliced(fill.gameObject, Accent);
        fillImg.raycastTarget = false;
        var handleArea = Rect("Handle Slide Area", rt, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-16, 0));
        // The 8 is added to the area's height of 36, so the handle is 44 tall and stands out 4
        // above and below the bar.
        var handle = Rect("Handle", handleArea, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(30, 8));
        var hImg = handle.gameObject.AddComponent<Image>();
        hImg.sprite = Circle; hImg.color = TextColor; hImg.preserveAspect = true;
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill; s.handleRect = handle; s.targetGraphic = hImg;
        // The range is set before the value so that 60 is taken against 0 to 100. Setting it
        // without notice raises no event, which is why Start calls SetFill itself.
        s.minValue = 0; s.maxValue = 100; s.wholeNumbers = true;
        s.SetValueWithoutNotify(60);
        return s;
    }

    private static Toggle MakeToggle(string name, Transform parent, Vector2 pos, string label)
    {
        var rt = Corner(name, parent, pos, new Vector2(190, 40));
        var box = Rect("Background", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 36));
        var boxImg = Sliced(box.gameObject, Panel);
        var check = Rect("Checkmark", box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 20));
        var checkImg = check.gameObject.AddComponent<Image>();
        checkImg.sprite = Rounded; checkImg.type = Image.Type.Simple; checkImg.color = FillGreen;
        // Starts at 46, the 36 box plus a gap of 10, and its 144 of width uses up the rest of the
        // 190 row.
        var t = Label("Label", rt, new Vector2(46, 0), new Vector2(144, 40), label, 22, TextAnchor.MiddleLeft);
        var tg = rt.gameObject.AddComponent<Toggle>();
        // The check mark is what the toggle shows and hides; the box is what it tints for hover
        // and press.
        tg.graphic = checkImg; tg.targetGraphic = boxImg;
        // the whole row takes the pointer, not just the box
        var hit = rt.gameObject.AddComponent<Image>();
        // An alpha of 0 keeps this image invisible while it still catches the pointer.
        hit.color = new Color(1, 1, 1, 0);
        _ = t;
        return tg;
    }

    /// <summary>
    /// Stacks two copies of one sprite: a dim one that is always whole, and a coloured one in front
    /// that is cut to the fill amount, so the unfilled part stays visible.
    /// </summary>
    private static Image Filled(string name, Transform parent, Vector2 pos, Image.FillMethod method, Color c, Sprite sprite)
    {
        var rt = Corner(name, parent, pos, new Vector2(120, 120));
        var back = Rect("Back", rt, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero);
        var backImg = back.gameObject.AddComponent<Image>();
        // The disc is drawn whole, while the rounded square is nine-sliced to keep its corners.
        backImg.sprite = sprite; backImg.color = Panel; backImg.type = method == Image.FillMethod.Radial360 ? Image.Type.Simple : Image.Type.Sliced;
        var fill = Rect("Fill", rt, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero);
        var img = fill.gameObject.AddComponent<Image>();
        img.sprite = sprite; img.color = c; img.type = Image.Type.Filled; img.fillMethod = method;
        // Matches the slider's starting value of 60; SetFill replaces it from Start on.
        img.fillAmount = 0.6f;
        img.raycastTarget = false;
        backImg.raycastTarget = false;
        return img;
    }

    // ---- procedural sprites ----

    private static Sprite MakeRounded() => PlainUi.RoundedSquare("ui_rounded", 64, 18f, 20);

    private static Sprite MakeCircle()
    {
        const int n = 128; const float r = 63f;
        var tex = new Texture2D(n, n) { name = "ui_circle", wrapMode = TextureWrapMode.Clamp, mipmaps = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - 64) * (x + 0.5f - 64) + (y + 0.5f - 64) * (y + 0.5f - 64));
                // The distance runs from the pixel's centre to the middle of the disc. Alpha is 1
                // up to 62.5, 0.5 at 63 and 0 from 63.5, which gives an edge one pixel soft and
                // keeps the disc inside the 128 square.
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(r - d + 0.5f)));
            }
        tex.Apply();
        return Sprite.Whole(tex, "ui_circle");
    }

    private static Sprite MakeArrow()
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "ui_arrow", wrapMode = TextureWrapMode.Clamp, mipmaps = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // The head narrows upwards: at fy = 34.5 the half-width is about 28.9, and at 61.5
                // about 0.5, which leaves two pixels at the tip. Larger y is higher in the
                // picture.
                bool head = fy > 34 && MathF.Abs(fx - 32) < (62 - fy) * 1.05f;
                // The shaft is 18 pixels wide and runs up to 36, two rows into the head, so no gap
                // can open between them.
                bool shaft = fy <= 36 && fy > 2 && MathF.Abs(fx - 32) < 9;
                tex.SetPixel(x, y, head || shaft ? Color.white : Color.clear);
            }
        tex.Apply();
        return Sprite.Whole(tex, "ui_arrow");
    }
}

/// <summary>Wires the widgets of "widgets_test" together.</summary>
public sealed class WidgetsTestPanel : Behaviour
{
    /// <summary>
    /// These fields are filled by WidgetsTestScene.Build right after the component is added; Start
    /// relies on all the widgets it touches being set.
    /// </summary>
    public Button? click, fadeButton;
    public Text? clicks, sliderText, sample, fadeText, cjk;
    public Slider? slider;
    public Toggle? clockwise, english, russian;
    public Image[] fills = Array.Empty<Image>();
    public Image? fadeImage;
    public RectTransform? arrow;
    public int clickCount;
    private bool fadedToSecond;
    private float textTimer;
    /// <summary>
    /// Starts true because the text is fully visible at first, so the first flip fades it out.
    /// </summary>
    private bool textShown = true;

    public override void Start()
    {
        click!.onClick.AddListener(() => { clickCount++; clicks!.text = "Clicks: " + clickCount; });
        fadeButton!.onClick.AddListener(Fade);
        slider!.onValueChanged.AddListener(SetFill);
        // Set before the listener is added, so this first change does not run the handler.
        clockwise!.isOn = true;
        clockwise.onValueChanged.AddListener(on => { foreach (var f in fills) f.fillClockwise = on; });
        // A switch within the group changes both toggles, one off and one on; the check lets only
        // the one turned on write the sample line.
        english!.onValueChanged.AddListener(on => { if (on) sample!.text = "Language: English"; });
        russian!.onValueChanged.AddListener(on => { if (on) sample!.text = "Язык: русский"; });
        // Comes after the listeners on purpose: switching it on runs the handler above, which
        // writes the first sample text.
        english.isOn = true;
        SetFill(slider.value);
        fadeImage!.color = WidgetsTestScene.Accent;
        // One common character stands for the whole CJK line; if the default font lacks it, a
        // notice replaces the text.
        if (!Font.Default.HasCharacter('日')) cjk!.text = "(no CJK font installed)";
    }

    /// <summary>
    /// Turns the slider's 0 to 100 into the images' 0 to 1: 60 gives 0.6 and "Fill: 60%". Runs from
    /// the slider's event and once from Start.
    /// </summary>
    private void SetFill(float v)
    {
        foreach (var f in fills) f.fillAmount = v / 100f;
        sliderText!.text = "Fill: " + (int)v + "%";
    }

    private void Fade()
    {
        // Flipped before use, so the first click fades to the second colour and the next one back
        // to white, which leaves the image's own Accent unchanged.
        fadedToSecond = !fadedToSecond;
        // the fade colour multiplies the image colour: blue × orange-ish gives a dark warm tone
        fadeImage!.CrossFadeColor(fadedToSecond ? new Color(1f, 0.35f, 0.2f, 1f) : Color.white, 0.6f, false, true);
    }

    public override void Update()
    {
        // the layout is 1280 x 720: on screens wider than 16:9 follow the height, else the width
        var scaler = GetComponent<CanvasScaler>();
        // 1920 x 1080 gives 1.777, just under the limit, and follows the width; 2560 x 1080 gives
        // 2.37 and follows the height. The cast keeps the division from dropping its fraction, and
        // the height check avoids dividing by zero. Running each frame, it also catches a resized
        // window.
        if (scaler is not null) scaler.matchWidthOrHeight = Screen.height > 0 && (float)Screen.width / Screen.height > 1.78f ? 1f : 0f;
        // The angle comes from the total time, not from adding up steps, so it can't drift: 45
        // degrees a second clockwise, a full turn in 8 seconds.
        if (arrow) arrow!.transform.localRotation = Quaternion.Euler(0, 0, -Time.time * 45f);
        textTimer += Time.deltaTime;
        if (textTimer > 1.5f)
        {
            textTimer = 0f;
            textShown = !textShown;
            // A fade takes 0.5 of the 1.5 seconds, so the text then rests for about a second. It
            // drops to 0.1, not 0, and stays faintly visible.
            fadeText!.CrossFadeAlpha(textShown ? 1f : 0.1f, 0.5f, false);
        }
    }
}
