using Blockline.Engine;

namespace Blockline.Content.Effects;

/// <summary>
/// The sprites and materials of the particle effects, drawn once in code: soft round puffs with a
/// little cloudy grain for smoke and dust, a hot-cored glow for fire and explosions. Fire and
/// explosions add light to what is behind them; smoke and dust are blended over it.
/// </summary>
public static class ParticleArt
{
    public const int sprite_size = 64;
    private const int transparent_queue = 3000;

    private static Material? fire, explosion, dust, exhaust;

    /// <summary>A slow-burning wreck: orange glow, added to the picture.</summary>
    public static Material Fire => fire ??= Make("fx-fire", Shader.Additive, Glow(new Color(1f, 0.55f, 0.18f, 1f), 11u), new Color(1f, 0.8f, 0.55f, 1f));

    /// <summary>The fireball of an explosion: a yellow-white core in orange, added to the picture.</summary>
    public static Material Explosion => explosion ??= Make("fx-explosion", Shader.Additive, Glow(new Color(1f, 0.72f, 0.3f, 1f), 23u), Color.white);

    /// <summary>Dust thrown up by a crash: a soft cloudy puff blended over the picture; its colour comes from the particles.</summary>
    public static Material Dust => dust ??= Make("fx-dust", Shader.Transparent, Puff(0.55f, 37u), Color.white);

    /// <summary>Diesel exhaust: a dark grey puff blended over the picture.</summary>
    public static Material Exhaust => exhaust ??= Make("fx-exhaust", Shader.Transparent, Puff(0.45f, 51u), new Color(0.22f, 0.22f, 0.23f, 1f));

    private static Material Make(string name, string shader, Texture2D tex, Color tint)
    {
        var m = new Material(shader) { name = name, renderQueue = transparent_queue };
        m.mainTexture = tex;
        m.color = tint;
        return m;
    }

    /// <summary>A soft round puff: alpha falling smoothly from the middle to nothing at the rim, broken up by cloudy grain.</summary>
    public static Texture2D Puff(float grain, uint seed)
    {
        var tex = new Texture2D(sprite_size, sprite_size) { name = "fx-puff-" + seed, wrapMode = TextureWrapMode.Clamp };
        var noise = new ValueNoise(seed);
        for (int y = 0; y < sprite_size; y++)
            for (int x = 0; x < sprite_size; x++)
            {
                float u = (x + 0.5f) / sprite_size, v = (y + 0.5f) / sprite_size;
                float d = Distance(u, v);
                float body = Soft(1f - d);
                float cloud = noise.Fbm(u * 5f, v * 5f);
                float a = Mathf.Clamp01(body * (1f - grain + grain * cloud * 1.6f));
                float shade = 0.82f + 0.18f * cloud;
                tex.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A glow: white-hot in the middle, the given colour further out, fading to nothing at the rim, with flickering tongues.</summary>
    public static Texture2D Glow(Color outer, uint seed)
    {
        var tex = new Texture2D(sprite_size, sprite_size) { name = "fx-glow-" + seed, wrapMode = TextureWrapMode.Clamp };
        var noise = new ValueNoise(seed);
        var hot = new Color(1f, 0.97f, 0.85f, 1f);
        for (int y = 0; y < sprite_size; y++)
            for (int x = 0; x < sprite_size; x++)
            {
                float u = (x + 0.5f) / sprite_size, v = (y + 0.5f) / sprite_size;
                float tongues = noise.Fbm(u * 6f, v * 6f);
                float d = Mathf.Clamp01(Distance(u, v) * (0.85f + 0.3f * tongues));
                float a = Soft(1f - d);
                var c = Color.Lerp(hot, outer, Mathf.SmoothStep(0f, 1f, d * 1.6f));
                c.a = a * a;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static float Distance(float u, float v)
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Soft(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise on a small lattice, a few octaves summed (0..1).</summary>
    private readonly struct ValueNoise
    {
        private readonly float[] lattice;
        private const int n = 16;

        public ValueNoise(uint seed)
        {
            lattice = new float[n * n];
            uint s = seed * 2654435761u + 1u;
            for (int i = 0; i < lattice.Length; i++)
            {
                s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                lattice[i] = (s >> 8) / 16777216f;
            }
        }

        private float At(int x, int y) => lattice[((y % n + n) % n) * n + (x % n + n) % n];

        public float Sample(float x, float y)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            float a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
            float b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
            return a + (b - a) * fy;
        }

        public float Fbm(float x, float y) => (Sample(x, y) * 4f + Sample(x * 2f + 7.3f, y * 2f + 1.7f) * 2f + Sample(x * 4f + 3.1f, y * 4f + 5.9f)) / 7f;
    }
}
