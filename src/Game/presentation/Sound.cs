using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// One entry of a scene's sound table: the clip with its playing values, and the category that
/// decides where the table's set-up puts it (see <see cref="AudioManager"/>).
/// </summary>
[Serializable]
public class Sound
{
    /// <summary>The entry's key, by which the sound indices are resolved.</summary>
    public string name = "";
    public AudioClip? clip;
    /// <summary>Base volume, 0..1.</summary>
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>0 two-dimensional, 1 three-dimensional.</summary>
    public float spatial_blend;
    /// <summary>Hearing distance in scene units (linear roll-off).</summary>
    public float maxDistance = 500f;
    public bool loop;
    /// <summary>The source starts as soon as it is set up.</summary>
    public bool play_on_awake;
    /// <summary>The sound category: "main", "main_idle", "main_brake", "main_noise", "blocker", "dummy", "UI", "positional" or a plain source.</summary>
    public string Set_To_Gameobject = "";
    /// <summary>The source made for the entry when the table is set up (for "dummy" and "blocker" entries the last one made).</summary>
    [NonSerialized] public AudioSource? source;

    public Sound() { }

    public Sound(string name, AudioClip? clip, string category, float volume = 1f, float pitch = 1f, float spatial_blend = 0f,
        float maxDistance = 500f, bool loop = false, bool play_on_awake = false)
    {
        this.name = name;
        this.clip = clip;
        Set_To_Gameobject = category;
        this.volume = volume;
        this.pitch = pitch;
        this.spatial_blend = spatial_blend;
        this.maxDistance = maxDistance;
        this.loop = loop;
        this.play_on_awake = play_on_awake;
    }

    /// <summary>
    /// Gives a source this entry's clip and playing values (pitch, loop, play on awake, spatial blend,
    /// hearing distance with linear roll-off); the volume is each user's own.
    /// </summary>
    internal void apply_to(AudioSource s)
    {
        s.clip = clip;
        s.pitch = pitch;
        s.loop = loop;
        s.playOnAwake = play_on_awake;
        s.spatialBlend = spatial_blend;
        s.maxDistance = maxDistance;
        s.rolloffMode = AudioRolloffMode.Linear;
    }

    public override string ToString() => $"{name} ({Set_To_Gameobject})";
}
