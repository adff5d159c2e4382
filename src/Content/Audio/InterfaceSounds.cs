/*
 * Computes the interface's sounds as arrays of samples, without any audio files. Each public
 * method allocates a buffer of fixed length, mixes its layers into it, then normalises the level
 * and finally treats the edges, so gains inside a method matter only relative to each other. Bell,
 * Beep and Brass add a note to the caller's buffer at an offset in seconds, which lets notes
 * overlap. GameSounds may call these methods from several worker threads, so buffers, phases,
 * filters and noise sources stay local, and fixed noise seeds keep the results repeatable.
 */
using static Blockline.Content.Audio.Synth;

namespace Blockline.Content.Audio;

/// <summary>
/// Interface sounds: clicks, the signal and door alerts, target and mission jingles, power-surge
/// bonus sweeps and the change-of-train cue.
/// </summary>
internal static class InterfaceSounds
{
    /// <summary>A short bright click for buttons.</summary>
    public static float[] Click()
    {
        var y = new float[Frames(0.05)];
        Add(y, Burst(0.02f, 101, Biquad.HighPass(3000), 0.0015f), 0.8f);
        Add(y, Partials(0.05f, (1800, 0.5f, 0.012f)));
        Normalize(y, 0.7f);
        return Edges(y, 0.0002f, 0.005f);
    }

    /// <summary>The point motor throwing a switch: a quick clack-clack.</summary>
    public static float[] SwitchClick()
    {
        var y = new float[Frames(0.3)];
        for (int k = 0; k < 2; k++)
        {
            int at = Frames(k * 0.07);
            float g = k == 0 ? 1f : 0.7f;
            Add(y, Partials(0.1f, (600, 0.6f, 0.02f), (1450, 0.3f, 0.012f), (2900, 0.12f, 0.006f)), g, at);
            // The seed changes with k (111, then 112), so the two clacks do not share the same
            // noise.
            Add(y, Burst(0.02f, 111 + (uint)k, Biquad.BandPass(3500, 0.8f), 0.003f), 0.7f * g, at);
        }
        Normalize(y, 0.75f);
        return Edges(y, 0.0002f);
    }

    /// <summary>The reverser lever: a heavier clunk and its detent.</summary>
    public static float[] LeverClunk()
    {
        var y = new float[Frames(0.3)];
        Add(y, Thump(0.2f, 240, 170, 0.02f, 0.04f), 1f);
        Add(y, Partials(0.15f, (900, 0.35f, 0.03f), (2100, 0.15f, 0.015f)));
        Add(y, Burst(0.02f, 121, Biquad.BandPass(2800, 0.8f), 0.003f), 0.6f);
        // The detent: a second, quieter burst 90 ms after the clunk.
        Add(y, Burst(0.02f, 122, Biquad.BandPass(3200, 0.8f), 0.003f), 0.35f, Frames(0.09));
        Normalize(y, 0.75f);
        return Edges(y, 0.0002f);
    }

    /// <summary>Adds a bell-like note (struck, inharmonic overtones).</summary>
    private static void Bell(float[] y, float at, float hz, float ring, float gain = 1f) =>
        Add(y, Partials(ring * 4f, (hz, 1f, ring), (hz * 2f, 0.35f, ring * 0.6f), (hz * 2.76f, 0.22f, ring * 0.4f), (hz * 5.4f, 0.08f, ring * 0.2f)), gain, Frames(at));

    /// <summary>Adds a beep: odd harmonics (bright when hard is high), gated.</summary>
    private static void Beep(float[] y, float at, float hz, float len, float hard)
    {
        int start = Frames(at);
        // Runs 0.02 s past len to leave room for the gate's closing fade.
        int m = Frames(len + 0.02f);
        double p = 0;
        // A note reaching past the end of the buffer is cut there instead of throwing.
        for (int i = 0; i < m && start + i < y.Length; i++)
        {
            float t = i * Dt;
            // The phase counts cycles, so 3 * p is the third harmonic. With hard at 0.4 the third,
            // fifth and seventh have levels of about 0.13, 0.03 and 0.02; at 0.9 they rise to
            // 0.30, 0.16 and 0.12.
            float s = Sin(p) + hard * Sin(3 * p) / 3f + hard * hard * Sin(5 * p) / 5f + hard * hard * Sin(7 * p) / 7f;
            y[start + i] += Gate(t, len, 0.004f, 0.02f) * s;
            p += hz / (double)Rate;
        }
    }

