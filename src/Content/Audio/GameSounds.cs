using Blockline.Engine;

namespace Blockline.Content.Audio;

/// <summary>
/// Every sound of the game, synthesised on first use and kept, registered as "sounds/&lt;name&gt;"
/// under the names the sound tables use. Names that share a sound share one clip.
/// </summary>
public static class GameSounds
{
    public const string Folder = "sounds/";

    private sealed record Entry(string Name, bool Loop, Func<float[]>? Make, string? SameAs = null);

    private static readonly Entry[] entries =
    {
        // the driven train's loops
        new("engine", true, TrainSounds.ElectricEngine),
        new("engine_diesel", true, TrainSounds.DieselEngine),
        new("idle", true, TrainSounds.Idle),
        new("noise", true, TrainSounds.Rolling),
        new("brake", true, TrainSounds.Brake),
        // traffic trains' loops
        new("dummyengine", true, null, "engine"),
        new("dummyengine_diesel", true, null, "engine_diesel"),
        new("dummybrake", true, null, "brake"),
        // buffer stops
        new("blocker", true, TrainSounds.BlockerHum),
        // whistles and air horns of the two kinds of train
        new("svistok_er2", false, () => TrainSounds.Whistle(1150f, 0.7f, 301)),
        new("tifon_er2", false, () => TrainSounds.AirHorn(new[] { 311.1f, 392f }, 1.8f, 302)),
        new("svistok_diesel", false, () => TrainSounds.Whistle(880f, 0.8f, 303)),
        new("tifon_diesel", false, () => TrainSounds.AirHorn(new[] { 233.1f, 293.7f, 349.2f }, 2.0f, 304)),
        new("svistok", false, null, "svistok_er2"),
        new("tifon", false, null, "tifon_er2"),
        // doors, coupling, contacts
        new("door_open", false, TrainSounds.DoorOpen),
        new("door_close", false, TrainSounds.DoorClose),
        new("wagon_hitch", false, TrainSounds.Coupling),
        new("hit_hard", false, TrainSounds.HitHard),
        new("hit_soft", false, TrainSounds.HitSoft),
        // interface
        new("menu_click", false, InterfaceSounds.Click),
        new("arrow_switch", false, InterfaceSounds.SwitchClick),
        new("side_switch", false, InterfaceSounds.LeverClunk),
        new("alert_green", false, InterfaceSounds.AlertGreen),
        new("alert_yellow", false, InterfaceSounds.AlertYellow),
        new("alert_red", false, InterfaceSounds.AlertRed),
        new("alert_opendoor", false, InterfaceSounds.AlertOpenDoor),
        new("objective_complete", false, InterfaceSounds.ObjectiveComplete),
        new("mission_complete", false, InterfaceSounds.MissionComplete),
        new("mission_fail", false, InterfaceSounds.MissionFail),
        new("bonus_speed_up", false, InterfaceSounds.BonusUp),
        new("bonus_speed_down", false, InterfaceSounds.BonusDown),
        new("switch_train", false, InterfaceSounds.SwitchTrain),
        // surroundings and music
        new("ambient", true, MusicAndAmbience.Country),
        new("main_music", true, MusicAndAmbience.DrivingTheme),
        new("menu_music", true, MusicAndAmbience.MenuTheme),
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> made = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Every sound name, in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = entries.Select(e => e.Name).ToArray();

    /// <summary>Whether the named sound is made to loop.</summary>
    public static bool IsLoop(string name) => entries.Any(e => e.Name == name && e.Loop);

    /// <summary>Registers every sound with the resource loader (made on first load).</summary>
    public static void RegisterAll()
    {
        foreach (var e in entries)
        {
            var name = e.Name;
            Resources.RegisterFactory(Folder + name, () => Get(name));
        }
        SynthesiseAhead();
    }

    /// <summary>The synthesised samples of a sound name as made, before they become a clip (checks).</summary>
    internal static float[] Synthesise(string name)
    {
        var e = entries.First(x => x.Name == name);
        return entries.First(x => x.Name == (e.SameAs ?? e.Name)).Make!();
    }

    /// <summary>The clip of a sound name (synthesised the first time), or null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        var e = entries.FirstOrDefault(x => x.Name == name);
        if (e is null) return null;
        string key = e.SameAs ?? e.Name;
        Lazy<AudioClip>? clip;
        lock (gate)
        {
            if (!made.TryGetValue(key, out clip))
            {
                var src = entries.First(x => x.Name == key);
                clip = new Lazy<AudioClip>(() => new AudioClip(key, src.Make!(), 1, Synth.Rate), LazyThreadSafetyMode.ExecutionAndPublication);
                made[key] = clip;
            }
        }
        // made by whichever thread asked first; a second asker waits for the same clip
        return clip.Value;
    }

    private static bool aheadStarted;

    /// <summary>
    /// Starts synthesising every sound on worker threads, once per process, so that the scenes
    /// that load them find them made (each sound from its own seeds: the same samples whichever
    /// thread makes it).
    /// </summary>
    public static void SynthesiseAhead()
    {
        lock (gate)
        {
            if (aheadStarted) return;
            aheadStarted = true;
        }
        foreach (var e in entries)
        {
            if (e.SameAs is not null || e.Make is null) continue;
            string name = e.Name;
            Task.Run(() =>
            {
                try { Get(name); }
                catch (Exception ex) { Log.Exception(ex, $"synthesising the sound '{name}'"); }
            });
        }
    }
}
