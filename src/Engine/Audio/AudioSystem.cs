namespace Blockline.Engine;

/// <summary>
/// The audio part of the frame. At the start of a frame, with no audio device, it moves every voice
/// on by the frame's real time (audio does not follow the time scale; the listener's pause holds
/// it). At the end of the frame it hands each sounding source's gain, pan and pitch, worked out from
/// the listener as it now stands, to the mixer. In a windowed run it opens the audio device on the
/// first frame; no device is normal and only means nothing is heard.
/// </summary>
public sealed class AudioSystem : IEngineModule
{
    private static AudioSystem? instance;
    private readonly List<AudioSource> sounding = new();
    private readonly List<AudioSource> awakePlays = new();
    private bool deviceTried;

    /// <summary>The one mixer of the process.</summary>
    public static AudioMixer Mixer { get; } = new();

    /// <summary>Adds the module to the frame loop unless it is there already.</summary>
    public static void Ensure()
    {
        if (instance is not null && EngineLoop.Modules.Contains(instance)) return;
        instance = new AudioSystem();
        EngineLoop.AddModule(instance);
    }

    internal static void Track(AudioSource s)
    {
        Ensure();
        if (!instance!.sounding.Contains(s)) instance.sounding.Add(s);
    }

    internal static void QueueAwakePlay(AudioSource s)
    {
        Ensure();
        if (!instance!.awakePlays.Contains(s)) instance.awakePlays.Add(s);
    }

    /// <summary>Sources with something sounding (tests and diagnostics).</summary>
    public static int SoundingSources => instance?.sounding.Count ?? 0;

    public FrameSection Section => FrameSection.Audio;

    public void BeginFrame()
    {
        if (!deviceTried && !EngineLoop.Headless)
        {
            deviceTried = true;
            Backend.Raylib.RaylibAudio.Open(Mixer);
        }
        if (!Mixer.DeviceDriven) Mixer.Advance(Time.unscaledDeltaTime);
    }

    public void EndFrame()
    {
        if (awakePlays.Count > 0)
        {
            var due = awakePlays.ToArray();
            awakePlays.Clear();
            foreach (var s in due) if (!s.destroyed) s.AwakePlay();
        }
        if (sounding.Count == 0) return;
        var listener = AudioListener.current;
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var s = sounding[i];
            if (s.destroyed || !s.Sync(listener)) sounding.RemoveAt(i);
        }
    }

    public void Shutdown()
    {
        sounding.Clear();
        awakePlays.Clear();
        Mixer.StopAll();
        Backend.Raylib.RaylibAudio.Close(Mixer);
        AudioListener.ResetState();
        if (instance == this) instance = null;
    }
}
