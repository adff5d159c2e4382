using Blockline.Engine;

namespace Blockline.Content.Markers;

/// <summary>
/// Meshes of the trackside markers, made once and shared. Flat shapes are drawn from both sides
/// (the markers are mirrored and turned over by their placement rules).
/// </summary>
public static class MarkerModels
{
    /// <summary>Height of the next-switch arrows' frame above the rails.</summary>
    public const float arrow_height = 0.8f;
    /// <summary>Height of the target strip above the rails.</summary>
    public const float strip_height = 0.35f;

    private static Mesh? straightArrow, turnArrow, strip, minimapPlane, targetArrow, spark, powerSign, powerBar;
    private static readonly object gate = new();

    /// <summary>
    /// The straight arrow of the next-switch indicator: flat, seen from both sides, pointing along
    /// its model's -z (the indicator's arrows are turned half round, so it points ahead). The
    /// arrows' frame stands <see cref="arrow_height"/> above the rails and is turned over for a
    /// switch that diverges to the right, so the arrows lie in its own plane.
    /// </summary>
    public static Mesh StraightArrow()
    {
        lock (gate) return straightArrow ??= ArrowPair(new[] { new Vector2(0f, -1.2f), new Vector2(0f, -9f) }, "switch_arrow_straight");
    }

    /// <summary>The diverging arrow: it leaves along -z and bends towards the model's +x.</summary>
    public static Mesh TurnArrow()
    {
        lock (gate)
        {
            if (turnArrow is not null) return turnArrow;
            var line = new List<Vector2>();
            for (int i = 0; i <= 8; i++)
            {
                float f = i / 8f;
                float z = -1.2f - 7.8f * f;
                float x = 3.8f * f * f;
                line.Add(new Vector2(x, z));
            }
            return turnArrow = ArrowPair(line, "switch_arrow_turn");
        }
    }

    private static Mesh ArrowPair(IReadOnlyList<Vector2> line, string name)
    {
        var p = new MeshBuilder.Parts();
        FlatArrow(p, line, 0.6f, 3f, 1.7f, 0f);
        return p.ToMesh(name);
    }

    /// <summary>A flat arrow along a centre line (x, z) at height y: a ribbon and a head at the end, seen from both sides.</summary>
    public static void FlatArrow(MeshBuilder.Parts p, IReadOnlyList<Vector2> line, float halfWidth, float headLength, float headHalfWidth, float y)
    {
        Vector3 P(Vector2 q) => new(q.x, y, q.y);
        Vector2 Dir(int i)
        {
            Vector2 a = line[Math.Max(0, i - 1)], b = line[Math.Min(line.Count - 1, i + 1)];
            var d = b - a;
            return d.magnitude > 1e-6f ? d / d.magnitude : new Vector2(0f, -1f);
        }
        Vector2 Side(Vector2 d) => new(-d.y, d.x);

        for (int i = 0; i < line.Count - 1; i++)
        {
            Vector2 s0 = Side(Dir(i)) * halfWidth, s1 = Side(Dir(i + 1)) * halfWidth;
            TwoSided(p, P(line[i] - s0), P(line[i] + s0), P(line[i + 1] + s1), P(line[i + 1] - s1));
        }
        Vector2 end = line[^1], dEnd = Dir(line.Count - 1), sEnd = Side(dEnd) * headHalfWidth;
        Vector2 tip = end + dEnd * headLength;
        TwoSidedTriangle(p, P(end - sEnd), P(end + sEnd), P(tip));
    }

    private static void TwoSided(MeshBuilder.Parts p, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        TwoSidedTriangle(p, a, b, c);
        TwoSidedTriangle(p, a, c, d);
    }

