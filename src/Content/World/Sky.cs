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
    public static readonly Vector3 SunDirection = new Vector3(0.45f, -0.72f, 0.52f).normalized;

    /// <summary>Sets the lighting and makes the sun "Directional Light" and the sky "Sky".</summary>
    public static void Build()
    {
        RenderSettings.ResetToDefaults();
        RenderSettings.sunDirection = SunDirection;
        RenderSettings.sunColor = new Color(1.0f, 0.95f, 0.84f);
        RenderSettings.sunIntensity = 1.05f;
        RenderSettings.ambientLight = new Color(0.46f, 0.50f, 0.58f);
        RenderSettings.skyColor = SkyBlue;
        RenderSettings.fog = true;
        RenderSettings.fogColor = Haze;
        RenderSettings.fogDensity = 0.00055f;

        var sunGo = new GameObject("Directional Light");
        sunGo.transform.rotation = Quaternion.LookRotation(SunDirection, Vector3.up);
        var sun = sunGo.AddComponent<Light>();
        sun.color = RenderSettings.sunColor;
        sun.intensity = RenderSettings.sunIntensity;
        sun.shadows = LightShadows.Hard;

        var sky = new GameObject("Sky");
        sky.AddComponent<SkyFollow>();
        var disc = new GameObject("sun_disc");
        disc.transform.SetParent(sky.transform, false);
        disc.transform.localPosition = -SunDirection * 900f;
        disc.transform.localRotation = Quaternion.LookRotation(SunDirection, Vector3.up);
        disc.AddComponent<MeshFilter>().sharedMesh = Disc(38f);
        var dr = disc.AddComponent<MeshRenderer>();
        dr.sharedMaterial = Unlit("sun", new Color(1f, 0.98f, 0.86f));
        dr.castShadows = false;

        var clouds = new GameObject("clouds");
        clouds.transform.SetParent(sky.transform, false);
        clouds.AddComponent<MeshFilter>().sharedMesh = Clouds();
        var cr = clouds.AddComponent<MeshRenderer>();
        cr.sharedMaterial = Unlit("clouds", Color.white);
        cr.castShadows = false;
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
            float dist = 650f + (float)rng.NextDouble() * 1100f;
            var centre = new Vector3(MathF.Cos(ang) * dist, 380f + (float)rng.NextDouble() * 220f, MathF.Sin(ang) * dist);
            int puffs = 3 + rng.Next(4);
            float size = 35f + (float)rng.NextDouble() * 45f;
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

/// <summary>Keeps the sky's sun and clouds centred on the main camera (over its ground position).</summary>
public sealed class SkyFollow : Behaviour
{
    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        transform.position = new Vector3(p.x, 0f, p.z);
    }
}
