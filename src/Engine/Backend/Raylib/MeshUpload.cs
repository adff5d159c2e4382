/*
 * Turns a mesh's arrays into GPU meshes that the draw code fetches with Get on each use. The
 * result is cached in a Handle stored on the mesh itself, and a changed version number makes Get
 * free the old parts and build new ones. Build uploads a small mesh whole and sends a large one
 * through Split first. The handles are also kept in a static set, so UnloadAll can free everything
 * before the window closes.
 */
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
        public int version = -1;
    }

    private const int MaxVertices = 65535;
    /// <summary>
    /// Holds a strong reference to each handle, so its GPU meshes can still be freed after the
    /// engine mesh itself is gone.
    /// </summary>
    private static readonly HashSet<Handle> live = new();

    public static RMesh[] Get(Mesh m)
    {
        var h = m.backendHandle as Handle;
        if (h is not null && h.version == m.version) return h.parts;
        h ??= new Handle();
        live.Add(h);
        foreach (var p in h.parts) RL.UnloadMesh(p);
        h.parts = Build(m);
        h.version = m.version;
        m.backendHandle = h;
        return h.parts;
    }

    private static RMesh[] Build(Mesh m)
    {
        var tris = m.triangles;
        int nv = m.vertices.Length;
        // An empty array is a valid cached result: callers draw nothing, and no rebuild is tried
        // until the version changes.
        if (nv == 0 || tris.Length < 3) return Array.Empty<RMesh>();
        // Left-over indices that make no full triangle are cut off: 7 indices upload as 6.
        if (nv <= MaxVertices) return new[] { Upload(m, null, tris, 0, tris.Length - tris.Length % 3) };
        return Split(nv, tris, MaxVertices).Select(p => Upload(m, p.vertices, p.indices, 0, p.indices.Length)).ToArray();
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
        // Colours are used only when there is one per vertex; otherwise the mesh has no colour
        // buffer.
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
                var (r, g, b, a) = m.colors[s].ToBytes();
                rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = g; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
            }
        }
        for (int i = 0; i < count; i++)
        {
            int v = indices[start + i];
            rm.Indices[i] = (ushort)((uint)v < (uint)n ? v : 0);
        }
        // The call writes the GPU ids into rm, so it must come before the struct is returned by
        // value. UnloadMesh later frees the buffers allocated above along with those ids.
        RL.UploadMesh(&rm, false);
        return rm;
    }

    /// <summary>
    /// Resetting the version makes a later Get rebuild the mesh. Needs the GL context, so it runs
    /// before the window closes.
    /// </summary>
    public static void UnloadAll()
    {
        foreach (var h in live)
        {
            foreach (var p in h.parts) RL.UnloadMesh(p);
            h.parts = Array.Empty<RMesh>();
            h.version = -1;
        }
        live.Clear();
    }
}
