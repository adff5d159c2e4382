using Blockline.Engine;

namespace Blockline.Content.World;

/// <summary>
/// The daylight of the driving scenes: a high summer sun from the south-west (a directional light
/// with shadows), a light blue sky that the cameras clear to, a pale haze that takes the distance,
/// and a sun disc and fair-weather clouds that keep their place in the sky as the camera moves.
/// </summary>
public static class Sky
{
    public static readonly Color SkyBlue = new(0.50f, 0.68f, 0.90f);
    public static readonly Color Haze = new(0.74f, 0.81f, 0.88f);
    /// <summary>Depth of the far ground below the rail level (below every river bed).</summary>
    public const float FarGroundDepth = -9f;
    public static readonly Vector3 SunDirection = new Vector3(0.45f, -0.72f, 0.52f).normalized;

    /// <summary>The layer only the sky camera sees.</summary>
    public const int SkyLayer = 10;
    public const string SkyLayerName = "Sky";
    /// <summary>Radius of the sky dome round the sky camera.</summary>
    public const float DomeRadius = 120f;
    public static readonly Color Zenith = new(0.30f, 0.50f, 0.84f);

    /// <summary>
    /// Sets the lighting and makes the sun "Directional Light", the far ground, and the sky: a dome
    /// with sun, glow and clouds drawn by "Sky Camera" behind everything else (it turns and zooms
    /// with <paramref name="main"/>, which then only clears its depth).
    /// </summary>
    public static void Build(Camera main)
    {
        LayerMask.SetLayerName(SkyLayer, SkyLayerName);
        RenderSettings.ResetToDefaults();
        RenderSettings.sunDirection = SunDirection;
        RenderSettings.sunColor = new Color(1.0f, 0.95f, 0.84f);
        RenderSettings.sunIntensity = 1.05f;
        RenderSettings.ambientLight = new Color(0.46f, 0.50f, 0.58f);
        RenderSettings.skyColor = SkyBlue;
        RenderSettings.fog = true;
        RenderSettings.fogColor = Haze;
        RenderSettings.fogDensity = 0.0007f;

        var sunGo = new GameObject("Directional Light");
        sunGo.transform.rotation = Quaternion.LookRotation(SunDirection, Vector3.up);
        var sun = sunGo.AddComponent<Light>();
        sun.color = RenderSettings.sunColor;
        sun.intensity = RenderSettings.sunIntensity;
        sun.shadows = LightShadows.Hard;

        // low ground out to the horizon, under the level's own ground: the land goes on beyond the level
        var far = new GameObject("far_ground");
        far.AddComponent<FollowCameraGround>();
        far.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(9000f, 9000f);
        var fr = far.AddComponent<MeshRenderer>();
        var fm = new Material(Shader.Lit) { name = "far_ground" };
        fm.color = new Color(0.30f, 0.43f, 0.19f);
        fr.sharedMaterial = fm;
        fr.castShadows = false;

        main.clearFlags = CameraClearFlags.Depth;
        main.cullingMask &= ~(1 << SkyLayer);

        var skyCamGo = new GameObject("Sky Camera");
        var skyCam = skyCamGo.AddComponent<Camera>();
        skyCam.depth = main.depth - 10f;
        skyCam.clearFlags = CameraClearFlags.Skybox;
        skyCam.cullingMask = 1 << SkyLayer;
        skyCam.nearClipPlane = 1f;
        skyCam.farClipPlane = DomeRadius * 2f;
        skyCamGo.AddComponent<SkyCamera>().main = main;

        // the dome stands round the sky camera (which only turns), upright whatever way it looks
        var sky = new GameObject("Sky") { layer = SkyLayer };
        Part("sky_dome", Dome(), Unlit("sky", Color.white), sky.transform);
        var disc = Part("sun_disc", Disc(DomeRadius * 0.03f), Unlit("sun", new Color(1f, 0.98f, 0.88f)), sky.transform);
        disc.transform.localPosition = -SunDirection * (DomeRadius * 0.8f);
        disc.transform.localRotation = Quaternion.LookRotation(-SunDirection, Vector3.up);
        Part("clouds", Clouds(), Unlit("clouds", Color.white), sky.transform);
    }

    private static GameObject Part(string name, Mesh mesh, Material m, Transform parent)
    {
        var go = new GameObject(name) { layer = SkyLayer };
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        r.castShadows = false;
        r.receiveShadows = false;
        return go;
    }

