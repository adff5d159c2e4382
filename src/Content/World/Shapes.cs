using Blockline.Engine;

namespace Blockline.Content.World;

/// <summary>
/// Coloured building blocks for the world's meshes: every part is painted with vertex colours, so
/// a whole model (or a whole tile of track) is one mesh drawn with one shared material.
/// </summary>
public static class Shapes
{
    /// <summary>Paints every vertex added since the colours were last brought up to date.</summary>
    public static void Paint(MeshBuilder.Parts p, Color c)
    {
        while (p.colors.Count < p.vertices.Count) p.colors.Add(c);
    }

    /// <summary>Paints the new vertices by the way they face: up-facing ones <paramref name="top"/>, the others <paramref name="side"/>.</summary>
    public static void PaintByFacing(MeshBuilder.Parts p, Color top, Color side)
    {
        while (p.colors.Count < p.vertices.Count)
            p.colors.Add(p.normals[p.colors.Count].y > 0.7f ? top : side);
    }

    /// <summary>A box of a colour, centred and turned by a matrix.</summary>
    public static void Box(MeshBuilder.Parts p, Vector3 size, Vector3 center, Color c)
    {
        Paint(p, c);
        MeshBuilder.AddBox(p, size, center);
        Paint(p, c);
    }

    public static void Box(MeshBuilder.Parts p, Vector3 size, Matrix4x4 m, Color c)
    {
        var tmp = new MeshBuilder.Parts();
        MeshBuilder.AddBox(tmp, size, Vector3.zero);
        AddPainted(p, tmp, m, c);
    }

    /// <summary>An upright cylinder of a colour standing on <paramref name="base_"/>.</summary>
    public static void Cylinder(MeshBuilder.Parts p, Vector3 base_, float radius, float height, int segments, Color c, bool caps = true)
    {
        var tmp = new MeshBuilder.Parts();
        MeshBuilder.AddCylinder(tmp, radius, height, segments, caps, At(base_ + new Vector3(0, height * 0.5f, 0)));
        AddPainted(p, tmp, Matrix4x4.identity, c);
    }

    /// <summary>A cylinder along a matrix's y axis (a pipe, a tank lying down), centred on the matrix origin.</summary>
    public static void Cylinder(MeshBuilder.Parts p, Matrix4x4 m, float radius, float height, int segments, Color c)
    {
        var tmp = new MeshBuilder.Parts();
        MeshBuilder.AddCylinder(tmp, radius, height, segments, true, Matrix4x4.identity);
        AddPainted(p, tmp, m, c);
    }

    /// <summary>Appends parts moved by a matrix, every vertex of them painted one colour.</summary>
    public static void AddPainted(MeshBuilder.Parts p, MeshBuilder.Parts part, Matrix4x4 m, Color c)
    {
        part.colors.Clear();
        Paint(part, c);
        Paint(p, c);
        p.Add(part.ToMesh(), m);
    }

