using Blockline.Engine;

namespace Blockline.Content.Minimap;

/// <summary>
/// The flat marker shapes of the minimap, each one mesh with vertex colours on its object's own
/// renderer, seen from above. The minimap sizes them from their local scale: the train and target
/// markers carry a scale of <see cref="marker_scale"/> on shapes about one unit across, so that fully
/// zoomed out they stand about a twentieth of the view tall; the delivery square is sized by the
/// minimap alone (30 at the zoomed-in limit).
/// </summary>
public static class MinimapMarkers
{
    public const float marker_scale = 400f;

    public static readonly Color outline = new(1f, 1f, 1f, 1f);
    public static readonly Color train_fill = new(0.85f, 0.08f, 0.06f, 1f);
    public static readonly Color target_fill = new(1f, 0.55f, 0.05f, 1f);
    /// <summary>The mission target wagon group's colour, brightened.</summary>
    public static readonly Color delivery_fill = new(0.75f, 0.38f, 0f, 1f);

    /// <summary>An arrow pointing along local −z: the front of the train (a wagon looks towards its rear axle).</summary>
    public static GameObject TrainArrow(string name)
    {
        var p = new MeshBuilder.Parts();
        var arrow = new[] { new Vector2(0f, -0.55f), new Vector2(0.4f, 0.35f), new Vector2(0f, 0.15f), new Vector2(-0.4f, 0.35f) };
        Polygon(p, Grow(arrow, 1.22f, new Vector2(0f, -0.05f)), 0f, outline);
        Polygon(p, arrow, 0.01f, train_fill);
        return Marker(name, p.ToMesh(name), marker_scale);
    }

    /// <summary>A bullseye: white and amber rings round an amber dot.</summary>
    public static GameObject TargetRing(string name)
    {
        var p = new MeshBuilder.Parts();
        Disc(p, 0.45f, 0f, outline);
        Disc(p, 0.37f, 0.005f, target_fill);
        Disc(p, 0.22f, 0.01f, outline);
        Disc(p, 0.13f, 0.015f, target_fill);
        return Marker(name, p.ToMesh(name), marker_scale);
    }

    /// <summary>A square standing on its corner, where a wagon group is to be delivered.</summary>
    public static GameObject DeliverySquare(string name)
    {
        var p = new MeshBuilder.Parts();
        var diamond = new[] { new Vector2(0f, -0.6f), new Vector2(0.6f, 0f), new Vector2(0f, 0.6f), new Vector2(-0.6f, 0f) };
        Polygon(p, diamond, 0f, outline);
        Polygon(p, Grow(diamond, 0.72f, Vector2.zero), 0.01f, delivery_fill);
        return Marker(name, p.ToMesh(name), 1f);
    }

    private static Material? material;

    private static GameObject Marker(string name, Mesh mesh, float scale)
    {
        var go = new GameObject(name) { layer = MinimapContent.layer };
        go.transform.localScale = new Vector3(scale, scale, scale);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material ??= new Material(Engine.Shader.Minimap) { name = "minimap marker", color = Color.white };
        r.castShadows = false;
        r.receiveShadows = false;
        return go;
    }

    private static Vector2[] Grow(Vector2[] poly, float k, Vector2 shift) => poly.Select(v => v * k + shift).ToArray();

    /// <summary>A flat polygon (fanned from its first corner) in the XZ plane at height y, facing up.</summary>
    private static void Polygon(MeshBuilder.Parts p, IReadOnlyList<Vector2> poly, float y, Color c)
    {
        // faces towards +y when the corners run clockwise seen from above (x right, z up)
        float area = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            area += a.x * b.y - b.x * a.y;
        }
        bool ccw = area > 0f;
        int start = p.vertices.Count;
        foreach (var v in poly) p.Vertex(new Vector3(v.x, y, v.y), Vector3.up, new Vector2(0.5f, 0.5f), c);
        // the arrow's notch makes it concave: fan from the tip, which sees every corner
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            if (ccw) p.Triangle(start, start + i + 1, start + i);
            else p.Triangle(start, start + i, start + i + 1);
        }
    }

    private static void Disc(MeshBuilder.Parts p, float r, float y, Color c)
    {
        const int n = 32;
        var ring = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = -i * MathF.PI * 2f / n; // clockwise
            ring[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        Polygon(p, ring, y, c);
    }
}
