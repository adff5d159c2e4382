namespace Blockline.Engine;

/// <summary>
/// The ears of the scene, usually on the main camera: three-dimensional sources are heard from its
/// position and turned by its orientation. The master volume and the pause are process-wide and
/// survive scene changes.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float volume_ = 1f;
    private static bool pause_;
    private static readonly List<AudioListener> live = new();

    /// <summary>Master volume from 0 to 1; sources that ignore the listener volume are not affected.</summary>
    public static float volume
    {
        get => volume_;
        set { AudioSystem.Ensure(); volume_ = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    }

    /// <summary>While set, every source that does not ignore the listener pause is held silent where it is.</summary>
    public static bool pause
    {
        get => pause_;
        set { AudioSystem.Ensure(); pause_ = value; }
    }

    /// <summary>The listener sources are heard from: the first enabled one, or none.</summary>
    public static AudioListener? current
    {
        get
        {
            foreach (var l in live) if (l.isActiveAndEnabled) return l;
            return null;
        }
    }

    internal override void OnAttachedInternal() => AudioSystem.Ensure();

    public override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    public override void OnDisable() => live.Remove(this);

    internal override void OnRemovedInternal()
    {
        live.Remove(this);
        base.OnRemovedInternal();
    }

    /// <summary>Back to a fresh process: volume 1, not paused, no listener.</summary>
    internal static void ResetState()
    {
        volume_ = 1f;
        pause_ = false;
        live.Clear();
    }
}
