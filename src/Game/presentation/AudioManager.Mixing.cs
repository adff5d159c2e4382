/*
 * Sets the loop volumes frame by frame and answers the sounds that trains request by name. Start
 * calls set_to_dummies once the sound table is indexed; it builds parallel lists in which one
 * index stands for one traffic train, and Update walks them after mixing the driven train. Volumes
 * ramp by frame time, while separate checks on remembered state decide when a loop is started or
 * stopped. Awake plugs three delegates into the static TrainLinks slots, OnDestroy takes them out,
 * and in between they turn names into table indices for the play operations.
 */
using Blockline.Engine;

namespace Blockline.Game;

public partial class AudioManager
{
    /// <summary>Every frame: the driven train's four loops, then the loops of each traffic train.</summary>
    public override void Update()
    {
        float dt = Time.deltaTime;
        mix_main_train(dt);
        for (int i = 0; i < dummytrains.Count; i++) mix_dummy_train(i, dt);
    }

    /// <summary>Engine by traction, idle fading out and rolling noise rising with speed, brake by the brake; a crash silences all four.</summary>
    private void mix_main_train(float dt)
    {
        var mt = maintrain;
        if (mt == null) return;
        var engine = source_of(main_engine_source);
        var idle = source_of(main_idle_source);
        var noise = source_of(main_noise_source);
        var brake = source_of(main_brake_source);

        // Adding or subtracting dt moves the volume by 1 per second, so a full fade takes one
        // second at any frame rate. Zero in either factor, traction or power, makes the loop fade.
        if (engine != null) engine.volume += mt.engine_force_mult * mt.power_mult > 0f ? dt : -dt;
        if (idle != null) idle.volume = Mathf.Lerp(1f, 0f, mt.speed * 0.1f);
        if (noise != null) noise.volume = Mathf.Lerp(0f, 1f, mt.speed * 0.01f);
        if (brake != null) brake.volume += mt.brake_force_mult > 0f ? dt : -dt;

        if (mt.crash_brake_force > 0f)
        {
            // Twice the ramp rate outweighs the step above: an engine still pulling gets dt - 2 *
            // dt, a net fall of dt.
            if (engine != null) engine.volume -= 2f * dt;
            if (idle != null) idle.volume -= 2f * dt;
            if (noise != null) noise.volume -= 2f * dt;
            if (brake != null) brake.volume -= 2f * dt;
        }

        // The comparison is with the value at the last switch, not the last frame, so small
        // changes add up. From 0, a brake of 0.5 does nothing, 0.9 starts the loop and a return to
        // 0 stops it.
        if (Mathf.Abs(brake_force_mult_last - mt.brake_force_mult) > 0.8f)
        {
            brake_force_mult_last = mt.brake_force_mult;
            if (brake != null)
            {
                if (brake_force_mult_last > 0f) brake.Play();
                else brake.Stop();
            }
        }

        // This scales the stored volume, so it compounds over frames: at speed 5 the volume halves
        // each frame, and at 0 it is silent. The factor reaches 1 at speed 10, so there is no jump
        // at the threshold.
        if (brake != null && mt.speed < 10f) brake.volume *= mt.speed * 0.1f;
    }

    /// <summary>
    /// A traffic train is heard only in the near zone: entering it starts the loop that fits its
    /// traction, leaving it stops both; inside it the engine and brake loops cross-fade by traction.
    /// </summary>
    private void mix_dummy_train(int i, float dt)
    {
        var d = dummytrains[i];
        if (d == null) return;
        var engine = DummyEngineSourse[i];
        var brake = DummyBrakeSourse[i];
        bool near = d.near_main_status;
        float force = d.engine_force_mult;

        if (near != near_main_status_last[i])
        {
            near_main_status_last[i] = near;
            if (near)
            {
                if (force > 0f) play(engine);
                else play(brake);
            }
            else
            {
                stop(engine);
                stop(brake);
            }
        }
        // Leaving here keeps the stored traction from the last near frame, so a train that returns
        // with a different one also passes through the switch below.
        if (!near) return;

        if (force != Dummy_engine_force_mult_last[i])
        {
            Dummy_engine_force_mult_last[i] = force;
            if (force > 0f)
            {
                play(engine);
                stop(brake);
            }
            else
            {
                play(brake);
                stop(engine);
            }
        }

        // Volumes follow traction times power, but the loop choice above uses traction alone: with
        // force 1 and power 0 the engine loop keeps running and fades.
        bool pulling = force * d.power_mult > 0f;
        if (engine != null) engine.volume += pulling ? dt : -dt;
        if (brake != null) brake.volume += pulling ? -dt : dt;
        if (brake != null && d.speed < 10f) brake.volume *= d.speed * 0.1f;
        if (d.crash_brake_force > 0f)
        {
            if (engine != null) engine.volume -= 2f * dt;
            if (brake != null) brake.volume -= 2f * dt;
        }
    }

