using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using RMaterial = Raylib_cs.Material;
using NMatrix = System.Numerics.Matrix4x4;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Draws each frame through Raylib: cameras with a target texture, then the screen's cameras by
/// depth (each through its full-screen pass when it has one), then the overlay passes. The world is
/// drawn with the game's left-handed view and projection (so +x shows right of centre for a camera
/// looking along +z); front faces therefore run clockwise on screen and GL's front faces are culled.
/// </summary>
internal sealed class RaylibRenderer : IRenderBackend
{
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// One thing to draw for one camera. Either renderer or billboards is set, and DrawItemNow
    /// chooses the path by testing billboards first.
    /// </summary>
    private struct DrawItem
    {
        public Renderer? renderer;
        public Graphics.BillboardBatch? billboards;
        public Material material;
        public GpuShader shader;
        public int queue;
        public int order;
        public float distance;
    }

    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> blended = new();
    private readonly List<Camera> camOrder = new();
    private readonly List<IImageEffect> effects = new();
    private RTexture white;
    private RenderTexture? postA, postB, postC;
    /// <summary>The world's picture smoothed at its own size, before it is scaled up to the window.</summary>
    private RenderTexture? smoothed;
    private string? screenshotPath;
    private bool captureRequested;
    private readonly ShadowMap shadows = new();

    /// <summary>The last captured frame (after <see cref="RequestCapture"/>).</summary>
    public FrameCapture? LastCapture { get; private set; }
    /// <summary>The path of the last screenshot that was really written (null before any).</summary>
    public string? LastScreenshotWritten { get; private set; }
    /// <summary>Renderers drawn in the last frame (all cameras).</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Triangles sent to the rasteriser in the last frame by the cameras' mesh draws, and by the sun's shadow map.</summary>
    public int LastTriangleCount => trianglesDrawn;
    public int LastShadowTriangleCount { get; private set; }
    private static int trianglesDrawn;

    private Camera? current;
    private Frustum viewFrustum;
    private int fbWidth, fbHeight;

