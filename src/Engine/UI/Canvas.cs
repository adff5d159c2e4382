namespace Blockline.Engine;

/// <summary>How a canvas is placed: drawn over the screen; <see cref="ScreenSpaceCamera"/> also places the canvas plane in front of a camera in the world.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of a widget layer drawn over the screen. Its rectangle is the screen divided by the
/// scale factor of its <see cref="CanvasScaler"/> (canvas units); its widgets draw in hierarchy
/// order (later children over earlier ones); canvases draw by <see cref="sortingOrder"/>, then in
/// the order they were enabled.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Canvases with a higher order draw over (and take pointers before) lower ones.</summary>
    public int sortingOrder;
    /// <summary>Distance of the canvas plane in front of its camera (camera mode).</summary>
    public float planeDistance = 100f;
    /// <summary>
    /// The camera of the camera mode: the canvas is placed on a plane <see cref="planeDistance"/> in
    /// front of it, filling its view, so colliders on widgets lie where the widgets show and that
    /// camera's rays through a screen point find them. Without a camera the canvas is an overlay.
    /// </summary>
    public Camera? worldCamera;
    /// <summary>
    /// An opaque panel of this canvas that fills the whole screen (a loading screen): while it is
    /// active, nothing under it is drawn, neither the cameras nor the canvases below this one.
    /// </summary>
    public GameObject? screenCover;

    [NonSerialized] internal long enableSequence;
    private static long s_enableSequence;
    internal static readonly List<Canvas> enabledCanvases = new();

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor
    {
        get
        {
            RefreshLinks();
            var s = scaler_;
            return s is not null && s.enabled ? s.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The screen rectangle in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float k = scaleFactor;
            if (!(k > 1e-6f)) k = 1e-6f;
            return new Vector2(Screen.width / k, Screen.height / k);
        }
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            RefreshLinks();
            return isRoot_;
        }
    }

    // The scaler and whether a canvas lies above, looked up again only when the objects' tree changes.
    [NonSerialized] private CanvasScaler? scaler_;
    [NonSerialized] private bool isRoot_;
    [NonSerialized] private int linksVersion_ = -1;

    private void RefreshLinks()
    {
        if (linksVersion_ == GameObject.HierarchyVersion) return;
        scaler_ = owner is null ? null : owner.GetComponent<CanvasScaler>();
        isRoot_ = true;
        for (var t = owner is null ? null : owner.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is not null) { isRoot_ = false; break; }
        linksVersion_ = GameObject.HierarchyVersion;
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var o = t.gameObject.GetComponent<Canvas>();
                if (o is not null) c = o;
            }
            return c;
        }
    }

    internal override void OnAttachedInternal() => RectTransform.Ensure(gameObject);

    public override void OnEnable()
    {
        enableSequence = ++s_enableSequence;
        if (!enabledCanvases.Contains(this)) enabledCanvases.Add(this);
        WidgetSystem.EnsureModule();
    }

    public override void OnDisable() => enabledCanvases.Remove(this);
    public override void OnDestroy() => enabledCanvases.Remove(this);

    internal override void OnRemovedInternal()
    {
        enabledCanvases.Remove(this);
        base.OnRemovedInternal();
    }

    /// <summary>Places the root canvas: its transform maps canvas units to screen pixels (overlay).</summary>
    internal void PlaceRoot()
    {
        if (!isRootCanvas) return;
        float k = scaleFactor;
        var t = transform;
        if (renderMode == RenderMode.ScreenSpaceOverlay || !PlaceInFrontOfCamera())
        {
            var p = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
            if (t.localPosition != p) t.localPosition = p;
            if (t.localRotation != Quaternion.identity) t.localRotation = Quaternion.identity;
            var s = new Vector3(k, k, k);
            if (t.localScale != s) t.localScale = s;
        }
    }

    /// <summary>Camera mode: the canvas plane in front of the camera, one canvas unit as wide as k screen pixels there.</summary>
    private bool PlaceInFrontOfCamera()
    {
        var cam = worldCamera;
        if (cam is null || !cam) return false;
        var ct = cam.transform;
        float d = planeDistance > 0f ? planeDistance : 100f;
        float viewHeight = cam.orthographic
            ? 2f * cam.orthographicSize
            : 2f * d * MathF.Tan(Mathf.Clamp(cam.fieldOfView, 1e-3f, 179f) * Mathf.Deg2Rad * 0.5f);
        float s = scaleFactor * viewHeight / Math.Max(1, Screen.height);
        var t = transform;
        var pos = ct.position + ct.rotation * new Vector3(0f, 0f, d);
        if (t.position != pos) t.position = pos;
        if (t.rotation != ct.rotation) t.rotation = ct.rotation;
        var sc = new Vector3(s, s, s);
        var ps = t.parent is null ? Vector3.one : t.parent.lossyScale;
        var ls = new Vector3(sc.x / ps.x, sc.y / ps.y, sc.z / ps.z);
        if (t.localScale != ls) t.localScale = ls;
        return true;
    }

    /// <summary>Canvas-local units (the canvas object's own space) to screen pixels.</summary>
    internal Matrix4x4 CanvasToScreen()
    {
        float k = scaleFactor;
        return Matrix4x4.TRS(new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f), Quaternion.identity, new Vector3(k, k, k));
    }

    /// <summary>The matrix from a widget's local space to screen pixels (y up).</summary>
    public Matrix4x4 WidgetToScreen(Transform widget) => CanvasToScreen() * transform.worldToLocalMatrix * widget.localToWorldMatrix;

    /// <summary>The place in <paramref name="inOrder"/> of the highest canvas whose screen cover is active, or -1.</summary>
    public static int CoveringIndex(List<Canvas> inOrder)
    {
        for (int i = inOrder.Count - 1; i >= 0; i--)
        {
            var cover = inOrder[i].screenCover;
            if (cover != null && cover.activeInHierarchy) return i;
        }
        return -1;
    }

    /// <summary>The enabled root canvases in drawing order (lowest first).</summary>
    public static List<Canvas> RootCanvasesInOrder()
    {
        var list = new List<Canvas>();
        foreach (var c in enabledCanvases)
            if (c && c.isActiveAndEnabled && c.isRootCanvas && !c.gameObject.IsTemplate) list.Add(c);
        list.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSequence.CompareTo(b.enableSequence));
        return list;
    }
}

