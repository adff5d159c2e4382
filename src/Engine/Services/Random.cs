namespace Blockline.Engine;

/// <summary>
/// The one process-wide random generator (xorshift128). Integer ranges exclude the upper bound
/// (a draw from a to a gives a); float ranges and <see cref="value"/> include both ends.
/// </summary>
public static class Random
{
    private static uint s0, s1, s2, s3;

    static Random() => InitState(Environment.TickCount);

    /// <summary>A scripted source for tests: when set, every float draw comes from it.</summary>
    public static Func<float>? ScriptedValue { get; set; }

    public static void InitState(int seed)
    {
        // spread the seed over the four words (splitmix-like), never all zero
        uint x = (uint)seed;
        s0 = x = x * 1812433253u + 1u;
        s1 = x = x * 1812433253u + 1u;
        s2 = x = x * 1812433253u + 1u;
        s3 = x = x * 1812433253u + 1u;
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        for (int i = 0; i < 8; i++) NextUInt();
    }

    /// <summary>The full generator state, to save and restore.</summary>
    public static (uint, uint, uint, uint) state { get => (s0, s1, s2, s3); set => (s0, s1, s2, s3) = value; }

    private static uint NextUInt()
    {
        uint t = s3;
        uint s = s0;
        s3 = s2; s2 = s1; s1 = s;
        t ^= t << 11;
        t ^= t >> 8;
        s0 = t ^ s ^ (s >> 19);
        return s0;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value
    {
        get
        {
            if (ScriptedValue is not null) return Mathf.Clamp01(ScriptedValue());
            return (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;
        }
    }

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform integer in [min, max); a draw from a to a gives a.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        if (ScriptedValue is not null) return Math.Min(max - 1, min + (int)(value * (max - min)));
        uint span = (uint)(max - min);
        return min + (int)(NextUInt() % span);
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                if (v.sqrMagnitude > 1e-6f) return v.normalized;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }
}
