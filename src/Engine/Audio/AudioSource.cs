namespace Blockline.Engine;

/// <summary>How a three-dimensional source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
    /// <summary>Full up to the minimum distance, then minDistance / distance; silent beyond the maximum distance.</summary>
    Logarithmic,
}

/// <summary>
/// Plays clips on a scene object: one main clip (Play, Stop, Pause, UnPause, looping or not) and any
/// number of overlapping one-shots. Two-dimensional sources (spatialBlend 0) sound the same
/// everywhere; three-dimensional ones (spatialBlend 1) fade with distance from the listener and pan
/// by its direction; values in between mix the two. The gain heard is volume × distance fade ×
/// the listener's master volume (unless ignored).
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    [SerializeField] private float volume_ = 1f;
    [SerializeField] private float pitch_ = 1f;
    [SerializeField] private float spatialBlend_;
    [SerializeField] private float panStereo_;
    [SerializeField] private float minDistance_ = 1f;
    [SerializeField] private float maxDistance_ = 500f;
    public bool loop;
    /// <summary>
    /// Plays the clip once the source has been enabled on an active object: at the end of that frame,
    /// so a source added and set up by a script in the same frame starts too. Playing, stopping or
    /// pausing it by hand before then wins.
    /// </summary>
    public bool playOnAwake = true;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;
    /// <summary>Keeps sounding while the listener is paused (pause-menu clicks, music).</summary>
    public bool ignoreListenerPause;
    /// <summary>Not scaled by the listener's master volume (music follows its own setting).</summary>
    public bool ignoreListenerVolume;

    [NonSerialized] private int mainVoice;
    [NonSerialized] internal bool awakePlayPending;
    [NonSerialized] private bool userPaused;
    [NonSerialized] private float pendingTime;
    [NonSerialized] private readonly List<(int id, float scale)> oneShots = new();

    /// <summary>Volume from 0 to 1 (values outside are clamped).</summary>
    public float volume { get => volume_; set => volume_ = Clamp(value, 0f, 1f); }
    /// <summary>Playback speed and pitch: 1 as recorded, 2 an octave up (0 to 3).</summary>
    public float pitch { get => pitch_; set => pitch_ = Clamp(value, 0f, 3f); }
    /// <summary>0 two-dimensional, 1 three-dimensional.</summary>
    public float spatialBlend { get => spatialBlend_; set => spatialBlend_ = Clamp(value, 0f, 1f); }
    /// <summary>Stereo position of the two-dimensional part, -1 left to 1 right.</summary>
    public float panStereo { get => panStereo_; set => panStereo_ = Clamp(value, -1f, 1f); }
    /// <summary>Within this distance a three-dimensional source is heard at full volume.</summary>
    public float minDistance { get => minDistance_; set => minDistance_ = Clamp(value, 0f, float.MaxValue); }
    /// <summary>Hearing distance: silent from here on (scene units).</summary>
    public float maxDistance { get => maxDistance_; set => maxDistance_ = Clamp(value, 0f, float.MaxValue); }

    private static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;

    private static AudioMixer Mixer => AudioSystem.Mixer;

    /// <summary>The main clip or a one-shot is sounding (false while paused with <see cref="Pause"/>).</summary>
    public bool isPlaying
    {
        get
        {
            if (userPaused) return false;
            if (Mixer.IsAlive(mainVoice)) return true;
            foreach (var (id, _) in oneShots) if (Mixer.IsAlive(id)) return true;
            return false;
        }
    }

    /// <summary>Play position of the main clip in seconds; set before Play to start further in.</summary>
    public float time
    {
        get => Mixer.IsAlive(mainVoice) ? Mixer.Position(mainVoice) : pendingTime;
        set
        {
            float t = Clamp(value, 0f, clip is null ? 0f : clip.length);
            if (Mixer.IsAlive(mainVoice)) Mixer.Seek(mainVoice, t);
            else pendingTime = t;
        }
    }

    /// <summary>Held silent by the listener's pause.</summary>
    private bool HeldByListener => AudioListener.pause && !ignoreListenerPause;

    internal override void OnAttachedInternal() => AudioSystem.Ensure();

    public override void OnEnable()
    {
        awakePlayPending = true;
        AudioSystem.QueueAwakePlay(this);
    }

    public override void OnDisable() => Stop();

    /// <summary>The end of the frame the source was enabled in: play on awake unless it was handled by hand.</summary>
    internal void AwakePlay()
    {
        if (!awakePlayPending) return;
        awakePlayPending = false;
        if (playOnAwake && clip is not null && isActiveAndEnabled) Play();
    }

    internal override void OnRemovedInternal()
    {
        Stop();
        base.OnRemovedInternal();
    }

    /// <summary>
    /// Starts the main clip from the beginning (or from <see cref="time"/> when it was set); resumes it
    /// when it was paused. A source on an inactive object or disabled does not play. Started while the
    /// listener is paused, the clip waits silent and sounds when the listener resumes.
    /// </summary>
    public void Play()
    {
        if (clip is null || !isActiveAndEnabled) return;
        awakePlayPending = false;
        if (userPaused && Mixer.IsAlive(mainVoice))
        {
            UnPause();
            return;
        }
        if (mainVoice != 0) Mixer.Stop(mainVoice);
        userPaused = false;
        var (gain, pan) = GainAndPan(AudioListener.current);
        mainVoice = Mixer.Start(clip, loop, pendingTime, gain, pan, pitch_, HeldByListener);
        pendingTime = 0f;
        AudioSystem.Track(this);
    }

    /// <summary>
    /// Plays a clip once over whatever else this source plays, at volume × volumeScale. A one-shot asked
    /// for while the listener's pause holds this source is dropped, not kept for later.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled || HeldByListener) return;
        float scale = Clamp(volumeScale, 0f, 4f);
        var (gain, pan) = GainAndPan(AudioListener.current);
        int id = Mixer.Start(oneShot, false, 0, gain * scale, pan, pitch_, userPaused);
        oneShots.Add((id, scale));
        AudioSystem.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        awakePlayPending = false;
        if (mainVoice != 0) Mixer.Stop(mainVoice);
        mainVoice = 0;
        foreach (var (id, _) in oneShots) Mixer.Stop(id);
        oneShots.Clear();
        userPaused = false;
        pendingTime = 0f;
    }

    /// <summary>Holds everything this source plays where it is.</summary>
    public void Pause()
    {
        awakePlayPending = false;
        userPaused = true;
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause() => userPaused = false;

    /// <summary>The gain this source is heard with now: volume × distance fade × master volume.</summary>
    public float EffectiveGain => GainAndPan(AudioListener.current).gain;

    /// <summary>Where this source is heard now, from -1 (left) to 1 (right).</summary>
    public float EffectivePan => GainAndPan(AudioListener.current).pan;

    /// <summary>Distance fade of a three-dimensional source.</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        if (!float.IsFinite(distance)) return 0f;
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        return mode switch
        {
            AudioRolloffMode.Logarithmic => minDistance > 0f ? minDistance / distance : 0f,
            _ => 1f - (distance - minDistance) / (maxDistance - minDistance),
        };
    }

    /// <summary>Gain and pan as heard by a listener (without one, the three-dimensional part is heard as if at the listener).</summary>
    internal (float gain, float pan) GainAndPan(AudioListener? listener)
    {
        float fade = 1f, pan3 = 0f;
        float blend = spatialBlend_;
        if (blend > 0f && listener != null && owner is not null)
        {
            Vector3 d = transform.position - listener.transform.position;
            float dist = d.magnitude;
            fade = Rolloff(dist, minDistance_, maxDistance_, rolloffMode);
            if (dist > 1e-4f) pan3 = Math.Clamp(Vector3.Dot(d / dist, listener.transform.right), -1f, 1f);
        }
        float spatial = 1f + (fade - 1f) * blend;
        float master = ignoreListenerVolume ? 1f : AudioListener.volume;
        float pan = panStereo_ + (pan3 - panStereo_) * blend;
        return (volume_ * spatial * master, pan);
    }

    /// <summary>Hands this frame's gain, pan, pitch and pause to the mixer; false when nothing sounds any more.</summary>
    internal bool Sync(AudioListener? listener)
    {
        bool any = false;
        var (gain, pan) = GainAndPan(listener);
        bool hold = userPaused || HeldByListener;
        if (mainVoice != 0)
        {
            if (Mixer.IsAlive(mainVoice))
            {
                Mixer.Set(mainVoice, gain, pan, pitch_, hold, loop);
                any = true;
            }
            else mainVoice = 0;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (id, scale) = oneShots[i];
            if (!Mixer.IsAlive(id)) { oneShots.RemoveAt(i); continue; }
            Mixer.Set(id, gain * scale, pan, pitch_, hold, false);
            any = true;
        }
        return any;
    }

    /// <summary>One-shots still sounding on this source.</summary>
    internal int OneShotCount
    {
        get
        {
            int n = 0;
            foreach (var (id, _) in oneShots) if (Mixer.IsAlive(id)) n++;
            return n;
        }
    }
}
