using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Interface;

/// <summary>
/// The driving interface, template "interface": the interface camera with the in-game controller,
/// the widget layer in front of it (touch buttons, lamps, read-outs, bars, the message plate, the
/// target arrow, the minimap panel, the result window and the tutorial highlights), the semaphore
/// line on the track and the minimap camera with its markers. The track network creates it.
/// <para>
/// Every button is a trigger box on the layer "UI" the size of its picture; buttons stand out in
/// front of the two gesture panels (thicker boxes), so a touch on a button never reaches the panel
/// behind it. The widget layer follows the screen's height (720 units high); the bottom corners and
/// the top bar hold the controls, so the layout fits every shape from 4:3 to 16:9 and wider.
/// </para>
/// </summary>
public static class InterfaceTemplate
{
    public const string Name = "interface";

    /// <summary>The interface stands far below the level, so its touch boxes never meet a train.</summary>
    public static readonly Vector3 CameraPosition = new(0f, -1000f, 0f);
    /// <summary>Distance of the widget plane in front of the interface camera (within the 21-unit touch ray).</summary>
    public const float PlaneDistance = 10f;
    /// <summary>Box depths in canvas units: the panels are thin, buttons stand out, the minimap and the window above them.</summary>
    public const float PanelDepth = 1f, ButtonDepth = 20f, MinimapDepth = 40f, MinimapButtonDepth = 60f, DialogDepth = 80f;


    private static readonly Color Paper = new(0.97f, 0.97f, 0.95f, 1f);
    private static readonly Color Muted = new(0.75f, 0.8f, 0.86f, 1f);
    private static readonly Color FillAmber = new(1f, 0.74f, 0.22f, 1f);

    /// <summary>Registers the template, its pictures and the interface's test scene.</summary>
    public static void Register()
    {
        InterfaceArt.Register();
        Resources.RegisterTemplate(Name, Build);
        SceneManager.RegisterScene(InterfaceTestScene.Name, InterfaceTestScene.Build);
    }

    private static int UI => LayerMask.NameToLayer("UI");

    /// <summary>The layer of what only the minimap camera sees (named here when no driving scene has named it yet).</summary>
    public static int MinimapLayer
    {
        get
        {
            int l = LayerMask.NameToLayer(Driving.DrivingScene.MinimapLayerName);
            if (l >= 0) return l;
            LayerMask.SetLayerName(Driving.DrivingScene.MinimapLayer, Driving.DrivingScene.MinimapLayerName);
            return Driving.DrivingScene.MinimapLayer;
        }
    }

    public static GameObject Build()
    {
        var root = new GameObject(Name);

        // ---- the interface camera with the controller
        var camGo = new GameObject("Interface Camera");
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.position = CameraPosition;
        var cam = camGo.AddComponent<Camera>();
        cam.cullingMask = 1 << UI;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 10f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 30f;
        var ctrl = camGo.AddComponent<controls>();
        SetSprites(ctrl);

        // ---- the widget layer
        var canvasGo = new GameObject("Canvas");
        canvasGo.transform.SetParent(root.transform, false);
        canvasGo.layer = UI;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = PlaneDistance;
        canvas.sortingOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 1f;
        canvasGo.AddComponent<ScreenMessages>();
        var ct = canvasGo.transform;

        DrivingControls(ct);
        TopBar(ct);

        // the next-signal lamp stands a little right of the middle: the close camera shows the
        // player's own train running up the middle of the screen
        var signal = Button(ct, "Image_SIGNAL", new Vector2(0.5f, 0f), new Vector2(104f, 92f), new Vector2(62f, 124f), "signal_off");
        signal.color = Color.white;

        var arrow = Rect(ct, "Image_TARGET_ARROW", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(56f, 56f), new Vector2(0.5f, -3.3f));
        Picture(arrow, "arrow", new Color(1f, 1f, 1f, 0f)); // shown by the arrow once the target is off the screen
        arrow.gameObject.AddComponent<Signal_Arrow_on_screen>();

        MinimapPanel(ct);

        // the tutorial's spotlight: a veil with a round hole whose radius the spotlight animates
        var focus = Rect(ct, "Image_BUTTON_FOCUS", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(4000f, 4000f));
        var focusImage = Picture(focus, "focus", Color.white);
        focusImage.material = InterfaceArt.SpotlightMaterial();
        focus.gameObject.AddComponent<FocusImageSize>();

        MessagePlate(ct); // above the spotlight, so the tutorial's words stay bright

        ResultWindow(ct);

        // ---- the semaphore line: a bar across the track at the next block point
        var line = new GameObject("semaphore_line");
        line.transform.SetParent(root.transform, false);
        var bar = new GameObject("line");
        bar.transform.SetParent(line.transform, false);
        bar.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        bar.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(4.4f, 0.06f, 0.7f));
        var lineMat = new Material(Shader.Transparent) { name = "semaphore line", renderQueue = 3000 };
        lineMat.SetColor("_Color", new Color(1f, 1f, 1f, 0.85f));
        lineMat.SetColor("_TintColor", ctrl.green_color);
        var lineRend = bar.AddComponent<MeshRenderer>();
        lineRend.sharedMaterial = lineMat;
        lineRend.castShadows = false;

