using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Uploads code-built meshes to the GPU once (and again when their version changes). A mesh with
/// more vertices than 16-bit indices reach is split into several GPU meshes.
/// </summary>
internal static class MeshUpload
{
    private sealed class Handle
    {
        public RMesh[] parts = Array.Empty<RMesh>();
        public Bounds[] bounds = Array.Empty<Bounds>();
        public int version = -1;
        /// <summary>The mesh the GPU copy is of: when it has gone, so does the copy.</summary>
        public WeakReference<Mesh>? owner;
    }

    private const int MaxVertices = 65535;
    /// <summary>Meshes with more triangles than this are cut into pieces by area (see <see cref="Pieces"/>).</summary>
    internal const int PieceTriangles = 3000;
    /// <summary>
    /// Holds a strong reference to each handle, so its GPU meshes can still be freed after the
    /// engine mesh itself is gone.
    /// </summary>
    private static readonly HashSet<Handle> live = new();

    public static RMesh[] Get(Mesh m) => GetWithBounds(m).parts;

    /// <summary>The GPU pieces of a mesh with the box of each in the mesh's own space.</summary>
    public static (RMesh[] parts, Bounds[] bounds) GetWithBounds(Mesh m)
    {
        var h = m.backendHandle as Handle;
        if (h is not null && h.version == m.version) return (h.parts, h.bounds);
        h ??= new Handle { owner = new WeakReference<Mesh>(m) };
        live.Add(h);
        foreach (var p in h.parts) RL.UnloadMesh(p);
        (h.parts, h.bounds) = Build(m);
        h.version = m.version;
        m.backendHandle = h;
        return (h.parts, h.bounds);
    }

    private static (RMesh[], Bounds[]) Build(Mesh m)
    {
        var tris = m.triangles;
        int nv = m.vertices.Length;
        if (nv == 0 || tris.Length < 3) return (Array.Empty<RMesh>(), Array.Empty<Bounds>());
        int whole = tris.Length - tris.Length % 3;
        if (nv <= MaxVertices && whole / 3 <= PieceTriangles && m.pieceSize <= 0f)
            // one piece: the renderer's own box decides whether it is drawn
            return (new[] { Upload(m, null, tris, 0, whole) }, new Bounds[1]);
        var parts = new List<RMesh>();
        var boxes = new List<Bounds>();
        foreach (var piece in Pieces(m.vertices, tris, PieceTriangles, m.pieceSize))
            foreach (var (verts, idx) in Split(nv, piece, MaxVertices))
            {
                parts.Add(Upload(m, verts, idx, 0, idx.Length));
                boxes.Add(BoxOf(m.vertices, verts));
            }
        return (parts.ToArray(), boxes.ToArray());
    }

