using static Blockline.Content.Audio.Synth;

namespace Blockline.Content.Audio;

/// <summary>
/// Sounds of the trains and the track: traction loops (the game raises their pitch with speed),
/// idle, rolling and brake loops, the buffer-stop hum, whistles and horns, doors, coupling and hits.
/// Loops are exactly periodic: tones fit whole cycles into the loop, noise beds are cross-faded and
/// events wrap round the loop's end.
/// </summary>
internal static class TrainSounds
{
    /// <summary>Electric traction: the inverter's singing whine over the gears' hum and the brushes' hiss.</summary>
    public static float[] ElectricEngine()
    {
        int n = Frames(2.0);
        var y = new float[n];
        double f1 = Fit(620, n), f2 = Fit(931, n), fg = Fit(186, n), fv = Fit(3, n), fb = Fit(1.5, n);
        double p1 = 0, p2 = 0, pg = 0, pv = 0, pb = 0;
        for (int i = 0; i < n; i++)
        {
            float vib = Sin(pv);
            float beat = 0.7f + 0.3f * Sin(pb);
            float whine = 0.5f * Sin(p1) + 0.18f * Sin(2 * p1) + 0.07f * Sin(3 * p1);
            float whine2 = beat * (0.22f * Sin(p2) + 0.05f * Sin(2 * p2));
            float gear = 0.5f * Saw(pg, fg / Rate);
            y[i] = whine + whine2 + 0.2f * gear;
            p1 += f1 * (1 + 0.004 * vib) / Rate;
            p2 += f2 * (1 - 0.003 * vib) / Rate;
            pg += fg / Rate;
            pv += fv / Rate;
            pb += fb / Rate;
        }
        int f = Frames(0.25);
        Add(y, CrossfadeLoop(Noise(n + f, 11, Biquad.BandPass(2200, 1.2f), 0.5f), n));
        Add(y, CrossfadeLoop(Noise(n + f, 12, Biquad.LowPass(140), 1.6f), n));
        FilterLoop(y, Biquad.LowPass(6000));
        Normalize(y, 0.7f);
        return y;
    }

    /// <summary>Diesel engine: cylinder firings at 36 a second, uneven from cylinder to cylinder, with turbo and exhaust.</summary>
    public static float[] DieselEngine()
    {
        int n = Frames(2.0);
        var y = new float[n];
        float[] cyl = { 1f, 0.82f, 0.94f, 0.76f, 0.9f, 0.86f };
        var thump = Thump(0.12f, 95, 58, 0.02f, 0.018f);
        var knock = Burst(0.06f, 21, Biquad.LowPass(900), 0.012f);
        int firings = 72; // 36 a second over the 2 s loop
        for (int k = 0; k < firings; k++)
        {
            int at = (int)((long)k * n / firings);
            float a = cyl[k % cyl.Length];
            AddWrapped(y, at, thump, 0.9f * a);
            AddWrapped(y, at, knock, 0.5f * a);
        }
        double fh = Fit(36, n), ft = Fit(2400, n);
        double ph = 0, pt = 0;
        for (int i = 0; i < n; i++)
        {
            y[i] += 0.18f * Sin(ph) + 0.1f * Sin(2 * ph) + 0.02f * Sin(pt);
            ph += fh / Rate;
            pt += ft / Rate;
        }
        int f = Frames(0.25);
        Add(y, CrossfadeLoop(Noise(n + f, 22, Biquad.LowPass(220), 1.2f), n));
        Add(y, CrossfadeLoop(Noise(n + f, 23, Biquad.BandPass(1200, 0.8f), 0.08f), n));
        FilterLoop(y, Biquad.LowPass(3200));
        Normalize(y, 0.75f);
        return y;
    }

    /// <summary>Standing train: the transformer's hum, the ventilation fans and the motor-generator's faint whine.</summary>
    public static float[] Idle()
    {
        int n = Frames(3.0);
        var y = new float[n];
        double fh = Fit(100, n), fw = Fit(380, n), fm = Fit(0.6667, n), fw2 = Fit(383, n);
        double ph = 0, pw = 0, pm = 0, pw2 = 0;
        var fan = CrossfadeLoop(Noise(n + Frames(0.3), 31, Biquad.BandPass(520, 0.8f), 1f), n);
        for (int i = 0; i < n; i++)
        {
            float mod = 0.8f + 0.2f * Sin(pm);
            y[i] = 0.3f * Sin(ph) + 0.15f * Sin(2 * ph) + 0.07f * Sin(3 * ph)
                 + 0.05f * Sin(pw) + 0.05f * Sin(pw2)
                 + 0.45f * mod * fan[i];
            ph += fh / Rate; pw += fw / Rate; pm += fm / Rate; pw2 += fw2 / Rate;
        }
        Normalize(y, 0.6f);
        return y;
    }

