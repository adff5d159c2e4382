/*
 * Builds the main menu in code, with Build as the one entry point. It registers the art, puts up
 * the backdrop and the canvas, and then calls one method for each panel and one for the dialog.
 * Each of those methods stretches a root over the canvas, fills it with named widgets and returns
 * it, so that Build can switch it off; the main panel alone stays on. No click handlers are
 * attached here: a widget gets a name, a place and perhaps a text key, and four of the roots carry
 * a behaviour component of their own. Positions are in units of the 1280 x 720 reference.
 */
using Blockline.Content.Menu;
using Blockline.Engine;
using Blockline.Game;
using static Blockline.Content.Menu.MenuUi;

namespace Blockline.Content.Scenes;

/// <summary>
/// The main menu: the picture of a train behind a widget layer with the main panel, the missions,
/// free-play and settings panels and a one-button dialog; the menu's audio, the advertising
/// controller's object and the free-play hand-over object.
/// </summary>
public static class MenuScene
{
    public const string Name = "main_menu";
    /// <summary>The widget layer's reference size; wider screens follow its height, others its width.</summary>
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>
    /// Runs top to bottom once per scene. The panels are switched off only after their whole tree
    /// exists, so every widget is in place, though hidden, when Build returns.
    /// </summary>
    public static void Build()
    {
        // Registration stands ahead of the panel methods because they ask MenuArt for pictures
        // such as "bar" and "icon_lock" while they run.
        MenuArt.Register();
        MissionArt.Register();
        FreePlayArt.Register();
        MenuBackdrop.Build();

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Sizes below are reference units, not pixels: at 1920 x 1080 the scale is 1.5, so a
        // button 340 wide covers 510 pixels.
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Reference;
        canvasGo.AddComponent<MenuPlayerPrefs>();
        canvasGo.AddComponent<LocalizeMain>();
        canvasGo.AddComponent<Main_menu_scaler>();
        var canvas = canvasGo.transform;

        // Anchor and pivot are both the bottom left corner, so (18, 10) is the gap to the screen's
        // edges. The null key binds no text here.
        Label(canvas, "Text_version", null, BottomLeft, new Vector2(18f, 10f), new Vector2(320f, 30f), 18, TextAnchor.LowerLeft, Muted, pivot: BottomLeft);

        MainPanel(canvas);
        MissionPanel(canvas).gameObject.SetActive(false);
        FreePlayPanel(canvas).gameObject.SetActive(false);
        SettingsPanel(canvas).gameObject.SetActive(false);
        // Built last, so that it follows the panels among the canvas's children and its dark sheet
        // lies over them.
        DialogPanel(canvas).gameObject.SetActive(false);

        // These objects stand outside the canvas, so switching panels on and off does not touch
        // them. The last one takes its name from Freeplay_link's own constant, which keeps the
        // spelling in one place.
        Audio.SoundTables.SetUpMenu(new GameObject("AudioManager"));
        new GameObject("Adv").AddComponent<Advertisment>();
        new GameObject(Freeplay_link.ObjectName).AddComponent<Freeplay_link>();
    }

    /// <summary>
    /// The shared body of the missions, free-play and settings panels. The caller parents its
    /// widgets to the returned frame, so their Centre offsets count from the frame's middle and
    /// must stay within half its size: ±500 by ±290 for the missions panel.
    /// </summary>
    private static RectTransform Frame(RectTransform panel, Vector2 size, string titleKey)
    {
        var frame = Rect(panel, "Frame", Centre, Vector2.zero, size);
        Backing(frame);
        // The title is 40 narrower than the frame and centred, which leaves 20 free on both sides.
        Label(frame, "Text_Title", titleKey, Top, new Vector2(0f, -16f), new Vector2(size.x - 40f, 52f), 34, TextAnchor.MiddleCenter, Amber, bold: true, pivot: Top);
        return frame;
    }