    /// <summary>An upright cone on <paramref name="base_"/> with a flat bottom, outward normals tilted by its slope.</summary>
    public static void Cone(MeshBuilder.Parts p, Vector3 base_, float radius, float height, int segments, Color c, Color tip)
    {
        Paint(p, c);
        var apex = base_ + new Vector3(0, height, 0);
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = -2f * MathF.PI * i / segments, a1 = -2f * MathF.PI * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = new Vector3(d0.x, slope, d0.z).normalized;
            var n1 = new Vector3(d1.x, slope, d1.z).normalized;
            var nm = (n0 + n1).normalized;
            int v0 = p.Vertex(base_ + d0 * radius, n0, new Vector2(0, 0), c);
            int v1 = p.Vertex(base_ + d1 * radius, n1, new Vector2(1, 0), c);
            int v2 = p.Vertex(apex, nm, new Vector2(0.5f, 1), tip);
            p.Triangle(v0, v1, v2);
        }
        // the underside
        int centre = p.Vertex(base_, Vector3.down, new Vector2(0.5f, 0.5f), c);
        int ring = p.vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = -2f * MathF.PI * i / segments;
            p.Vertex(base_ + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, Vector3.down, Vector2.zero, c);
        }
        for (int i = 0; i < segments; i++) p.Triangle(centre, ring + i + 1, ring + i);
    }

    /// <summary>
    /// A gable roof over a rectangle (width along x, length along z) whose eaves are at
    /// <paramref name="eaves"/>, ridge along z at <paramref name="eaves"/> + <paramref name="rise"/>,
    /// overhanging by <paramref name="overhang"/>; the gable ends are painted <paramref name="gable"/>.
    /// </summary>
    public static void GableRoof(MeshBuilder.Parts p, float width, float length, float eaves, float rise, float overhang, Color roof, Color gable)
    {
        float hw = width * 0.5f + overhang, hl = length * 0.5f + overhang;
        var ridgeF = new Vector3(0, eaves + rise, hl);
        var ridgeB = new Vector3(0, eaves + rise, -hl);
        var nl = new Vector3(-rise, hw, 0).normalized;
        var nr = new Vector3(rise, hw, 0).normalized;
        Paint(p, roof);
        // left slope: seen from the left (−x), bottom left is the front eave
        p.Face(new Vector3(-hw, eaves, hl), ridgeF, ridgeB, new Vector3(-hw, eaves, -hl), nl, Vector2.zero, Vector2.one);
        p.Face(new Vector3(hw, eaves, -hl), ridgeB, ridgeF, new Vector3(hw, eaves, hl), nr, Vector2.zero, Vector2.one);
        Paint(p, roof);
        // underside of the overhang
        p.Face(new Vector3(-hw, eaves - 0.02f, -hl), new Vector3(hw, eaves - 0.02f, -hl), new Vector3(hw, eaves - 0.02f, hl), new Vector3(-hw, eaves - 0.02f, hl), Vector3.down, Vector2.zero, Vector2.one);
        Paint(p, Dim(roof, 0.6f));
        // gables (triangles on the end walls, set in by the overhang)
        float gw = width * 0.5f, gl = length * 0.5f;
        float gr = rise * gw / hw;
        int a = p.Vertex(new Vector3(-gw, eaves, gl), Vector3.forward, Vector2.zero, gable);
        int b = p.Vertex(new Vector3(0, eaves + gr, gl), Vector3.forward, Vector2.zero, gable);
        int c = p.Vertex(new Vector3(gw, eaves, gl), Vector3.forward, Vector2.zero, gable);
        p.Triangle(c, b, a);
        a = p.Vertex(new Vector3(-gw, eaves, -gl), Vector3.back, Vector2.zero, gable);
        b = p.Vertex(new Vector3(0, eaves + gr, -gl), Vector3.back, Vector2.zero, gable);
        c = p.Vertex(new Vector3(gw, eaves, -gl), Vector3.back, Vector2.zero, gable);
        p.Triangle(a, b, c);
    }

    /// <summary>A flat rectangle on an upright wall (a window, a door), slightly proud of it, facing <paramref name="n"/>.</summary>
    public static void Panel(MeshBuilder.Parts p, Vector3 centre, Vector3 n, float w, float h, Color c)
    {
        n = n.normalized;
        var r = Vector3.Cross(Vector3.up, -n).normalized * (w * 0.5f);
        var u = new Vector3(0, h * 0.5f, 0);
        var o = centre + n * 0.03f;
        Paint(p, c);
        p.Face(o - r - u, o - r + u, o + r + u, o + r - u, n, Vector2.zero, Vector2.one);
        Paint(p, c);
    }

    /// <summary>A matrix that only moves.</summary>
    public static Matrix4x4 At(Vector3 p) => Matrix4x4.TRS(p, Quaternion.identity, Vector3.one);

    /// <summary>A colour darkened (or lightened, above 1) with its alpha kept.</summary>
    public static Color Dim(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>A shared lit material that shows the vertex colours.</summary>
    public static Material VertexLit(string name)
    {
        var m = new Material(Shader.Lit) { name = name };
        m.color = Color.white;
        return m;
    }
}