    /// <summary>Rolling: rumble and rail roar with the wheels clicking over the rail joints, bogie by bogie.</summary>
    public static float[] Rolling()
    {
        int n = Frames(2.4);
        int f = Frames(0.3);
        var y = CrossfadeLoop(Noise(n + f, 41, Biquad.LowPass(300), 1.4f), n);
        Add(y, CrossfadeLoop(Noise(n + f, 42, Biquad.BandPass(900, 0.9f), 0.35f), n));
        var click = new float[Frames(0.12)];
        Add(click, Thump(0.12f, 90, 65, 0.01f, 0.025f), 0.9f);
        Add(click, Partials(0.12f, (1630, 0.35f, 0.015f), (2710, 0.15f, 0.01f)));
        Add(click, Burst(0.05f, 43, Biquad.BandPass(2500, 0.7f), 0.008f), 0.6f);
        double[] joints = { 0.20, 0.32, 0.95, 1.07, 1.40, 1.52, 2.15, 2.27 };
        for (int k = 0; k < joints.Length; k++)
            AddWrapped(y, Frames(joints[k]), click, k % 2 == 0 ? 1f : 0.85f);
        Normalize(y, 0.7f);
        return y;
    }

    /// <summary>Brakes: shoes grinding on the wheels, an air hiss and a faint squeal that comes and goes.</summary>
    public static float[] Brake()
    {
        int n = Frames(2.0);
        int f = Frames(0.25);
        var hiss = CrossfadeLoop(Noise(n + f, 51, Biquad.HighPass(3000), 0.5f), n);
        var grind = CrossfadeLoop(Noise(n + f, 52, Biquad.BandPass(700, 0.6f), 1f), n);
        var y = new float[n];
        double fs = Fit(2900, n), fa = Fit(1, n), fv = Fit(5, n), fr = Fit(13, n);
        double ps = 0, pa = 0, pv = 0, pr = 0;
        for (int i = 0; i < n; i++)
        {
            float swell = 0.5f + 0.5f * Sin(pa);
            float rough = 0.75f + 0.25f * Sin(pr);
            y[i] = hiss[i] + 0.6f * rough * grind[i] + 0.12f * swell * swell * Sin(ps);
            ps += fs * (1 + 0.003 * Sin(pv)) / Rate;
            pa += fa / Rate; pv += fv / Rate; pr += fr / Rate;
        }
        Normalize(y, 0.6f);
        return y;
    }