/// <summary>
/// Sets the canvas scale factor: a constant, or matched to the screen against a reference
/// resolution, following the width (match 0), the height (match 1) or a blend between them
/// (taken on a logarithmic scale, so 0.5 is the geometric mean of the two ratios).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800f, 600f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the screen width, 1 the screen height.</summary>
    public float matchWidthOrHeight;

    internal override void OnAttachedInternal() => RectTransform.Ensure(gameObject);

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        return MatchScale(screenWidth, screenHeight, referenceResolution, matchWidthOrHeight);
    }

    /// <summary>The blended scale: 2 ^ lerp(log2(w / refW), log2(h / refH), match).</summary>
    public static float MatchScale(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (!(reference.x > 0f) || !(reference.y > 0f) || !(screenWidth > 0f) || !(screenHeight > 0f)) return 1f;
        float lw = MathF.Log2(screenWidth / reference.x);
        float lh = MathF.Log2(screenHeight / reference.y);
        float m = Mathf.Clamp01(match);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>
/// A shared transparency and switches for a widget and everything under it: alpha multiplies the
/// alpha of every widget below; not interactable stops the buttons, sliders and toggles below; not
/// blocking raycasts lets pointers pass through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float alpha_ = 1f;
    public float alpha { get => alpha_; set => alpha_ = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one are not taken into account.</summary>
    public bool ignoreParentGroups;

    /// <summary>The product of the group alphas over an object (1 without groups).</summary>
    public static float AlphaAt(GameObject go) => Walk(go).alpha;
    public static bool InteractableAt(GameObject go) => Walk(go).interactable;
    public static bool BlocksRaycastsAt(GameObject go) => Walk(go).blocks;

    private static (float alpha, bool interactable, bool blocks) Walk(GameObject go)
    {
        float a = 1f; bool inter = true, blocks = true;
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            var gs = t.gameObject.GetComponents<CanvasGroup>();
            bool stop = false;
            foreach (var g in gs)
            {
                if (!g.enabled) continue;
                a *= g.alpha_;
                inter &= g.interactable;
                blocks &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return (a, inter, blocks);
    }
}