    private static void play(AudioSource? s) { if (s != null) s.Play(); }
    private static void stop(AudioSource? s) { if (s != null) s.Stop(); }

    /// <summary>Start step for the traffic trains: their whistle and horn indices and an engine and a brake loop on each, silent.</summary>
    private void set_to_dummies()
    {
        // Each pass below adds exactly one item to all four lists, null sources included, because
        // mix_dummy_train indexes them together.
        dummytrains = FindObjectsOfType<DummyTrain>().ToList();
        DummyEngineSourse = new List<AudioSource?>(dummytrains.Count);
        DummyBrakeSourse = new List<AudioSource?>(dummytrains.Count);
        near_main_status_last = new List<bool>(dummytrains.Count);
        Dummy_engine_force_mult_last = new List<float>(dummytrains.Count);
        foreach (var d in dummytrains)
        {
            d.svistok = positional_index(d.svistok_sound);
            d.tifon = positional_index(d.tifon_sound);
            bool near = d.near_main_status;
            near_main_status_last.Add(near);
            // Starting from 0 makes the first near frame with non-zero traction count as a change,
            // which starts the matching loop.
            Dummy_engine_force_mult_last.Add(0f);
            var engine = set_to_dummy(d.gameObject, d.engine_sound);
            if (engine != null)
            {
                // set_to_dummy has just applied the table volume; zero lets the mixer fade the
                // loop in.
                engine.volume = 0f;
                if (near) engine.Play();
            }
            var brake = set_to_dummy(d.gameObject, "dummybrake");
            if (brake != null) brake.volume = 0f;
            DummyEngineSourse.Add(engine);
            DummyBrakeSourse.Add(brake);
        }
    }

    // ---------------------------------------------------------------- the trains' sound slots

    /// <summary>The trains play by sound name through their slots; this audio answers them by index.</summary>
    [NonSerialized] private Func<float>? distance_slot;
    [NonSerialized] private Action<string, Vector3, float, float>? positional_slot;
    [NonSerialized] private Action<string, float>? interface_slot;

    private void plug_train_links()
    {
        // The same delegate goes into the slot and the field, so that unplugging can recognise it.
        TrainLinks.max_main_sound_distance = distance_slot = main_sound_distance;
        TrainLinks.play_positional_sound = positional_slot = play_positional_by_name;
        TrainLinks.play_interface_sound = interface_slot = play_interface_by_name;
    }

    private void unplug_train_links()
    {
        // Delegates are equal only for the same target and method, so a slot since taken over by
        // another AudioManager is left alone.
        if (TrainLinks.max_main_sound_distance == distance_slot) TrainLinks.max_main_sound_distance = null;
        if (TrainLinks.play_positional_sound == positional_slot) TrainLinks.play_positional_sound = null;
        if (TrainLinks.play_interface_sound == interface_slot) TrainLinks.play_interface_sound = null;
    }

    private float main_sound_distance() => max_main_sound_distance;

    /// <summary>The sound index of a name the trains play: its own index field, else a positional entry, else the first entry of that name.</summary>
    public int index_of(string soundName)
    {
        switch (soundName)
        {
            case "hit_hard": return hit_hard;
            case "hit_soft": return hit_soft;
            case "door_open": return door_open;
            case "door_close": return door_close;
            case "bonus_speed_up": return bonus_speed_up;
            case "bonus_speed_down": return bonus_speed_down;
            case "wagon_hitch": return wagon_hitch;
            case "alert_green": return alert_green;
            case "alert_yellow": return alert_yellow;
            case "alert_red": return alert_red;
            case "alert_opendoor": return alert_opendoor;
            case "arrow_switch": return arrow_switch;
            case "side_switch": return side_switch;
            case "menu_click": return menu_click;
            case "objective_complete": return objective_complete;
            case "mission_complete": return mission_complete;
            case "mission_fail": return mission_fail;
            case "switch_train": return switch_train;
        }
        // Only names outside the switch get here; a listed name with an unfilled index returns -1
        // with no further search. The name must not be null, as the dictionary lookup throws.
        return sounddict.TryGetValue(soundName, out int i) ? i : find_sound_num(soundName);
    }

    private void play_positional_by_name(string soundName, Vector3 pos, float distance, float volume)
    {
        // A caller may still hold the delegate after this object is destroyed, when the engine's
        // equality reports it as null.
        if (this == null) return;
        Play_Positional_Sound(index_of(soundName), pos, distance, volume);
    }

    private void play_interface_by_name(string soundName, float volumescale)
    {
        if (this == null) return;
        // An index of -1 finds no clip and plays nothing. Unlike positional requests, these pass
        // no throttle.
        Play_UI_Sound(index_of(soundName), volumescale);
    }
}
