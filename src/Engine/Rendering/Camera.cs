namespace Blockline.Engine;

/// <summary>What a camera clears before it draws (Skybox clears to <see cref="RenderSettings.skyColor"/>).</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A full-screen pass of a camera: a component on the camera's object that implements it is handed
/// each image the camera drew (<paramref name="source"/>) and copies it on, usually with
/// <see cref="Graphics.Blit(Texture2D, RenderTexture?, Material?)"/> through a material, into
/// <paramref name="destination"/> (null: the screen, or the camera's target texture).
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>
    /// The material of a pass that does nothing but copy the picture through it (null: the pass
    /// does more). A copy through a plain tint may be folded into the camera's own drawing when
    /// the picture needs no scaling or smoothing: the player sees the same, for one full-screen
    /// copy less.
    /// </summary>
    Material? CopyMaterial => null;
}

/// <summary>
/// A perspective or orthographic view of the world. Cameras draw by <see cref="depth"/> (those with
/// a target texture first), see only the layers in <see cref="cullingMask"/>, and convert between
/// world, viewport (0..1, y up, origin bottom left) and screen pixels (y up, origin bottom left).
/// The camera looks along its +Z.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Bit per layer: the camera draws objects whose layer bit is set.</summary>
    public int cullingMask = -1;
    /// <summary>Drawing order: lower first.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.192f, 0.302f, 0.475f, 0f);
    /// <summary>Part of the screen (or target) drawn into, normalised: (0, 0, 1, 1) is all of it.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Draw into this picture instead of the screen.</summary>
    public RenderTexture? targetTexture;
    [SerializeField] private float aspectOverride = -1f;

    [NonSerialized] internal int registryIndex = -1;

    public Camera() { }

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? main => RenderWorld.MainCamera();

    /// <summary>Every enabled camera on an active object.</summary>
    public static Camera[] allCameras => RenderWorld.LiveCameras().ToArray();
    public static int allCamerasCount => RenderWorld.LiveCameras().Count();

    /// <summary>Width over height of the view (settable; <see cref="ResetAspect"/> goes back to the pixel size's).</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride > 0f) return aspectOverride;
            var r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = -1f;

    /// <summary>Size of what the camera draws into: its target texture or the screen.</summary>
    internal (int w, int h) TargetSize => targetTexture is not null ? (targetTexture.width, targetTexture.height) : (Screen.width, Screen.height);

    /// <summary>The drawn part in pixels (origin bottom left).</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>World to camera space (x right, y up, z forward: the game's left-handed frame).</summary>
    public Matrix4x4 worldToCameraMatrix => View(transform.position, transform.rotation);

    /// <summary>The view the coming picture is drawn from: the camera between its poses before and after the last physics step.</summary>
    internal Matrix4x4 DrawnWorldToCamera => View(transform.drawnPosition, transform.drawnRotation);

    /// <summary>Projection × drawn view.</summary>
    internal Matrix4x4 DrawnViewProjection => projectionMatrix * DrawnWorldToCamera;

    private static Matrix4x4 View(Vector3 p, Quaternion q)
    {
        Vector3 r = q * Vector3.right, u = q * Vector3.up, f = q * Vector3.forward;
        return new Matrix4x4
        {
            m00 = r.x, m01 = r.y, m02 = r.z, m03 = -Vector3.Dot(r, p),
            m10 = u.x, m11 = u.y, m12 = u.z, m13 = -Vector3.Dot(u, p),
            m20 = f.x, m21 = f.y, m22 = f.z, m23 = -Vector3.Dot(f, p),
            m33 = 1f,
        };
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);

    /// <summary>Camera space to clip space (OpenGL depth range, w = depth for perspective).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float near = MathF.Max(1e-4f, nearClipPlane);
            float far = MathF.Max(near + 1e-3f, farClipPlane);
            return orthographic
                ? Matrix4x4.Ortho(MathF.Max(1e-5f, orthographicSize), aspect, near, far)
                : Matrix4x4.Perspective(Mathf.Clamp(fieldOfView, 1e-3f, 179f), aspect, near, far);
        }
    }

    /// <summary>Projection × view.</summary>
    public Matrix4x4 viewProjectionMatrix => projectionMatrix * worldToCameraMatrix;

    // ---- conversions ----

    /// <summary>Viewport position (x, y from 0 to 1, y up) and depth along the camera's forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = worldToCameraMatrix.MultiplyPoint3x4(world);
        var (cx, cy, _, cw) = projectionMatrix.Transform4(v);
        if (MathF.Abs(cw) < 1e-20f) cw = 1e-20f;
        return new Vector3((cx / cw + 1f) * 0.5f, (cy / cw + 1f) * 0.5f, v.z);
    }

    /// <summary>Screen pixel position (y up, origin bottom left) and depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (s.x - r.x) / r.width : 0f, r.height > 0 ? (s.y - r.y) / r.height : 0f, s.z);
    }

    /// <summary>The world point at viewport (x, y) and <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Vector3 local = ViewportToCamera(v.x, v.y, v.z);
        return transform.position + transform.rotation * local;
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        Quaternion q = transform.rotation;
        Vector3 p = transform.position;
        float near = MathF.Max(1e-4f, nearClipPlane);
        Vector3 origin = p + q * ViewportToCamera(v.x, v.y, near);
        Vector3 dir = orthographic ? q * Vector3.forward : (origin - p);
        return new Ray(origin, dir);
    }

    /// <summary>The ray from the near plane through a screen pixel position (y up).</summary>
    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    private Vector3 ViewportToCamera(float vx, float vy, float dist)
    {
        float a = aspect;
        float halfH = orthographic ? orthographicSize : dist * MathF.Tan(Mathf.Clamp(fieldOfView, 1e-3f, 179f) * Mathf.Deg2Rad * 0.5f);
        return new Vector3((vx * 2f - 1f) * halfH * a, (vy * 2f - 1f) * halfH, dist);
    }

    /// <summary>True when a layer is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>Whether a world box lies (partly) inside the camera's view volume.</summary>
    public bool InViewVolume(Bounds b) => Frustum.From(viewProjectionMatrix).Intersects(b);

    internal bool IsLive => enabled && !destroyed && owner is not null && !owner.destroyed && owner.activeInHierarchy;

    internal override void OnAttachedInternal() => RenderWorld.Register(this);
    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        RenderWorld.Unregister(this);
    }
}

/// <summary>Six planes of a view volume, inside where a·x + b·y + c·z + d ≥ 0.</summary>
public readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    private Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

    /// <summary>The planes of a projection × view matrix (column vectors, OpenGL depth range).</summary>
    public static Frustum From(Matrix4x4 m)
    {
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        return new Frustum(r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2);
    }

    public bool Intersects(Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    public bool Contains(Vector3 p) =>
        Side(p0, p) >= 0 && Side(p1, p) >= 0 && Side(p2, p) >= 0 && Side(p3, p) >= 0 && Side(p4, p) >= 0 && Side(p5, p) >= 0;

    private static float Side(Vector4 pl, Vector3 p) => pl.x * p.x + pl.y * p.y + pl.z * p.z + pl.w;

    private static bool Inside(Vector4 pl, Bounds b)
    {
        // the box corner furthest along the plane's normal
        Vector3 c = b.center, e = b.extents;
        float d = pl.x * c.x + pl.y * c.y + pl.z * c.z + pl.w;
        float r = MathF.Abs(pl.x) * e.x + MathF.Abs(pl.y) * e.y + MathF.Abs(pl.z) * e.z;
        return d + r >= 0f;
    }
}