    public RaylibRenderer()
    {
        // Wraps rlgl's built-in default texture, which exists only once the window is open. It
        // serves wherever a material has no texture, and is not this class's to free.
        white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Only remembers the path; the file is written at the end of the next RenderFrame. A second
    /// request before then replaces the first.
    /// </summary>
    public void RequestScreenshot(string path) => screenshotPath = path;
    public void RequestCapture() => captureRequested = true;

    // ---------------------------------------------------------------- frame

    public void RenderFrame()
    {
        fbWidth = Math.Max(1, RL.GetRenderWidth());
        fbHeight = Math.Max(1, RL.GetRenderHeight());
        LastDrawCount = 0;
        LastShadowTriangleCount = trianglesDrawn = 0;
        RL.BeginDrawing();
        Drawing = true;
        var clear = RenderWorld.FrameClear;
        RenderWorld.FrameClear = null;
        // a new window size leaves the window's buffers undefined
        if (fbWidth != lastFbWidth || fbHeight != lastFbHeight) windowDepthDirty = true;
        lastFbWidth = fbWidth; lastFbHeight = fbHeight;

        try
        {
            camOrder.Clear();
            foreach (var c in RenderWorld.Cameras) if (c.IsLive) camOrder.Add(c);
            // cameras that draw into a picture first, then by depth; equal depth keeps scene order
            // (insertion sort: stable, and there are only a few cameras)
            for (int i = 1; i < camOrder.Count; i++)
            {
                var c = camOrder[i];
                int j = i - 1;
                while (j >= 0 && CameraBefore(c, camOrder[j])) { camOrder[j + 1] = camOrder[j]; j--; }
                camOrder[j + 1] = c;
            }

            // a canvas covers the whole screen (a loading screen): no camera's picture would show
            if (Canvas.CoveringIndex(Canvas.RootCanvasesInOrder()) >= 0)
            {
                ClearWindow(clear);
                LastFrameHadPass = false;
                LastWorldScale = 1f;
                Reset2D();
                OverlayPasses.RunAll();
                Rlgl.DrawRenderBatchActive();
                if (screenshotPath is not null || captureRequested) Capture();
                return;
            }

            shadows.Prepare(Camera.main);
            LastShadowTriangleCount = trianglesDrawn;
            trianglesDrawn = 0;

            // a screen camera with a full-screen pass that keeps the picture under it (the driving
            // scene's main camera over the sky): the screen cameras before it draw into its picture
            int under = -1;
            for (int i = 0; i < camOrder.Count; i++)
            {
                var c = camOrder[i];
                if (c.targetTexture is null && c.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing && HasEffects(c)) under = i;
            }
            // a plain tint pass over a picture that needs no scaling or smoothing: the cameras draw
            // straight to the window with the tint folded into their drawing
            foldTint = null;
            LastWorldScale = 1f;
            LastFrameHadPass = under >= 0;
            if (under >= 0 && DynamicResolution.Scale >= 1f && EdgeLevel == 0 && PlainTint(camOrder[under], out var tint)) foldTint = tint;
            // a full-screen clear is a pass over the whole window of its own (under software GL,
            // memory-bound work on every rasteriser thread): wasted when the cameras cover it anyway
            if (clear is not null || !WindowCoveredByCameras(under)) ClearWindow(clear);
            for (int i = 0; i < camOrder.Count; i++)
            {
                var cam = camOrder[i];
                bool folded = foldTint is not null && i <= under && cam.targetTexture is null;
                try
                {
                    if (folded) DrawFolded(cam);
                    else RenderCamera(cam, intoPassPicture: i < under && cam.targetTexture is null);
                }
                catch (Exception ex) { Log.Exception(ex, $"drawing camera '{cam.name}'"); }
                finally { current = null; Reset2D(); }
            }

            Reset2D();
            OverlayPasses.RunAll();
            Rlgl.DrawRenderBatchActive();

            if (screenshotPath is not null || captureRequested) Capture();
        }
        catch (Exception ex) { Log.Exception(ex, "drawing the frame"); }
        finally
        {
            Drawing = false;
            RL.EndDrawing();
        }
    }

    public bool Drawing { get; private set; }

    /// <summary>Whether something may have been drawn into the window's depth since it was last cleared.</summary>
    private bool windowDepthDirty = true;
    private int lastFbWidth, lastFbHeight;
    /// <summary>Set while a camera or pass draws into a picture rather than the window.</summary>
    private bool drawingToTarget;

    private void ClearWindow((bool depth, bool color, Color c)? clear)
    {
        RL.ClearBackground(clear is { color: true } ? ToRl(clear.Value.c) : new RColor(0, 0, 0, 255));
        windowDepthDirty = false;
    }

    /// <summary>
    /// Whether this frame's cameras paint every pixel of the window before anything is drawn over
    /// it: the picture of a full-screen pass copied over the whole window, or a first window camera
    /// over the whole window that clears colour and depth itself.
    /// </summary>
    private bool WindowCoveredByCameras(int under)
    {
        if (under >= 0 && foldTint is null)
        {
            var cam = camOrder[under];
            if (!CoversWindow(cam)) return false;
            CollectEffects(cam);
            return effects.Count > 0 && effects[^1].CopyMaterial is { } m && m.shader == Engine.Shader.Unlit;
        }
        foreach (var c in camOrder)
        {
            if (c.targetTexture is not null) continue;
            return CoversWindow(c) && c.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        }
        return false;
    }

    private static bool CoversWindow(Camera c)
    {
        var r = c.pixelRect;
        return r.x <= 0f && r.y <= 0f && r.x + r.width >= Screen.width && r.y + r.height >= Screen.height;
    }

    /// <summary>
    /// Cameras with a target texture rank 0 and screen cameras 1, so a texture camera at depth 5
    /// still comes before a screen camera at depth -1. Equal cameras give false both ways, which
    /// keeps the insertion sort stable.
    /// </summary>
    private static bool CameraBefore(Camera a, Camera b)
    {
        int ta = a.targetTexture is null ? 1 : 0, tb = b.targetTexture is null ? 1 : 0;
        return ta != tb ? ta < tb : a.depth < b.depth;
    }

    public void Clear(bool depth, bool color, Color c)
    {
        // Shapes queued before the clear must be drawn first, or they would appear on top of it.
        Rlgl.DrawRenderBatchActive();
        // OpenGL clears only what the write masks let through, so depth writing has to be on for
        // the depth buffer to be cleared. The next line uses the same rule the other way to
        // protect colour.
        if (depth) Rlgl.EnableDepthMask();
        if (!color) Rlgl.ColorMask(false, false, false, false);
        if (color || depth)
        {
            var (r, g, b, a) = c.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            if (depth) Rlgl.ClearScreenBuffers();
            else
            {
                // colour only: keep the depth buffer by masking depth writes
                Rlgl.DisableDepthMask();
                Rlgl.ClearScreenBuffers();
                Rlgl.EnableDepthMask();
            }
        }
        Rlgl.ColorMask(true, true, true, true);
    }

    private unsafe void Capture()
    {
        var img = RL.LoadImageFromScreen();
        try
        {
            if (screenshotPath is not null)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (!RL.ExportImage(img, screenshotPath)) Log.Error($"could not write the screenshot '{screenshotPath}'");
                    else
                    {
                        LastScreenshotWritten = screenshotPath;
                        Log.Info($"screenshot written to '{screenshotPath}'");
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"could not write the screenshot '{screenshotPath}': {ex.Message}");
                }
            }
            if (captureRequested)
            {
                int n = img.Width * img.Height * 4;
                var bytes = new byte[n];
                if (img.Format == PixelFormat.UncompressedR8G8B8A8)
                    new ReadOnlySpan<byte>(img.Data, n).CopyTo(bytes);
                LastCapture = new FrameCapture(img.Width, img.Height, bytes);
            }
        }
        finally
        {
            RL.UnloadImage(img);
            screenshotPath = null;
            captureRequested = false;
        }
    }

    /// <summary>Back to Raylib's 2-D screen state: whole window, pixels with y down, no depth.</summary>
    private void Reset2D()
    {
        // Queued vertices are drawn with the state in force at the flush, so this has to come
        // before the viewport, matrices and blending change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        Rlgl.SetMatrixProjection(Ortho2D(RL.GetScreenWidth(), RL.GetScreenHeight()));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // ---------------------------------------------------------------- cameras

    /// <summary>The tint of the pass being folded into this frame's drawing (null: none).</summary>
    private Color? foldTint;
    private Color drawTint = Color.white;

    /// <summary>Whether the camera's only pass copies its picture through a plain tint (the colours of an untextured Unlit material).</summary>
    private bool PlainTint(Camera cam, out Color tint)
    {
        tint = Color.white;
        CollectEffects(cam);
        if (effects.Count != 1 || effects[0].CopyMaterial is not { } m) return false;
        if (m.shader != Engine.Shader.Unlit || m.GetTexture("_MainTex") is not null) return false;
        var c = m.GetColor("_Color") * m.GetColor("_TintColor");
        tint = new Color(c.r, c.g, c.b, 1f);
        return true;
    }

    /// <summary>Draws a camera of a folded pass straight to the window, through the pass's tint.</summary>
    private void DrawFolded(Camera cam)
    {
        float scale = RL.GetScreenWidth() > 0 ? (float)fbWidth / RL.GetScreenWidth() : 1f;
        drawTint = foldTint ?? Color.white;
        try { DrawWorld(cam, Screen.width, Screen.height, scale); }
        finally { drawTint = Color.white; }
    }

    private bool HasEffects(Camera cam)
    {
        CollectEffects(cam);
        return effects.Count > 0;
    }

    private void CollectEffects(Camera cam)
    {
        effects.Clear();
        foreach (var c in cam.gameObject.AllComponents)
            if (c is IImageEffect fx && !c.destroyed && (c is not Behaviour b || (b.isActiveAndEnabled && b.awakeCalled))) effects.Add(fx);
    }

    /// <summary>
    /// The picture that screen cameras with a full-screen pass (and the cameras under them) draw
    /// the world into: the window's size times the dynamic resolution's scale. Scaled up or
    /// smoothed, it is sampled between texels; copied pixel for pixel, nearest sampling gives the
    /// same picture for less work.
    /// </summary>
    private RenderTexture PassPicture(out float scale)
    {
        scale = Math.Clamp(DynamicResolution.Scale, 0.25f, 1f);
        int w = Math.Max(1, (int)MathF.Round(Screen.width * scale));
        int h = Math.Max(1, (int)MathF.Round(Screen.height * scale));
        if (w >= Screen.width || h >= Screen.height) { w = Screen.width; h = Screen.height; scale = 1f; }
        else scale = (float)w / Math.Max(1, Screen.width);
        var pic = Temp(ref postA, w, h);
        var filter = scale < 1f || EdgeLevel > 0 ? FilterMode.Bilinear : FilterMode.Point;
        if (pic.filterMode != filter)
        {
            pic.filterMode = filter;
            RenderTargets.ApplyFilter(pic);
        }
        LastWorldScale = scale;
        return pic;
    }

    /// <summary>The share of the window's resolution the last frame drew the world at.</summary>
    public float LastWorldScale { get; private set; } = 1f;

    /// <summary>Whether the last frame drew a world through a full-screen pass (whose resolution can follow the frame time).</summary>
    public bool LastFrameHadPass { get; private set; }

    /// <summary>The pass's edge filter for the anti-aliasing setting: 0 off, 1 (2 samples), 2 (4 or more).</summary>
    private static int EdgeLevel => QualitySettings.antiAliasing switch { <= 0 => 0, <= 2 => 1, _ => 2 };

    /// <summary>Set while the last full-screen pass of a screen camera copies its picture to the window.</summary>
    private int passToWindow = -1;

    private void RenderCamera(Camera cam, bool intoPassPicture)
    {
        if (intoPassPicture)
        {
            var pic = PassPicture(out float k);
            DrawIntoTarget(pic, () => DrawWorld(cam, pic.width, pic.height, k));
            return;
        }
        CollectEffects(cam);

        if (cam.targetTexture is not null)
        {
            var rt = cam.targetTexture;
            if (effects.Count == 0)
            {
                DrawIntoTarget(rt, () => DrawWorld(cam, rt.width, rt.height, 1f));
                return;
            }
            var src = Temp(ref postA, rt.width, rt.height);
            DrawIntoTarget(src, () => DrawWorld(cam, rt.width, rt.height, 1f));
            RunEffects(src, rt, rt.width, rt.height);
            return;
        }

        float scale = RL.GetScreenWidth() > 0 ? (float)fbWidth / RL.GetScreenWidth() : 1f;
        if (effects.Count == 0)
        {
            DrawWorld(cam, Screen.width, Screen.height, scale);
            return;
        }
        var s = PassPicture(out float ps);
        DrawIntoTarget(s, () => DrawWorld(cam, s.width, s.height, ps));
        Reset2D();
        RunEffects(s, null, Screen.width, Screen.height, toWindow: true);
    }

    private void RunEffects(RenderTexture src, RenderTexture? finalDest, int w, int h, bool toWindow = false)
    {
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            RenderTexture? dest = last ? finalDest : Temp(ref (i % 2 == 0 ? ref postB : ref postC), w, h);
            passToWindow = last && toWindow ? EdgeLevel : -1;
            try { effects[i].OnRenderImage(src, dest); }
            catch (Exception ex) { Log.Exception(ex, $"full-screen pass {effects[i].GetType().Name}"); }
            finally { passToWindow = -1; }
            Reset2D();
            if (dest is not null) src = dest;
        }
    }

    private static RenderTexture Temp(ref RenderTexture? slot, int w, int h)
    {
        if (slot is null || slot.width != w || slot.height != h)
        {
            if (slot is not null) RenderTargets.Release(slot);
            // copied pixel for pixel: nearest sampling gives the same picture for less work
            slot = new RenderTexture(Math.Max(1, w), Math.Max(1, h)) { name = "full-screen pass", filterMode = FilterMode.Point };
        }
        return slot;
    }

    private void DrawIntoTarget(RenderTexture rt, Action draw)
    {
        var target = RenderTargets.Get(rt);
        RL.BeginTextureMode(target);
        int savedW = fbWidth, savedH = fbHeight;
        bool savedTarget = drawingToTarget;
        drawingToTarget = true;
        try { draw(); }
        finally
        {
            drawingToTarget = savedTarget;
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableDepthTest();
            RL.EndTextureMode();
            fbWidth = savedW; fbHeight = savedH;
            rt.drawCount++;
        }
    }

    /// <summary>Clears the camera's part of the current target and draws what it sees.</summary>
    private void DrawWorld(Camera cam, int targetW, int targetH, float scale)
    {
        current = cam;
        var pr = cam.pixelRect;
        int x = (int)MathF.Round(pr.x * scale), y = (int)MathF.Round(pr.y * scale);
        int w = (int)MathF.Round(pr.width * scale), h = (int)MathF.Round(pr.height * scale);
        if (w <= 0 || h <= 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        bool toWindow = !drawingToTarget, whole = toWindow && CoversWindow(cam);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox: RL.ClearBackground(ToRl(RenderSettings.skyColor)); break;
            case CameraClearFlags.SolidColor: RL.ClearBackground(ToRl(cam.backgroundColor)); break;
            case CameraClearFlags.Depth:
                // the window's depth holds nothing drawn since it was cleared: clearing it again changes nothing
                if (toWindow && !windowDepthDirty) break;
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (whole && cam.clearFlags != CameraClearFlags.Nothing) windowDepthDirty = false;
        Rlgl.DisableScissorTest();

        var view = cam.DrawnWorldToCamera;
        var proj = cam.projectionMatrix;
        Rlgl.SetMatrixProjection(proj.ToNumerics());
        Rlgl.SetMatrixModelView(view.ToNumerics());
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(cam);
        viewFrustum = Frustum.From(proj * view);
        Gather(cam, viewFrustum);
        if (toWindow && opaque.Count + blended.Count > 0) windowDepthDirty = true;

        Rlgl.DisableColorBlend();
        BeginMeshPass();
        foreach (var it in opaque) DrawItemNow(it, cam);
        EndMeshPass();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        BeginMeshPass();
        foreach (var it in blended) DrawItemNow(it, cam);
        EndMeshPass();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void SetFrameUniforms(Camera cam)
    {
        var (sunDir, sunCol) = RenderSettings.Sun();
        var amb = RenderSettings.ambientLight;
        Vector3 eye = cam.transform.drawnPosition;
        float fog = RenderSettings.fog ? MathF.Max(0f, RenderSettings.fogDensity) : 0f;
        foreach (var g in ShaderLibrary.AllWorld)
        {
            g.Set(g.Loc("_ViewPos"), eye);
            var t = drawTint;
            g.Set(g.Loc("_PassTint"), new Vector3(t.r, t.g, t.b));
            g.Set(g.Loc("_FogColor"), new Vector3(RenderSettings.fogColor.r * t.r, RenderSettings.fogColor.g * t.g, RenderSettings.fogColor.b * t.b));
            g.Set(g.Loc("_FogDensity"), fog);
            g.Set(g.Loc("_SunDir"), sunDir);
            g.Set(g.Loc("_SunColor"), new Vector3(sunCol.r, sunCol.g, sunCol.b));
            g.Set(g.Loc("_Ambient"), new Vector3(amb.r, amb.g, amb.b));
            g.Set(g.locLightVP, shadows.LightViewProjection);
            g.Set(g.locViewProj, cam.DrawnViewProjection);
            g.Set(g.Loc("_ShadowTexel"), shadows.Size > 0 ? 1f / shadows.Size : 0f);
        }
    }

    /// <summary>
    /// Where draw distances are measured from, and what turns a distance from there into the
    /// distance a camera with a 60° field of view would see the same size at (orthographic: the
    /// distance such a camera would see the view's height at, for every box).
    /// </summary>
    private readonly struct LodView
    {
        public readonly Vector3 eye;
        public readonly float scale, fixedDistance;

        public LodView(Camera cam)
        {
            const float tan30 = 0.57735027f;
            eye = cam.transform.drawnPosition;
            if (cam.orthographic) { scale = 1f; fixedDistance = cam.orthographicSize / tan30; }
            else
            {
                scale = MathF.Tan(Mathf.Clamp(cam.fieldOfView, 1e-3f, 179f) * Mathf.Deg2Rad * 0.5f) / tan30;
                fixedDistance = -1f;
            }
        }

        /// <summary>Whether a box is within a renderer's draw distance: its nearest point closer than that.</summary>
        public bool Within(Renderer r, in Bounds box)
        {
            float near = fixedDistance >= 0f ? fixedDistance : MathF.Sqrt(box.SqrDistance(eye)) * scale;
            return near < r.maxDrawDistance;
        }
    }

    private LodView lodView;

    private void Gather(Camera cam, Frustum fr)
    {
        lodView = new LodView(cam);
        opaque.Clear();
        blended.Clear();
        Vector3 eye = cam.transform.drawnPosition;
        int mask = cam.cullingMask;
        var list = RenderWorld.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mat = r.sharedMaterial;
            if (mat is null || !r.IsDrawn || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            if ((mask & (1 << (r.owner!.layer & 31))) == 0) continue;
            var b = r.bounds;
            if (!fr.Intersects(b)) continue;
            if (r.HasDrawDistance && !lodView.Within(r, b)) continue;
            var sh = ShaderLibrary.World(mat.shader);
            bool solid = sh.blend == BlendKind.Opaque && mat.renderQueue < 2500;
            var item = new DrawItem
            {
                renderer = r, material = mat, shader = sh, queue = mat.renderQueue, order = r.sortingOrder,
                distance = solid ? FarReach(b, eye) : (b.center - eye).sqrMagnitude,
            };
            if (solid) opaque.Add(item);
            else blended.Add(item);
        }
        foreach (var batch in Graphics.QueuedBillboards)
        {
            if ((mask & (1 << (batch.layer & 31))) == 0 || batch.count == 0) continue;
            Vector3 c = Vector3.zero;
            for (int k = 0; k < batch.count; k++) c += batch.items[k].position;
            c /= batch.count;
            blended.Add(new DrawItem
            {
                billboards = batch, material = batch.material, shader = ShaderLibrary.World(batch.material.shader),
                queue = Math.Max(batch.material.renderQueue, 2500), distance = (c - eye).sqrMagnitude,
            });
        }
        // opaque: by queue, then near to far, so that hidden pixels fail the depth test before they
        // are shaded (the software rasteriser pays for every shaded pixel); blended: by queue, far to near
        opaque.Sort(opaqueOrder);
        blended.Sort((a, b) =>
        {
            int c = a.queue.CompareTo(b.queue);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            return c != 0 ? c : b.distance.CompareTo(a.distance);
        });
    }

    private static readonly Comparison<DrawItem> opaqueOrder = (a, b) =>
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : RuntimeHelpers.GetHashCode(a.material).CompareTo(RuntimeHelpers.GetHashCode(b.material));
    };

    /// <summary>
    /// How far the far side of a renderer's bounds reaches from the eye: near small things first,
    /// and large ones (the ground round the camera) after what stands on them.
    /// </summary>
    private static float FarReach(in Bounds b, Vector3 eye) => (b.center - eye).magnitude + b.extents.magnitude;

    private void DrawItemNow(in DrawItem it, Camera cam)
    {
        // An item that fails is logged and the others still draw. Renderer types other than the
        // two below draw nothing.
        try
        {
            if (it.billboards is not null) { DrawBillboards(it.billboards, it.shader, cam); return; }
            switch (it.renderer)
            {
                case MeshRenderer mr: DrawMeshRenderer(mr, it.material, it.shader); break;
                case LineRenderer lr: DrawLine(lr, it.material, it.shader, cam); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, $"drawing '{(it.renderer is null ? "billboards" : it.renderer.name)}'"); }
    }

    private static void SetBlend(GpuShader sh)
    {
        if (sh.blend == BlendKind.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
        else Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // ---------------------------------------------------------------- material values

    /// <summary>Writes a material's values (with a renderer's overrides) to the shader; returns the main texture.</summary>
    private RTexture ApplyMaterial(GpuShader sh, Material mat, MaterialPropertyBlock? block, Texture2D? mainOverride = null, bool screen = false)
    {
        // For each value the renderer's block wins, then the material, then the shader's default.
        // The default must be written too, because the program still holds what the previous
        // material set.
        foreach (var (name, loc, def) in sh.colors)
        {
            Color c = def;
            if (block is not null && block.TryGetColor(name, out var bc)) c = bc;
            else if (mat.colors.TryGetValue(name, out var mc)) c = mc;
            sh.Set(loc, c);
        }
        foreach (var (name, loc, def) in sh.floats)
        {
            float f = def;
            if (block is not null && block.TryGetFloat(name, out var bf)) f = bf;
            else if (mat.floats.TryGetValue(name, out var mf)) f = mf;
            sh.Set(loc, f);
        }
        // The texture passed by the caller wins over both the block and the material; blits use
        // this to put their source in place of _MainTex.
        Texture2D? main = mainOverride;
        if (main is null)
        {
            if (block is not null && block.TryGetTexture("_MainTex", out var bt)) main = bt;
            else main = mat.GetTexture("_MainTex");
        }
        Vector4 st;
        if (block is not null && block.TryGetVector("_MainTex_ST", out var bst)) st = bst;
        else
        {
            var sc = mat.GetTextureScale("_MainTex");
            var of = mat.GetTextureOffset("_MainTex");
            // Packed as scale in x and y, offset in z and w; a block supplies the whole vector at
            // once.
            st = new Vector4(sc.x, sc.y, of.x, of.y);
        }
        sh.Set(sh.locMainST, st);
        RTexture tex = white;
        bool flip = true;
        if (main is not null)
        {
            tex = TextureUpload.Get(main);
            flip = !TextureUpload.IsRenderTarget(main);
            if (tex.Id == 0) tex = white;
        }
        // Ordinary textures are flipped in the shader and render targets are not. Screen drawing
        // sets 0 whatever the texture, since BlitQuad already turns its source rectangle.
        sh.Set(sh.locFlipV, screen ? 0f : (flip ? 1f : 0f));
        if (sh.locTexelSize >= 0) sh.Set(sh.locTexelSize, new Vector2(1f / Math.Max(1, tex.Width), 1f / Math.Max(1, tex.Height)));
        return tex;
    }

    // ---------------------------------------------------------------- meshes

    // what the fast mesh path has bound: program, textures per slot, material last written
    private GpuShader? activeShader;
    /// <summary>
    /// Texture ids per slot: 0 main texture, 1 _ShadowTex, 2 the sun's shadow map. An id of 0 means
    /// nothing is known to be bound.
    /// </summary>
    private readonly uint[] boundTex = new uint[3];
    private Material? lastMaterial;

    private BlendKind? currentBlend;

    /// <summary>Changes the blend mode when needed; a change may flush rlgl's batch, which unbinds the program.</summary>
    private void ApplyBlend(BlendKind k)
    {
        if (currentBlend == k) return;
        Rlgl.SetBlendMode(k == BlendKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
        currentBlend = k;
        if (activeShader is not null) { activeShader.direct = false; activeShader = null; }
    }

    private void BeginMeshPass()
    {
        // Nothing is assumed about the GL state at the start of a pass, so the first mesh sets its
        // blend mode, program and textures afresh.
        currentBlend = null;
        activeShader = null;
        lastMaterial = null;
        Array.Clear(boundTex);
    }

    private void EndMeshPass()
    {
        // Cleared even when no program is bound, because batch drawing sets the blend mode without
        // telling ApplyBlend.
        currentBlend = null;
        if (activeShader is null) return;
        activeShader.direct = false;
        Rlgl.DisableVertexArray();
        // Counts down so that slot 0 is the active one afterwards, which is where the batch code
        // binds its texture.
        for (int i = 2; i >= 0; i--) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
        Rlgl.DisableShader();
        activeShader = null;
        lastMaterial = null;
        Array.Clear(boundTex);
    }

    private void Bind(int slot, uint id)
    {
        if (boundTex[slot] == id) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        boundTex[slot] = id;
    }

    /// <summary>
    /// Draws a mesh renderer straight through rlgl: the program stays bound across renderers of
    /// one shader, textures are bound only when they change, and equal uniform values are skipped.
    /// </summary>
    private void DrawMeshRenderer(MeshRenderer mr, Material mat, GpuShader sh)
    {
        var mesh = mr.mesh;
        if (mesh is null) return;
        if (MeshUpload.Get(mesh).Length == 0) return;
        ApplyBlend(sh.blend);
        if (!ReferenceEquals(activeShader, sh))
        {
            Rlgl.DrawRenderBatchActive();
            if (activeShader is not null) activeShader.direct = false;
            Rlgl.EnableShader(sh.shader.Id);
            activeShader = sh;
            sh.direct = true;
            lastMaterial = null;
            sh.SetInt(sh.Loc("texture0"), 0);
            sh.SetInt(sh.Loc("texture1"), 1);
            sh.SetInt(sh.Loc("texture2"), 2);
        }
        var block = mr.block;
        if (block is not null || !ReferenceEquals(mat, lastMaterial))
        {
            var tex = ApplyMaterial(sh, mat, block);
            Bind(0, tex.Id);
            Texture2D? st;
            if (block is not null && block.TryGetTexture("_ShadowTex", out var bst)) st = bst;
            else st = mat.GetTexture("_ShadowTex");
            uint shadowId = white.Id;
            if (st is not null) { var t = TextureUpload.Get(st); if (t.Id != 0) shadowId = t.Id; }
            sh.Set(sh.locHasShadowTex, shadowId != white.Id ? 1f : 0f);
            Bind(1, shadowId);
            lastMaterial = block is null ? mat : null;
        }
        bool receive = mr.receiveShadows && shadows.Active;
        sh.Set(sh.locShadowOn, receive ? 1f : 0f);
        Bind(2, receive ? shadows.DepthTexture.Id : white.Id);

        var model = mr.transform.drawnLocalToWorldMatrix;
        sh.Set(sh.locModel, model);
        sh.Set(sh.locNormal, NormalMatrix(model));
        DrawPieces(mesh, model, viewFrustum, mr.HasDrawDistance ? mr : null, lodView);
        LastDrawCount++;
    }

    /// <summary>What turns a model's normals into world normals: the inverse transpose of its rotation and scale.</summary>
    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        // the cofactors of the upper 3×3 are its inverse transpose times the determinant; the shader
        // normalises, so only the determinant's sign is kept (a mirrored model)
        float c00 = m.m11 * m.m22 - m.m12 * m.m21, c01 = m.m12 * m.m20 - m.m10 * m.m22, c02 = m.m10 * m.m21 - m.m11 * m.m20;
        float c10 = m.m02 * m.m21 - m.m01 * m.m22, c11 = m.m00 * m.m22 - m.m02 * m.m20, c12 = m.m01 * m.m20 - m.m00 * m.m21;
        float c20 = m.m01 * m.m12 - m.m02 * m.m11, c21 = m.m02 * m.m10 - m.m00 * m.m12, c22 = m.m00 * m.m11 - m.m01 * m.m10;
        float det = m.m00 * c00 + m.m01 * c01 + m.m02 * c02;
        float k = det < 0f ? -1f : 1f;
        return new Matrix4x4
        {
            m00 = c00 * k, m01 = c01 * k, m02 = c02 * k,
            m10 = c10 * k, m11 = c11 * k, m12 = c12 * k,
            m20 = c20 * k, m21 = c21 * k, m22 = c22 * k,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Draws a mesh's GPU pieces with the bound program; a large mesh comes in pieces by area, and
    /// only those inside <paramref name="fr"/> (and within the draw distances of <paramref name="lod"/>,
    /// when given) are drawn.
    /// </summary>
    private static void DrawPieces(Mesh mesh, in Matrix4x4 model, in Frustum fr, Renderer? lod, in LodView view)
    {
        var (parts, boxes) = MeshUpload.GetWithBounds(mesh);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts.Length > 1)
            {
                var box = boxes[i].Transformed(model);
                if (!fr.Intersects(box)) continue;
                if (lod is not null && !view.Within(lod, box)) continue;
            }
            if (!Rlgl.EnableVertexArray(parts[i].VaoId)) continue;
            unsafe { Rlgl.DrawVertexArrayElements(0, parts[i].TriangleCount * 3, null); }
            trianglesDrawn += parts[i].TriangleCount;
        }
    }

    // ---------------------------------------------------------------- lines and billboards

    private void BeginBatch(GpuShader sh, Material mat, MaterialPropertyBlock? block, out RTexture tex)
    {
        EndMeshPass();
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(sh.shader);
        tex = ApplyMaterial(sh, mat, block);
        sh.Set(sh.locModel, Matrix4x4.identity);
        sh.Set(sh.locNormal, Matrix4x4.identity);
        sh.Set(sh.locHasShadowTex, 0f);
        sh.Set(sh.locShadowOn, 0f);
        SetBlend(sh);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void EndBatch()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Ending shader mode draws the queued quads with this shader, so it comes before culling
        // is restored.
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static void V(Vector3 p, float u, float v, Color c)
    {
        // Vertex3f records a vertex with the attributes current at that moment, so colour, texture
        // coordinate and normal have to be set before it.
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Normal3f(0, 1, 0);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>
    /// Scratch arrays shared by all lines. They grow to twice the need and never shrink, so entries
    /// past the current line's total are stale.
    /// </summary>
    private Vector3[] lineScratch = new Vector3[16];
    private float[] lineDist = new float[16];

    private void DrawLine(LineRenderer lr, Material mat, GpuShader sh, Camera cam)
    {
        var pts = lr.Points;
        int n = pts.Length;
        if (n < 2) return;
        int total = lr.loop ? n + 1 : n;
        if (lineScratch.Length < total) { lineScratch = new Vector3[total * 2]; lineDist = new float[total * 2]; }
        var m = lr.useWorldSpace ? Matrix4x4.identity : lr.transform.drawnLocalToWorldMatrix;
        for (int i = 0; i < total; i++) lineScratch[i] = m.MultiplyPoint3x4(pts[i % n]);
        lineDist[0] = 0f;
        for (int i = 1; i < total; i++) lineDist[i] = lineDist[i - 1] + Vector3.Distance(lineScratch[i], lineScratch[i - 1]);
        float length = MathF.Max(lineDist[total - 1], 1e-6f);
        Vector3 eye = cam.transform.drawnPosition, camFwd = cam.transform.drawnRotation * Vector3.forward;

        Vector3 Side(int i)
        {
            Vector3 a = lineScratch[Math.Max(0, i - 1)], b = lineScratch[Math.Min(total - 1, i + 1)];
            Vector3 dir = (b - a).normalized;
            Vector3 toEye = cam.orthographic ? -camFwd : (eye - lineScratch[i]).normalized;
            Vector3 s = Vector3.Cross(dir, toEye);
            return s.sqrMagnitude > 1e-10f ? s.normalized : Vector3.Cross(dir, Vector3.up).normalized;
        }

        BeginBatch(sh, mat, lr.block, out _);
        Vector3 prevSide = Side(0);
        for (int i = 0; i < total - 1; i++)
        {
            Vector3 nextSide = Side(i + 1);
            float t0 = lineDist[i] / length, t1 = lineDist[i + 1] / length;
            float w0 = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, t0) * lr.widthMultiplier * 0.5f;
            float w1 = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, t1) * lr.widthMultiplier * 0.5f;
            Color c0 = Color.Lerp(lr.startColor, lr.endColor, t0), c1 = Color.Lerp(lr.startColor, lr.endColor, t1);
            Vector3 p0 = lineScratch[i], p1 = lineScratch[i + 1];
            V(p0 - prevSide * w0, t0, 0f, c0);
            V(p0 + prevSide * w0, t0, 1f, c0);
            V(p1 + nextSide * w1, t1, 1f, c1);
            V(p1 - nextSide * w1, t1, 0f, c1);
            prevSide = nextSide;
        }
        EndBatch();
        LastDrawCount++;
    }

    private int[] bbOrder = new int[64];
    private float[] bbDist = new float[64];

    private void DrawBillboards(Graphics.BillboardBatch batch, GpuShader sh, Camera cam)
    {
        int n = batch.count;
        if (bbOrder.Length < n) { bbOrder = new int[n * 2]; bbDist = new float[n * 2]; }
        Quaternion camRot = cam.transform.drawnRotation;
        Vector3 eye = cam.transform.drawnPosition, right = camRot * Vector3.right, up = camRot * Vector3.up, fwd = camRot * Vector3.forward;
        for (int i = 0; i < n; i++) { bbOrder[i] = i; bbDist[i] = -Vector3.Dot(batch.items[i].position - eye, fwd); }
        if (sh.blend == BlendKind.Alpha) Array.Sort(bbDist, bbOrder, 0, n); // far first
        BeginBatch(sh, batch.material, null, out _);
        for (int k = 0; k < n; k++)
        {
            ref readonly var b = ref batch.items[bbOrder[k]];
            float hs = b.size * 0.5f;
            float rad = b.rotation * Mathf.Deg2Rad;
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            Vector3 r = (right * cs + up * sn) * hs, u = (up * cs - right * sn) * hs;
            var uv = b.uvRect;
            float x0 = uv.x, y0 = uv.y, x1 = uv.x + uv.z, y1 = uv.y + uv.w;
            if (uv.z == 0f && uv.w == 0f) { x0 = 0; y0 = 0; x1 = 1; y1 = 1; }
            V(b.position - r - u, x0, y0, b.color);
            V(b.position - r + u, x0, y1, b.color);
            V(b.position + r + u, x1, y1, b.color);
            V(b.position + r - u, x1, y0, b.color);
        }
        EndBatch();
        LastDrawCount++;
    }

    // ---------------------------------------------------------------- full-screen pass and 2-D

    public void Blit(Texture2D source, RenderTexture? dest, Material? material)
    {
        if (dest is not null)
        {
            // The texture's own size serves for both the quad and the projection, so the source
            // covers it exactly whatever the window size.
            DrawIntoTarget(dest, () => BlitQuad(source, material, dest.width, dest.height, dest.width, dest.height));
            return;
        }
        Reset2D();
        BlitQuad(source, material, RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private void BlitQuad(Texture2D source, Material? material, int w, int h, int projW, int projH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Ortho2D(projW, projH));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var tex = TextureUpload.Get(source);
        bool flip = TextureUpload.IsRenderTarget(source);
        var src = new Rectangle(0, 0, tex.Width, flip ? -tex.Height : tex.Height);
        var dst = new Rectangle(0, 0, w, h);
        if (material is null)
        {
            Rlgl.DisableColorBlend();
            RL.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            // a tint pass onto the window: the copy program, with the edge filter of the anti-aliasing setting
            bool tintPass = passToWindow >= 0 && material.shader == Engine.Shader.Unlit && flip;
            if (tintPass && passToWindow > 0 && (tex.Width < w || tex.Height < h))
            {
                // a world drawn smaller than the window: its edges are smoothed at its own size (a
                // quarter of the pixels at half resolution), and the smoothed picture is scaled up
                SmoothThenScaleUp(source, material, w, h, projW, projH);
                return;
            }
            if (tintPass && passToWindow == 0)
            {
                // a plain copy through a tint: Raylib's own texture program with the tint as the
                // vertex colour (the fewest values a pixel to work out)
                var c = material.GetColor("_Color") * material.GetColor("_TintColor");
                CopyOpaque(tex, src, dst, new Color(c.r, c.g, c.b, 1f));
                Rlgl.EnableBackfaceCulling();
                return;
            }
            var sh = tintPass ? ShaderLibrary.Pass(passToWindow) : ShaderLibrary.Screen(material.shader);
            RL.BeginShaderMode(sh.shader);
            ApplyMaterial(sh, material, null, source, screen: true);
            if (sh.locAspect >= 0) sh.Set(sh.locAspect, h > 0 ? (float)w / h : 1f);
            if (sh.blend == BlendKind.Opaque) Rlgl.DisableColorBlend(); else SetBlend(sh);
            RL.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The edge filter of the anti-aliasing setting over a picture drawn smaller than the window:
    /// filtered with the pass's tint into a picture of the same size, which the plain copy program
    /// then scales up to the window.
    /// </summary>
    private void SmoothThenScaleUp(Texture2D source, Material material, int w, int h, int projW, int projH)
    {
        int level = passToWindow;
        var src = TextureUpload.Get(source);
        var smooth = Temp(ref smoothed, src.Width, src.Height);
        if (smooth.filterMode != FilterMode.Bilinear)
        {
            smooth.filterMode = FilterMode.Bilinear;
            RenderTargets.ApplyFilter(smooth);
        }
        passToWindow = -1;
        try
        {
            DrawIntoTarget(smooth, () =>
            {
                Rlgl.SetMatrixProjection(Ortho2D(smooth.width, smooth.height));
                Rlgl.SetMatrixModelView(NMatrix.Identity);
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
                var filter = ShaderLibrary.Pass(level);
                RL.BeginShaderMode(filter.shader);
                ApplyMaterial(filter, material, null, source, screen: true);
                Rlgl.DisableColorBlend();
                // both pictures run bottom-up: copied with the same flip as onto the window, the rows keep their order
                RL.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, smooth.width, smooth.height),
                    System.Numerics.Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
                Rlgl.DrawRenderBatchActive();
                RL.EndShaderMode();
                Rlgl.EnableColorBlend();
            });
        }
        finally { passToWindow = level; }
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        Rlgl.SetMatrixProjection(Ortho2D(projW, projH));
        Rlgl.SetMatrixModelView(NMatrix.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var up = TextureUpload.Get(smooth);
        // the tint went in with the filter
        CopyOpaque(up, new Rectangle(0, 0, up.Width, -up.Height), new Rectangle(0, 0, w, h), Color.white);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Copies a picture over a rectangle of the current target, blending off, through Raylib's own texture program.</summary>
    private static void CopyOpaque(RTexture tex, Rectangle src, Rectangle dst, Color tint)
    {
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0f, ToRl(tint));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Begins 2-D drawing through a material's shader (widgets: an image with a material such as
    /// the spotlight); <paramref name="rect"/> is the picture's size in pixels. Draw, then call
    /// <see cref="EndMaterial2D"/>.
    /// </summary>
    public void BeginMaterial2D(Material material, Rect rect, Texture2D? texture)
    {
        // Widgets queued earlier are drawn with their own shader before this one takes over. The
        // caller must pair this with EndMaterial2D, or later 2-D drawing keeps the material's
        // shader.
        Rlgl.DrawRenderBatchActive();
        var sh = ShaderLibrary.Screen(material.shader);
        RL.BeginShaderMode(sh.shader);
        ApplyMaterial(sh, material, null, texture, screen: true);
        if (sh.locAspect >= 0) sh.Set(sh.locAspect, rect.height > 0 ? rect.width / rect.height : 1f);
        SetBlend(sh);
    }

    public void EndMaterial2D()
    {
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void CreateTarget(RenderTexture rt) => RenderTargets.Get(rt);
    public void ReleaseTarget(RenderTexture rt) => RenderTargets.Release(rt);

    public void DrawText(float x, float y, int size, string text, Color color) =>
        RL.DrawText(text, (int)MathF.Round(x), (int)MathF.Round(y), size, ToRl(color));

    public void DrawRect(Rect r, Color color) =>
        RL.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToRl(color));

    public float MeasureText(string text, int size) => RL.MeasureText(text, size);

    public void Unload()
    {
        shadows.Unload();
        foreach (var t in new[] { postA, postB, postC, smoothed }) if (t is not null) RenderTargets.Release(t);
        postA = postB = postC = smoothed = null;
    }

    /// <summary>Raylib's 2-D projection: pixels, origin top left, y down.</summary>
    private static NMatrix Ortho2D(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        // For a 1280 by 720 window, x 0 maps to -1 and x 1280 to 1, while y 0 maps to 1 and y 720
        // to -1; the negative m11 is what makes y run down.
        return new Matrix4x4
        {
            m00 = 2f / w, m03 = -1f,
            m11 = -2f / h, m13 = 1f,
            m22 = -2f, m23 = -1f,
            m33 = 1f,
        }.ToNumerics();
    }

    internal static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    // ---------------------------------------------------------------- sun shadows

    /// <summary>The sun's shadow map: the casters around the main camera drawn from the sun, depth only.</summary>
    private sealed class ShadowMap
    {
        private uint fbo, depthId;
        public int Size { get; private set; }
        public bool Active { get; private set; }
        public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.identity;
        /// <summary>How far along the sun a caster's shadow is looked for: the tallest scenery's shadow on the ground.</summary>
        private const float ShadowReach = 80f;
        /// <summary>At this share of the resolution and below, the map has half its side and is drawn every other frame.</summary>
        private const float LowScale = 0.7f;
        /// <summary>Whether the map drawn this frame may stand for the next one too, and where the camera was for it.</summary>
        private bool kept;
        private Vector3 keptEye, keptForward;
        /// <summary>A camera that moved further than this since the map was drawn gets a new one.</summary>
        private const float KeepMove = 2f;
        public RTexture DepthTexture => new() { Id = depthId, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

        public void Prepare(Camera? main)
        {
            Active = false;
            int want = QualitySettings.ShadowMapSize;
            // with the world drawn at a low resolution, the finest shadow texels are lost anyway:
            // a map of half the side (a quarter of the texels) costs less and looks the same
            bool low = DynamicResolution.Scale <= LowScale;
            if (low) want /= 2;
            if (want <= 0 || main is null) return;
            if (want != Size) { Unload(); Create(want); kept = false; }
            if (fbo == 0) return;

            // drawn at a low resolution (the frames are too slow), the map is drawn every other
            // frame: the world's shadows stand still, and a moving train's shadow is a frame late
            // by well under a texel of the half-size map. A camera that jumped gets a new map at once.
            Vector3 eyeNow = main.transform.drawnPosition, fwdNow = main.transform.drawnRotation * Vector3.forward;
            if (low && kept && (eyeNow - keptEye).sqrMagnitude < KeepMove * KeepMove && Vector3.Dot(fwdNow, keptForward) > 0.9995f)
            {
                kept = false;
                Active = true;
                return;
            }
            kept = low;
            keptEye = eyeNow;
            keptForward = fwdNow;

            var (sunDir, _) = RenderSettings.Sun();
            float dist = MathF.Min(QualitySettings.shadowDistance, main.farClipPlane);
            float radius = dist * 0.5f;
            Vector3 centre = main.transform.drawnPosition + main.transform.drawnRotation * Vector3.forward * (radius * 0.8f);
            Quaternion rot = Quaternion.LookRotation(sunDir, MathF.Abs(sunDir.y) > 0.99f ? Vector3.forward : Vector3.up);
            // steady texels while the camera moves: snap the centre to the shadow map's grid
            float texel = 2f * radius / Size;
            Vector3 local = Quaternion.Inverse(rot) * centre;
            local.x = MathF.Floor(local.x / texel) * texel;
            local.y = MathF.Floor(local.y / texel) * texel;
            centre = rot * local;
            float depth = radius * 6f;
            Vector3 eye = centre - sunDir * (depth * 0.5f);
            Vector3 r = rot * Vector3.right, u = rot * Vector3.up, f = rot * Vector3.forward;
            var view = new Matrix4x4
            {
                m00 = r.x, m01 = r.y, m02 = r.z, m03 = -Vector3.Dot(r, eye),
                m10 = u.x, m11 = u.y, m12 = u.z, m13 = -Vector3.Dot(u, eye),
                m20 = f.x, m21 = f.y, m22 = f.z, m23 = -Vector3.Dot(f, eye),
                m33 = 1f,
            };
            var proj = Matrix4x4.Ortho(radius, 1f, 0.5f, depth);
            var vp = proj * view;
            LightViewProjection = vp;
            var fr = Frustum.From(vp);

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, Size, Size);
            Rlgl.EnableDepthMask();
            Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixProjection(proj.ToNumerics());
            Rlgl.SetMatrixModelView(view.ToNumerics());
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack); // our back faces into the map: less acne on lit faces
            var depthShader = ShaderLibrary.Depth;
            Rlgl.EnableShader(depthShader.shader.Id);
            var list = RenderWorld.Renderers;
            int mask = main.cullingMask; // what the main camera does not show casts no shadow in it either
            // the map covers a square round the view; of the casters in it only those whose shadow
            // can fall into the view are drawn (the box swept along the sun as far as shadows reach)
            var viewFr = Frustum.From(main.DrawnViewProjection);
            var lod = new LodView(main);
            Vector3 reach = sunDir * ShadowReach;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not MeshRenderer mr || !mr.IsDrawn || mr.shadowCastingMode == ShadowCastingMode.Off) continue;
                if ((mask & (1 << (mr.owner!.layer & 31))) == 0) continue;
                var mat = mr.sharedMaterial;
                if (mat is null || Engine.Shader.IsBlended(mat.shader) || mat.renderQueue >= 2500) continue;
                var cb = mr.bounds;
                if (!fr.Intersects(cb)) continue;
                bool distances = mr.HasDrawDistance;
                if (distances && !lod.Within(mr, cb)) continue;
                var swept = cb;
                swept.Encapsulate(new Bounds(cb.center + reach, cb.size));
                if (!viewFr.Intersects(swept)) continue;
                var mesh = mr.mesh;
                if (mesh is null) continue;
                var model = mr.transform.drawnLocalToWorldMatrix;
                depthShader.Set(depthShader.locMvp, vp * model);
                if (mr.shadowCastingMode == ShadowCastingMode.TwoSided) Rlgl.DisableBackfaceCulling();
                DrawPieces(mesh, model, fr, distances ? mr : null, lod);
                if (mr.shadowCastingMode == ShadowCastingMode.TwoSided) Rlgl.EnableBackfaceCulling();
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.DisableFramebuffer();
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));
            Active = true;
        }

        private void Create(int size)
        {
            fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) { Log.Warning("no framebuffer for sun shadows; drawing without them"); return; }
            depthId = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Log.Warning("the sun shadow framebuffer is incomplete; drawing without shadows");
                Rlgl.UnloadFramebuffer(fbo);
                fbo = 0;
                return;
            }
            // Set only once the framebuffer is complete, so a failed attempt leaves it at 0.
            Size = size;
        }

        public void Unload()
        {
            // Zero ids are skipped and all fields are reset, so it can be called before Create or
            // twice in a row.
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (depthId != 0) Rlgl.UnloadTexture(depthId);
            fbo = 0; depthId = 0; Size = 0;
        }
    }
}

