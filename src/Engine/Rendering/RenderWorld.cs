namespace Blockline.Engine;

/// <summary>What the drawing backend does; headless there is none.</summary>
internal interface IRenderBackend
{
    /// <summary>Draws the frame: cameras, full-screen passes, overlays.</summary>
    void RenderFrame();
    void Blit(Texture2D source, RenderTexture? dest, Material? material);
    void CreateTarget(RenderTexture rt);
    void ReleaseTarget(RenderTexture rt);
    void DrawText(float x, float y, int size, string text, Color color);
    void DrawRect(Rect r, Color color);
    float MeasureText(string text, int size);
    /// <summary>Inside the frame's drawing (between its start and its end).</summary>
    bool Drawing { get; }
    void Clear(bool depth, bool color, Color c);
}

/// <summary>
/// The engine's rendering module: keeps every live renderer and camera, sends visibility
/// notifications at the end of each frame (from the main camera's view volume against renderer
/// bounds, headless too), and hands drawing to the backend when there is one.
/// </summary>
internal sealed class RenderWorld : IEngineModule
{
    private static RenderWorld? instance;
    private static readonly List<Renderer> renderers = new();
    private static readonly List<Camera> cameras = new();
    private static readonly List<Behaviour> notifyScratch = new();

    /// <summary>The drawing backend (the window); null headless.</summary>
    internal static IRenderBackend? Backend { get; set; }

    /// <summary>How the coming frame's picture is cleared when a frame step asked (GL.Clear); then forgotten.</summary>
    internal static (bool depth, bool color, Color c)? FrameClear { get; set; }

    internal static IReadOnlyList<Renderer> Renderers => renderers;
    internal static IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Adds the module to the loop (again after a reset).</summary>
    internal static void Ensure()
    {
        if (instance is not null && EngineLoop.Modules.Contains(instance)) return;
        instance = new RenderWorld();
        EngineLoop.AddModule(instance);
    }

    internal static void Register(Renderer r)
    {
        if (TemplateBuild.Active || r.registryIndex >= 0) return;
        registryVersion++;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        Ensure();
    }

