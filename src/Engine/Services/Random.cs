namespace Blockline.Engine;

/// <summary>
/// The one process-wide random generator (xorshift128). Integer ranges exclude the upper bound
/// (a draw from a to a gives a); float ranges and <see cref="value"/> include both ends.
/// </summary>
public static class Random
{
    private static uint s0, s1, s2, s3;
    private static int clockDraws;

    /// <summary>The environment variable that gives a run its seed (a whole number).</summary>
    public const string SeedVariable = "BLOCKLINE_SEED";

    /// <summary>
    /// The seed this run was given (<see cref="SeedVariable"/> or the program's --seed), or null when
    /// it was not: the generator then starts from the clock, and so do the game's own reseeds.
    /// </summary>
    public static int? runSeed { get; private set; }

    /// <summary>The seed <see cref="SeedVariable"/> gives, or null.</summary>
    public static int? environmentSeed { get; }

    static Random()
    {
        var v = Environment.GetEnvironmentVariable(SeedVariable);
        if (v is not null && int.TryParse(v.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed))
            environmentSeed = seed;
        else if (!string.IsNullOrWhiteSpace(v))
            Log.Warning($"{SeedVariable}='{v}' is not a whole number; the run starts from the clock");
        runSeed = environmentSeed;
        InitState(runSeed ?? Environment.TickCount);
    }

    /// <summary>
    /// Gives the run a seed (null: none, the clock again) and starts the generator from it, so that
    /// a headless run with the same inputs plays the same game.
    /// </summary>
    public static void SetRunSeed(int? seed)
    {
        runSeed = seed;
        clockDraws = 0;
        InitState(seed ?? Environment.TickCount);
    }

    /// <summary>
    /// A seed for a reseed that the game means to differ from run to run (it is taken from the clock);
    /// in a run that was given a seed it follows from that seed, so the run repeats.
    /// </summary>
    public static int ClockSeed() =>
        runSeed is int s ? unchecked(s * 7919 + ++clockDraws) : DateTime.Now.Millisecond;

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
