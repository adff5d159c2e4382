using System.Runtime.CompilerServices;
namespace Blockline.Content.Audio;

/// <summary>
/// Small synthesis kit for the game's sounds: a table sine, noise, filters, envelopes, loop making
/// and note rendering into looping buffers. Everything is mono at <see cref="Rate"/> and
/// deterministic (the noise has its own seeds).
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const float Dt = 1f / Rate;

    private const int TableSize = 4096;
    private static readonly float[] sine = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / TableSize);
        return t;
    }

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Sine of a phase given in cycles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double cycles)
    {
        double x = cycles * TableSize;
        double fl = Math.Floor(x);
        int i = (int)((long)fl & (TableSize - 1));
        float f = (float)(x - fl);
        return sine[i] + (sine[i + 1] - sine[i]) * f;
    }

    /// <summary>
    /// A band-limited sawtooth (falling edge smoothed over one sample each side, so it does not
    /// alias) at a phase in cycles advancing by inc cycles a sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(double cycles, double inc)
    {
        double t = cycles - Math.Floor(cycles);
        double v = 2.0 * t - 1.0;
        if (t < inc) { double u = t / inc; v -= u + u - u * u - 1.0; }
        else if (t > 1.0 - inc) { double u = (t - 1.0) / inc; v -= u * u + u + u + 1.0; }
        return (float)v;
    }

    /// <summary>A triangle wave (soft, odd harmonics falling fast) at a phase in cycles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(double cycles)
    {
        double t = cycles - Math.Floor(cycles);
        return (float)(1.0 - 4.0 * Math.Abs(t - 0.5));
    }

    /// <summary>The nearest frequency that fits a whole number of cycles into a loop of n frames.</summary>
    public static double Fit(double hz, int n) => Math.Max(1, Math.Round(hz * n / Rate)) * Rate / n;

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>Attack then exponential decay: rises over a seconds, falls by e every d seconds.</summary>
    public static float AttackDecay(float t, float a, float d) =>
        t < 0f ? 0f : (a > 0f && t < a ? t / a : 1f) * MathF.Exp(-MathF.Max(0f, t - a) / d);

    /// <summary>Linear attack, hold and release over a note of length len (release after len).</summary>
    public static float Gate(float t, float len, float a, float r)
    {
        if (t < 0f) return 0f;
        float g = a > 0f && t < a ? t / a : 1f;
        if (t > len) g *= MathF.Max(0f, 1f - (t - len) / r);
        return g;
    }

    public static void Normalize(float[] x, float peak)
    {
        float m = 0f;
        foreach (var v in x) m = MathF.Max(m, MathF.Abs(v));
        if (m < 1e-9f) return;
        float k = peak / m;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>A 5 ms fade at the end, so a part cut short never ends on a step.</summary>
    private static float[] FadeOut(float[] x)
    {
        int b = Math.Min(x.Length, Frames(0.005));
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
        return x;
    }

    /// <summary>Short fades at both ends of a one-shot so it starts and ends on silence.</summary>
    public static float[] Edges(float[] x, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(x.Length, Frames(fadeIn)), b = Math.Min(x.Length, Frames(fadeOut));
        for (int i = 0; i < a; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
        return x;
    }

    /// <summary>
    /// Turns n + f frames into an n-frame loop by fading the last f frames into the first ones
    /// (equal power, for noise-like material): the loop's end runs straight on into its start.
    /// </summary>
    public static float[] CrossfadeLoop(float[] x, int n)
    {
        int f = x.Length - n;
        if (f <= 0) return x;
        var y = new float[n];
        Array.Copy(x, y, n);
        for (int i = 0; i < f && i < n; i++)
        {
            float w = (i + 0.5f) / f * (MathF.PI / 2f);
            y[i] = x[i] * MathF.Sin(w) + x[n + i] * MathF.Cos(w);
        }
        return y;
    }

    /// <summary>Adds a sound into a looping buffer from a frame on, wrapping round its end.</summary>
    public static void AddWrapped(float[] loop, int start, float[] sound, float gain = 1f)
    {
        int n = loop.Length;
        int p = ((start % n) + n) % n;
        for (int i = 0; i < sound.Length; i++)
        {
            loop[p] += sound[i] * gain;
            if (++p == n) p = 0;
        }
    }

    public static void Add(float[] into, float[] x, float gain = 1f, int at = 0)
    {
        for (int i = 0; i < x.Length && at + i < into.Length; i++)
            if (at + i >= 0) into[at + i] += x[i] * gain;
    }

    public static void Scale(float[] x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>
    /// Filters a looping buffer as if it had always been looping: one pass settles the filter, the
    /// second writes, so the filtered loop still joins end to start.
    /// </summary>
    public static void FilterLoop(float[] loop, Biquad filter)
    {
        foreach (var v in loop) filter.Process(v);
        for (int i = 0; i < loop.Length; i++) loop[i] = filter.Process(loop[i]);
    }

    /// <summary>A sum of decaying sine partials (frequency, amplitude, decay seconds): struck metal.</summary>
    public static float[] Partials(float seconds, params (float hz, float amp, float decay)[] parts)
    {
        var x = new float[Frames(seconds)];
        foreach (var (hz, amp, decay) in parts)
        {
            double ph = 0, inc = hz / (double)Rate;
            int len = Math.Min(x.Length, Frames(decay * 7f));
            float env = amp, k = MathF.Exp(-Dt / decay);
            for (int i = 0; i < len; i++)
            {
                x[i] += env * Sin(ph);
                env *= k;
                ph += inc;
            }
        }
        return x;
    }

    /// <summary>A noise burst through a filter with a fast attack and an exponential decay.</summary>
    public static float[] Burst(float seconds, uint seed, Biquad filter, float decay, float attack = 0.0005f)
    {
        var x = Noise(Frames(seconds), seed, filter);
        int a = Frames(attack);
        float env = 1f, k = MathF.Exp(-Dt / decay);
        for (int i = 0; i < x.Length; i++)
        {
            if (i < a) x[i] *= i / (float)a;
            else { x[i] *= env; env *= k; }
        }
        return FadeOut(x);
    }

    /// <summary>A sine whose pitch slides exponentially from f0 to f1 over the glide, decaying: a thump.</summary>
    public static float[] Thump(float seconds, float f0, float f1, float glide, float decay)
    {
        var x = new float[Frames(seconds)];
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float f = t < glide ? f0 * MathF.Pow(f1 / f0, t / glide) : f1;
            x[i] = AttackDecay(t, 0.001f, decay) * Sin(ph);
            ph += f / (double)Rate;
        }
        return FadeOut(x);
    }

    /// <summary>Filtered noise of a length (filter run in, so it starts settled).</summary>
    public static float[] Noise(int frames, uint seed, Biquad filter, float gain = 1f)
    {
        var rng = new Noise(seed);
        for (int i = 0; i < 512; i++) filter.Process(rng.Next());
        var x = new float[frames];
        for (int i = 0; i < frames; i++) x[i] = filter.Process(rng.Next()) * gain;
        return x;
    }
}

/// <summary>White noise from -1 to 1 (xorshift), the same for the same seed.</summary>
internal struct Noise
{
    private uint s;
    public Noise(uint seed) => s = seed == 0 ? 0x2545F491u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform from 0 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>Second-order filter (audio-cookbook forms).</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, z1, z2;

    private static Biquad Make(float b0, float b1, float b2, float a0, float a1, float a2) =>
        new() { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };

    public static Biquad LowPass(float hz, float q = 0.7071f)
    {
        float w = 2f * MathF.PI * hz / Synth.Rate, c = MathF.Cos(w), al = MathF.Sin(w) / (2f * q);
        return Make((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad HighPass(float hz, float q = 0.7071f)
    {
        float w = 2f * MathF.PI * hz / Synth.Rate, c = MathF.Cos(w), al = MathF.Sin(w) / (2f * q);
        return Make((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float hz, float q)
    {
        float w = 2f * MathF.PI * hz / Synth.Rate, c = MathF.Cos(w), al = MathF.Sin(w) / (2f * q);
        return Make(al, 0, -al, 1 + al, -2 * c, 1 - al);
    }

    /// <summary>Moves a band pass to a new centre, keeping its state (sweeps).</summary>
    public void Retune(float hz, float q)
    {
        var n = BandPass(hz, q);
        b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public void Run(float[] x)
    {
        for (int i = 0; i < x.Length; i++) x[i] = Process(x[i]);
    }
}
