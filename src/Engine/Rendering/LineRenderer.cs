namespace Blockline.Engine;

/// <summary>
/// A polyline drawn as a flat ribbon that faces the camera, its width and colour blended from the
/// start to the end, its texture stretched once along its length (offset and scale apply).
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] points = Array.Empty<Vector3>();
    [SerializeField] private int count;
    /// <summary>Positions are world positions (true) or in the object's own space.</summary>
    public bool useWorldSpace = true;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Joins the last position back to the first.</summary>
    public bool loop;

    public LineRenderer() { shadowCastingMode = ShadowCastingMode.Off; }

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = Vector3.zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)count) { Log.Warning($"LineRenderer on '{name}': position {index} is outside 0..{count - 1}"); return; }
        points[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.zero;

    /// <summary>Sets the number of positions to the array's length and copies them.</summary>
    public void SetPositions(Vector3[] positions)
    {
        positionCount = positions.Length;
        Array.Copy(positions, points, positions.Length);
    }

    /// <summary>Copies the positions into dest (as many as fit); returns how many there are.</summary>
    public int GetPositions(Vector3[] dest)
    {
        Array.Copy(points, dest, Math.Min(count, dest.Length));
        return count;
    }

    /// <summary>Sets both widths.</summary>
    public void SetWidth(float start, float end) { startWidth = start; endWidth = end; }
    /// <summary>Sets both colours.</summary>
    public void SetColors(Color start, Color end) { startColor = start; endColor = end; }

    /// <summary>The positions in use (backend and tests read it).</summary>
    internal ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);

    public override Bounds localBounds => Enclose(useWorldSpace ? transform.worldToLocalMatrix : Matrix4x4.identity);

    public override Bounds bounds => useWorldSpace ? Enclose(Matrix4x4.identity) : localBounds.Transformed(transform.localToWorldMatrix);

    private Bounds Enclose(Matrix4x4 m)
    {
        if (count == 0) return new Bounds(Vector3.zero, Vector3.zero);
        var b = new Bounds(m.MultiplyPoint3x4(points[0]), Vector3.zero);
        for (int i = 1; i < count; i++) b.Encapsulate(m.MultiplyPoint3x4(points[i]));
        float w = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier);
        b.extents += new Vector3(w, w, w) * 0.5f;
        return b;
    }
}
