namespace Blockline.Engine;

/// <summary>
/// The widget layer's part of the frame: at the start of the frame it hands the pointers (touches;
/// the mouse hovering) to the widgets under them; at the end of the frame it runs the colour fades
/// and lays the widgets out. It also answers which widget lies under a screen point and gives the
/// drawing backend each canvas's widgets in drawing order. Headless everything but drawing runs.
/// </summary>
public sealed class WidgetSystem : IEngineModule
{
    private sealed class Press
    {
        public Selectable? handler;
        public Vector2 pressPosition;
        public Vector2 last;
    }

    private static readonly Dictionary<int, Press> presses = new();
    private static Selectable? hovered;

    /// <summary>Registers the module with the frame loop (idempotent); widgets call it when enabled.</summary>
    public static void EnsureModule()
    {
        if (EngineLoop.GetModule<WidgetSystem>() is null) EngineLoop.AddModule(new WidgetSystem());
        Input.EnsureModule();
    }

    public void BeginFrame()
    {
        Input.Update();
        ProcessPointers();
        foreach (var s in Selectable.enabledSelectables.ToArray()) if (s) s.RefreshState(false);
    }

    public void EndFrame()
    {
        foreach (var g in Graphic.activeTweens.ToArray()) g.StepTween();
        foreach (var s in Selectable.enabledSelectables.ToArray()) if (s) s.RefreshState(false);
        LayoutAll();
    }

    public void SceneUnloaded(Scene scene)
    {
        presses.Clear();
        hovered = null;
    }

    public void Shutdown()
    {
        presses.Clear();
        hovered = null;
        Canvas.enabledCanvases.Clear();
        Selectable.enabledSelectables.Clear();
        Graphic.activeTweens.Clear();
    }

    /// <summary>Places every root canvas and brings every widget rectangle up to date (before drawing and hit tests).</summary>
    public static void LayoutAll()
    {
        foreach (var c in Canvas.RootCanvasesInOrder()) Layout(c);
    }

    private static void Layout(Canvas c)
    {
        c.PlaceRoot();
        Walk(c.transform, t =>
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            rt?.Refresh();
            foreach (var s in t.gameObject.GetComponents<Slider>()) if (s.isActiveAndEnabled) s.UpdateVisuals();
        });
    }

    private static void Walk(Transform t, Action<Transform> visit)
    {
        if (!t.gameObject.activeSelf) return;
        visit(t);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), visit);
    }

    /// <summary>The active, enabled graphics of a canvas in drawing order (parents before children, earlier siblings first).</summary>
    public static List<Graphic> DrawList(Canvas c)
    {
        var list = new List<Graphic>();
        Layout(c);
        Walk(c.transform, t =>
        {
            foreach (var comp in t.gameObject.AllComponents)
                if (comp is Graphic g && !g.destroyed && g.enabled) list.Add(g);
        });
        return list;
    }

    /// <summary>
    /// The topmost widget under a screen point (pixels, y up) that catches pointers: active and
    /// enabled, a raycast target, not under a canvas group that lets pointers through or is faded
    /// out completely. Canvases with a higher sorting order come first; within one, later in the
    /// hierarchy is on top. Null when there is none.
    /// </summary>
    public static Graphic? RaycastTopmost(Vector2 screenPoint)
    {
        var canvases = Canvas.RootCanvasesInOrder();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var c = canvases[ci];
            var list = DrawList(c);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!g.raycastTarget) continue;
                if (!CanvasGroup.BlocksRaycastsAt(g.gameObject)) continue;
                if (CanvasGroup.AlphaAt(g.gameObject) <= 0f) continue;
                var m = c.WidgetToScreen(g.transform);
                if (Graphic.ContainsScreenPoint(m, g.rectTransform.rect, screenPoint)) return g;
            }
        }
        return null;
    }

    /// <summary>The button, slider or toggle that a pointer at a screen point would work (the topmost widget's, or its parents').</summary>
    public static Selectable? HandlerAt(Vector2 screenPoint)
    {
        var g = RaycastTopmost(screenPoint);
        return g is null ? null : HandlerOf(g.gameObject);
    }

    private static Selectable? HandlerOf(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.AllComponents)
                if (c is Selectable s && !s.destroyed && s.isActiveAndEnabled) return s;
        return null;
    }

    private static void ProcessPointers()
    {
        LayoutAll();
        // the mouse hovering highlights what is under it
        Selectable? hover = null;
        if (Input.mousePresent && Canvas.enabledCanvases.Count > 0)
        {
            var mp = Input.mousePosition;
            hover = HandlerAt(new Vector2(mp.x, mp.y));
        }
        if (!ReferenceEquals(hover, hovered))
        {
            if (hovered is not null && hovered) hovered.hoverCount = Math.Max(0, hovered.hoverCount - 1);
            if (hover is not null) hover.hoverCount++;
            hovered = hover;
        }

        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.synthetic) continue;
            switch (t.phase)
            {
                case TouchPhase.Began:
                {
                    var h = Canvas.enabledCanvases.Count > 0 ? HandlerAt(t.position) : null;
                    var p = new Press { handler = h, pressPosition = t.position, last = t.position };
                    presses[t.fingerId] = p;
                    if (h is not null)
                    {
                        if (h.IsInteractable()) h.pressCount++;
                        h.OnPointerDown(Data(t, p));
                    }
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    if (!presses.TryGetValue(t.fingerId, out var p) || p.handler is null || !p.handler) break;
                    if (t.phase == TouchPhase.Moved) p.handler.OnDrag(Data(t, p));
                    p.last = t.position;
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    if (!presses.Remove(t.fingerId, out var p) || p.handler is null || !p.handler) break;
                    var h = p.handler;
                    if (h.pressCount > 0) h.pressCount--;
                    h.OnPointerUp(Data(t, p));
                    if (t.phase == TouchPhase.Ended && ReferenceEquals(HandlerAt(t.position), h)) h.OnPointerClick(Data(t, p));
                    break;
                }
            }
        }
    }

    private static PointerEventData Data(Touch t, Press p) => new()
    {
        pointerId = t.fingerId,
        position = t.position,
        pressPosition = p.pressPosition,
        delta = t.deltaPosition,
    };
}
