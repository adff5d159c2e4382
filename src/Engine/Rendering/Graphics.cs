namespace Blockline.Engine;

/// <summary>
/// One camera-facing square of a particle effect: centre, full width in world units, turn about
/// the view axis in degrees, colour (multiplied with the material's), and the part of the texture
/// shown as (x, y, width, height) in texture coordinates with the origin bottom left; an all-zero
/// rectangle shows the whole texture.
/// </summary>
public struct Billboard
{
    public Vector3 position;
    public float size;
    public float rotation;
    public Color color;
    public Vector4 uvRect;

    public Billboard(Vector3 position, float size, Color color, float rotation = 0f, Vector4 uvRect = default)
    {
        this.position = position; this.size = size; this.color = color; this.rotation = rotation; this.uvRect = uvRect;
    }
}

/// <summary>Immediate drawing requests: particle billboards for this frame, full-screen passes.</summary>
public static class Graphics
{
    internal sealed class BillboardBatch
    {
        public Material material = null!;
        public Billboard[] items = new Billboard[64];
        public int count;
        public int layer;
    }

    private static readonly List<BillboardBatch> queued = new();
    private static readonly Stack<BillboardBatch> pool = new();

    /// <summary>
    /// Queues billboards for this frame's world cameras that see <paramref name="layer"/>: they are
    /// drawn after opaque geometry, blended as the material's shader says (Transparent, Additive,
    /// SpriteSheet, ...). The items are copied; the list may be reused at once. Call it every frame
    /// the billboards should show (from Update or LateUpdate). Headless nothing is drawn.
    /// </summary>
    public static void DrawBillboards(Material material, IReadOnlyList<Billboard> items, int layer)
    {
        if (material is null || items is null || items.Count == 0) return;
        var b = pool.Count > 0 ? pool.Pop() : new BillboardBatch();
        if (b.items.Length < items.Count) b.items = new Billboard[Math.Max(items.Count, b.items.Length * 2)];
        for (int i = 0; i < items.Count; i++) b.items[i] = items[i];
        b.count = items.Count;
        b.material = material;
        b.layer = layer;
        queued.Add(b);
        RenderWorld.Ensure();
    }

    /// <summary>Billboard batches queued for the coming drawing.</summary>
    internal static IReadOnlyList<BillboardBatch> QueuedBillboards => queued;

    /// <summary>Billboards queued so far this frame (all batches).</summary>
    public static int queuedBillboardCount
    {
        get { int n = 0; foreach (var b in queued) n += b.count; return n; }
    }

    /// <summary>Forgets this frame's billboards (after drawing).</summary>
    internal static void ClearQueued()
    {
        foreach (var b in queued) { b.material = null!; pool.Push(b); }
        queued.Clear();
    }

    /// <summary>
    /// Copies a picture into <paramref name="dest"/> (null: the screen or the current camera's
    /// target) through a material's shader, with the picture as its "_MainTex". Without a material
    /// the picture is copied as it is. Only inside drawing (a full-screen pass); headless it does nothing.
    /// </summary>
    public static void Blit(Texture2D source, RenderTexture? dest, Material? material)
    {
        if (source is null) return;
        RenderWorld.Backend?.Blit(source, dest, material);
    }

    public static void Blit(Texture2D source, RenderTexture? dest) => Blit(source, dest, null);
}

/// <summary>Immediate clearing of the picture being drawn.</summary>
public static class GL
{
    /// <summary>
    /// Clears the colour and/or depth of the picture. Called while drawing (an overlay or a
    /// full-screen pass) it clears at once; called from a frame step it sets how this frame's
    /// picture is cleared before the cameras draw. Headless it does nothing.
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        var b = RenderWorld.Backend;
        if (b is null) return;
        if (b.Drawing) b.Clear(clearDepth, clearColor, backgroundColor);
        else RenderWorld.FrameClear = (clearDepth, clearColor, backgroundColor);
    }
}