    internal static void Unregister(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        registryVersion++;
        int last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    internal static void Register(Camera c)
    {
        if (TemplateBuild.Active || c.registryIndex >= 0) return;
        c.registryIndex = cameras.Count;
        cameras.Add(c);
        Ensure();
    }

    internal static void Unregister(Camera c)
    {
        int i = cameras.IndexOf(c);
        if (i < 0) return;
        cameras.RemoveAt(i);
        for (int k = i; k < cameras.Count; k++) cameras[k].registryIndex = k;
        c.registryIndex = -1;
    }

    internal static Camera? MainCamera()
    {
        foreach (var c in cameras)
            if (c.IsLive && c.owner!.tag == "MainCamera") return c;
        return null;
    }

    internal static IEnumerable<Camera> LiveCameras()
    {
        foreach (var c in cameras) if (c.IsLive) yield return c;
    }

    public FrameSection Section => FrameSection.Render;

    public void EndFrame() => UpdateVisibility();

    // the main camera's view volume at the end of the last frame
    private static bool haveView;
    private static Frustum view;
    private static int viewMask;
    private static readonly Dictionary<Type, bool> handlerTypes = new();

    /// <summary>
    /// Whether a renderer's visibility is kept frame by frame: always with a window; headless only
    /// when its object has a component that handles becoming visible or invisible.
    /// </summary>
    internal static bool IsTracked(Renderer r)
    {
        if (!EngineLoop.Headless) return true;
        var o = r.owner;
        if (o is null) return true;
        if (r.listenerStamp != o.components.Count)
        {
            r.listenerStamp = o.components.Count;
            r.listened = false;
            foreach (var c in o.components)
                if (c is Behaviour && HandlesVisibility(c.GetType())) { r.listened = true; break; }
        }
        return r.listened;
    }

    private static bool HandlesVisibility(Type t)
    {
        lock (handlerTypes)
        {
            if (handlerTypes.TryGetValue(t, out bool h)) return h;
            var on = t.GetMethod(nameof(Behaviour.OnBecameVisible), Type.EmptyTypes);
            var off = t.GetMethod(nameof(Behaviour.OnBecameInvisible), Type.EmptyTypes);
            h = (on is not null && on.DeclaringType != typeof(Behaviour)) || (off is not null && off.DeclaringType != typeof(Behaviour));
            handlerTypes[t] = h;
            return h;
        }
    }

    /// <summary>A renderer against the view volume of the end of the last frame.</summary>
    internal static bool TestNow(Renderer r) =>
        haveView && r.IsDrawn && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly
        && (viewMask & (1 << (r.owner!.layer & 31))) != 0 && view.Intersects(r.bounds);

    // headless: the renderers whose objects handle visibility, kept until renderers or components change
    private static readonly List<Renderer> trackedScratch = new();
    private static readonly List<Renderer> walkScratch = new();
    private static int registryVersion, trackedRegistry = -1, trackedComponents = -1;

    /// <summary>The renderers visibility is kept for this frame (all of them with a window).</summary>
    private static List<Renderer> TrackedRenderers()
    {
        if (!EngineLoop.Headless) return renderers;
        if (trackedRegistry != registryVersion || trackedComponents != GameObject.ComponentsVersion)
        {
            trackedScratch.Clear();
            foreach (var r in renderers) if (IsTracked(r)) trackedScratch.Add(r);
            trackedRegistry = registryVersion;
            trackedComponents = GameObject.ComponentsVersion;
        }
        return trackedScratch;
    }

    /// <summary>Visibility of every tracked renderer against the main camera; notifications on change.</summary>
    internal static void UpdateVisibility()
    {
        var cam = MainCamera();
        haveView = cam is not null;
        view = default;
        viewMask = 0;
        if (haveView) { view = Frustum.From(cam!.viewProjectionMatrix); viewMask = cam.cullingMask; }
        var list = TrackedRenderers();
        if (!ReferenceEquals(list, renderers))
        {
            // walked from a copy: a handler may add or remove renderers and components
            walkScratch.Clear();
            walkScratch.AddRange(list);
            list = walkScratch;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.registryIndex < 0) continue;
            bool vis = TestNow(r);
            if (vis == r.visibleState) continue;
            r.visibleState = vis;
            // an object switched off leaves quietly; a renderer switched off on a live object says so
            if (!vis && (r.destroyed || r.owner is null || !r.owner.activeInHierarchy)) continue;
            Notify(r, vis);
            // a notification may have removed renderers: keep walking from the same place
            if (ReferenceEquals(list, renderers) && i < renderers.Count && !ReferenceEquals(renderers[i], r)) i--;
        }
    }

    private static void Notify(Renderer r, bool visible)
    {
        notifyScratch.Clear();
        foreach (var c in r.owner!.components)
            if (c is Behaviour b && !b.destroyed && b.awakeCalled) notifyScratch.Add(b);
        foreach (var b in notifyScratch.ToArray())
        {
            if (b.destroyed) continue;
            if (visible) Lifecycle.Safe(b, "OnBecameVisible", b.OnBecameVisible);
            else Lifecycle.Safe(b, "OnBecameInvisible", b.OnBecameInvisible);
        }
    }

    public void Render()
    {
        try { Backend?.RenderFrame(); }
        finally { Graphics.ClearQueued(); }
    }

    public void Shutdown()
    {
        Graphics.ClearQueued();
        if (ReferenceEquals(instance, this))
        {
            foreach (var r in renderers) r.registryIndex = -1;
            foreach (var c in cameras) c.registryIndex = -1;
            renderers.Clear();
            cameras.Clear();
            haveView = false;
            trackedScratch.Clear();
            trackedRegistry = trackedComponents = -1;
            Light.ClearAll();
            RenderSettings.ResetToDefaults();
            if (Backend is null) QualitySettings.ResetToDefaults();
            instance = null;
        }
    }
}
