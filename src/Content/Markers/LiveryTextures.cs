using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Markers;

/// <summary>
/// The train livery textures under "textures\trains\": a plain texture per body part and
/// variant folders "v2", "v3" with other tones and weathering. A livery texture is a light tile
/// (one repeat per unit of the body's texture coordinates) that the part's body colour tints:
/// the plain one clean with faint panel joints, v2 a different paint tone, v3 worn and streaked.
/// </summary>
public static class LiveryTextures
{
    public const int size = 64;

    /// <summary>The livery variants of each body part: every part has the plain texture and these folders.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> variants = new Dictionary<string, int[]>
    {
        ["r2_golovnoi"] = new[] { 2 },
        ["r2_golovnoi_hvost"] = new[] { 2 },
        ["r2_motornii"] = new[] { 2 },
        ["r2_doors"] = new[] { 2 },
        ["chs2t"] = new[] { 2 },
        ["2te10m"] = new[] { 2 },
        ["vagon_passenger"] = new[] { 2 },
        ["vagon_poluvagon"] = new[] { 2, 3 },
        ["vagon_kritii"] = new[] { 2, 3 },
        ["vagon_cisterna"] = new[] { 2, 3 },
    };

    public static void RegisterAll()
    {
        foreach (var (name, vs) in variants)
        {
            string part = name;
            Resources.RegisterFactory(TrainLivery.folder + part, () => Make(part, 1));
            foreach (int v in vs)
            {
                int variant = v;
                Resources.RegisterFactory(TrainLivery.variant_path(variant, part), () => Make(part, variant));
            }
        }
    }

    /// <summary>The texture of a part in a variant (1 = plain).</summary>
    public static Texture2D Make(string part, int variant)
    {
        var t = new Texture2D(size, size) { name = (variant > 1 ? "v" + variant + "/" : "") + part, wrapMode = TextureWrapMode.Repeat };
        bool freight = part.StartsWith("vagon_", StringComparison.Ordinal) && part != "vagon_passenger";
        Color tone = variant switch
        {
            2 when freight => new Color(0.78f, 0.9f, 1.0f),
            2 => new Color(1.0f, 0.9f, 0.72f),
            3 => new Color(0.82f, 0.74f, 0.66f),
            _ => Color.white,
        };
        int seed = part.Aggregate(17, (h, ch) => h * 31 + ch) + variant * 101;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float grain = 0.94f + 0.06f * Noise(x, y, seed);
                float joint = y < 2 ? 0.78f : 1f; // a panel joint once per unit along the body
                float shade = grain * joint;
                Color c = tone * shade;
                if (variant >= 3)
                {
                    // rust blotches and streaks running down
                    float blotch = Smooth(u * 3f, v * 3f, seed + 7, 3, 3);
                    float streak = Smooth(u * 9f, 0.5f, seed + 13, 9, 1) * (0.6f + 0.4f * v);
                    float wear = Mathf.Clamp01((blotch - 0.55f) * 3f) * 0.45f + Mathf.Clamp01((streak - 0.6f) * 3f) * 0.25f;
                    c = Color.Lerp(c, new Color(0.55f, 0.32f, 0.18f), wear);
                }
                c.a = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    /// <summary>Smooth value noise on a grid that wraps every px by py cells, so the tile repeats cleanly.</summary>
    private static float Smooth(float x, float y, int seed, int px, int py)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float N(int i, int j) => Noise(((i % px) + px) % px, ((j % py) + py) % py, seed);
        float a = N(x0, y0), b = N(x0 + 1, y0), c = N(x0, y0 + 1), d = N(x0 + 1, y0 + 1);
        return Mathf.Lerp(Mathf.Lerp(a, b, fx), Mathf.Lerp(c, d, fx), fy);
    }
}
