using Blockline.Engine;
using Blockline.Game;
using static Blockline.Content.PlainUi;

namespace Blockline.Content.Driving;

/// <summary>
/// The loading screen of a driving scene: a screen-space canvas holding "Panel_Progress", a
/// full-screen panel with the game's name, the level's name and a picture of a line of track, and
/// on it the loading bar "Slider_Progress" (a slider from 0 to 1 that the level build fills) with
/// its caption. Every text comes from the dictionary of the player's language.
/// </summary>
public static class LoadingPanel
{
    public const string CanvasName = "Canvas_Progress";
    public const string PanelName = "Panel_Progress";
    public const string SliderName = "Slider_Progress";

    public static readonly Color Background = new(0.09f, 0.12f, 0.16f, 1f);
    public static readonly Color BarBack = new(0.20f, 0.25f, 0.32f, 1f);
    public static readonly Color BarFill = new(0.95f, 0.72f, 0.18f, 1f);
    public static readonly Color Title = new(0.94f, 0.95f, 0.96f, 1f);
    public static readonly Color Rails = new(0.45f, 0.50f, 0.58f, 1f);
    public static readonly Color Subtitle = new(0.75f, 0.79f, 0.85f, 1f);

    private static Sprite? s_rounded;
    /// <summary>
    /// Made on first use and kept in a static field, so later builds reuse the same texture.
    /// </summary>
    private static Sprite Rounded => s_rounded ??= MakeRounded();

    /// <summary>Dictionary key of a level's name: "Level_small" is named by "freeplay_level_small".</summary>
    public static string LevelKey(string level_name)
    {
        int cut = level_name.IndexOf('_');
        return "freeplay_level_" + (cut >= 0 ? level_name[(cut + 1)..] : level_name).ToLowerInvariant();
    }

    /// <summary>Builds the canvas with the panel and its bar for the level of that name.</summary>
    public static GameObject Build(string level_name)
    {
        var canvasGo = new GameObject(CanvasName);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;

        var panel = Rect(PanelName, canvas.transform, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.color = Background;
        // the panel is opaque over the whole screen: while it shows, the world behind is not drawn
        canvas.screenCover = panel.gameObject;

        // a stylised track under the title: sleepers first, the rails over them
        for (int i = 0; i < 34; i++)
        {
            var sl = Rect("Sleeper_" + i, panel, new Vector2(i / 33f, 0.5f), new Vector2(i / 33f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 34));
            sl.anchoredPosition = new Vector2(0, -9);
            var img = sl.gameObject.AddComponent<Image>();
            img.color = new Color(Rails.r * 0.7f, Rails.g * 0.7f, Rails.b * 0.7f, 1f);
            img.raycastTarget = false;
        }

        for (int i = 0; i < 2; i++)
        {
            var rail = Rect("Rail_" + i, panel, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4));
            rail.anchoredPosition = new Vector2(0, -20 + i * 22);
            var img = rail.gameObject.AddComponent<Image>();
            img.color = Rails;
            img.raycastTarget = false;
        }
        var title = Rect("Text_Title", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 90));
        title.anchoredPosition = new Vector2(0, 110);
        Localized(Caption(title, Font.DefaultBold, 64, Title), "menu_title");

        var sub = Rect("Text_Level", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 40));
        sub.anchoredPosition = new Vector2(0, 50);
        var st = Caption(sub, Font.Default, 26, Subtitle);
        // a level the dictionaries do not name (a test level) gets no caption rather than its file name
        string levelKey = LevelKey(level_name);
        bool named = LocalDictionary.dictionary.ContainsKey(levelKey)
            || (LocalDictionary.CurrentLanguage.Length == 0 && LocalDictionary.dictionary[levelKey] != levelKey);
        if (named) Localized(st, levelKey);

        var word = Rect("Text_Loading", panel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(720, 34));
        word.anchoredPosition = new Vector2(0, 124);
        Localized(Caption(word, Font.Default, 22, Subtitle), "loading");

        var bar = Rect(SliderName, panel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(720, 26));
        bar.anchoredPosition = new Vector2(0, 90);
        var back = bar.gameObject.AddComponent<Image>();
        back.sprite = Rounded;
        back.type = Image.Type.Sliced;
        back.color = BarBack;
        var fillArea = Rect("Fill Area", bar, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-8, -8));
        var fill = Rect("Fill", fillArea, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero);
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.sprite = Rounded;
        fillImg.type = Image.Type.Sliced;
        fillImg.color = BarFill;
        fillImg.raycastTarget = false;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.SetValueWithoutNotify(0f);
        return canvasGo;
    }

    /// <summary>A centred line of text that takes no touches, on the given rectangle.</summary>
    private static Text Caption(RectTransform rect, Font font, int size, Color color)
    {
        var t = rect.gameObject.AddComponent<Text>();
        t.font = font;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    private static void Localized(Text t, string key)
    {
        t.text = LocalDictionary.dictionary[key];
        t.gameObject.AddComponent<LocalizeText>().key = key;
    }

    private static Sprite MakeRounded() => PlainUi.RoundedSquare("loading_rounded", 32, 10f, 11);
}
