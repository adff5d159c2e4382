namespace Blockline.Engine;

/// <summary>
/// A drawn widget (an image or a text): a colour, whether it catches pointers, and a second colour
/// that multiplies it — the fade colour, which <see cref="CrossFadeColor(Color, float, bool, bool)"/>
/// and <see cref="CrossFadeAlpha"/> animate and button tints use — kept apart from the widget's own
/// colour, so a fade never changes <see cref="color"/>. What is drawn is
/// color × fade colour, with the alpha of the canvas groups above multiplied in.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointers stop at this widget (the topmost such widget under a pointer takes it).</summary>
    public bool raycastTarget = true;
    /// <summary>An optional material whose values effects set (for example "_Radius" of a spotlight).</summary>
    public Material? material;

    [NonSerialized] private Color fade = Color.white;
    [NonSerialized] private bool tweening;
    [NonSerialized] private Color tweenFrom, tweenTo;
    [NonSerialized] private float tweenElapsed, tweenDuration;
    [NonSerialized] private bool tweenUnscaled, tweenRgb, tweenAlpha;
    [NonSerialized] private int tweenStartFrame;
    internal static readonly List<Graphic> activeTweens = new();

    public RectTransform rectTransform => RectTransform.Ensure(gameObject);

    /// <summary>The root canvas this widget draws on, or null outside every canvas.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? c = null;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var o = t.gameObject.GetComponent<Canvas>();
                if (o is not null) c = o;
            }
            return c;
        }
    }

    /// <summary>The fade colour (white unless faded or tinted).</summary>
    public Color fadeColor => fade;
    public CanvasRenderer canvasRenderer => new(this);

    internal override void OnAttachedInternal() => RectTransform.Ensure(gameObject);

    public override void OnEnable() => WidgetSystem.EnsureModule();

    /// <summary>Fades the fade colour to a target over a duration (0: at once), in scaled or real time.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        if (fade.Equals(targetColor))
        {
            StopTween();
            return;
        }
        tweenFrom = fade;
        tweenTo = targetColor;
        tweenRgb = useRGB;
        tweenAlpha = useAlpha;
        tweenUnscaled = ignoreTimeScale;
        tweenDuration = duration;
        tweenElapsed = 0f;
        // an inactive widget, or no duration, takes the end value at once
        if (!gameObject.activeInHierarchy || !(duration > 0f))
        {
            StopTween();
            Apply(1f);
            return;
        }
        if (!tweening) { tweening = true; activeTweens.Add(this); }
        tweenStartFrame = Time.frameCount;
        WidgetSystem.EnsureModule();
        Advance(); // the first step belongs to the frame that started it
    }

    /// <summary>Fades the fade colour's alpha (not the widget colour's) to a value.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(0f, 0f, 0f, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Sets the fade colour at once (stopping a running fade).</summary>
    public void SetFadeColor(Color c) { StopTween(); fade = c; }

    internal void StopTween()
    {
        if (!tweening) return;
        tweening = false;
        activeTweens.Remove(this);
    }

    /// <summary>One frame of the running fade (after the frame's updates).</summary>
    internal void StepTween()
    {
        if (!tweening) return;
        if (!this) { StopTween(); return; }
        if (tweenStartFrame == Time.frameCount) return;
        if (!gameObject.activeInHierarchy) return; // frozen while its object is inactive
        Advance();
    }

    /// <summary>A widget removed in the middle of a fade leaves the list of running fades.</summary>
    internal override void OnRemovedInternal()
    {
        StopTween();
        base.OnRemovedInternal();
    }

    private void Advance()
    {
        tweenElapsed += tweenUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        float p = Mathf.Clamp01(tweenElapsed / tweenDuration);
        Apply(p);
        if (p >= 1f) StopTween();
    }

    private void Apply(float p)
    {
        var c = p >= 1f ? tweenTo : Color.Lerp(tweenFrom, tweenTo, p);
        if (!tweenRgb) { c.r = fade.r; c.g = fade.g; c.b = fade.b; }
        if (!tweenAlpha) c.a = fade.a;
        fade = c;
    }

    /// <summary>The colour drawn: own colour × fade colour × the canvas groups' alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * fade;
            c.a *= CanvasGroup.AlphaAt(gameObject);
            return c;
        }
    }

    /// <summary>Whether a screen point (pixels, y up) lies on this widget's rectangle.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var cv = canvas;
        if (cv is null) return false;
        var m = cv.WidgetToScreen(transform);
        return ContainsScreenPoint(m, rectTransform.rect, screenPoint);
    }

    internal static bool ContainsScreenPoint(Matrix4x4 widgetToScreen, Rect r, Vector2 p)
    {
        if (r.width <= 0f || r.height <= 0f) return false;
        var o = widgetToScreen.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        var ax = widgetToScreen.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0)) - o;
        var ay = widgetToScreen.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0)) - o;
        // solve p - o = u ax + v ay in the screen plane
        float det = ax.x * ay.y - ax.y * ay.x;
        if (MathF.Abs(det) < 1e-9f) return false;
        float dx = p.x - o.x, dy = p.y - o.y;
        float u = (dx * ay.y - dy * ay.x) / det;
        float v = (ax.x * dy - ax.y * dx) / det;
        return u >= 0f && u <= 1f && v >= 0f && v <= 1f;
    }

    /// <summary>Fills the mesh (local positions, texture coordinates) that the backend draws.</summary>
    internal virtual void PopulateMesh(WidgetMesh mesh) { }
}