    public static float[] AlertGreen()
    {
        var y = new float[Frames(0.7)];
        Bell(y, 0f, 880f, 0.12f);
        Bell(y, 0.14f, 1175f, 0.16f);
        Normalize(y, 0.7f);
        return Edges(y);
    }

    /// <summary>
    /// Two equal beeps: the first is held until 0.12 s and the second starts at 0.2 s.
    /// </summary>
    public static float[] AlertYellow()
    {
        var y = new float[Frames(0.4)];
        Beep(y, 0f, 988f, 0.12f, 0.4f);
        Beep(y, 0.2f, 988f, 0.12f, 0.4f);
        Normalize(y, 0.7f);
        return Edges(y);
    }

    /// <summary>
    /// Three beeps 0.14 s apart, lower and harsher than the yellow alert's pair.
    /// </summary>
    public static float[] AlertRed()
    {
        var y = new float[Frames(0.5)];
        for (int k = 0; k < 3; k++) Beep(y, k * 0.14f, 622f, 0.09f, 0.9f);
        Normalize(y, 0.75f);
        return Edges(y);
    }

    /// <summary>The doors-open reminder: a falling ding-dong.</summary>
    public static float[] AlertOpenDoor()
    {
        var y = new float[Frames(1.3)];
        Bell(y, 0f, 784f, 0.25f);
        Bell(y, 0.35f, 659f, 0.3f);
        Normalize(y, 0.7f);
        return Edges(y);
    }

    public static float[] ObjectiveComplete()
    {
        var y = new float[Frames(1.1)];
        float[] notes = { 72, 76, 79 };
        for (int k = 0; k < notes.Length; k++) Bell(y, k * 0.08f, (float)Midi(notes[k]), 0.1f, 0.8f);
        // Starts at 0.24 s, the next 0.08 s step after the three notes, and rings three times as
        // long to close the rise.
        Bell(y, 0.24f, (float)Midi(84), 0.3f);
        Normalize(y, 0.8f);
        return Edges(y);
    }

