namespace Blockline.Engine;

/// <summary>
/// A picture widget: a sprite (or a plain colour without one) drawn over its rectangle, whole
/// (simple), as nine slices whose borders keep their size (sliced), or partly (filled: a share
/// <see cref="fillAmount"/> of it, horizontally, vertically or as a 360 degree sweep).
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value by method.</summary>
    public int fillOrigin;
    /// <summary>The sweep direction of a radial fill.</summary>
    public bool fillClockwise = true;
    [SerializeField] private float fillAmount_ = 1f;
    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect;
    /// <summary>Whether a sliced image draws its middle slice.</summary>
    public bool fillCenter = true;

    /// <summary>The share shown by a filled image, 0..1.</summary>
    public float fillAmount { get => fillAmount_; set => fillAmount_ = Mathf.Clamp01(value); }

    internal override void PopulateMesh(WidgetMesh mesh)
    {
        mesh.Clear();
        mesh.texture = sprite?.texture;
        var r = rectTransform.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var (uvMin, uvMax) = SpriteUv();
        switch (type)
        {
            case Type.Sliced when sprite is not null && HasBorder():
                Sliced(mesh, r, uvMin, uvMax);
                break;
            case Type.Filled:
                Filled(mesh, DrawRect(r), uvMin, uvMax);
                break;
            default:
                mesh.AddQuad(new Vector2(DrawRect(r).xMin, DrawRect(r).yMin), new Vector2(DrawRect(r).xMax, DrawRect(r).yMax), uvMin, uvMax);
                break;
        }
    }

    private bool HasBorder()
    {
        var b = sprite!.border;
        return b.left > 0 || b.bottom > 0 || b.right > 0 || b.top > 0;
    }

    private (Vector2 min, Vector2 max) SpriteUv()
    {
        if (sprite is null) return (Vector2.zero, Vector2.one);
        var t = sprite.texture;
        var sr = sprite.rect;
        return (new Vector2(sr.xMin / t.width, sr.yMin / t.height), new Vector2(sr.xMax / t.width, sr.yMax / t.height));
    }

    /// <summary>The rectangle actually covered: the whole rectangle, or the sprite's proportions fitted into it around the pivot.</summary>
    private Rect DrawRect(Rect r)
    {
        if (!preserveAspect || sprite is null || type == Type.Sliced) return r;
        var s = sprite.rect.size;
        if (s.x <= 0 || s.y <= 0) return r;
        float ra = s.x / s.y, rr = r.width / r.height;
        var pv = rectTransform.pivot;
        if (ra > rr)
        {
            float h = r.width / ra;
            return new Rect(r.x, r.y + (r.height - h) * pv.y, r.width, h);
        }
        float w = r.height * ra;
        return new Rect(r.x + (r.width - w) * pv.x, r.y, w, r.height);
    }

    private void Sliced(WidgetMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        var b = sprite!.border;
        var t = sprite.texture;
        var sr = sprite.rect;
        float l = b.left, rt = b.right, bo = b.bottom, tp = b.top;
        // borders keep their size in canvas units; a rectangle too small for them shrinks them evenly
        if (l + rt > r.width && l + rt > 0) { float k = r.width / (l + rt); l *= k; rt *= k; }
        if (bo + tp > r.height && bo + tp > 0) { float k = r.height / (bo + tp); bo *= k; tp *= k; }
        float[] xs = { r.xMin, r.xMin + l, r.xMax - rt, r.xMax };
        float[] ys = { r.yMin, r.yMin + bo, r.yMax - tp, r.yMax };
        float[] us = { uvMin.x, (sr.xMin + b.left) / t.width, (sr.xMax - b.right) / t.width, uvMax.x };
        float[] vs = { uvMin.y, (sr.yMin + b.bottom) / t.height, (sr.yMax - b.top) / t.height, uvMax.y };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                mesh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]));
            }
    }

    private void Filled(WidgetMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        if (fillAmount_ <= 0f) return;
        var tris = new List<Vector2>();
        FillShape(fillMethod, fillOrigin, fillClockwise, fillAmount_, tris);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 P(Vector2 n) => new(r.x + n.x * r.width, r.y + n.y * r.height);
            Vector2 T(Vector2 n) => new(uvMin.x + n.x * (uvMax.x - uvMin.x), uvMin.y + n.y * (uvMax.y - uvMin.y));
            mesh.AddTriangle(P(tris[i]), T(tris[i]), P(tris[i + 1]), T(tris[i + 1]), P(tris[i + 2]), T(tris[i + 2]));
        }
    }

    /// <summary>
    /// The filled part of the unit square as triangles (three points each). Horizontal and
    /// vertical fills take a strip from the origin side; the radial fill sweeps 360 × amount
    /// degrees about the centre, starting at the origin side's middle.
    /// </summary>
    public static void FillShape(FillMethod method, int origin, bool clockwise, float amount, List<Vector2> tris)
    {
        tris.Clear();
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f) return;
        void Quad(float x0, float y0, float x1, float y1)
        {
            tris.Add(new(x0, y0)); tris.Add(new(x0, y1)); tris.Add(new(x1, y1));
            tris.Add(new(x0, y0)); tris.Add(new(x1, y1)); tris.Add(new(x1, y0));
        }
        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == (int)OriginHorizontal.Right) Quad(1f - amount, 0f, 1f, 1f); else Quad(0f, 0f, amount, 1f);
                return;
            case FillMethod.Vertical:
                if (origin == (int)OriginVertical.Top) Quad(0f, 1f - amount, 1f, 1f); else Quad(0f, 0f, 1f, amount);
                return;
        }
        // radial: angles in degrees, counter-clockwise from +x, y up
        float start = (Origin360)Math.Clamp(origin, 0, 3) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        float end = start + sweep;
        var pts = new List<float> { start };
        // the square's corners lie at 45 + 90k degrees; add those crossed by the sweep
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        var corners = new List<float>();
        for (int k = -8; k <= 8; k++)
        {
            float a = 45f + 90f * k;
            if (a > lo + 1e-4f && a < hi - 1e-4f) corners.Add(a);
        }
        corners.Sort();
        if (clockwise) corners.Reverse();
        pts.AddRange(corners);
        pts.Add(end);
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            tris.Add(c);
            tris.Add(Edge(pts[i]));
            tris.Add(Edge(pts[i + 1]));
        }
    }

    /// <summary>Where the ray from the square's centre at an angle meets the square's edge.</summary>
    private static Vector2 Edge(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }
}
