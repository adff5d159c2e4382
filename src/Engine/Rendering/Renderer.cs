namespace Blockline.Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Draws something with a material: a shared material (which many renderers may use), per-renderer
/// property overrides on top of it, world bounds, visibility from the main camera, shadow flags and
/// an order within the material's render queue.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private bool enabled_ = true;
    /// <summary>The material the renderer draws with (shared with other renderers).</summary>
    public Material? sharedMaterial;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Order among renderers of the same render queue (higher draws later).</summary>
    public int sortingOrder;
    /// <summary>
    /// Drawn only where the nearest point of its bounds (of each piece, for a mesh drawn in pieces)
    /// lies less than this far from the camera, measured as for a camera with a 60° field of view
    /// (a narrower view sees as far as a wider one sees near): fine detail that would be under a
    /// pixel or two further off, and only flicker there, is left out.
    /// </summary>
    public float maxDrawDistance = float.PositiveInfinity;

    /// <summary>Whether the renderer has a draw distance.</summary>
    public bool HasDrawDistance => maxDrawDistance < float.PositiveInfinity;

    [NonSerialized] private Material? ownMaterial;
    [NonSerialized] internal MaterialPropertyBlock? block;
    [NonSerialized] internal int registryIndex = -1;

    public bool enabled { get => enabled_; set => enabled_ = value; }

    /// <summary>
    /// The renderer's own material: the first read makes a copy of the shared material (named
    /// "&lt;name&gt; (Instance)") that only this renderer uses from then on.
    /// </summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            if (!ReferenceEquals(ownMaterial, sharedMaterial))
            {
                ownMaterial = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set { sharedMaterial = value; ownMaterial = value; }
    }

    public Material[] sharedMaterials
    {
        get => sharedMaterial is null ? Array.Empty<Material>() : new[] { sharedMaterial };
        set => sharedMaterial = value is { Length: > 0 } ? value[0] : null;
    }

    public Material[] materials
    {
        get { var m = material; return m is null ? Array.Empty<Material>() : new[] { m }; }
        set => material = value is { Length: > 0 } ? value[0] : null;
    }

    /// <summary>Casting shadows on or off (the same as <see cref="shadowCastingMode"/> On / Off).</summary>
    public bool castShadows
    {
        get => shadowCastingMode != ShadowCastingMode.Off;
        set => shadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    /// <summary>The render queue of the material (2000 opaque when there is none).</summary>
    public int renderQueue => sharedMaterial?.renderQueue ?? 2000;

    /// <summary>
    /// Inside the main camera's view volume at the end of the last frame. Headless, a renderer
    /// whose object has no visibility handler is not tested each frame: it is tested when asked,
    /// against the view volume of the end of the last frame.
    /// </summary>
    public bool isVisible
    {
        get => RenderWorld.IsTracked(this) ? visibleState : RenderWorld.TestNow(this);
        internal set => visibleState = value;
    }

    /// <summary>The visibility last sent to the object's handlers.</summary>
    internal bool visibleState;
    /// <summary>Whether the object has a visibility handler, for the object's component count in <see cref="listenerStamp"/>.</summary>
    internal bool listened;
    internal int listenerStamp = -1;

    /// <summary>Box around what is drawn, in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>Box around what is drawn, in the world.</summary>
    public virtual Bounds bounds => localBounds.Transformed(transform.localToWorldMatrix);

    // ---- per-renderer overrides ----

    /// <summary>Copies the renderer's overrides into <paramref name="dest"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (block is null) dest.Clear();
        else dest.CopyFrom(block);
    }

    /// <summary>Replaces the renderer's overrides with a copy of <paramref name="src"/> (null or empty removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? src)
    {
        if (src is null || src.isEmpty) { block = null; return; }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(src);
    }

    public bool HasPropertyBlock() => block is not null && !block.isEmpty;

    /// <summary>The colour this renderer draws a property with: its override, else its material's value.</summary>
    public Color GetEffectiveColor(string name)
    {
        if (block is not null && block.TryGetColor(name, out var c)) return c;
        return sharedMaterial?.GetColor(name) ?? Color.white;
    }

    /// <summary>The float this renderer draws a property with: its override, else its material's value.</summary>
    public float GetEffectiveFloat(string name)
    {
        if (block is not null && block.TryGetFloat(name, out var f)) return f;
        return sharedMaterial?.GetFloat(name) ?? 0f;
    }

    /// <summary>The texture this renderer draws a property with: its override, else its material's.</summary>
    public Texture2D? GetEffectiveTexture(string name)
    {
        if (block is not null && block.TryGetTexture(name, out var t)) return t;
        return sharedMaterial?.GetTexture(name);
    }

    /// <summary>Drawn this frame: enabled, on an active object, not removed.</summary>
    internal bool IsDrawn => enabled_ && !destroyed && owner is not null && !owner.destroyed && owner.activeInHierarchy;

    internal override void OnAttachedInternal() => RenderWorld.Register(this);
    internal override void OnRemovedInternal() => RenderWorld.Unregister(this);

    internal override void OnClonedInternal(Component original)
    {
        if (original is Renderer r && r.block is not null)
        {
            block = new MaterialPropertyBlock();
            block.CopyFrom(r.block);
        }
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (meshes are built by code and may be shared between objects).</summary>
    public Mesh? sharedMesh;

    /// <summary>The same mesh as <see cref="sharedMesh"/>; editing it changes every object that shares it.</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? filter;
    [NonSerialized] private Mesh? boundsMesh;
    [NonSerialized] private int boundsVersion = -1;
    // the world box, kept while neither the transform nor the mesh changes (it is asked for by
    // the visibility test, the shadow pass and every camera each frame)
    [NonSerialized] private Bounds worldBounds, worldBoundsOf;
    [NonSerialized] private int worldBoundsTransformVersion = -1;

    /// <summary>The mesh drawn: that of the object's MeshFilter.</summary>
    public Mesh? mesh
    {
        get
        {
            if (filter is null || filter.destroyed) filter = owner?.GetComponent<MeshFilter>();
            return filter is null ? null : filter.sharedMesh;
        }
    }

    public override Bounds localBounds
    {
        get
        {
            var m = mesh;
            if (m is null) return new Bounds(Vector3.zero, Vector3.zero);
            if (!ReferenceEquals(m, boundsMesh) || m.version != boundsVersion)
            {
                // meshes filled by hand may not have computed their box yet
                if (m.bounds.extents == Vector3.zero && m.bounds.center == Vector3.zero && m.vertexCount > 0) m.RecalculateBounds();
                boundsMesh = m;
                boundsVersion = m.version;
            }
            return m.bounds;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var lb = localBounds;
            if (t.version == worldBoundsTransformVersion && lb.center.Equals(worldBoundsOf.center) && lb.extents.Equals(worldBoundsOf.extents))
                return worldBounds;
            worldBounds = lb.Transformed(t.localToWorldMatrix);
            worldBoundsOf = lb;
            worldBoundsTransformVersion = t.version;
            return worldBounds;
        }
    }
}
