using Blockline.Content.Audio;
using Blockline.Engine;

namespace Blockline.Content.Scenes;

/// <summary>
/// "sound_test": every synthesised sound on a key. Keys 1-9, 0, then A-Z play the sounds in list
/// order; a loop starts on its own source and stops on a second press; Up and Down raise and lower
/// the pitch of the running loops (as speed does in the game); Space stops everything. The list is
/// shown on screen; without a window the scene plays through it by itself, one sound a second, and
/// logs each name.
/// </summary>
public static class SoundTestScene
{
    public const string Name = "sound_test";

    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<AudioListener>();
        var go = new GameObject("SoundTest");
        go.AddComponent<SoundTest>();
    }
}

/// <summary>Plays the game's sounds on key presses (see <see cref="SoundTestScene"/>).</summary>
public sealed class SoundTest : Behaviour
{
    /// <summary>Without a window, plays through the list by itself.</summary>
    public bool autoPlay = true;
    /// <summary>Seconds between sounds when playing through the list without a window.</summary>
    public float autoInterval = 1f;

    [NonSerialized] private readonly List<(string name, AudioClip clip, bool loop)> list = new();
    [NonSerialized] private readonly Dictionary<string, AudioSource> loops = new();
    [NonSerialized] private AudioSource? oneShots;
    [NonSerialized] private float loopPitch = 1f;
    [NonSerialized] private int autoNext;
    [NonSerialized] private float autoTimer;

    /// <summary>The key names in list order: 1-9, 0, A-Z.</summary>
    public static readonly string[] Keys =
        "1234567890ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => c.ToString()).ToArray();

    public IReadOnlyList<string> SoundNames => list.Select(e => e.name).ToArray();

    public override void Start()
    {
        Input.EnsureModule();
        oneShots = gameObject.AddComponent<AudioSource>();
        oneShots.playOnAwake = false;
        foreach (var name in GameSounds.Names)
        {
            var clip = Resources.Load<AudioClip>(GameSounds.Folder + name);
            if (clip is null) { Log.Warning($"sound test: no clip '{name}'"); continue; }
            if (list.Any(e => ReferenceEquals(e.clip, clip))) continue; // the same sound under a second name
            list.Add((name, clip, GameSounds.IsLoop(name)));
        }
        for (int i = 0; i < list.Count; i++)
        {
            string key = i < Keys.Length ? Keys[i] : "-";
            Log.Info($"sound test: [{key}] {list[i].name}{(list[i].loop ? " (loop)" : "")} {list[i].clip.length:0.00} s");
        }
        Log.Info("sound test: Up/Down change the loops' pitch, Space stops all");
    }

    public override void Update()
    {
        PollKeys();
        if (EngineLoop.Headless && autoPlay) AutoPlay();
    }

    /// <summary>The key list on screen; running loops in green.</summary>
    public override void OnGUI()
    {
        const int size = 18, line = 24;
        Overlay.DrawText(20, 14, 22, "Sound test", Color.white);
        Overlay.DrawText(20, 40, 16, $"keys play the sounds, Up/Down loop pitch ({loopPitch:0.0}), Space stops all", Color.gray);
        int rows = (list.Count + 1) / 2;
        for (int i = 0; i < list.Count; i++)
        {
            var (name, clip, loop) = list[i];
            float x = 20 + (i / rows) * 420, y = 76 + (i % rows) * line;
            var colour = loops.ContainsKey(name) ? new Color(0.4f, 1f, 0.4f) : Color.white;
            string key = i < Keys.Length ? Keys[i] : "-";
            Overlay.DrawText(x, y, size, $"[{key}] {name}{(loop ? "  (loop)" : "")}  {clip.length:0.0} s", colour);
        }
    }

    /// <summary>Reads the keyboard: sound keys, pitch and stop.</summary>
    private void PollKeys()
    {
        for (int i = 0; i < list.Count && i < KeyCodes.Length; i++)
            if (Input.GetKeyDown(KeyCodes[i])) Press(i);
        if (Input.GetKeyDown(KeyCode.UpArrow)) ChangePitch(0.1f);
        if (Input.GetKeyDown(KeyCode.DownArrow)) ChangePitch(-0.1f);
        if (Input.GetKeyDown(KeyCode.Space)) StopAll();
    }

    private static readonly KeyCode[] KeyCodes = MakeKeyCodes();

    private static KeyCode[] MakeKeyCodes()
    {
        var k = new List<KeyCode>();
        for (var c = KeyCode.Alpha1; c <= KeyCode.Alpha9; c++) k.Add(c);
        k.Add(KeyCode.Alpha0);
        for (var c = KeyCode.A; c <= KeyCode.Z; c++) k.Add(c);
        return k.ToArray();
    }

    private void AutoPlay()
    {
        if (list.Count == 0) return;
        autoTimer -= Time.unscaledDeltaTime;
        if (autoTimer > 0f) return;
        autoTimer = autoInterval;
        StopAll();
        Press(autoNext);
        autoNext = (autoNext + 1) % list.Count;
    }

    /// <summary>What a sound key does: plays the sound at that place in the list (loops toggle).</summary>
    public void Press(int index)
    {
        if (index < 0 || index >= list.Count) return;
        var (name, clip, loop) = list[index];
        Log.Info($"sound test: {name}");
        if (!loop)
        {
            oneShots!.PlayOneShot(clip);
            return;
        }
        if (loops.TryGetValue(name, out var running))
        {
            running.Stop();
            Destroy(running);
            loops.Remove(name);
            return;
        }
        var s = gameObject.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.pitch = loopPitch;
        s.Play();
        loops[name] = s;
    }

    /// <summary>Raises or lowers the pitch of every running loop.</summary>
    public void ChangePitch(float by)
    {
        loopPitch = Math.Clamp(loopPitch + by, 0.5f, 2.5f);
        foreach (var s in loops.Values) s.pitch = loopPitch;
        Log.Info($"sound test: loop pitch {loopPitch:0.0}");
    }

    public void StopAll()
    {
        if (oneShots != null) oneShots.Stop();
        foreach (var s in loops.Values) { s.Stop(); Destroy(s); }
        loops.Clear();
    }
}