    /// <summary>
    /// Unlike the other panels this one has no Frame: its widgets hang from the screen's edges, so
    /// they keep to them when the screen's shape changes.
    /// </summary>
    private static RectTransform MainPanel(Transform canvas)
    {
        var panel = Stretch(canvas, "Panel_Menu");
        panel.gameObject.AddComponent<Panel_Menu>();

        var logo = Rect(panel, "Image_Logo", Top, new Vector2(0f, -44f), new Vector2(680f, 106f));
        // No sprite is given here; the picture is tied to the "menu_logo" key below. Keeping the
        // aspect means a logo of other proportions is fitted into the 680 x 106 box, not
        // stretched.
        var img = Picture(logo, null, Color.white);
        img.preserveAspect = true;
        logo.gameObject.AddComponent<LocalizeImage>().key = "menu_logo";
        var strip = Rect(panel, "Subtitle_Strip", Top, new Vector2(0f, -152f), new Vector2(620f, 46f));
        Picture(strip, MenuArt.Load("bar"), new Color(0.05f, 0.07f, 0.1f, 0.55f), sliced: true);
        // A sibling of the strip, not its child, so it is placed against the panel; it is made
        // after the strip to come in front of it.
        Label(panel, "Text_Subtitle", "menu_subtitle", Top, new Vector2(0f, -155f), new Vector2(900f, 40f), 26, TextAnchor.MiddleCenter, Paper, pivot: Top);

        var column = Rect(panel, "Menu_Buttons", Left, new Vector2(70f, -60f), new Vector2(400f, 400f), Left);
        Backing(column);
        // Tops of the buttons fall at -42, -130, -218 and -306: 72 of height plus a gap of 16. The
        // last ends at -378 in a column 400 high, so a fifth row needs a taller column.
        float y = -42f;
        foreach (var (name, icon, key, tint) in new[]
        {
            ("Button_Missions", "play", "menu_missions", Amber),
            ("Button_FreePlay", "train", "menu_freeplay", Slate),
            ("Button_Settings", "gear", "menu_settings", Slate),
            ("Button_Exit", "exit", "menu_exit", Slate),
        })
        {
            Button(column, name, Top, new Vector2(0f, y), new Vector2(340f, 72f), tint, icon, key, 28, pivot: Top);
            y -= 88f;
        }

        // Parented to the panel, not the column, and pinned by its own bottom right corner 28 from
        // the right edge and 24 above the bottom.
        Button(panel, "Button_Ad", BottomRight, new Vector2(-28f, 24f), new Vector2(300f, 62f), Amber, "star", "menu_ad", 24, pivot: BottomRight);
        return panel;
    }

    private static RectTransform MissionPanel(Transform canvas)
    {
        var panel = Stretch(canvas, "Panel_Mission_Menu");
        panel.gameObject.AddComponent<Mission_Menu>();
        var f = Frame(panel, new Vector2(1000f, 580f), "missions_title");

        // 412 x 292 behind a 400 x 280 map on the same centre shows as a border 6 wide. Backing,
        // map and lock are siblings made in that order, so the lock comes out in front and can be
        // hidden without the map.
        var mapFrame = Rect(f, "Map_Frame", Centre, new Vector2(-215f, 25f), new Vector2(412f, 292f));
        Picture(mapFrame, MenuArt.Load("bar"), new Color(0f, 0f, 0f, 0.5f), sliced: true);
        Slot(f, "Image_Map", new Vector2(-215f, 25f), new Vector2(400f, 280f));
        var lockRt = Rect(f, "Image_Map_Lock", Centre, new Vector2(-215f, 25f), new Vector2(130f, 130f));
        Picture(lockRt, MenuArt.Load("icon_lock"), new Color(1f, 1f, 1f, 0.9f));

        // The map spans x from -415 to -15. The arrows, 60 wide, end at -432 and begin at 2, so
        // both stand 17 clear of it; moving or resizing the map means moving both.
        Button(f, "Button_Prev", Centre, new Vector2(-462f, 25f), new Vector2(60f, 84f), Slate, "left");
        Button(f, "Button_Next", Centre, new Vector2(32f, 25f), new Vector2(60f, 84f), Slate, "right");

        // name and description are the missions panel's to write (not bound to one key)
        Label(f, "Text_Name", null, Centre, new Vector2(285f, 140f), new Vector2(400f, 50f), 34, TextAnchor.MiddleLeft, Paper, bold: true);
        // Shares its centre x and width with the name above, so both texts start at x = 85, past
        // the right arrow's edge at 62.
        Label(f, "Text_Description", null, Centre, new Vector2(285f, 10f), new Vector2(400f, 200f), 22, TextAnchor.UpperLeft, Paper);

        // The first word after the tint is the icon and the second the text key, so "back" appears
        // twice. The arrows above pass an icon alone.
        Button(f, "Button_Back", Centre, new Vector2(-350f, -225f), new Vector2(230f, 64f), Slate, "back", "back");
        Button(f, "Button_Skip", Centre, new Vector2(0f, -225f), new Vector2(260f, 64f), Slate, "skip", "skip");
        Button(f, "Button_Start", Centre, new Vector2(350f, -225f), new Vector2(230f, 64f), Go, "play", "start");
        return panel;
    }

