/*
 * Builds menu widgets from code, each as an object under a given parent. A builder makes a
 * rectangle with Rect or Stretch and puts a picture or text on it; buttons, sliders and toggles
 * combine these pieces, add their control component to the root rectangle and return it. Nothing
 * is remembered between calls, so a caller keeps the returned component if it needs the widget
 * again.
 */
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Menu;

/// <summary>Small builders for the menu's widgets: rectangles, pictures, labels, buttons, sliders and toggles.</summary>
internal static class MenuUi
{
    public static readonly Color PanelTint = Color.white;
    public static readonly Color Amber = new(1f, 0.74f, 0.22f, 1f);
    public static readonly Color Slate = new(0.27f, 0.34f, 0.45f, 1f);
    public static readonly Color Go = new(0.27f, 0.7f, 0.38f, 1f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);
    public static readonly Color Paper = new(0.96f, 0.96f, 0.94f, 1f);
    public static readonly Color Muted = new(0.75f, 0.8f, 0.86f, 1f);

    /// <summary>
    /// Anchor points as fractions of the parent, with (0, 0) at the bottom left and (1, 1) at the
    /// top right.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the widget's full size. The pivot follows
    /// the anchor by default: with BottomRight and pos (-20, 20) the widget's own bottom right
    /// corner lies 20 in from both edges.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Raycasts are off by default so that decoration such as icons does not take pointer hits from
    /// the control beneath it.
    /// </summary>
    public static Image Picture(RectTransform rt, Sprite? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.type = sliced ? Image.Type.Sliced : Image.Type.Simple;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A dark rounded panel.</summary>
    /// <summary>A picture that a panel fills later; shows a plain dark plate until then.</summary>
    public static Image Slot(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var img = Picture(Rect(parent, name, Centre, pos, size), MenuArt.Load("picture"), Color.white);
        // A sprite put in later keeps its own proportions instead of being stretched to the slot.
        img.preserveAspect = true;
        return img;
    }

    public static Image Backing(RectTransform rt) => Picture(rt, MenuArt.Load("panel"), PanelTint, sliced: true, raycast: true);

    public static Text Label(Transform parent, string name, string? key, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false, Vector2? pivot = null)
    {
        var rt = Rect(parent, name, anchor, pos, size, pivot);
        var t = rt.gameObject.AddComponent<Text>();
        t.font = bold ? Font.DefaultBold : Font.Default;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = color ?? Paper;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // Without a key no LocalizeText is attached, and the text is left for the caller to set.
        if (key is not null)
        {
            t.text = key;
            rt.gameObject.AddComponent<LocalizeText>().key = key;
        }
        return t;
    }

    /// <summary>
    /// A menu button named after its action: a tinted rounded plate with an optional icon and an optional
    /// localised label, carrying the dispatcher.
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        string? icon = null, string? labelKey = null, int fontSize = 26, Color? labelColor = null, Vector2? pivot = null)
    {
        var rt = Rect(parent, name, anchor, pos, size, pivot);
        var plate = Picture(rt, MenuArt.Load("button"), color, sliced: true, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = plate;
        // A plate whose red, green and blue add up to more than 2 gets dark ink, others light:
        // Muted gives 2.41 and takes Ink, Amber gives 1.96 and takes Paper.
        var ink = labelColor ?? (color.r + color.g + color.b > 2.0f ? Ink : Paper);
        // Leaves 10 above and below the icon and caps it at 52, so a plate 60 high gets 40. The
        // plate must be over 20 high for the icon to have any size.
        float iconSize = MathF.Min(size.y - 20f, 52f);
        if (icon is not null)
        {
            bool alone = labelKey is null;
            var ir = Rect(rt, "Icon", alone ? Centre : Left, alone ? Vector2.zero : new Vector2(16f + iconSize / 2f, 0f), new Vector2(iconSize, iconSize), Centre);
            Picture(ir, MenuArt.Load("icon_" + icon), ink);
        }
        if (labelKey is not null)
        {
            // The icon starts 16 from the left edge and the text 8 after it. With an icon of 40
            // the text starts at 64, and a plate 240 wide gives it 164, leaving 12 on the right.
            float left = icon is null ? 12f : 24f + iconSize;
            var t = Label(rt, "Text", labelKey, Left, new Vector2(left, 0f), new Vector2(size.x - left - 12f, size.y), fontSize,
                icon is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, ink, bold: true, pivot: Left);
            // one line that shrinks to fit, whatever the language
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 14;
            t.resizeTextMaxSize = fontSize;
        }
        rt.gameObject.AddComponent<Main_menu>();
        return b;
    }

    /// <summary>A horizontal slider: a dark track, an amber fill and a round knob.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float min, float max, bool whole,
        bool interactable = true, Color? fill = null)
    {
        var rt = Rect(parent, name, anchor, pos, size);
        var track = Picture(rt, MenuArt.Load("bar"), new Color(1f, 1f, 1f, 0.16f), sliced: true, raycast: interactable);
        var fillArea = Stretch(rt, "Fill Area");
        var fr = Stretch(fillArea, "Fill");
        Picture(fr, MenuArt.Load("bar"), fill ?? Amber, sliced: true);
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fr;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.targetGraphic = track;
        if (interactable)
        {
            var ha = Stretch(rt, "Handle Slide Area");
            // The knob stands 8 out above and below the track, so a track 12 high gets a knob of
            // 28.
            var hr = Rect(ha, "Handle", Centre, Vector2.zero, new Vector2(size.y + 16f, size.y + 16f), Centre);
            var knob = Picture(hr, MenuArt.Load("knob"), Paper);
            s.handleRect = hr;
            s.targetGraphic = knob;
        }
        else
        {
            // A read-only bar has no handle. Turning the transition off keeps the disabled state
            // from tinting the track, which is still the target graphic here.
            s.interactable = false;
            s.transition = Selectable.Transition.None;
        }
        return s;
    }

    /// <summary>A square check box.</summary>
    public static Toggle Toggle(Transform parent, string name, Vector2 anchor, Vector2 pos, float side)
    {
        var rt = Rect(parent, name, anchor, pos, new Vector2(side, side));
        var box = Picture(rt, MenuArt.Load("bar"), Slate, sliced: true, raycast: true);
        // The tick is inset by 4 on each side; as the toggle's graphic it shows only while the
        // toggle is on.
        var cr = Rect(rt, "Checkmark", Centre, Vector2.zero, new Vector2(side - 8f, side - 8f), Centre);
        var check = Picture(cr, MenuArt.Load("icon_check"), Amber);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        return t;
    }
}
