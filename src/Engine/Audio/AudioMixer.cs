namespace Blockline.Engine;

/// <summary>
/// The software mixer: every sounding clip is a voice with its own play position, pitch, gain and
/// pan. An audio device pulls stereo frames through <see cref="Render"/> on its own thread; without
/// a device the engine moves the voices on with <see cref="Advance"/> each frame, so the play state
/// is the same either way. Loops wrap sample-exactly; gain and pan changes are smoothed over a few
/// milliseconds so they never click. Every public member is safe to call from any thread.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Output frames per second.</summary>
    public const int OutputRate = 44100;
    /// <summary>Gain smoothing time constant, seconds.</summary>
    private const float SmoothTime = 0.0015f;
    private const float Silent = 1e-4f;

    private sealed class Voice
    {
        public int id;
        public float[] data = Array.Empty<float>();
        public int channels = 1;
        public int frames;
        public double rate;
        public double pos;
        public bool loop;
        public float gain, pan, pitch = 1f;
        public bool paused, stopping;
        public float curL, curR;
        public bool started;
    }

    private readonly object gate = new();
    private readonly List<Voice> voices = new();
    private readonly Dictionary<int, Voice> byId = new();
    private int nextId = 1;
    private readonly float smoothK = 1f - MathF.Exp(-1f / (SmoothTime * OutputRate));

    /// <summary>Set while an audio device pulls the frames; then <see cref="Advance"/> is not needed.</summary>
    public bool DeviceDriven { get; set; }

    /// <summary>Voices alive (sounding, paused or fading out).</summary>
    public int VoiceCount { get { lock (gate) return voices.Count; } }

    /// <summary>Starts a voice; returns its id (never 0).</summary>
    public int Start(AudioClip clip, bool loop, double startSeconds, float gain, float pan, float pitch, bool paused)
    {
        var v = new Voice
        {
            data = clip.Raw,
            channels = clip.channels,
            frames = clip.samples,
            rate = clip.frequency,
            loop = loop,
            gain = Sanitise(gain, 0f, 4f),
            pan = Sanitise(pan, -1f, 1f),
            pitch = Sanitise(pitch, 0f, 3f),
            paused = paused,
        };
        double start = Math.Max(0.0, startSeconds) * v.rate;
        if (v.frames > 0) start = loop ? start % v.frames : Math.Min(start, v.frames);
        v.pos = start;
        lock (gate)
        {
            v.id = nextId++;
            if (nextId == int.MaxValue) nextId = 1;
            voices.Add(v);
            byId[v.id] = v;
        }
        return v.id;
    }

    private static float Sanitise(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;

    /// <summary>New gain, pan, pitch, pause and loop state of a voice (ignored when it has ended).</summary>
    public void Set(int id, float gain, float pan, float pitch, bool paused, bool loop)
    {
        lock (gate)
        {
            if (!byId.TryGetValue(id, out var v) || v.stopping) return;
            v.gain = Sanitise(gain, 0f, 4f);
            v.pan = Sanitise(pan, -1f, 1f);
            v.pitch = Sanitise(pitch, 0f, 3f);
            v.paused = paused;
            v.loop = loop;
        }
    }

    /// <summary>Ends a voice (with a short fade when a device is playing it).</summary>
    public void Stop(int id)
    {
        lock (gate)
        {
            if (!byId.TryGetValue(id, out var v)) return;
            v.stopping = true;
            byId.Remove(id);
            if (!DeviceDriven || !v.started) voices.Remove(v);
        }
    }

    public void StopAll()
    {
        lock (gate)
        {
            foreach (var v in voices) v.stopping = true;
            byId.Clear();
            if (!DeviceDriven) voices.Clear();
        }
    }

    /// <summary>Whether the voice still sounds (or waits paused); false once it ended or was stopped.</summary>
    public bool IsAlive(int id)
    {
        if (id == 0) return false;
        lock (gate) return byId.ContainsKey(id);
    }

    /// <summary>Play position of a voice in seconds of its clip (0 when it has ended).</summary>
    public float Position(int id)
    {
        lock (gate) return byId.TryGetValue(id, out var v) && v.rate > 0 ? (float)(v.pos / v.rate) : 0f;
    }

    public void Seek(int id, double seconds)
    {
        lock (gate)
        {
            if (!byId.TryGetValue(id, out var v) || v.frames == 0) return;
            double p = Math.Max(0.0, seconds) * v.rate;
            v.pos = v.loop ? p % v.frames : Math.Min(p, v.frames);
        }
    }

    /// <summary>Moves every unpaused voice on by the time, without producing sound (no device).</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        lock (gate)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (v.stopping) { voices.RemoveAt(i); continue; }
                if (v.paused) continue;
                v.pos += seconds * v.rate * v.pitch;
                if (v.pos >= v.frames)
                {
                    if (v.loop && v.frames > 0) v.pos %= v.frames;
                    else End(i, v);
                }
            }
        }
    }

    private void End(int index, Voice v)
    {
        voices.RemoveAt(index);
        if (byId.TryGetValue(v.id, out var same) && same == v) byId.Remove(v.id);
    }

    /// <summary>
    /// Mixes every voice into interleaved stereo frames at <see cref="OutputRate"/> (the buffer is
    /// overwritten), moving the voices on. Called by the audio device's thread.
    /// </summary>
    public void Render(Span<float> stereo, int frames)
    {
        frames = Math.Min(frames, stereo.Length / 2);
        stereo[..(frames * 2)].Clear();
        lock (gate)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (RenderVoice(v, stereo, frames)) End(i, v);
            }
        }
        for (int i = 0; i < frames * 2; i++) stereo[i] = SoftLimit(stereo[i]);
    }

    /// <summary>Adds one voice to the buffer; true when it has finished.</summary>
    private bool RenderVoice(Voice v, Span<float> outp, int frames)
    {
        v.started = true;
        if (v.frames == 0) return true;
        float tl = 0f, tr = 0f;
        if (!v.paused && !v.stopping)
        {
            var (l, r) = PanGains(v.pan);
            tl = v.gain * l; tr = v.gain * r;
        }
        if (v.paused && v.curL < Silent && v.curR < Silent) { v.curL = v.curR = 0f; return false; }
        if (v.stopping && v.curL < Silent && v.curR < Silent) return true;
        double step = v.rate / OutputRate * v.pitch;
        float[] d = v.data;
        int n = v.frames;
        int ch = v.channels;
        float k = smoothK;
        for (int f = 0; f < frames; f++)
        {
            if (v.pos >= n)
            {
                if (!v.loop) return true;
                v.pos %= n;
            }
            int i0 = (int)v.pos;
            float frac = (float)(v.pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = v.loop ? 0 : i0;
            v.curL += (tl - v.curL) * k;
            v.curR += (tr - v.curR) * k;
            if (ch == 1)
            {
                float s = d[i0] + (d[i1] - d[i0]) * frac;
                outp[f * 2] += s * v.curL;
                outp[f * 2 + 1] += s * v.curR;
            }
            else
            {
                float sl = d[i0 * 2] + (d[i1 * 2] - d[i0 * 2]) * frac;
                float sr = d[i0 * 2 + 1] + (d[i1 * 2 + 1] - d[i0 * 2 + 1]) * frac;
                outp[f * 2] += sl * v.curL;
                outp[f * 2 + 1] += sr * v.curR;
            }
            v.pos += step;
            if ((v.paused || v.stopping) && v.curL < Silent && v.curR < Silent)
                return v.stopping;
        }
        return false;
    }

    /// <summary>
    /// Left and right gains of a pan from -1 (left) to 1 (right): full on both sides in the centre,
    /// the far side falling along a quarter sine, so a centred sound is not quieter than a panned one.
    /// </summary>
    public static (float left, float right) PanGains(float pan)
    {
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        float a = (pan + 1f) * MathF.PI / 4f;
        float l = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(a));
        float r = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(a));
        return (MathF.Max(0f, l), MathF.Max(0f, r));
    }

    /// <summary>Linear up to 0.75, then bends smoothly towards 1, so a loud pile of sounds never clips hard.</summary>
    public static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.75f) return x;
        float y = 0.75f + 0.25f * MathF.Tanh((a - 0.75f) / 0.25f);
        return x < 0 ? -y : y;
    }
}