/// <summary>A frame read back from the window: rows from the top, 4 bytes (RGBA) a pixel.</summary>
public sealed class FrameCapture
{
    public readonly int width, height;
    public readonly byte[] rgba;

    /// <summary>
    /// Keeps the given array without copying it, so the caller should not change it afterwards.
    /// </summary>
    public FrameCapture(int width, int height, byte[] rgba) { this.width = width; this.height = height; this.rgba = rgba; }

    /// <summary>The pixel at x from the left and y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        // Coordinates outside the picture take the nearest edge pixel: x 1300 in a 1280 wide frame
        // reads column 1279.
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        // Example: in a frame 4 pixels wide, the pixel at x 1, y 2 is number 9 and starts at byte
        // 36.
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The mean colour of a rectangle (x, y from the top left).</summary>
    public Color Mean(int x, int y, int w, int h)
    {
        float r = 0, g = 0, b = 0; int n = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                // GetPixel clamps, so the part of a rectangle beyond the frame counts edge pixels
                // again and weighs on the mean.
                var c = GetPixel(xx, yy);
                r += c.r; g += c.g; b += c.b; n++;
            }
        // An empty rectangle gives the clear colour; otherwise alpha is 1 whatever the pixels
        // held.
        return n == 0 ? Color.clear : new Color(r / n, g / n, b / n, 1f);
    }
}