    private static void TwoSidedTriangle(MeshBuilder.Parts p, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a).normalized;
        int i0 = p.Vertex(a, n, new Vector2(a.x, a.z)), i1 = p.Vertex(b, n, new Vector2(b.x, b.z)), i2 = p.Vertex(c, n, new Vector2(c.x, c.z));
        p.Triangle(i0, i1, i2);
        int j0 = p.Vertex(a, -n, new Vector2(a.x, a.z)), j1 = p.Vertex(b, -n, new Vector2(b.x, b.z)), j2 = p.Vertex(c, -n, new Vector2(c.x, c.z));
        p.Triangle(j0, j2, j1);
    }

    /// <summary>
    /// The target strip: the square x 0..1, z 0..1 at <see cref="strip_height"/>, texture u along x
    /// and v along z; its holder's scale stretches it over the target stretch.
    /// </summary>
    public static Mesh Strip()
    {
        lock (gate) return strip ??= UnitSquare(strip_height, "target_strip");
    }

    /// <summary>The strip's picture on the minimap: the same square, just under the strip.</summary>
    public static Mesh MinimapPlane()
    {
        lock (gate) return minimapPlane ??= UnitSquare(strip_height - 0.05f, "target_strip_minimap");
    }

    private static Mesh UnitSquare(float y, string name)
    {
        var p = new MeshBuilder.Parts();
        var n = Vector3.up;
        int a = p.Vertex(new Vector3(0, y, 0), n, new Vector2(0, 0));
        int b = p.Vertex(new Vector3(0, y, 1), n, new Vector2(0, 1));
        int c = p.Vertex(new Vector3(1, y, 1), n, new Vector2(1, 1));
        int d = p.Vertex(new Vector3(1, y, 0), n, new Vector2(1, 0));
        p.Quad(a, b, c, d);
        int a2 = p.Vertex(new Vector3(0, y, 0), -n, new Vector2(0, 0));
        int b2 = p.Vertex(new Vector3(0, y, 1), -n, new Vector2(0, 1));
        int c2 = p.Vertex(new Vector3(1, y, 1), -n, new Vector2(1, 1));
        int d2 = p.Vertex(new Vector3(1, y, 0), -n, new Vector2(1, 0));
        p.Quad(a2, d2, c2, b2);
        return p.ToMesh(name);
    }

    /// <summary>The target arrow: a thick arrow pointing down with its tip at the origin, 3.4 units tall.</summary>
    public static Mesh TargetArrow()
    {
        lock (gate)
        {
            if (targetArrow is not null) return targetArrow;
            var p = new MeshBuilder.Parts();
            MeshBuilder.AddBox(p, new Vector3(0.7f, 2.0f, 0.7f), new Vector3(0f, 2.4f, 0f));
            // four-sided head, tip down
            float hw = 0.95f, top = 1.4f;
            var tip = Vector3.zero;
            var c = new[] { new Vector3(-hw, top, -hw), new Vector3(hw, top, -hw), new Vector3(hw, top, hw), new Vector3(-hw, top, hw) };
            for (int i = 0; i < 4; i++)
            {
                Vector3 a = c[i], b = c[(i + 1) % 4];
                var n = Vector3.Cross(b - a, tip - a).normalized;
                if (Vector3.Dot(n, (a + b) * 0.5f) < 0f) { (a, b) = (b, a); n = -n; }
                int i0 = p.Vertex(a, n, new Vector2(0, 1)), i1 = p.Vertex(b, n, new Vector2(1, 1)), i2 = p.Vertex(tip, n, new Vector2(0.5f, 0));
                p.Triangle(i0, i1, i2);
            }
            int t0 = p.Vertex(c[0], Vector3.up, Vector2.zero), t1 = p.Vertex(c[1], Vector3.up, Vector2.zero),
                t2 = p.Vertex(c[2], Vector3.up, Vector2.zero), t3 = p.Vertex(c[3], Vector3.up, Vector2.zero);
            p.Quad(t0, t3, t2, t1);
            return targetArrow = p.ToMesh("target_arrow");
        }
    }

    /// <summary>The pickup's sprite: a 4-unit square facing -z (it is turned to look the way the camera looks).</summary>
    public static Mesh Spark()
    {
        lock (gate) return spark ??= MeshBuilder.Quad(4f, 4f);
    }

    /// <summary>The no-power icon's power sign: a flat lightning bolt facing -z, both sides.</summary>
    public static Mesh PowerSign()
    {
        lock (gate)
        {
            if (powerSign is not null) return powerSign;
            var p = new MeshBuilder.Parts();
            var pts = new[]
            {
                new Vector3(0.25f, 1.2f, 0), new Vector3(-0.55f, -0.05f, 0), new Vector3(-0.05f, -0.05f, 0),
                new Vector3(-0.3f, -1.2f, 0), new Vector3(0.55f, 0.15f, 0), new Vector3(0.05f, 0.15f, 0),
            };
            TwoSidedTriangle(p, pts[0], pts[1], pts[2]);
            TwoSidedTriangle(p, pts[0], pts[2], pts[5]);
            TwoSidedTriangle(p, pts[5], pts[2], pts[4]);
            TwoSidedTriangle(p, pts[2], pts[3], pts[4]);
            return powerSign = p.ToMesh("no_power_sign");
        }
    }

    /// <summary>The no-power icon's bar: a ring with a slanted bar across it, facing -z, both sides.</summary>
    public static Mesh PowerBar()
    {
        lock (gate)
        {
            if (powerBar is not null) return powerBar;
            var p = new MeshBuilder.Parts();
            const int seg = 28;
            float r0 = 1.45f, r1 = 1.7f;
            for (int i = 0; i < seg; i++)
            {
                float a0 = i * 2f * MathF.PI / seg, a1 = (i + 1) * 2f * MathF.PI / seg;
                Vector3 Q(float r, float a) => new(MathF.Cos(a) * r, MathF.Sin(a) * r, -0.02f);
                TwoSided(p, Q(r0, a0), Q(r1, a0), Q(r1, a1), Q(r0, a1));
            }
            var d = new Vector3(MathF.Cos(MathF.PI * 0.75f), MathF.Sin(MathF.PI * 0.75f), 0f);
            var s = new Vector3(-d.y, d.x, 0f) * 0.13f;
            Vector3 e0 = d * r0 + new Vector3(0, 0, -0.03f), e1 = -d * r0 + new Vector3(0, 0, -0.03f);
            TwoSided(p, e0 - s, e0 + s, e1 + s, e1 - s);
            return powerBar = p.ToMesh("no_power_bar");
        }
    }
}