    private static Bounds BoxOf(Vector3[] positions, int[] verts)
    {
        Vector3 mn = positions[verts[0]], mx = mn;
        foreach (int v in verts) { mn = Vector3.Min(mn, positions[v]); mx = Vector3.Max(mx, positions[v]); }
        return new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>
    /// Cuts a large mesh's triangles into pieces by where they lie on the ground plane (a grid over
    /// x and z, by each triangle's centre), about <paramref name="perPiece"/> triangles a piece on
    /// average, so that a camera draws only the pieces it sees (a terrain tile, a tile's track).
    /// Triangles keep their order within a piece. With <paramref name="size"/> above 0 the grid's
    /// cells are about that large instead (at most 32 a side).
    /// </summary>
    internal static List<int[]> Pieces(Vector3[] positions, int[] tris, int perPiece, float size = 0f)
    {
        int count = tris.Length / 3;
        Vector3 mn = new(float.MaxValue, 0, float.MaxValue), mx = new(float.MinValue, 0, float.MinValue);
        foreach (var p in positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        int cellsX, cellsZ;
        if (size > 0f)
        {
            cellsX = Math.Clamp((int)MathF.Ceiling((mx.x - mn.x) / size), 1, 32);
            cellsZ = Math.Clamp((int)MathF.Ceiling((mx.z - mn.z) / size), 1, 32);
        }
        else cellsX = cellsZ = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(count / (float)Math.Max(1, perPiece))), 1, 16);
        float sx = MathF.Max(mx.x - mn.x, 1e-3f) / cellsX, sz = MathF.Max(mx.z - mn.z, 1e-3f) / cellsZ;
        var lists = new List<int>[cellsX * cellsZ];
        for (int t = 0; t < count; t++)
        {
            Vector3 c = Vector3.zero;
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t * 3 + k];
                c += (uint)v < (uint)positions.Length ? positions[v] : positions[0];
            }
            c /= 3f;
            int i = Math.Clamp((int)((c.x - mn.x) / sx), 0, cellsX - 1), j = Math.Clamp((int)((c.z - mn.z) / sz), 0, cellsZ - 1);
            (lists[j * cellsX + i] ??= new List<int>()).AddRange(tris.AsSpan(t * 3, 3));
        }
        var result = new List<int[]>();
        foreach (var l in lists) if (l is not null) result.Add(l.ToArray());
        return result;
    }

    /// <summary>
    /// Splits triangles into pieces of at most <paramref name="maxVertices"/> vertices each: per piece
    /// the original vertex numbers it uses and its triangles in piece-local numbers.
    /// </summary>
    internal static List<(int[] vertices, int[] indices)> Split(int vertexCount, int[] tris, int maxVertices)
    {
        var result = new List<(int[], int[])>();
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            result.Add((order.ToArray(), idx.ToArray()));
            map.Clear(); order.Clear(); idx.Clear();
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // Room for three new vertices is demanded even if the triangle shares some, so a
            // triangle never straddles two pieces. With a limit of 4, triangles 0 1 2 and 2 1 3
            // become two pieces, the second listing vertices 2, 1, 3 with indices 0, 1, 2.
            if (order.Count + 3 > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                // The unsigned comparison catches negative numbers too; a bad index becomes vertex
                // 0 instead of reading outside the arrays.
                if ((uint)v >= (uint)vertexCount) v = 0;
                if (!map.TryGetValue(v, out int local)) { local = order.Count; map[v] = local; order.Add(v); }
                idx.Add(local);
            }
        }
        Flush();
        return result;
    }

    /// <summary>One GPU mesh from the vertices listed in <paramref name="verts"/> (all when null) and local indices.</summary>
    private static unsafe RMesh Upload(Mesh m, int[]? verts, int[] indices, int start, int count)
    {
        int n = verts?.Length ?? m.vertices.Length;
        var rm = new RMesh { VertexCount = n, TriangleCount = count / 3 };
        rm.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        bool colors = m.colors.Length == m.vertices.Length;
        if (colors) rm.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)RL.MemAlloc((uint)(count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            int s = verts is null ? i : verts[i];
            var p = m.vertices[s];
            rm.Vertices[i * 3] = p.x; rm.Vertices[i * 3 + 1] = p.y; rm.Vertices[i * 3 + 2] = p.z;
            var nn = s < m.normals.Length ? m.normals[s] : Vector3.up;
            rm.Normals[i * 3] = nn.x; rm.Normals[i * 3 + 1] = nn.y; rm.Normals[i * 3 + 2] = nn.z;
            var t = s < m.uv.Length ? m.uv[s] : Vector2.zero;
            rm.TexCoords[i * 2] = t.x; rm.TexCoords[i * 2 + 1] = t.y;
            if (colors)
            {
                var c = m.colors[s];
                rm.Colors[i * 4] = c.r; rm.Colors[i * 4 + 1] = c.g; rm.Colors[i * 4 + 2] = c.b; rm.Colors[i * 4 + 3] = c.a;
            }
        }
        for (int i = 0; i < count; i++)
        {
            int v = indices[start + i];
            rm.Indices[i] = (ushort)((uint)v < (uint)n ? v : 0);
        }
        RL.UploadMesh(&rm, false);
        // the GPU keeps the vertices; the copy in native memory goes (the indices stay: drawing
        // asks for them to tell an indexed mesh)
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        if (colors) { RL.MemFree(rm.Colors); rm.Colors = null; }
        return rm;
    }

    /// <summary>GPU copies of meshes held now.</summary>
    internal static int LiveCount => live.Count;

    /// <summary>Frees the GPU copies of meshes that are gone (after a collection, when a scene has gone); answers how many.</summary>
    public static int ReleaseUnreferenced()
    {
        int n = 0;
        live.RemoveWhere(h =>
        {
            if (h.owner is null || h.owner.TryGetTarget(out _)) return false;
            foreach (var p in h.parts) RL.UnloadMesh(p);
            h.parts = Array.Empty<RMesh>();
            n++;
            return true;
        });
        return n;
    }

    public static void UnloadAll()
    {
        foreach (var h in live)
        {
            foreach (var p in h.parts) RL.UnloadMesh(p);
            h.parts = Array.Empty<RMesh>();
            h.bounds = Array.Empty<Bounds>();
            h.version = -1;
        }
        live.Clear();
    }
}