    /// <summary>
    /// Widgets with a twin in the missions panel get a longer name here, such as Image_Map_FreePlay
    /// beside Image_Map, so a name tells which panel is meant.
    /// </summary>
    private static RectTransform FreePlayPanel(Transform canvas)
    {
        var panel = Stretch(canvas, "Panel_FreePlay_Menu");
        panel.gameObject.AddComponent<FreePlay_Menu>();
        var f = Frame(panel, new Vector2(1180f, 630f), "freeplay_title");

        // level and task, left half
        Slot(f, "Image_Map_FreePlay", new Vector2(-295f, 115f), new Vector2(360f, 220f));
        Picture(Rect(f, "Image_Map_FreePlay_Lock", Centre, new Vector2(-295f, 115f), new Vector2(110f, 110f)), MenuArt.Load("icon_lock"), new Color(1f, 1f, 1f, 0.9f));
        Button(f, "Button_Prev_FreePlay", Centre, new Vector2(-530f, 115f), new Vector2(56f, 80f), Slate, "left");
        Button(f, "Button_Next_FreePlay", Centre, new Vector2(-60f, 115f), new Vector2(56f, 80f), Slate, "right");
        Label(f, "Text_Name_FreePlay", null, Centre, new Vector2(-295f, -25f), new Vector2(470f, 44f), 28, TextAnchor.MiddleCenter, Paper, bold: true);
        Label(f, "Text_Task_Caption", "freeplay_task", Centre, new Vector2(-295f, -62f), new Vector2(300f, 28f), 18, TextAnchor.MiddleCenter, Muted);
        // The task arrows reuse the x of the map arrows, -530 and -60, to line up under them. The
        // description between them is 380 wide, which leaves 17 on both sides.
        Button(f, "Button_Prev_Task", Centre, new Vector2(-530f, -120f), new Vector2(56f, 80f), Slate, "left");
        Button(f, "Button_Next_Task", Centre, new Vector2(-60f, -120f), new Vector2(56f, 80f), Slate, "right");
        Label(f, "Text_Description_FreePlay", null, Centre, new Vector2(-295f, -125f), new Vector2(380f, 100f), 20, TextAnchor.UpperCenter, Paper);

        // train, right half
        Slot(f, "Image_Train_FreePlay", new Vector2(300f, 140f), new Vector2(320f, 160f));
        Picture(Rect(f, "Image_Train_FreePlay_Lock", Centre, new Vector2(300f, 140f), new Vector2(100f, 100f)), MenuArt.Load("icon_lock"), new Color(1f, 1f, 1f, 0.9f));
        Button(f, "Button_Prev_Train", Centre, new Vector2(100f, 140f), new Vector2(56f, 80f), Slate, "left");
        Button(f, "Button_Next_Train", Centre, new Vector2(500f, 140f), new Vector2(56f, 80f), Slate, "right");
        Label(f, "Text_Name_Train_FreePlay", null, Centre, new Vector2(300f, 38f), new Vector2(400f, 30f), 22, TextAnchor.MiddleCenter, Paper, bold: true);
        // Three read-only gauges at y = 2, -31 and -64. They are sliders from 0 to 1 with
        // interaction off, so the player can't drag them; each caption is named after its slider,
        // as in Slider_Speed_Caption.
        float y = 2f;
        foreach (var (name, key) in new[] { ("Slider_Speed", "train_speed"), ("Slider_Power", "train_power"), ("Slider_Brake", "train_brake") })
        {
            Label(f, name + "_Caption", key, Centre, new Vector2(160f, y), new Vector2(160f, 30f), 18, TextAnchor.MiddleRight, Muted);
            Slider(f, name, Centre, new Vector2(380f, y), new Vector2(240f, 14f), 0f, 1f, false, interactable: false);
            y -= 33f;
        }
        Label(f, "Text_Difficulty_Caption", "freeplay_difficulty", Centre, new Vector2(300f, -110f), new Vector2(400f, 28f), 18, TextAnchor.MiddleCenter, Muted);
        // Centres fall at 170, 300 and 430, so the row is centred under its caption at 300;
        // buttons 124 wide on a step of 130 leave gaps of 6.
        float x = 170f;
        foreach (var (name, key) in new[] { ("Button_Easy", "difficulty_easy"), ("Button_Medium", "difficulty_medium"), ("Button_Hard", "difficulty_hard") })
        {
            // The label colour is picked by comparing the name, so renaming Button_Hard in the
            // array alone would give it the dim yellow of the other two.
            Button(f, name, Centre, new Vector2(x, -152f), new Vector2(124f, 50f), new Color(0.13f, 0.15f, 0.19f, 1f), null, key, 20,
                labelColor: name == "Button_Hard" ? new Color(1f, 238f / 255f, 46f / 255f, 1f) : new Color(121f / 255f, 113f / 255f, 22f / 255f, 1f));
            x += 130f;
        }

        Label(f, "Text_Unlock", "freeplay_unlock", Centre, new Vector2(0f, -212f), new Vector2(760f, 30f), 20, TextAnchor.MiddleCenter, Amber);
        Button(f, "Button_Back_from_FreePlay", Centre, new Vector2(-420f, -268f), new Vector2(230f, 60f), Slate, "back", "back");
        Button(f, "Button_Start_FreePlay", Centre, new Vector2(420f, -268f), new Vector2(230f, 60f), Go, "play", "start");
        return panel;
    }