    /// <summary>
    /// The inside of a half sphere (and a band below the horizon): haze at the horizon, blue
    /// overhead, brighter towards the sun.
    /// </summary>
    private static Mesh Dome()
    {
        var p = new MeshBuilder.Parts();
        const int rings = 12, segs = 32;
        var toSun = -SunDirection;
        for (int i = 0; i <= rings; i++)
        {
            // from 10 degrees below the horizon to the zenith
            float el = (-10f + 100f * i / rings) * MathF.PI / 180f;
            for (int j = 0; j <= segs; j++)
            {
                float az = 2f * MathF.PI * j / segs;
                var d = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                float up = Math.Clamp(d.y, 0f, 1f);
                float t = Math.Clamp(up / 0.45f, 0f, 1f);
                var c = Color.Lerp(Haze, SkyBlue, t * t * (3f - 2f * t));
                c = Color.Lerp(c, Zenith, MathF.Pow(up, 1.6f));
                float glow = MathF.Max(0f, Vector3.Dot(d, toSun));
                c = Color.Lerp(c, new Color(1f, 0.97f, 0.88f), MathF.Pow(glow, 24f) * 0.8f + MathF.Pow(glow, 4f) * 0.12f);
                c.a = 1f;
                p.Vertex(d * DomeRadius, -d, Vector2.zero, c);
            }
        }
        // seen from inside: the winding is the outside's reversed
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = i * (segs + 1) + j, b = a + segs + 1;
                p.Triangle(a, b + 1, b);
                p.Triangle(a, a + 1, b + 1);
            }
        return p.ToMesh("sky dome");
    }

    private static Material Unlit(string name, Color c)
    {
        var m = new Material(Shader.Unlit) { name = name };
        m.color = c;
        return m;
    }

    /// <summary>A disc facing −z (towards a camera looking along +z).</summary>
    private static Mesh Disc(float r)
    {
        var p = new MeshBuilder.Parts();
        const int segs = 24;
        int c = p.Vertex(Vector3.zero, Vector3.back, Vector2.zero);
        for (int i = 0; i <= segs; i++)
        {
            float a = 2f * MathF.PI * i / segs;
            p.Vertex(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0), Vector3.back, Vector2.zero);
        }
        for (int i = 0; i < segs; i++) p.Triangle(c, c + 2 + i, c + 1 + i);
        return p.ToMesh("disc");
    }

    /// <summary>Flat-bottomed clouds of a few puffs each, scattered in a ring around the camera, greyer underneath.</summary>
    private static Mesh Clouds()
    {
        var p = new MeshBuilder.Parts();
        var rng = new System.Random(5);
        for (int c = 0; c < 26; c++)
        {
            float ang = (float)(rng.NextDouble() * Math.PI * 2);
            // on the sky camera's scale: a cloud 500 units up and a kilometre away sits 50 units out
            float dist = 32f + (float)rng.NextDouble() * 55f;
            var centre = new Vector3(MathF.Cos(ang) * dist, 19f + (float)rng.NextDouble() * 11f, MathF.Sin(ang) * dist);
            int puffs = 3 + rng.Next(4);
            float size = 1.8f + (float)rng.NextDouble() * 2.2f;
            for (int k = 0; k < puffs; k++)
            {
                var off = new Vector3(((float)rng.NextDouble() - 0.5f) * size * 2.2f, (float)rng.NextDouble() * size * 0.25f, ((float)rng.NextDouble() - 0.5f) * size * 1.2f);
                Puff(p, centre + off, new Vector3(size, size * 0.45f, size * 0.8f) * (0.6f + (float)rng.NextDouble() * 0.5f));
            }
        }
        return p.ToMesh("clouds");
    }

    private static void Puff(MeshBuilder.Parts p, Vector3 c, Vector3 r)
    {
        const int rings = 5, segs = 10;
        int first = p.vertices.Count;
        var top = new Color(1f, 1f, 1f);
        var under = new Color(0.80f, 0.83f, 0.88f);
        for (int i = 0; i <= rings; i++)
        {
            // the lower half is squashed flat
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= segs; j++)
            {
                float th = -2f * MathF.PI * j / segs;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                float y = n.y < 0f ? n.y * 0.25f : n.y;
                p.Vertex(c + new Vector3(n.x * r.x, y * r.y, n.z * r.z), n, Vector2.zero, Color.Lerp(under, top, (n.y + 1f) * 0.5f));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = first + i * (segs + 1) + j, b = a + segs + 1;
                p.Triangle(a, b + 1, a + 1);
                p.Triangle(a, b, b + 1);
            }
    }
}

/// <summary>Turns and zooms the sky camera with the main camera (after the main camera has moved).</summary>
[ExecutionOrder(10000)]
public sealed class SkyCamera : Behaviour
{
    public Camera? main;
    [NonSerialized] private Camera? own;
    [NonSerialized] private Quaternion last;
    [NonSerialized] private bool copied;

    public override void Awake() => own = GetComponent<Camera>();

    // turned in the physics step too, after the main camera: both are then drawn at the same
    // in-between rotation; the frame step only catches turns made outside the step
    public override void FixedUpdate() => Follow();

    public override void LateUpdate() => Follow();

    private void Follow()
    {
        var m = main != null ? main : Camera.main;
        if (m == null || own == null) return;
        var r = m.transform.rotation;
        if (!copied || r.x != last.x || r.y != last.y || r.z != last.z || r.w != last.w)
        {
            transform.rotation = r;
            last = r;
            copied = true;
        }
        own.fieldOfView = m.fieldOfView;
        own.rect = m.rect;
    }
}

/// <summary>Keeps the far ground under the main camera.</summary>
[ExecutionOrder(10000)]
public sealed class FollowCameraGround : Behaviour
{
    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        transform.position = new Vector3(p.x, Sky.FarGroundDepth, p.z);
    }
}