        // ---- the minimap camera and its markers
        var minimap = new GameObject("Minimap");
        minimap.transform.SetParent(root.transform, false);
        var mmGo = new GameObject("Camera_minimap");
        mmGo.transform.SetParent(minimap.transform, false);
        Minimap.MinimapContent.SetUpCamera(mmGo);
        Minimap.MinimapContent.TargetMarker().transform.SetParent(minimap.transform, false);
        Minimap.MinimapContent.MainTrainMarker().transform.SetParent(root.transform, false);
        Minimap.MinimapContent.FreetrainTargetMarker().transform.SetParent(root.transform, false);
        return root;
    }

    /// <summary>The lamp, button and sound pictures the controller switches between.</summary>
    private static void SetSprites(controls c)
    {
        c.red_sprite = InterfaceArt.Load("signal_red");
        c.yellow_sprite = InterfaceArt.Load("signal_yellow");
        c.green_sprite = InterfaceArt.Load("signal_green");
        c.opened_door_sprite = InterfaceArt.Load("door");
        c.closed_door_sprite = InterfaceArt.Load("door");
        c.connected_sprite = InterfaceArt.Load("connect_on");
        c.disconnected_sprite = InterfaceArt.Load("connect_off");
        c.pause_sprite = InterfaceArt.Load("pause");
        c.unpause_sprite = InterfaceArt.Load("play");
        c.fxsound_sprite = InterfaceArt.Load("fx_on");
        c.fxsound_sprite_disabled = InterfaceArt.Load("fx_off");
        c.music_sprite = InterfaceArt.Load("music_on");
        c.music_sprite_disabled = InterfaceArt.Load("music_off");
        c.green_color = new Color(0.2f, 1f, 0.35f, 1f);
        c.yellow_color = new Color(1f, 0.82f, 0.1f, 1f);
        c.red_color = new Color(1f, 0.15f, 0.1f, 1f);
    }

    // ---------------------------------------------------------------- the driving controls

    /// <summary>The panel over the driving view (drag, pinch and tap) with the driving buttons and the speed and fuel read-outs.</summary>
    private static void DrivingControls(Transform canvas)
    {
        var panel = Rect(canvas, "Panel_transparent_interface", Vector2.zero, Vector2.zero, Vector2.zero);
        panel.Stretch();
        Touch(panel, PanelDepth, new Vector2(4000f, 4000f));
        panel.gameObject.AddComponent<CanvasGroup>();
        var p = panel.transform;

        var bl = new Vector2(0f, 0f);
        var br = new Vector2(1f, 0f);
        var tr = new Vector2(1f, 1f);

        // left hand: horn and switch, then reverse, doors and coupling
        var horn = Button(p, "Image_HORN", bl, new Vector2(90f, 90f), new Vector2(136f, 136f), "horn");
        Highlight(horn, "Image_HORN_HL");
        var sw = Button(p, "Image_SWITCH", bl, new Vector2(238f, 90f), new Vector2(136f, 136f), "switch");
        Highlight(sw, "Image_SWITCH_HL");
        var rev = Button(p, "Image_REVERSE", bl, new Vector2(78f, 234f), new Vector2(112f, 112f), "reverse");
        Highlight(rev, "Image_REVERSE_HL");
        Doors(p, bl, new Vector2(200f, 234f));
        var con = Button(p, "Image_CONNECT", bl, new Vector2(322f, 234f), new Vector2(112f, 112f), "connect_off");
        var conLamp = Rect(con.transform, "Image_CONNECT_lamp", new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(30f, 30f), new Vector2(0.5f, 0.5f));
        Picture(conLamp, "lamp", new Color(0.35f, 1f, 0.45f, 1f));
        Highlight(con, "Image_CONNECT_HL");

        // right hand: brake and power (the speed and fuel read-outs above them sit in the top panel's group)
        var stop = Button(p, "Image_STOP", br, new Vector2(-262f, 94f), new Vector2(152f, 152f), "stop");
        Highlight(stop, "Image_STOP_HL");
        var go = Button(p, "Image_GO", br, new Vector2(-94f, 94f), new Vector2(152f, 152f), "go");
        Highlight(go, "Image_GO_HL");

        // the view: camera mode, camera point, minimap
        var camBtn = Button(p, "Image_CAMERA_v2", tr, new Vector2(-56f, -152f), new Vector2(84f, 84f), "camera");
        Highlight(camBtn, "Image_CAMERA_HL");
        Button(p, "Image_CAMERA_POINT", tr, new Vector2(-56f, -244f), new Vector2(84f, 84f), "camera_point");
        var map = Button(p, "Image_MAP", tr, new Vector2(-56f, -336f), new Vector2(84f, 84f), "map");
        Highlight(map, "Image_MAP_HL");

        // the passenger load bar: a bright fill in a dark track with a light frame, fully opaque
        // (not faded with the driving controls) so it reads over the amber strip of a station
        var holder = Rect(p, "Load_Bar", new Vector2(0.5f, 0f), new Vector2(0f, 332f), new Vector2(276f, 30f));
        holder.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        var backRect = Rect(holder.transform, "Load_Bar_Back", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(276f, 30f));
        var back = Picture(backRect, "bar", new Color(0.06f, 0.08f, 0.11f, 0.92f), sliced: true);
        var load = Rect(holder.transform, "Image_OPEN_DOOR_PROGRESS", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(260f, 16f));
        var loadImg = Picture(load, "bar", new Color(1f, 0.86f, 0.3f, 1f), sliced: false);
        loadImg.type = Image.Type.Filled;
        loadImg.fillMethod = Image.FillMethod.Horizontal;
        loadImg.fillAmount = 0f;
        var frameRect = Rect(holder.transform, "Load_Bar_Frame", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(276f, 30f));
        var frame = Picture(frameRect, "frame", new Color(1f, 1f, 1f, 0.95f), sliced: true);
        frame.fillCenter = false;
        var follow = holder.gameObject.AddComponent<ShownWith>();
        follow.leader = loadImg;
        follow.followers = new Graphic[] { back, frame };
    }

    /// <summary>The door button: a doorway with two leaves that slide apart as the doors open, and its lamp.</summary>
    private static void Doors(Transform p, Vector2 anchor, Vector2 pos)
    {
        var door = Button(p, "Image_OPEN_DOOR", anchor, pos, new Vector2(112f, 112f), "door");
        var d = door.transform;
        var leaf1 = Rect(d, "Image_OPEN_DOOR_door_1", new Vector2(0.5f, 0.5f), new Vector2(11f, -2f), new Vector2(21f, 62f));
        Picture(leaf1, "leaf", new Color(0.85f, 0.88f, 0.92f, 1f));
        var leaf2 = Rect(d, "Image_OPEN_DOOR_door_2", new Vector2(0.5f, 0.5f), new Vector2(-11f, -2f), new Vector2(21f, 62f));
        Picture(leaf2, "leaf", new Color(0.85f, 0.88f, 0.92f, 1f));
        var lamp = Rect(d, "Image_OPEN_DOOR_lamp", new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(30f, 30f), new Vector2(0.5f, 0.5f));
        Picture(lamp, "lamp", FillAmber);
        Highlight(door, "Image_OPEN_DOOR_HL");
    }

    // ---------------------------------------------------------------- the speed and fuel read-outs

    /// <summary>
    /// Speed, power-surge bar and fuel above the brake and power buttons. They belong to the top
    /// panel's group (fully opaque, hidden only with it), placed from the screen's bottom edge.
    /// </summary>
    private static void SpeedBlock(Transform top)
    {
        // the top panel is 100 units high at the top of a 720-unit screen: its bottom edge lies 620 above the screen's
        var br = new Vector2(1f, 0f);
        float up = -620f;
        var speedBack = Rect(top, "Speed_Backing", br, new Vector2(-180f, up + 250f), new Vector2(336f, 96f));
        Picture(speedBack, "panel", Color.white, sliced: true);
        var speed = Label(top, "Text_SPEED", br, new Vector2(-222f, up + 262f), new Vector2(220f, 64f), 54, TextAnchor.MiddleRight, Paper, bold: true);
        speed.text = "000";
        Localized(Label(top, "Text_SPEED_unit", br, new Vector2(-62f, up + 248f), new Vector2(84f, 32f), 22, TextAnchor.MiddleLeft, Muted), "speed_unit");
        Bar(top, "Slider_Speed_Shock_Time", br, new Vector2(-180f, up + 216f), new Vector2(296f, 8f), new Color(0f, 0.78f, 1f, 1f), 0f);
        var fuel = Rect(top, "FUEL_PARENT", br, new Vector2(-180f, up + 322f), new Vector2(336f, 40f));
        Picture(fuel, "panel", Color.white, sliced: true);
        var fuelText = Label(fuel.transform, "Text_FUEL", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(72f, 30f), 18, TextAnchor.MiddleLeft, Muted, pivot: new Vector2(0f, 0.5f));
        fuelText.resizeTextForBestFit = true; // a longer word in another language shrinks to its room
        fuelText.resizeTextMinSize = 11;
        fuelText.resizeTextMaxSize = 18;
        Localized(fuelText, "fuel");
        Bar(fuel.transform, "Slider_FUEL", new Vector2(0.5f, 0.5f), new Vector2(34f, 0f), new Vector2(230f, 14f), new Color(0f, 1f, 0f, 1f), 1f);
    }

    // ---------------------------------------------------------------- the top bar

    /// <summary>Pause and restart (menu and sound while paused), the clock with the progress bar and target distance, and the score.</summary>
    private static void TopBar(Transform canvas)
    {
        var top = Rect(canvas, "Panel_top_interface", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 100f), new Vector2(0.5f, 1f));
        top.anchorMin = new Vector2(0f, 1f);
        top.anchorMax = new Vector2(1f, 1f);
        top.sizeDelta = new Vector2(0f, 100f);
        top.anchoredPosition = Vector2.zero;
        var strip = Picture(top, "panel", new Color(1f, 1f, 1f, 0.9f), sliced: true);
        strip.raycastTarget = false;
        top.gameObject.AddComponent<CanvasGroup>();
        var t = top.transform;
        var tl = new Vector2(0f, 1f);

        // in front of the open minimap's touch surface too: pause and restart close the map
        Button(t, "Image_PAUSE", tl, new Vector2(46f, -50f), new Vector2(68f, 68f), "pause", MinimapButtonDepth);
        Button(t, "Image_RESTART", tl, new Vector2(118f, -50f), new Vector2(68f, 68f), "restart", MinimapButtonDepth);
        Button(t, "Image_MENU", tl, new Vector2(190f, -50f), new Vector2(68f, 68f), "menu", MinimapButtonDepth);
        Button(t, "Image_FXSOUND", tl, new Vector2(262f, -50f), new Vector2(68f, 68f), "fx_on", MinimapButtonDepth);
        Button(t, "Image_MUSIC", tl, new Vector2(334f, -50f), new Vector2(68f, 68f), "music_on", MinimapButtonDepth);

        var topMid = new Vector2(0.5f, 1f);
        Label(t, "Text_TIME", topMid, new Vector2(0f, -32f), new Vector2(140f, 44f), 36, TextAnchor.MiddleCenter, Paper, bold: true).text = "00:00";
        var progress = Rect(t, "Image_MISSION_PROGRESS", topMid, new Vector2(0f, -64f), new Vector2(170f, 12f));
        var pimg = Picture(progress, "bar", FillAmber);
        pimg.type = Image.Type.Filled;
        pimg.fillMethod = Image.FillMethod.Horizontal;
        pimg.fillAmount = 0f;
        progress.gameObject.AddComponent<MissionProgress>();
        var pframe = Rect(progress.transform, "Frame", Vector2.zero, Vector2.zero, Vector2.zero);
        pframe.Stretch();
        var pf = Picture(pframe, "frame", new Color(1f, 1f, 1f, 0.7f), sliced: true);
        pf.fillCenter = false;
        var target = Label(t, "Text_TARGET", topMid, new Vector2(0f, -86f), new Vector2(140f, 24f), 18, TextAnchor.MiddleCenter, Muted);
        target.text = "0.0";
        var targetHl = Rect(t, "Image_TARGET_HL", topMid, new Vector2(0f, -62f), new Vector2(220f, 76f));
        Picture(targetHl, "ring", Color.white);

        var topRight = new Vector2(1f, 1f);
        var scoreText = Label(t, "Text_SCORES", topRight, new Vector2(-24f, -34f), new Vector2(200f, 44f), 34, TextAnchor.MiddleRight, Paper, bold: true, pivot: new Vector2(1f, 0.5f));
        scoreText.text = "00000";
        var best = Label(t, "Text_BEST_SCORES", topRight, new Vector2(-24f, -72f), new Vector2(160f, 28f), 22, TextAnchor.MiddleRight, Muted, pivot: new Vector2(1f, 0.5f));
        best.text = "00000";
        var star = Rect(t, "Image_BEST", topRight, new Vector2(-110f, -72f), new Vector2(24f, 24f));
        Picture(star, "star", Muted);

        SpeedBlock(t);
    }

    // ---------------------------------------------------------------- message plate, minimap, result window

    /// <summary>
    /// The message plate under the top bar, hanging from its top edge: a long text wraps and the
    /// plate grows downwards, between the buttons at the screen's sides.
    /// </summary>
    private static void MessagePlate(Transform canvas)
    {
        var top = new Vector2(0.5f, 1f);
        var panel = Rect(canvas, "Panel_Plashka", top, new Vector2(0f, -121f), new Vector2(720f, 58f), top);
        var plate = Rect(panel.transform, "Image_SCREEN_MESSAGE", top, Vector2.zero, new Vector2(720f, 58f), top);
        Picture(plate, "bar", new Color(0.96f, 0.95f, 0.88f, 0.94f), sliced: true);
        for (int i = 1; i <= 2; i++)
            Label(panel.transform, "Text_SCREEN_MESSAGE_" + i, top, new Vector2(0f, -4f), new Vector2(1000f, 50f), 26,
                TextAnchor.MiddleCenter, new Color(0.035f, 0.24f, 0.18f, 1f), bold: true, pivot: top);
    }

    /// <summary>
    /// The minimap over the whole window (the minimap camera draws the window full, under the
    /// interface): a frame round the screen's edge, the touch surface for panning and pinching in
    /// front of the driving buttons, and the close and follow buttons.
    /// </summary>
    private static RectTransform MinimapPanel(Transform canvas)
    {
        var panel = Rect(canvas, "Panel_Minimap", new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        panel.Stretch();
        var frameRect = Rect(panel.transform, "Frame", Vector2.zero, Vector2.zero, Vector2.zero);
        frameRect.Stretch();
        var frame = Picture(frameRect, "frame", new Color(1f, 1f, 1f, 0.95f), sliced: true);
        frame.fillCenter = false;
        Touch(panel, MinimapDepth, new Vector2(4000f, 4000f));
        var topRight = new Vector2(1f, 1f);
        // over the map button (tap the same place to close) and the camera point button, which the map covers
        var close = Button(panel.transform, "Image_MAP_OFF", topRight, new Vector2(-56f, -336f), new Vector2(84f, 84f), "close", MinimapButtonDepth);
        _ = close;
        var follow = Button(panel.transform, "Image_FOLLOW_TRAIN", topRight, new Vector2(-56f, -244f), new Vector2(84f, 84f), "follow", MinimapButtonDepth);
        var lamp = Rect(follow.transform, "Image_FOLLOW_TRAIN_lamp", new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(24f, 24f), new Vector2(0.5f, 0.5f));
        Picture(lamp, "lamp", new Color(0.35f, 1f, 0.45f, 1f));
        return panel;
    }

    /// <summary>
    /// The result window hangs just under the top bar, above the fuel and speed read-outs and
    /// between the side buttons, so the read-outs stay in view at every shape from 4:3 to 21:9.
    /// </summary>
    private static void ResultWindow(Transform canvas)
    {
        var top = new Vector2(0.5f, 1f);
        var panel = Rect(canvas, "Panel_Dialog", top, new Vector2(0f, -108f), new Vector2(600f, 262f), top);
        Picture(panel, "panel_solid", Color.white, sliced: true, raycast: true); // opaque: the message plate behind it does not show through
        Touch(panel, DialogDepth, panel.sizeDelta);
        var p = panel.transform;
        var msg = Label(p, "Text_Message", new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(560f, 128f), 30, TextAnchor.MiddleCenter, Paper, bold: true);
        msg.text = "";
        WindowButton(p, "Button_1", "Text_btn1", new Vector2(-142f, 56f), InterfaceArt.Slate);
        WindowButton(p, "Button_2", "Text_btn2", new Vector2(142f, 56f), InterfaceArt.GoGreen);
    }

    private static void WindowButton(Transform p, string name, string textName, Vector2 pos, Color color)
    {
        var rt = Rect(p, name, new Vector2(0.5f, 0f), pos, new Vector2(260f, 76f));
        var plate = Picture(rt, "bar", color, sliced: true, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = plate;
        var text = Label(rt.transform, textName, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(250f, 70f), 26, TextAnchor.MiddleCenter, Paper, bold: true);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 14;
        text.resizeTextMaxSize = 26;
    }

    // ---------------------------------------------------------------- builders

    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.gameObject.layer = UI;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    private static Image Picture(RectTransform rt, string sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = InterfaceArt.Load(sprite);
        img.color = color;
        img.type = sliced ? Image.Type.Sliced : Image.Type.Simple;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A trigger box on "UI" over a widget's rectangle (centred on it whatever its pivot).</summary>
    private static void Touch(RectTransform rt, float depth, Vector2 size)
    {
        var box = rt.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var r = rt.rect;
        box.center = size.x >= 3000f ? Vector3.zero : new Vector3(r.center.x, r.center.y, 0f);
        box.size = new Vector3(size.x, size.y, depth);
    }

    /// <summary>A touch button: its picture and its trigger box.</summary>
    private static Image Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, float depth = ButtonDepth)
    {
        var rt = Rect(parent, name, anchor, pos, size);
        var img = Picture(rt, sprite, Color.white);
        Touch(rt, depth, size);
        return img;
    }

    /// <summary>The tutorial's highlight ring over a button (a little larger than the button, no touch box).</summary>
    private static void Highlight(Image button, string name)
    {
        var size = button.rectTransform.sizeDelta + new Vector2(26f, 26f);
        var rt = Rect(button.transform, name, new Vector2(0.5f, 0.5f), Vector2.zero, size);
        Picture(rt, "ring", Color.white);
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize,
        TextAnchor align, Color color, bool bold = false, Vector2? pivot = null)
    {
        var rt = Rect(parent, name, anchor, pos, size, pivot);
        var t = rt.gameObject.AddComponent<Text>();
        t.font = bold ? Font.DefaultBold : Font.Default;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = color;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>The text shows the dictionary's text of <paramref name="key"/> in the player's language.</summary>
    private static void Localized(Text t, string key)
    {
        t.text = LocalDictionary.dictionary[key];
        t.gameObject.AddComponent<LocalizeText>().key = key;
    }

    /// <summary>A read-only bar: a dark track and a fill ("Fill Area/Fill") that the bar's value stretches.</summary>
    private static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, float value)
    {
        var rt = Rect(parent, name, anchor, pos, size);
        Picture(rt, "bar", new Color(0f, 0f, 0f, 0.55f), sliced: true);
        var area = RectTransform.Create("Fill Area", rt.transform);
        area.gameObject.layer = UI;
        area.Stretch();
        var fr = RectTransform.Create("Fill", area.transform);
        fr.gameObject.layer = UI;
        fr.Stretch();
        Picture(fr, "bar", fill, sliced: true);
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fr;
        s.interactable = false;
        s.transition = Selectable.Transition.None;
        s.value = value;
        return s;
    }
}
