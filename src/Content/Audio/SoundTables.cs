using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Audio;

/// <summary>
/// The sound tables of the driving scenes and of the menu, filled from the synthesised clips
/// ("sounds/&lt;name&gt;"), and the scene pieces that carry them: the "AudioManager" component with
/// its table, the driven train's sound anchor "Main_train_sound" and the positional pool's five
/// objects "Positional_sound_0" to "Positional_sound_4".
/// </summary>
public static class SoundTables
{
    /// <summary>Hearing distance of the driven train's loops.</summary>
    public const float main_loop_distance = 400f;

    private static AudioClip? Clip(string name) => Resources.Load<AudioClip>(GameSounds.Folder + name);

    private static Sound Entry(string name, string category, float volume = 1f, float spatial = 0f, float distance = 500f,
        bool loop = false, bool playOnAwake = false, float pitch = 1f) =>
        new(name, Clip(name), category, volume, pitch, spatial, distance, loop, playOnAwake);

    /// <summary>The table of a driving scene.</summary>
    public static List<Sound> Driving()
    {
        const string main = AudioManager.category_main, positional = AudioManager.category_positional, ui = AudioManager.category_ui;
        return new List<Sound>
        {
            // the driven train's loops: one engine per kind of train, then idle, rolling noise and brake
            Entry("engine", main, 0.8f, 1f, main_loop_distance, loop: true),
            Entry("engine_diesel", main, 0.85f, 1f, main_loop_distance, loop: true),
            Entry("idle", AudioManager.category_main_idle, 0.5f, 1f, main_loop_distance, loop: true),
            Entry("noise", AudioManager.category_main_noise, 0.7f, 1f, main_loop_distance, loop: true),
            Entry("brake", AudioManager.category_main_brake, 0.6f, 1f, main_loop_distance, loop: true),
            // traffic trains' loops, made on each traffic train
            Entry("dummyengine", AudioManager.category_dummy, 0.7f, 1f, 300f, loop: true),
            Entry("dummyengine_diesel", AudioManager.category_dummy, 0.75f, 1f, 300f, loop: true),
            Entry("dummybrake", AudioManager.category_dummy, 0.5f, 1f, 300f, loop: true),
            // buffer stops hum near the driven train
            Entry("blocker", AudioManager.category_blocker, 1f, 1f, 120f, loop: true),
            // one-shots in the world: whistles and horns of both kinds of train, doors, couplings, contacts, surges
            Entry("svistok_er2", positional),
            Entry("tifon_er2", positional),
            Entry("svistok_diesel", positional),
            Entry("tifon_diesel", positional),
            Entry("svistok", positional),
            Entry("tifon", positional),
            Entry("door_open", positional),
            Entry("door_close", positional),
            Entry("wagon_hitch", positional),
            Entry("hit_hard", positional),
            Entry("hit_soft", positional),
            Entry("bonus_speed_up", positional),
            Entry("bonus_speed_down", positional),
            // interface one-shots
            Entry("menu_click", ui),
            Entry("arrow_switch", ui),
            Entry("side_switch", ui),
            Entry("alert_green", ui),
            Entry("alert_yellow", ui),
            Entry("alert_red", ui),
            Entry("alert_opendoor", ui),
            Entry("objective_complete", ui),
            Entry("mission_complete", ui),
            Entry("mission_fail", ui),
            Entry("switch_train", ui),
            // music and the country around, on the manager itself
            Entry("main_music", "", 0.7f, loop: true),
            Entry("ambient", "", 0.45f, loop: true),
        };
    }

    /// <summary>The table of the menu: its music (started by its own play-on-set-up) and the click.</summary>
    public static List<Sound> Menu() => new()
    {
        Entry("menu_music", "", 0.8f, loop: true, playOnAwake: true),
        Entry("menu_click", AudioManager.category_ui),
    };

    /// <summary>
    /// Puts the driving scene's audio on its holder object "AudioManager" (created when missing),
    /// with the driven train's sound anchor and the positional pool's objects beside it.
    /// </summary>
    public static AudioManager SetUpDriving(GameObject? holder = null)
    {
        if (holder == null) holder = new GameObject(AudioManager.object_name);
        var am = holder.AddComponent<AudioManager>();
        am.sounds = Driving();
        var anchor = new GameObject(AudioManager.main_train_sound_object);
        anchor.AddComponent<Main_train_sound_position>();
        for (int i = 0; i < am.num_of_Positional_sources; i++)
            new GameObject(AudioManager.positional_object_prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return am;
    }

    /// <summary>Puts the menu's audio with its table on the menu's "AudioManager" object.</summary>
    public static AudioManagerMenu SetUpMenu(GameObject holder)
    {
        var am = holder.AddComponent<AudioManagerMenu>();
        am.sounds = Menu();
        return am;
    }
}