/// <summary>The fade colour of a widget, as a separate view (GetColor/SetColor, GetAlpha/SetAlpha).</summary>
public readonly struct CanvasRenderer
{
    private readonly Graphic g;
    internal CanvasRenderer(Graphic g) { this.g = g; }
    public Color GetColor() => g.fadeColor;
    public void SetColor(Color c) => g.SetFadeColor(c);
    public float GetAlpha() => g.fadeColor.a;
    public void SetAlpha(float a) { var c = g.fadeColor; c.a = a; g.SetFadeColor(c); }
}

/// <summary>Triangles of a widget in its local space, with texture coordinates (0..1, y up) of its texture.</summary>
public sealed class WidgetMesh
{
    public readonly List<Vector2> positions = new();
    public readonly List<Vector2> uvs = new();
    public Texture2D? texture;

    public void Clear() { positions.Clear(); uvs.Clear(); texture = null; }

    public void AddTriangle(Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2)
    {
        positions.Add(p0); uvs.Add(t0);
        positions.Add(p1); uvs.Add(t1);
        positions.Add(p2); uvs.Add(t2);
    }

    /// <summary>A quad as two triangles: corners lower left and upper right, with their texture corners.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.x <= min.x || max.y <= min.y) return;
        var p01 = new Vector2(min.x, max.y); var p10 = new Vector2(max.x, min.y);
        var t01 = new Vector2(uvMin.x, uvMax.y); var t10 = new Vector2(uvMax.x, uvMin.y);
        AddTriangle(min, uvMin, p01, t01, max, uvMax);
        AddTriangle(min, uvMin, max, uvMax, p10, t10);
    }

    /// <summary>Area covered, in local units squared (tests and checks).</summary>
    public float Area()
    {
        float a = 0f;
        for (int i = 0; i + 2 < positions.Count; i += 3)
        {
            var p0 = positions[i]; var p1 = positions[i + 1]; var p2 = positions[i + 2];
            a += MathF.Abs((p1.x - p0.x) * (p2.y - p0.y) - (p2.x - p0.x) * (p1.y - p0.y)) * 0.5f;
        }
        return a;
    }

    /// <summary>Whether a local point lies in one of the triangles.</summary>
    public bool Covers(Vector2 p)
    {
        for (int i = 0; i + 2 < positions.Count; i += 3)
        {
            var a = positions[i]; var b = positions[i + 1]; var c = positions[i + 2];
            float d1 = (p.x - b.x) * (a.y - b.y) - (a.x - b.x) * (p.y - b.y);
            float d2 = (p.x - c.x) * (b.y - c.y) - (b.x - c.x) * (p.y - c.y);
            float d3 = (p.x - a.x) * (c.y - a.y) - (c.x - a.x) * (p.y - a.y);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }
}
