namespace Blockline.Engine;

/// <summary>
/// Meshes for content, with normals and texture coordinates, wound for the game's left-handed
/// frame (a front face runs clockwise seen from the front, so Cross(b − a, c − a) points out).
/// </summary>
public static class MeshBuilder
{
    /// <summary>Collects vertices and triangles; <see cref="ToMesh"/> makes the mesh.</summary>
    public sealed class Parts
    {
        public readonly List<Vector3> vertices = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Color> colors = new();
        public readonly List<int> triangles = new();

        /// <summary>Makes room for this many more vertices (with colours) and triangle indices at once.</summary>
        public void Reserve(int moreVertices, int moreIndices)
        {
            int v = vertices.Count + moreVertices;
            vertices.EnsureCapacity(v); normals.EnsureCapacity(v); uv.EnsureCapacity(v); colors.EnsureCapacity(v);
            triangles.EnsureCapacity(triangles.Count + moreIndices);
        }

        /// <summary>Empties the parts for the next mesh, keeping the room they have grown (a builder reused across meshes).</summary>
        public void Clear()
        {
            vertices.Clear(); normals.Clear(); uv.Clear(); colors.Clear(); triangles.Clear();
        }

        public int Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            vertices.Add(p); normals.Add(n); uv.Add(t);
            return vertices.Count - 1;
        }

        public int Vertex(Vector3 p, Vector3 n, Vector2 t, Color c)
        {
            while (colors.Count < vertices.Count) colors.Add(Color.white);
            int i = Vertex(p, n, t);
            colors.Add(c);
            return i;
        }

        public void Triangle(int a, int b, int c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }

        /// <summary>Four corners in clockwise order seen from the front (bottom left, top left, top right, bottom right).</summary>
        public void Quad(int bl, int tl, int tr, int br) { Triangle(bl, tl, tr); Triangle(bl, tr, br); }

        /// <summary>A flat four-cornered face with the given normal and corner texture coordinates.</summary>
        public void Face(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 n, Vector2 uv0, Vector2 uv1)
        {
            int a = Vertex(bl, n, new Vector2(uv0.x, uv0.y));
            int b = Vertex(tl, n, new Vector2(uv0.x, uv1.y));
            int c = Vertex(tr, n, new Vector2(uv1.x, uv1.y));
            int d = Vertex(br, n, new Vector2(uv1.x, uv0.y));
            Quad(a, b, c, d);
        }

        /// <summary>Appends a mesh moved by a matrix.</summary>
        public void Add(Mesh m, Matrix4x4 matrix)
        {
            int start = vertices.Count;
            var nm = NormalMatrix(matrix);
            bool hasColors = m.colors.Length == m.vertices.Length && m.vertices.Length > 0;
            if (hasColors || colors.Count > 0) while (colors.Count < start) colors.Add(Color.white);
            for (int i = 0; i < m.vertices.Length; i++)
            {
                vertices.Add(matrix.MultiplyPoint3x4(m.vertices[i]));
                normals.Add(i < m.normals.Length ? nm.MultiplyVector(m.normals[i]).normalized : Vector3.up);
                uv.Add(i < m.uv.Length ? m.uv[i] : Vector2.zero);
                if (hasColors) colors.Add(m.colors[i]);
                else if (colors.Count > 0) colors.Add(Color.white);
            }
            foreach (int t in m.triangles) triangles.Add(start + t);
        }