    /// <summary>Adds a brass-like note: a bright harmonic tone with vibrato once it has sounded a moment.</summary>
    private static void Brass(float[] y, float at, float hz, float len, float gain, float vibrato = 0.006f)
    {
        int start = Frames(at);
        int m = Frames(len + 0.12f);
        double p = 0;
        for (int i = 0; i < m && start + i < y.Length; i++)
        {
            float t = i * Dt;
            float vib = 1f + (t > 0.12f ? vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t) : 0f);
            // The phase is accumulated from this per-sample step, not computed from t, so the
            // vibrato bends the pitch without breaking the wave.
            double inc = hz * vib / Rate;
            y[start + i] += gain * Gate(t, len, 0.02f, 0.1f) * 0.8f * Saw(p, inc);
            p += inc;
        }
    }

    public static float[] MissionComplete()
    {
        var y = new float[Frames(2.0)];
        float[] run = { 67, 72, 76, 79 };
        for (int k = 0; k < run.Length; k++) Brass(y, k * 0.13f, (float)Midi(run[k]), k == 3 ? 0.25f : 0.1f, 0.8f);
        // The closing chord enters after the run's last note, held from 0.39 to 0.64 s. Its four
        // notes sound together, hence the lower gain for each.
        foreach (var note in new float[] { 72, 76, 79, 84 }) Brass(y, 0.72f, (float)Midi(note), 0.95f, 0.5f);
        Bell(y, 0.72f, (float)Midi(96), 0.3f, 0.4f);
        var lp = Biquad.LowPass(5000);
        // Filtering comes before Normalize, which then makes up the level the filter takes away.
        lp.Run(y);
        Normalize(y, 0.85f);
        return Edges(y);
    }

    /// <summary>The sad falling "wah wah wah waah" of a failed mission, through a muted filter.</summary>
    public static float[] MissionFail()
    {
        var y = new float[Frames(2.3)];
        float[] notes = { 67, 66, 65 };
        for (int k = 0; k < notes.Length; k++) Brass(y, k * 0.32f, (float)Midi(notes[k]), 0.24f, 1f, 0f);
        // The last note falls on the next 0.32 s step (3 × 0.32 = 0.96), a semitone lower again,
        // and only it has vibrato.
        Brass(y, 0.96f, (float)Midi(64), 1.0f, 1f, 0.02f);
        var lp = Biquad.LowPass(1100, 1.2f);
        lp.Run(y);
        Normalize(y, 0.8f);
        return Edges(y);
    }

    /// <summary>The power surge that helps: a rising sweep with a sparkle on top.</summary>
    public static float[] BonusUp()
    {
        var y = new float[Frames(0.75)];
        double p = 0;
        int sweep = Frames(0.4);
        for (int i = 0; i < sweep; i++)
        {
            float t = i * Dt;
            // Exponential, so the pitch climbs evenly to the ear: 400 Hz at the start, 800 Hz at
            // 0.2 s, 1600 Hz at 0.4 s.
            float hz = 400f * MathF.Pow(4f, t / 0.4f);
            // The gate's hold and fade (0.36 + 0.04 s) end with the sweep, so the tone does not
            // stop abruptly.
            y[i] += Gate(t, 0.36f, 0.01f, 0.04f) * (0.6f * Sin(p) + 0.25f * Sin(2 * p));
            p += hz / Rate;
        }
        float[] sparkle = { 84, 88, 91, 96 };
        for (int k = 0; k < sparkle.Length; k++) Bell(y, 0.1f + k * 0.06f, (float)Midi(sparkle[k]), 0.09f, 0.45f);
        Normalize(y, 0.75f);
        return Edges(y);
    }

    /// <summary>The power surge that hurts: a falling, wobbling, darker sweep.</summary>
    public static float[] BonusDown()
    {
        var y = new float[Frames(0.65)];
        double p = 0;
        int sweep = Frames(0.55);
        for (int i = 0; i < sweep; i++)
        {
            float t = i * Dt;
            // Falls from 1200 to 260 Hz over 0.55 s, with a 12 Hz wobble of 3% either way.
            float hz = 1200f * MathF.Pow(260f / 1200f, t / 0.55f) * (1f + 0.03f * MathF.Sin(2f * MathF.PI * 12f * t));
            y[i] = Gate(t, 0.5f, 0.01f, 0.05f) * (Sin(p) + 0.3f * Sin(3 * p) + 0.15f * Sin(5 * p));
            p += hz / Rate;
        }
        var lp = Biquad.LowPass(1800);
        lp.Run(y);
        Normalize(y, 0.75f);
        return Edges(y);
    }

    /// <summary>Taking over another train: a whoosh across and a two-note confirmation.</summary>
    public static float[] SwitchTrain()
    {
        var y = new float[Frames(0.9)];
        var rng = new Noise(131);
        var bp = Biquad.BandPass(500, 2f);
        int len = Frames(0.45);
        for (int i = 0; i < len; i++)
        {
            // Here t is the fraction of the whoosh done, from 0 to 1, not seconds.
            float t = i * Dt / 0.45f;
            // The band's centre rises from 500 to 3000 Hz over the first 60%, then falls to 800
            // Hz; both curves give 3000 at 0.6, so it does not jump. Retuning every 32 samples
            // spares the power calculation on the others.
            if (i % 32 == 0) bp.Retune(t < 0.6f ? 500f * MathF.Pow(6f, t / 0.6f) : 3000f * MathF.Pow(800f / 3000f, (t - 0.6f) / 0.4f), 2f);
            // The half sine starts and ends at zero, so the noise swells and dies away without a
            // click.
            y[i] = bp.Process(rng.Next()) * MathF.Sin(MathF.PI * t) * 1.5f;
        }
        // Both notes start before the whoosh ends at 0.45 s, tying the two parts together.
        Bell(y, 0.3f, 880f, 0.1f, 0.5f);
        Bell(y, 0.4f, 1318.5f, 0.18f, 0.5f);
        Normalize(y, 0.7f);
        return Edges(y);
    }
}