    /// <summary>Buffer stop: the steady mains hum and buzz of its lamp.</summary>
    public static float[] BlockerHum()
    {
        int n = Frames(1.0);
        var y = new float[n];
        double f = Fit(50, n);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            float s100 = Sin(2 * p);
            y[i] = 0.25f * Sin(p) + 0.5f * s100 + 0.22f * Sin(3 * p) + 0.15f * Sin(4 * p) + 0.06f * Sin(6 * p)
                 + 0.08f * MathF.Tanh(4f * s100);
            p += f / Rate;
        }
        Normalize(y, 0.5f);
        return y;
    }

    /// <summary>A short whistle at a pitch: a breathy tone that settles and wavers a little.</summary>
    public static float[] Whistle(float hz, float seconds, uint seed)
    {
        var y = new float[Frames(seconds)];
        var breath = Noise(y.Length, seed, Biquad.BandPass(hz, 6f), 1f);
        double ph = 0;
        for (int i = 0; i < y.Length; i++)
        {
            float t = i * Dt;
            float glide = t < 0.04f ? 0.94f + 0.06f * t / 0.04f : 1f;
            float vib = 1f + 0.005f * MathF.Sin(2f * MathF.PI * 6f * t);
            float env = Gate(t, seconds - 0.1f, 0.025f, 0.09f);
            y[i] = env * (0.6f * Sin(ph) + 0.2f * Sin(2 * ph) + 0.07f * Sin(3 * ph) + 0.5f * breath[i]);
            ph += hz * glide * vib / Rate;
        }
        Normalize(y, 0.85f);
        return Edges(y);
    }

    /// <summary>An air horn: a brassy chord whose pitch rises as the air pressure builds, then holds.</summary>
    public static float[] AirHorn(float[] chord, float seconds, uint seed)
    {
        var y = new float[Frames(seconds)];
        var flutter = Noise(y.Length, seed, Biquad.LowPass(30), 4f);
        var phase = new double[chord.Length];
        for (int i = 0; i < y.Length; i++)
        {
            float t = i * Dt;
            float rise = t < 0.08f ? 0.92f + 0.08f * t / 0.08f : 1f;
            float env = Gate(t, seconds - 0.2f, 0.06f, 0.19f) * (1f + 0.05f * flutter[i]);
            float s = 0f;
            for (int c = 0; c < chord.Length; c++)
            {
                double inc = chord[c] * rise / (double)Rate;
                s += Saw(phase[c], inc);
                phase[c] += inc;
            }
            y[i] = env * s;
        }
        var lp = Biquad.LowPass(2600);
        lp.Run(y);
        Normalize(y, 0.9f);
        return Edges(y);
    }

    /// <summary>Doors opening: the air valve's hiss, the leaves sliding, a soft stop.</summary>
    public static float[] DoorOpen()
    {
        var y = new float[Frames(1.3)];
        Add(y, Burst(1.3f, 61, Biquad.BandPass(4000, 0.7f), 0.22f, 0.004f), 0.7f);
        Add(y, Slide(0.8f, 62), 0.55f, Frames(0.15));
        Add(y, Thump(0.2f, 130, 100, 0.02f, 0.05f), 0.5f, Frames(0.95));
        Add(y, Burst(0.05f, 63, Biquad.BandPass(1800, 1f), 0.006f), 0.3f, Frames(0.95));
        Normalize(y, 0.8f);
        return Edges(y);
    }

    /// <summary>Doors closing: the leaves sliding shut, a firm thump with a rattle, a last puff of air.</summary>
    public static float[] DoorClose()
    {
        var y = new float[Frames(1.1)];
        Add(y, Slide(0.55f, 64), 0.55f);
        int at = Frames(0.58);
        Add(y, Thump(0.4f, 110, 70, 0.03f, 0.11f), 1f, at);
        Add(y, Partials(0.2f, (910, 0.25f, 0.04f), (1370, 0.18f, 0.03f), (2230, 0.1f, 0.02f)), 1f, at);
        Add(y, Burst(0.08f, 65, Biquad.BandPass(2500, 0.8f), 0.01f), 0.5f, at);
        Add(y, Burst(0.4f, 66, Biquad.BandPass(4500, 0.8f), 0.06f, 0.01f), 0.25f, Frames(0.7));
        Normalize(y, 0.85f);
        return Edges(y);
    }

    /// <summary>A door leaf running in its guides: a low rumble with a quick rattle.</summary>
    private static float[] Slide(float seconds, uint seed)
    {
        var y = Noise(Frames(seconds), seed, Biquad.LowPass(420), 2.5f);
        for (int i = 0; i < y.Length; i++)
        {
            float t = i * Dt;
            y[i] *= Gate(t, seconds - 0.12f, 0.08f, 0.12f) * (0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 23f * t));
        }
        return y;
    }

    /// <summary>Coupling: the couplers' heavy metal clank and the latch dropping a moment later.</summary>
    public static float[] Coupling()
    {
        var y = new float[Frames(1.0)];
        Add(y, Clank(1f), 1f);
        Add(y, Clank(1.07f), 0.55f, Frames(0.14));
        Normalize(y, 0.9f);
        return Edges(y);
    }

    private static float[] Clank(float ratio)
    {
        var x = Partials(0.8f,
            (390 * ratio, 1f, 0.35f), (1045 * ratio, 0.7f, 0.22f), (1712 * ratio, 0.5f, 0.15f),
            (2461 * ratio, 0.35f, 0.09f), (3870 * ratio, 0.2f, 0.05f));
        Add(x, Burst(0.05f, (uint)(71 * ratio), Biquad.BandPass(3000, 0.5f), 0.006f), 1.2f);
        Add(x, Thump(0.3f, 80, 55, 0.02f, 0.05f), 1.5f);
        return x;
    }

    /// <summary>A crash: a deep boom, crunching, bent metal ringing and debris falling.</summary>
    public static float[] HitHard()
    {
        var y = new float[Frames(1.4)];
        Add(y, Thump(1.4f, 85, 38, 0.3f, 0.35f), 1.3f);
        Add(y, Burst(1.4f, 81, Biquad.LowPass(2500), 0.4f, 0.002f), 0.9f);
        Add(y, Partials(1.0f, (523, 0.4f, 0.25f), (1331, 0.3f, 0.18f), (2212, 0.2f, 0.12f), (3097, 0.15f, 0.08f)), 0.6f);
        var rng = new Noise(82);
        for (int k = 0; k < 25; k++)
        {
            float t = 0.05f + 0.85f * rng.Unit();
            float hz = 1000f + 3000f * rng.Unit();
            var chip = Burst(0.02f, 83 + (uint)k, Biquad.BandPass(hz, 3f), 0.003f);
            Add(y, chip, (1f - t) * 0.8f, Frames(t));
        }
        Normalize(y, 0.95f);
        return Edges(y);
    }

    /// <summary>A soft bump of buffers touching: a short thud with a little ring.</summary>
    public static float[] HitSoft()
    {
        var y = new float[Frames(0.45)];
        Add(y, Thump(0.4f, 120, 90, 0.02f, 0.09f), 1f);
        Add(y, Burst(0.3f, 91, Biquad.LowPass(700), 0.05f), 0.6f);
        Add(y, Partials(0.3f, (760, 0.15f, 0.06f), (1630, 0.06f, 0.03f)));
        Normalize(y, 0.7f);
        return Edges(y);
    }
}