        public Mesh ToMesh(string name = "")
        {
            var m = new Mesh
            {
                name = name,
                vertices = vertices.ToArray(),
                normals = normals.ToArray(),
                uv = uv.ToArray(),
                triangles = triangles.ToArray(),
            };
            if (colors.Count > 0)
            {
                while (colors.Count < vertices.Count) colors.Add(Color.white);
                var c32 = new Color32[colors.Count];
                for (int i = 0; i < c32.Length; i++) c32[i] = colors[i];
                m.colors = c32;
            }
            m.UploadChanged();
            return m;
        }
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        var inv = m.inverse;
        return new Matrix4x4
        {
            m00 = inv.m00, m01 = inv.m10, m02 = inv.m20,
            m10 = inv.m01, m11 = inv.m11, m12 = inv.m21,
            m20 = inv.m02, m21 = inv.m12, m22 = inv.m22,
            m33 = 1f,
        };
    }

    /// <summary>
    /// A box of the given size around <paramref name="center"/>. Each face maps the whole texture,
    /// or, with <paramref name="uvPerUnit"/> above 0, repeats it that many times per unit.
    /// </summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, float uvPerUnit = 0f)
    {
        var p = new Parts();
        AddBox(p, size, center, uvPerUnit);
        return p.ToMesh("Box");
    }

    public static void AddBox(Parts p, Vector3 size, Vector3 center, float uvPerUnit = 0f)
    {
        Vector3 h = size * 0.5f;
        void F(Vector3 n, Vector3 u, Vector3 v, float hn, float hu, float hv)
        {
            Vector3 c = center + n * hn;
            Vector2 uv1 = uvPerUnit > 0f ? new Vector2(2f * hu * uvPerUnit, 2f * hv * uvPerUnit) : Vector2.one;
            p.Face(c - u * hu - v * hv, c - u * hu + v * hv, c + u * hu + v * hv, c + u * hu - v * hv, n, Vector2.zero, uv1);
        }
        // u is "right" seen from outside: Cross(v, -n)
        F(Vector3.right, Vector3.forward, Vector3.up, h.x, h.z, h.y);
        F(Vector3.left, Vector3.back, Vector3.up, h.x, h.z, h.y);
        F(Vector3.forward, Vector3.left, Vector3.up, h.z, h.x, h.y);
        F(Vector3.back, Vector3.right, Vector3.up, h.z, h.x, h.y);
        F(Vector3.up, Vector3.right, Vector3.forward, h.y, h.x, h.z);
        F(Vector3.down, Vector3.right, Vector3.back, h.y, h.x, h.z);
    }

    /// <summary>A rectangle in the XY plane around the origin, facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var p = new Parts();
        float w = width * 0.5f, h = height * 0.5f;
        p.Face(new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), Vector3.back, Vector2.zero, Vector2.one);
        return p.ToMesh("Quad");
    }

    /// <summary>A rectangle in the XZ plane around the origin, facing up (+Y); texture v runs along +Z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        var p = new Parts();
        float w = width * 0.5f, d = depth * 0.5f;
        p.Face(new Vector3(-w, 0, -d), new Vector3(-w, 0, d), new Vector3(w, 0, d), new Vector3(w, 0, -d), Vector3.up, Vector2.zero, Vector2.one);
        return p.ToMesh("Plane");
    }

    /// <summary>An upright cylinder (axis +Y) around the origin, with flat caps when asked.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool caps = true)
    {
        var p = new Parts();
        AddCylinder(p, radius, height, segments, caps, Matrix4x4.identity);
        return p.ToMesh("Cylinder");
    }

    public static void AddCylinder(Parts p, float radius, float height, int segments, bool caps, Matrix4x4 matrix)
    {
        var tmp = new Parts();
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        int first = tmp.vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = -2f * MathF.PI * i / segments; // clockwise seen from above, so the side faces out
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)i / segments;
            tmp.Vertex(new Vector3(n.x * radius, -h, n.z * radius), n, new Vector2(u, 0));
            tmp.Vertex(new Vector3(n.x * radius, h, n.z * radius), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            tmp.Quad(b1, t1, t0, b0);
        }
        if (caps)
        {
            foreach (float side in new[] { 1f, -1f })
            {
                var n = new Vector3(0, side, 0);
                int c = tmp.Vertex(new Vector3(0, h * side, 0), n, new Vector2(0.5f, 0.5f));
                int ring = tmp.vertices.Count;
                for (int i = 0; i <= segments; i++)
                {
                    float a = 2f * MathF.PI * i / segments;
                    float x = MathF.Cos(a), z = MathF.Sin(a);
                    tmp.Vertex(new Vector3(x * radius, h * side, z * radius), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
                }
                for (int i = 0; i < segments; i++)
                {
                    if (side > 0) tmp.Triangle(c, ring + i + 1, ring + i);
                    else tmp.Triangle(c, ring + i, ring + i + 1);
                }
            }
        }
        p.Add(tmp.ToMesh(), matrix);
    }

    /// <summary>
    /// A 2-D profile swept along a 3-D polyline (rails, platforms, embankments). Profile points are
    /// (x to the right of the path, y up), in clockwise order seen looking along the path (for an
    /// open profile: left to right over the top); each profile edge gets flat normals. Texture u
    /// runs along the profile, v along the path, both in units × <paramref name="uvScale"/>.
    /// <paramref name="closedProfile"/> joins the last profile point to the first;
    /// <paramref name="capEnds"/> closes both ends (right for convex profiles).
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path,
        bool closedProfile = false, bool capEnds = false, Vector2? uvScale = null)
    {
        var p = new Parts();
        AddExtrusion(p, profile, path, closedProfile, capEnds, uvScale ?? Vector2.one);
        return p.ToMesh("Extrusion");
    }

    public static void AddExtrusion(Parts p, IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path,
        bool closedProfile, bool capEnds, Vector2 uvScale)
    {
        // drop repeated path points
        var pts = new List<Vector3>();
        foreach (var q in path) if (pts.Count == 0 || (q - pts[^1]).sqrMagnitude > 1e-10f) pts.Add(q);
        if (pts.Count < 2 || profile.Count < 2) return;
        int n = pts.Count;
        var right = new Vector3[n];
        var up = new Vector3[n];
        var scale = new float[n];
        var dist = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 tIn = i > 0 ? (pts[i] - pts[i - 1]).normalized : Vector3.zero;
            Vector3 tOut = i < n - 1 ? (pts[i + 1] - pts[i]).normalized : Vector3.zero;
            Vector3 t = (tIn + tOut).normalized;
            if (t.sqrMagnitude < 1e-8f) t = tOut.sqrMagnitude > 0 ? tOut : tIn;
            Vector3 r = Vector3.Cross(Vector3.up, t);
            if (r.sqrMagnitude < 1e-8f) r = Vector3.right;
            r = r.normalized;
            right[i] = r;
            up[i] = Vector3.Cross(t, r).normalized;
            // keep the width across a bend: stretch by 1 / cos of half the turn
            Vector3 seg = tOut.sqrMagnitude > 0 ? tOut : tIn;
            Vector3 segRight = Vector3.Cross(Vector3.up, seg).normalized;
            float c = segRight.sqrMagnitude > 0 ? Vector3.Dot(r, segRight) : 1f;
            scale[i] = i == 0 || i == n - 1 ? 1f : 1f / MathF.Max(0.25f, c);
            dist[i] = i == 0 ? 0f : dist[i - 1] + Vector3.Distance(pts[i], pts[i - 1]);
        }
        Vector3 At(int i, Vector2 q) => pts[i] + right[i] * (q.x * scale[i]) + up[i] * q.y;

        int edges = closedProfile ? profile.Count : profile.Count - 1;
        float u = 0f;
        for (int j = 0; j < edges; j++)
        {
            Vector2 a = profile[j], b = profile[(j + 1) % profile.Count];
            Vector2 d = b - a;
            float len = d.magnitude;
            if (len < 1e-6f) continue;
            Vector2 n2 = new Vector2(-d.y, d.x) / len; // outward for clockwise profiles
            float u0 = u * uvScale.x, u1 = (u + len) * uvScale.x;
            int baseIdx = p.vertices.Count;
            for (int i = 0; i < n; i++)
            {
                Vector3 nn = (right[i] * n2.x + up[i] * n2.y).normalized;
                float v = dist[i] * uvScale.y;
                p.Vertex(At(i, a), nn, new Vector2(u0, v));
                p.Vertex(At(i, b), nn, new Vector2(u1, v));
            }
            for (int i = 0; i < n - 1; i++)
            {
                int a0 = baseIdx + i * 2, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                p.Triangle(a0, a1, b1);
                p.Triangle(a0, b1, b0);
            }
            u += len;
        }

        if (capEnds)
        {
            Vector2 centre = Vector2.zero;
            foreach (var q in profile) centre += q;
            centre /= profile.Count;
            foreach (bool start in new[] { true, false })
            {
                int i = start ? 0 : n - 1;
                Vector3 fwd = Vector3.Cross(right[i], up[i]).normalized;
                Vector3 nn = start ? -fwd : fwd;
                int c = p.Vertex(At(i, centre), nn, new Vector2(0.5f, 0.5f));
                int ring = p.vertices.Count;
                foreach (var q in profile) p.Vertex(At(i, q), nn, new Vector2((q.x - centre.x) * uvScale.x, (q.y - centre.y) * uvScale.x));
                int m = profile.Count;
                for (int k = 0; k < m; k++)
                {
                    int k1 = (k + 1) % m;
                    if (start) p.Triangle(c, ring + k, ring + k1);
                    else p.Triangle(c, ring + k1, ring + k);
                }
            }
        }
    }

    /// <summary>
    /// A terrain tile from heights[x, z] sampled every <paramref name="cellSize"/> units from the
    /// origin along +X and +Z, facing up, with smooth normals; the texture covers the whole tile
    /// once (× <paramref name="uvScale"/>).
    /// </summary>
    public static Mesh Heightfield(float[,] heights, float cellSize, Vector2? uvScale = null)
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        var p = new Parts();
        if (nx < 2 || nz < 2) return p.ToMesh("Heightfield");
        Vector2 s = uvScale ?? Vector2.one;
        float H(int x, int z) => heights[Math.Clamp(x, 0, nx - 1), Math.Clamp(z, 0, nz - 1)];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var n = new Vector3(H(x - 1, z) - H(x + 1, z), 2f * cellSize, H(x, z - 1) - H(x, z + 1)).normalized;
                p.Vertex(new Vector3(x * cellSize, H(x, z), z * cellSize), n,
                    new Vector2((float)x / (nx - 1) * s.x, (float)z / (nz - 1) * s.y));
            }
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int bl = z * nx + x, br = bl + 1, tl = bl + nx, tr = tl + 1;
                p.Quad(bl, tl, tr, br);
            }
        return p.ToMesh("Heightfield");
    }

    /// <summary>One mesh from several, each moved by its matrix (fewer draws for static scenery).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 matrix)> parts, string name = "Combined")
    {
        var p = new Parts();
        foreach (var (m, mat) in parts) if (m is not null) p.Add(m, mat);
        return p.ToMesh(name);
    }
}
