/*
 * Synthesises three mono loops sample by sample with the oscillators, filters and envelopes of
 * Synth. The country loop mixes filtered noise and bird notes directly, while the two themes go
 * through a Score, which turns beats into frames, renders a note on first use and mixes in the
 * cached copy after that. The instrument methods return a new buffer for one note and keep no
 * state between calls, so their arguments alone decide the sound. Gains are only relative while
 * mixing, because normalising comes last and sets the final peak.
 */
using static Blockline.Content.Audio.Synth;

namespace Blockline.Content.Audio;

/// <summary>
/// The country ambience and the two music loops (the menu's calm theme and the driving groove).
/// Notes are rendered into the loop buffer wrapping round its end, so tails that ring over the last
/// bar sound again at the start and the loop joins seamlessly.
/// </summary>
internal static class MusicAndAmbience
{
    /// <summary>Wind moving in the grass and leaves, with birds calling now and then.</summary>
    public static float[] Country()
    {
        int n = Frames(8.0);
        // Half a second of extra noise, which CrossfadeLoop uses up in blending the end into the
        // start; the beds come back n frames long.
        int f = Frames(0.5);
        var wind = CrossfadeLoop(Noise(n + f, 201, Biquad.LowPass(450), 2.2f), n);
        var leaves = CrossfadeLoop(Noise(n + f, 202, Biquad.BandPass(3000, 0.5f), 0.5f), n);
        // FilterLoop runs the loop through the filter once before writing, so this extra filtering
        // does not open a seam.
        FilterLoop(leaves, Biquad.LowPass(7000));
        var y = new float[n];
        // The slow waves must complete whole cycles in the loop or the wind would jump at the
        // seam: over 8 s these give 2, 3, 5 and 9 cycles.
        double f1 = Fit(0.25, n), f2 = Fit(0.375, n), r1 = Fit(0.625, n), r2 = Fit(1.125, n);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Swings between 0.2 and 1, so the wind bed does not fall silent.
            float gust = 0.6f + 0.25f * Sin(f1 * t) + 0.15f * Sin(f2 * t + 0.3);
            // the leaves stir unevenly: three slow waves that only now and then add up
            float stir = MathF.Max(0f, 0.6f * Sin(f2 * t + 0.1) + 0.5f * Sin(r1 * t + 0.4) + 0.3f * Sin(r2 * t + 0.7) - 0.3f);
            y[i] = gust * wind[i] + 0.8f * stir * gust * leaves[i];
        }
        // a small bird's quick chirps, a second one's falling call
        foreach (var (at, count) in new[] { (0.7, 3), (3.1, 2), (5.2, 4), (7.45, 2) })
            for (int k = 0; k < count; k++)
                AddWrapped(y, Frames(at + k * 0.13), Chirp(3400f + 300f * k, 0.07f), 0.22f);
        foreach (var at in new[] { 1.9, 6.3 })
            AddWrapped(y, Frames(at), Call(2500f, 1900f, 0.32f), 0.16f);
        Normalize(y, 0.6f);
        return y;
    }

    /// <summary>
    /// The pitch starts at 1.1 times hz, swoops up, dips below and ends at 0.9 times hz. The
    /// half-sine envelope starts at zero and returns close to it, so the note needs no extra fades.
    /// </summary>
    private static float[] Chirp(float hz, float len)
    {
        var x = new float[Frames(len)];
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Runs from 0 to just under 1 over the note, whatever its length.
            float t = i * Dt / len;
            float fr = hz * (1f + 0.25f * MathF.Sin(2f * MathF.PI * t)) * (1.1f - 0.2f * t);
            x[i] = MathF.Sin(MathF.PI * t) * Sin(p);
            // Phase is summed step by step because the pitch changes; multiplying time by the
            // current pitch would bend it wrongly.
            p += fr / Rate;
        }
        return x;
    }

    /// <summary>
    /// Glides by equal ratios, so 2500 to 1900 Hz passes about 2179 Hz halfway. The 30 wobbles are
    /// counted per note, not per second.
    /// </summary>
    private static float[] Call(float from, float to, float len)
    {
        var x = new float[Frames(len)];
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt / len;
            float fr = from * MathF.Pow(to / from, t) * (1f + 0.01f * MathF.Sin(2f * MathF.PI * 30f * t));
            // The power below 1 makes the half-sine swell fuller. It needs t within 0 to 1, as a
            // negative sine would give NaN here.
            x[i] = MathF.Pow(MathF.Sin(MathF.PI * t), 0.7f) * (Sin(p) + 0.1f * Sin(2 * p));
            p += fr / Rate;
        }
        return x;
    }

    // ---- instruments: each renders one note (its tail included) ----

    private static float[] Kick() => Thump(0.35f, 130, 45, 0.07f, 0.16f);

    private static float[] Snare()
    {
        var x = Burst(0.22f, 211, Biquad.BandPass(1800, 0.6f), 0.06f);
        Scale(x, 1.6f);
        // Add drops whatever passes the end of x, so the 0.15 s body has to fit inside the 0.22 s
        // burst.
        Add(x, Thump(0.15f, 230, 180, 0.01f, 0.05f), 0.6f);
        return x;
    }

    private static float[] Hat(uint seed) => Burst(0.05f, seed, Biquad.HighPass(7000), 0.012f);

    private static float[] Shaker(uint seed) => Burst(0.09f, seed, Biquad.BandPass(6000, 1f), 0.02f, 0.012f);

    private static float[] Bass(double hz, float len)
    {
        // The extra 0.06 s holds the 0.05 s release that Gate starts after len; a shorter buffer
        // would cut the note off with a click.
        var x = new float[Frames(len + 0.06f)];
        // The filter is a struct that carries its state in this local, so a note starts from a
        // settled, silent filter.
        var lp = Biquad.LowPass(700, 0.9f);
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float saw = (float)(2.0 * (p - Math.Floor(p)) - 1.0);
            // The last factor accents the start, falling from 1 towards 0.7.
            x[i] = lp.Process(saw) * Gate(t, len, 0.005f, 0.05f) * (0.7f + 0.3f * MathF.Exp(-t / 0.1f));
            p += hz / Rate;
        }
        return x;
    }

    private static float[] Lead(double hz, float len)
    {
        var x = new float[Frames(len + 0.1f)];
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // Vibrato waits 0.15 s, so short notes stay mostly plain.
            float vib = 1f + (t > 0.15f ? 0.004f * MathF.Sin(2f * MathF.PI * 5f * t) : 0f);
            x[i] = Gate(t, len, 0.01f, 0.08f) * (Sin(p) + 0.45f * Sin(2 * p) + 0.2f * Sin(3 * p) + 0.1f * Sin(4 * p));
            p += hz * vib / Rate;
        }
        return x;
    }

    /// <summary>
    /// Two voices 0.3% above and below the pitch beat slowly against each other, about 1.3 times a
    /// second at 220 Hz. The buffer's extra 0.4 s matches the release.
    /// </summary>
    private static float[] Pad(double hz, float len, float attack)
    {
        var x = new float[Frames(len + 0.4f)];
        double p1 = 0, p2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float v1 = Triangle(p1) + 0.12f * Sin(2 * p1);
            float v2 = Triangle(p2) + 0.12f * Sin(2 * p2);
            x[i] = Gate(t, len, attack, 0.4f) * 0.5f * (v1 + v2);
            p1 += hz * 1.003 / Rate;
            p2 += hz * 0.997 / Rate;
        }
        return x;
    }

    /// <summary>
    /// The overtones fade 2.5 times as fast as the fundamental, so the tone mellows as it rings.
    /// After five ring times the fundamental is down to about 0.7%, where the buffer ends.
    /// </summary>
    private static float[] Pluck(double hz, float ring)
    {
        var x = new float[Frames(ring * 5f)];
        int a = Frames(0.002);
        float e1 = 1f, e2 = 1f, k1 = MathF.Exp(-Dt / ring), k2 = MathF.Exp(-Dt / (ring * 0.4f));
        double p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float att = i < a ? i / (float)a : 1f;
            x[i] = att * (e1 * Sin(p) + e2 * (0.5f * Sin(2 * p) + 0.2f * Sin(3 * p)));
            // Decay waits for the attack to finish, so the note reaches full level first.
            if (i >= a) { e1 *= k1; e2 *= k2; }
            p += hz / Rate;
        }
        return x;
    }

    /// <summary>
    /// The 2.76 and 5.4 ratios are not whole multiples of the pitch, which gives the metallic
    /// colour; higher partials die sooner.
    /// </summary>
    private static float[] Bell(double hz, float ring) =>
        Partials(ring * 5f, ((float)hz, 1f, ring), ((float)hz * 2f, 0.3f, ring * 0.5f), ((float)hz * 2.76f, 0.2f, ring * 0.35f), ((float)hz * 5.4f, 0.06f, ring * 0.2f));

    /// <summary>A loop of bars with notes placed by beat.</summary>
    private sealed class Score
    {
        private readonly float[] loop;
        private readonly double beat;
        /// <summary>
        /// Rendered notes by key, kept for this score only, so both themes can use a key such as
        /// "bass45" for different instruments.
        /// </summary>
        private readonly Dictionary<string, float[]> cache = new();
        /// <summary>
        /// Four beats to a bar: 8 bars at 120 beats a minute make 16 s, at 96 they make 20 s.
        /// </summary>
        public Score(int bars, double bpm) { beat = 60.0 / bpm; loop = new float[Frames(bars * 4 * beat)]; }
        public double Beat => beat;
        public float[] Loop => loop;

        /// <summary>
        /// The key must name whatever changes the sound, since make is ignored once the key is
        /// cached. Gain is applied while mixing and can differ between uses.
        /// </summary>
        public void Put(double atBeat, float gain, string key, Func<float[]> make)
        {
            if (!cache.TryGetValue(key, out var note)) cache[key] = note = make();
            AddWrapped(loop, Frames(atBeat * beat), note, gain);
        }
    }

    /// <summary>The driving groove: 8 bars in A minor at 120 beats a minute, bass, chords, drums and a tune.</summary>
    public static float[] DrivingTheme()
    {
        var s = new Score(8, 120);
        float b = (float)s.Beat;
        (int bass, int[] chord)[] bars =
        {
            (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }), (48, new[] { 55, 60, 64 }), (43, new[] { 55, 59, 62 }),
            (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }), (43, new[] { 55, 59, 62 }), (40, new[] { 56, 59, 64 }),
        };
        // Semitones above the bar's root, one per half beat: root, octave and fifth.
        int[] bassLine = { 0, 0, 12, 0, 0, 12, 7, 12 };
        for (int bar = 0; bar < bars.Length; bar++)
        {
            double b0 = bar * 4;
            var (root, chord) = bars[bar];
            for (int e = 0; e < 8; e++)
            {
                int note = root + bassLine[e];
                s.Put(b0 + e * 0.5, 0.45f, $"bass{note}", () => Bass(Midi(note), b * 0.42f));
                s.Put(b0 + e * 0.5, e % 2 == 1 ? 0.16f : 0.1f, $"hat{e % 2}", () => Hat(220 + (uint)(e % 2)));
            }
            foreach (var n in chord)
            {
                // Sounds for 1.9 s plus a 0.4 s release in a 2 s bar, so chords overlap and the
                // last one spills into the loop's start.
                s.Put(b0, 0.1f, $"pad{n}", () => Pad(Midi(n), b * 3.8f, 0.12f));
                for (int off = 0; off < 4; off++)
                    s.Put(b0 + off + 0.5, 0.13f, $"stab{n}", () => Pad(Midi(n), b * 0.3f, 0.005f));
            }
            s.Put(b0, 0.9f, "kick", Kick);
            s.Put(b0 + 2, 0.9f, "kick", Kick);
            s.Put(b0 + 2.5, 0.6f, "kick", Kick);
            s.Put(b0 + 1, 0.5f, "snare", Snare);
            s.Put(b0 + 3, 0.5f, "snare", Snare);
        }
        (double at, double len, int note)[] tune =
        {
            (0, 1, 76), (1, 1, 81), (2, 0.5, 79), (2.5, 0.5, 76), (3, 1, 74),
            (4, 1.5, 72), (5.5, 0.5, 74), (6, 2, 76),
            (8, 1, 79), (9, 1, 76), (10, 1, 72), (11, 1, 74),
            (12, 1.5, 71), (13.5, 0.5, 74), (14, 2, 79),
            (16, 1, 81), (17, 1, 84), (18, 0.5, 83), (18.5, 0.5, 81), (19, 1, 79),
            (20, 1.5, 77), (21.5, 0.5, 76), (22, 2, 72),
            (24, 1, 74), (25, 1, 76), (26, 1, 79), (27, 1, 83),
            (28, 2, 80), (30, 2, 76),
        };
        // Length is part of the key because the same pitch occurs with different lengths, such as
        // 76 at 0.5, 1 and 2 beats.
        foreach (var (at, len, note) in tune)
            s.Put(at, 0.32f, $"lead{note}:{len}", () => Lead(Midi(note), (float)(len * b) * 0.9f));
        var y = s.Loop;
        // Works in place on the score's own buffer, so it must follow the last Put.
        Normalize(y, 0.8f);
        return y;
    }

    /// <summary>The menu's calm theme: 8 bars in C major at 96 beats a minute, pads, arpeggios and a bell tune.</summary>
    public static float[] MenuTheme()
    {
        var s = new Score(8, 96);
        float b = (float)s.Beat;
        (int bass, int[] chord)[] bars =
        {
            (48, new[] { 60, 64, 67 }), (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }), (43, new[] { 55, 59, 62 }),
            (48, new[] { 60, 64, 67 }), (40, new[] { 55, 59, 64 }), (41, new[] { 57, 60, 65 }), (43, new[] { 55, 59, 62 }),
        };
        for (int bar = 0; bar < bars.Length; bar++)
        {
            double b0 = bar * 4;
            var (root, chord) = bars[bar];
            s.Put(b0, 0.4f, $"bass{root}", () => Pluck(Midi(root), 0.6f));
            s.Put(b0 + 2, 0.3f, $"bass{root}", () => Pluck(Midi(root), 0.6f));
            s.Put(b0, 0.5f, "kick", () => Thump(0.3f, 110, 50, 0.06f, 0.12f));
            foreach (var n in chord) s.Put(b0, 0.16f, $"pad{n}", () => Pad(Midi(n), b * 3.9f, 0.4f));
            // Eight steps, one per half beat, and played an octave up: the first bar gives 72, 76,
            // 79, 84, 79, 76, 84, 79.
            int[] arp = { chord[0], chord[1], chord[2], chord[0] + 12, chord[2], chord[1], chord[0] + 12, chord[2] };
            for (int e = 0; e < 8; e++)
            {
                int n = arp[e] + 12;
                s.Put(b0 + e * 0.5, 0.12f, $"arp{n}", () => Pluck(Midi(n), 0.18f));
                s.Put(b0 + e * 0.5, e % 2 == 1 ? 0.08f : 0.05f, "shaker", () => Shaker(230));
            }
        }
        (double at, int note)[] tune =
        {
            (0, 76), (2, 79), (4, 81), (7, 79), (8, 77), (10, 81), (11, 84),
            (12, 79), (13.5, 81), (14, 83), (16, 84), (18, 79), (20, 83), (22, 79), (23, 76),
            (24, 81), (26, 84), (27, 81), (28, 79), (30, 74),
        };
        // A bell rings 2.5 s, or four beats, so the one at beat 30 carries on for two beats at the
        // loop's start.
        foreach (var (at, note) in tune) s.Put(at, 0.3f, $"bell{note}", () => Bell(Midi(note), 0.5f));
        var y = s.Loop;
        Normalize(y, 0.75f);
        return y;
    }
}