    private static RectTransform SettingsPanel(Transform canvas)
    {
        var panel = Stretch(canvas, "Panel_Settings_Menu");
        panel.gameObject.AddComponent<Settings_Menu>();
        var f = Frame(panel, new Vector2(840f, 610f), "settings_title");

        // The left pivot makes each caption start at x = -380, 40 inside the frame. The object's
        // name comes from the key, for example Text_settings_shadows.
        void Caption(string key, float y) =>
            Label(f, "Text_" + key, key, Centre, new Vector2(-380f, y), new Vector2(360f, 40f), 24, TextAnchor.MiddleLeft, Paper, pivot: Left);

        // Rows step down by 58. A caption and its control repeat the same y, so a row is moved by
        // changing both.
        Caption("settings_antialiasing", 170f);
        Slider(f, "Slider_Antialiasing", Centre, new Vector2(190f, 170f), new Vector2(320f, 16f), 0f, 2f, true);
        Caption("settings_shadows", 112f);
        Slider(f, "Slider_ShadowQuality", Centre, new Vector2(190f, 112f), new Vector2(320f, 16f), 0f, 2f, true);
        Caption("settings_fxvolume", 54f);
        Slider(f, "Slider_FXVolume", Centre, new Vector2(190f, 54f), new Vector2(320f, 16f), 0f, 1f, false);
        Caption("settings_musicvolume", -4f);
        Slider(f, "Slider_MusicVolume", Centre, new Vector2(190f, -4f), new Vector2(320f, 16f), 0f, 1f, false);
        Caption("settings_realistic", -62f);
        // A 44 box centred at 52 starts at x = 30, the same left edge as the 320 wide sliders
        // centred at 190.
        Toggle(f, "Toggle_Realistic_Mode", Centre, new Vector2(52f, -62f), 44f);
        Caption("settings_terrainshader", -120f);
        Toggle(f, "Toggle_TerrainShader", Centre, new Vector2(52f, -120f), 44f);

        Caption("settings_language", -182f);
        Button(f, "Button_Prev_Language", Centre, new Vector2(52f, -182f), new Vector2(52f, 52f), Slate, "left");
        // With no key bound, the text is set directly; "English" is the starting text.
        Label(f, "Text_Language", null, Centre, new Vector2(190f, -182f), new Vector2(210f, 48f), 24, TextAnchor.MiddleCenter, Paper, bold: true).text = "English";
        Button(f, "Button_Next_Language", Centre, new Vector2(328f, -182f), new Vector2(52f, 52f), Slate, "right");

        Button(f, "Button_Back_from_Settings", Centre, new Vector2(0f, -255f), new Vector2(260f, 60f), Amber, "check", "back");
        return panel;
    }

    private static RectTransform DialogPanel(Transform canvas)
    {
        var panel = Stretch(canvas, "Panel_Dialog_Single_Button");
        // The sheet covers the whole screen and takes the pointer, so the widgets behind it can't
        // be clicked while the dialog is up.
        Picture(panel, null, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var d = Rect(panel, "Dialog", Centre, Vector2.zero, new Vector2(640f, 290f));
        Picture(d, MenuArt.Load("panel_solid"), Color.white, sliced: true, raycast: true);
        Label(d, "Text_Message", null, Centre, new Vector2(0f, 45f), new Vector2(580f, 150f), 26, TextAnchor.MiddleCenter, Paper);
        // Made without icon or key; the caption is added by hand as a child named Text_btn1, with
        // a plain "OK" that no text key governs.
        var b = Button(d, "Button_1", Centre, new Vector2(0f, -90f), new Vector2(220f, 62f), Amber);
        Label(b.transform, "Text_btn1", null, Centre, Vector2.zero, new Vector2(200f, 56f), 26, TextAnchor.MiddleCenter, Ink, bold: true).text = "OK";
        return panel;
    }
}
