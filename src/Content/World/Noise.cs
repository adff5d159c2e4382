namespace Blockline.Content.World;

/// <summary>Smooth two-dimensional gradient noise and its fractal sum, the same on every machine.</summary>
public static class Noise
{
    private static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xffffff) / 16777215f;
        }
    }

    private static readonly float[] gx = new float[64], gz = new float[64];

    static Noise()
    {
        for (int i = 0; i < 64; i++)
        {
            float a = (i + 0.5f) / 64f * MathF.PI * 2f;
            gx[i] = MathF.Cos(a);
            gz[i] = MathF.Sin(a);
        }
    }

    private static float Grad(int ix, int iz, int seed, float dx, float dz)
    {
        int k = (int)(Hash(ix, iz, seed) * 63.999f);
        return gx[k] * dx + gz[k] * dz;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Gradient noise of about −0.7..0.7 with features one unit apart.</summary>
    public static float Perlin(float x, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        float u = Fade(fx), v = Fade(fz);
        float a = Grad(x0, z0, seed, fx, fz);
        float b = Grad(x0 + 1, z0, seed, fx - 1f, fz);
        float c = Grad(x0, z0 + 1, seed, fx, fz - 1f);
        float d = Grad(x0 + 1, z0 + 1, seed, fx - 1f, fz - 1f);
        float ab = a + (b - a) * u, cd = c + (d - c) * u;
        return ab + (cd - ab) * v;
    }

    /// <summary>Octaves of <see cref="Perlin"/>, each twice as fine and half as strong; about −1..1.</summary>
    public static float Fractal(float x, float z, int seed, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f, f = 1f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Perlin(x * f, z * f, seed + i * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2f;
        }
        return sum / norm * 1.6f;
    }

    /// <summary>A value from 0 to 1 for a whole-number position (scatter, tints).</summary>
    public static float Value(int x, int z, int seed) => Hash(x, z, seed);
}
