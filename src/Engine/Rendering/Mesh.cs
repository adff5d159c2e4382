namespace Blockline.Engine;

/// <summary>Triangle mesh built by code: positions, normals, texture coordinates, colours, indices.</summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Vertex colours, 8 bits a channel (empty: none).</summary>
    public Color32[] colors = Array.Empty<Color32>();
    public int[] triangles = Array.Empty<int>();
    public Bounds bounds;
    /// <summary>
    /// How large (along x and z) the pieces are that a large mesh is cut into for drawing, so that
    /// only the pieces in view, and within the renderer's draw distances, are drawn (0: pieces of
    /// about a few thousand triangles).
    /// </summary>
    public float pieceSize;
    /// <summary>Bumped by <see cref="UploadChanged"/>; the backend re-uploads on change.</summary>
    public int version { get; private set; }
    /// <summary>Backend data (the GPU mesh); null headless.</summary>
    public object? backendHandle;

    public int vertexCount => vertices.Length;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = new Bounds(Vector3.zero, Vector3.zero); return; }
        Vector3 mn = vertices[0], mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>Smooth normals from the triangles (left-handed winding: clockwise seen from the front).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        normals = n;
    }

    /// <summary>Marks the mesh changed after its arrays were edited.</summary>
    public void UploadChanged() { RecalculateBounds(); version++; }
}
