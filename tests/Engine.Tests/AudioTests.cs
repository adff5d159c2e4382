/*
 * Checks sound at two levels without anything having to be heard. AudioTests places a listener and
 * sources on game objects, steps the engine loop and reads gain, pan, play position and voice
 * counts; AudioMixerTests drives a mixer of its own, renders into a buffer and inspects the
 * samples. In the first group Listener and Source set up the scene, Tone makes the clips and
 * Seconds moves time on. AudioListener.volume and AudioListener.pause are static and act on the
 * sources together, except those that opt out.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>
/// Play positions advance in frames of about 17 ms, so times are mostly compared with a range of
/// 0.05 s either side rather than exactly.
/// </summary>
public class AudioTests : EngineTest
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Makes a mono sine at half amplitude. The sample count is cut to a whole number, and one
    /// second at the default rate gives 44100 samples.
    /// </summary>
    private static AudioClip Tone(float seconds, float hz = 440f, int rate = 44100, string name = "tone")
    {
        int n = (int)(seconds * rate);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = 0.5f * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return new AudioClip(name, d, 1, rate);
    }

    /// <summary>
    /// Yaw turns the listener about the vertical axis: 0 looks along +Z and 90 along +X.
    /// </summary>
    private static AudioListener Listener(Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("Main Camera");
        go.transform.position = at;
        go.transform.rotation = Quaternion.Euler(0, yaw, 0);
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Limits of 1 and 100 with linear rolloff give a positional gain of (100 - d) / 99, on which
    /// the distances in the tests rest: 50.5 gives 0.5 and 75.25 gives 0.25. A source without a
    /// clip can still play one-shots. playOnAwake keeps its default, so a source with a clip starts
    /// by itself at the end of the frame unless the test handles it first.
    /// </summary>
    private static AudioSource Source(Vector3 at, AudioClip? clip = null, float blend = 1f)
    {
        var go = new GameObject("speaker");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 100f;
        s.rolloffMode = AudioRolloffMode.Linear;
        return s;
    }

    /// <summary>
    /// Rounds to whole frames, so 2.5 s becomes 150 frames and 0.1 s becomes 6.
    /// </summary>
    private static void Seconds(float s) => EngineLoop.Run((int)MathF.Round(s / Dt), Dt);

    /// <summary>
    /// Between the limits the gain is (max - d) / (max - min): 375 within 0 to 500 gives 125 / 500
    /// = 0.25. In the last two rows that divisor would be zero, so the gain switches from 1 to 0 at
    /// the limit instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 100f, 1f)]
    [InlineData(1f, 1f, 100f, 1f)]      // inside the minimum distance: full
    [InlineData(50.5f, 1f, 100f, 0.5f)] // half way between min and max
    [InlineData(100f, 1f, 100f, 0f)]
    [InlineData(250f, 1f, 100f, 0f)]    // beyond hearing distance: silent
    [InlineData(375f, 0f, 500f, 0.25f)]
    [InlineData(5f, 10f, 10f, 1f)]      // max not above min: a step
    [InlineData(11f, 10f, 10f, 0f)]
    public void Linear_rolloff_falls_from_min_to_max_distance(float d, float min, float max, float expected)
    {
        Assert.Equal(expected, AudioSource.Rolloff(d, min, max, AudioRolloffMode.Linear), 4);
    }

    /// <summary>
    /// The gain is (1 - blend) + blend * positional gain. At 75.25 the positional part is 0.25, so
    /// a blend of 0.5 gives 0.5 + 0.125 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]     // fully two-dimensional: distance does not matter
    [InlineData(1f, 0.25f)]  // fully positional at 75.25 of 1..100
    [InlineData(0.5f, 0.625f)]
    public void Spatial_blend_mixes_flat_and_positional_gain(float blend, float expected)
    {
        Listener(Vector3.zero);
        var s = Source(new Vector3(0, 0, 75.25f), blend: blend);
        Assert.Equal(expected, s.EffectiveGain, 4);
    }

    /// <summary>
    /// The pan is the sideways part of the unit direction as the listener sees it: for (10, 0, 10)
    /// it is 10 / 14.14 = 0.7071. Ahead, behind and overhead have no sideways part, so they share
    /// the value 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, 1f)]     // listener looks along +Z: a source on +X is hard right
    [InlineData(0f, -10f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 10f, 0f)]     // straight ahead
    [InlineData(0f, 0f, 0f, -10f, 0f)]    // straight behind
    [InlineData(0f, 10f, 0f, 10f, 0.7071f)]
    [InlineData(90f, 0f, 0f, 10f, -1f)]   // turned to look along +X: +Z is on the left
    [InlineData(90f, 0f, 0f, -10f, 1f)]
    [InlineData(0f, 0f, 10f, 0f, 0f)]     // overhead
    public void Pan_follows_the_direction_from_the_listener(float yaw, float x, float y, float z, float expected)
    {
        Listener(Vector3.zero, yaw);
        var s = Source(new Vector3(x, y, z));
        Assert.Equal(expected, s.EffectivePan, 3);
    }

    /// <summary>
    /// At 1000 units the source is ten times beyond maxDistance, yet with a blend of 0 its gain is
    /// just the volume and its pan just panStereo.
    /// </summary>
    [Fact]
    public void Two_dimensional_source_keeps_its_stereo_pan_and_full_gain_far_away()
    {
        Listener(Vector3.zero);
        var s = Source(new Vector3(1000, 0, 0), blend: 0f);
        s.panStereo = -0.4f;
        s.volume = 0.8f;
        Assert.Equal(-0.4f, s.EffectivePan, 4);
        Assert.Equal(0.8f, s.EffectiveGain, 4);
    }

    /// <summary>
    /// No frame runs between the moves, so the gain has to be worked out from the current
    /// transforms at each read. The distances are 50.5, then 0, then about 206, which is out of
    /// range.
    /// </summary>
    [Fact]
    public void Listener_follows_its_object_and_source_positions_are_read_each_time()
    {
        var l = Listener(Vector3.zero);
        var s = Source(new Vector3(0, 0, 50.5f));
        Assert.Equal(0.5f, s.EffectiveGain, 4);
        l.transform.position = new Vector3(0, 0, 50.5f);
        Assert.Equal(1f, s.EffectiveGain, 4);
        s.transform.position = new Vector3(-200, 0, 0);
        Assert.Equal(0f, s.EffectiveGain, 4);
    }

    /// <summary>
    /// Both sources are flat, so distance plays no part: fx gives 1 * 0.25, while music keeps its
    /// own 0.5.
    /// </summary>
    [Fact]
    public void Master_volume_scales_every_source_but_those_that_ignore_it()
    {
        Listener(Vector3.zero);
        var fx = Source(Vector3.zero, blend: 0f);
        var music = Source(Vector3.zero, blend: 0f);
        music.ignoreListenerVolume = true;
        music.volume = 0.5f;
        AudioListener.volume = 0.25f;
        Assert.Equal(0.25f, fx.EffectiveGain, 4);
        Assert.Equal(0.5f, music.EffectiveGain, 4);
        AudioListener.volume = 7f; // clamped
        Assert.Equal(1f, AudioListener.volume);
    }

    /// <summary>
    /// The NaN row matters because ordering comparisons with NaN are false, so a clamp built only
    /// from comparisons could pass it on into the mix.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_clamped_so_mixing_can_add_frame_times_freely(float set, float expected)
    {
        var s = Source(Vector3.zero);
        s.volume = set;
        Assert.Equal(expected, s.volume, 5);
    }

    [Fact]
    public void Loop_keeps_playing_and_wraps_its_time()
    {
        var s = Source(Vector3.zero, Tone(1f), 0f);
        s.loop = true;
        s.Play();
        // Two and a half turns of a one-second loop, so the time reads about 0.5 and not 2.5. Stop
        // then rewinds it to exactly 0.
        Seconds(2.5f);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.45f, 0.55f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Clip_without_loop_ends_by_itself_and_pitch_changes_its_length()
    {
        var plain = Source(Vector3.zero, Tone(1f), 0f);
        var fast = Source(Vector3.zero, Tone(1f), 0f);
        // At double pitch the one-second clip lasts 0.5 s, so both sources sound at 0.4 s, only
        // the plain one at 0.6 s and neither at 1.1 s.
        fast.pitch = 2f;
        plain.Play(); fast.Play();
        Seconds(0.4f);
        Assert.True(plain.isPlaying && fast.isPlaying);
        Seconds(0.2f); // 0.6 s: the double-speed copy is done
        Assert.True(plain.isPlaying);
        Assert.False(fast.isPlaying);
        Seconds(0.5f);
        Assert.False(plain.isPlaying);
        Assert.Equal(0, AudioSystem.SoundingSources);
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing_until_the_last_ends()
    {
        var s = Source(Vector3.zero, null, 0f);
        var shortClip = Tone(0.3f);
        var longClip = Tone(1f);
        Assert.False(s.isPlaying);
        // The source has no main clip, so from here on isPlaying depends on the one-shots alone.
        s.PlayOneShot(longClip, 0.5f);
        Seconds(0.1f);
        s.PlayOneShot(shortClip);
        s.PlayOneShot(shortClip);
        Assert.Equal(3, s.OneShotCount);
        // Each one-shot has a mixer voice of its own, which lets the same clip overlap itself.
        Assert.Equal(3, AudioSystem.Mixer.VoiceCount);
        // Brings the time to 0.5 s. The two short sounds began at 0.1 s and ended at 0.4 s, while
        // the long one runs until 1 s.
        Seconds(0.4f);
        Assert.Equal(1, s.OneShotCount);
        Assert.True(s.isPlaying);
        Seconds(0.6f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.OneShotCount);
    }

    [Fact]
    public void Play_restarts_the_main_clip_but_leaves_one_shots_alone()
    {
        var s = Source(Vector3.zero, Tone(1f), 0f);
        s.Play();
        s.PlayOneShot(Tone(2f));
        Seconds(0.5f);
        // Play on a running clip starts it over. The old voice has to be replaced, since a
        // leftover one would make three voices with the one-shot instead of two.
        s.Play();
        Assert.InRange(s.time, 0f, 0.02f);
        Assert.Equal(1, s.OneShotCount);
        Assert.Equal(2, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_or_play_goes_on()
    {
        var s = Source(Vector3.zero, Tone(2f), 0f);
        s.Play();
        Seconds(0.5f);
        s.Pause();
        Assert.False(s.isPlaying);
        // A second passes while paused, yet the position has to stay at about 0.5 s.
        Seconds(1f);
        Assert.InRange(s.time, 0.45f, 0.55f);
        s.UnPause();
        Assert.True(s.isPlaying);
        Seconds(0.5f);
        Assert.InRange(s.time, 0.95f, 1.05f);
        s.Pause();
        s.Play(); // resumes a paused clip
        Assert.InRange(s.time, 0.95f, 1.05f);
    }

    [Fact]
    public void Listener_pause_holds_sources_except_those_that_ignore_it()
    {
        var fx = Source(Vector3.zero, Tone(3f), 0f);
        var music = Source(Vector3.zero, Tone(3f), 0f);
        music.ignoreListenerPause = true;
        fx.Play(); music.Play();
        Seconds(0.5f);
        // During this second fx stays at 0.5 s while music moves on to 1.5 s. Unlike Pause on a
        // source, the listener pause leaves isPlaying true, so code that polls isPlaying for the
        // end of a sound keeps waiting throughout the pause.
        AudioListener.pause = true;
        Seconds(1f);
        Assert.InRange(fx.time, 0.45f, 0.55f);
        Assert.InRange(music.time, 1.45f, 1.55f);
        Assert.True(fx.isPlaying); // held, not stopped
        AudioListener.pause = false;
        Seconds(0.5f);
        Assert.InRange(fx.time, 0.95f, 1.05f);
    }

    [Fact]
    public void Under_listener_pause_one_shots_are_dropped_and_a_started_loop_waits()
    {
        var ui = Source(Vector3.zero, null, 0f);
        var unpaused = Source(Vector3.zero, null, 0f);
        unpaused.ignoreListenerPause = true;
        var ambience = Source(Vector3.zero, Tone(2f), 0f);
        ambience.loop = true;
        // Set before the three calls below, so they meet a listener that is already paused.
        AudioListener.pause = true;
        ui.PlayOneShot(Tone(0.5f));
        unpaused.PlayOneShot(Tone(0.5f));
        ambience.Play();
        // A one-shot requested during the pause is lost rather than put off, so ui is not playing
        // even now.
        Assert.False(ui.isPlaying);
        Assert.True(unpaused.isPlaying);
        Seconds(1f);
        // The looping main clip was accepted but is held at its start; it moves only once the
        // pause is lifted.
        Assert.Equal(0f, ambience.time, 3);
        AudioListener.pause = false;
        Seconds(0.5f);
        Assert.InRange(ambience.time, 0.45f, 0.55f);
    }

    [Fact]
    public void Five_source_pool_is_full_while_five_long_sounds_play()
    {
        var pool = Enumerable.Range(0, 5).Select(i => Source(new Vector3(i, 0, 0), null, 1f)).ToArray();
        var longClip = Tone(2f);
        int started = 0;
        // Each attempt takes the first source that is not playing. At the sixth, 0.5 s in, all
        // five 2 s sounds are still running, so none is free and started stays at 5. The last of
        // them began at 0.4 s and is over well before the final check at 2.6 s.
        for (int i = 0; i < 6; i++)
        {
            var free = pool.FirstOrDefault(p => !p.isPlaying);
            if (free is not null) { free.PlayOneShot(longClip); started++; }
            Seconds(0.1f);
        }
        Assert.Equal(5, started);
        Seconds(2f);
        Assert.All(pool, p => Assert.False(p.isPlaying));
    }

    [Fact]
    public void Disabled_or_inactive_sources_do_not_play_and_deactivation_stops_them()
    {
        var s = Source(Vector3.zero, Tone(1f), 0f);
        s.enabled = false;
        // Neither call has an effect on a disabled source; what plays later comes from playOnAwake
        // once it is enabled.
        s.Play();
        s.PlayOneShot(Tone(1f));
        Assert.False(s.isPlaying);
        s.enabled = true;  // play on awake, at the end of the frame
        EngineLoop.Frame(Dt);
        Assert.True(s.isPlaying);
        // Deactivation acts at once: the source and its mixer voice are gone without another
        // frame.
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    /// <summary>
    /// The automatic start waits for the end of the frame, which gives a script time to add a
    /// source and then set its clip and flags. Calling Stop within that frame counts as handling
    /// the source by hand and cancels the start.
    /// </summary>
    [Fact]
    public void A_source_added_and_set_up_by_a_script_plays_on_awake_unless_handled_by_hand()
    {
        var music = new GameObject("AudioManager").AddComponent<AudioSource>();
        music.clip = Tone(2f);
        music.loop = true;
        music.playOnAwake = true;
        var brake = music.gameObject.AddComponent<AudioSource>();
        brake.clip = Tone(2f);
        brake.Stop(); // handled by hand in the same frame
        var quiet = music.gameObject.AddComponent<AudioSource>();
        quiet.clip = Tone(2f);
        quiet.playOnAwake = false;
        Assert.False(music.isPlaying);
        EngineLoop.Frame(Dt);
        Assert.True(music.isPlaying);
        Assert.False(brake.isPlaying);
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void Time_set_before_play_starts_further_in()
    {
        var s = Source(Vector3.zero, Tone(2f), 0f);
        s.playOnAwake = false;
        // A time set on a stopped source is where the next Play begins. That leaves 0.5 s of the 2
        // s clip, so it still sounds after 0.4 s and has ended after 0.6 s.
        s.time = 1.5f;
        s.Play();
        Seconds(0.4f);
        Assert.True(s.isPlaying);
        Seconds(0.2f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Listener_volume_and_pause_survive_a_scene_change_but_the_scene_sounds_stop()
    {
        AudioSource? menuMusic = null;
        SceneManager.RegisterScene("menu", () =>
        {
            Listener(Vector3.zero);
            menuMusic = Source(Vector3.zero, Tone(5f), 0f);
            menuMusic.loop = true; // play on awake, once the scene is built
        });
        SceneManager.RegisterScene("drive", () => Listener(Vector3.zero));
        SceneManager.LoadNow("menu");
        // The music starts by itself during these frames, since nothing calls Play.
        Seconds(0.2f);
        Assert.True(menuMusic!.isPlaying);
        AudioListener.volume = 0.3f;
        AudioListener.pause = true;
        SceneManager.LoadScene("drive");
        // The scene change asked for above is complete once this frame has run.
        EngineLoop.Frame(Dt);
        Assert.Equal("drive", SceneManager.GetActiveScene().name);
        Assert.Equal(0.3f, AudioListener.volume);
        Assert.True(AudioListener.pause);
        // The engine's own comparison treats a destroyed object as equal to null although the
        // variable still refers to it; a test with "is null" would fail here.
        Assert.True(menuMusic == null);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
        Assert.NotNull(AudioListener.current);
    }

    [Fact]
    public void A_fresh_engine_starts_with_full_volume_and_no_pause()
    {
        AudioListener.volume = 0.1f;
        AudioListener.pause = true;
        // Both settings are static and outlive a scene change, so only a reset brings back their
        // defaults.
        EngineLoop.Reset();
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void Copies_of_a_template_keep_the_authored_source_values()
    {
        var clip = Tone(0.2f);
        var template = Templates.Build(() =>
        {
            var go = new GameObject("horn");
            var s = go.AddComponent<AudioSource>();
            s.clip = clip; s.volume = 0.7f; s.pitch = 1.3f; s.spatialBlend = 1f; s.maxDistance = 300f;
            s.loop = true; s.playOnAwake = false; s.ignoreListenerPause = true;
            return go;
        });
        // The copy takes over the settings but shares the clip object itself. It stays silent
        // because playOnAwake was copied as false.
        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(clip, copy.clip);
        Assert.Equal((0.7f, 1.3f, 1f, 300f), (copy.volume, copy.pitch, copy.spatialBlend, copy.maxDistance));
        Assert.True(copy.loop && copy.ignoreListenerPause && !copy.playOnAwake);
        Assert.False(copy.isPlaying);
    }
}

/// <summary>
/// Buffers hold interleaved stereo: frame i has its left sample at 2 * i and its right sample at 2
/// * i + 1.
/// </summary>
public class AudioMixerTests : EngineTest
{
    /// <summary>
    /// The clip holds a whole number of cycles, so its end leads smoothly into its start and a jump
    /// at the wrap can only come from the mixer.
    /// </summary>
    private static AudioClip LoopClip(int frames, int cycles)
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = 0.5f * MathF.Sin(2f * MathF.PI * cycles * i / frames);
        return new AudioClip("loop", d);
    }

    /// <summary>
    /// Finds the largest step between neighbouring frames of one channel. The index starts at the
    /// second frame, because each sample is compared with the one two places back, and the stride
    /// of 2 skips the other channel.
    /// </summary>
    private static float MaxJump(ReadOnlySpan<float> stereo, int channel)
    {
        float m = 0f;
        for (int i = 2 + channel; i < stereo.Length; i += 2) m = MathF.Max(m, MathF.Abs(stereo[i] - stereo[i - 2]));
        return m;
    }

    /// <summary>
    /// The figures fit a constant-power curve raised by √2 and capped at 1. For a pan of 0.5 the
    /// left is √2 * cos 67.5° = 0.541, and the right would be 1.307 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 0.541f, 1f)]
    public void Pan_law_keeps_the_centre_full(float pan, float left, float right)
    {
        var (l, r) = AudioMixer.PanGains(pan);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Fact]
    public void A_loop_wraps_without_a_jump_and_at_any_pitch()
    {
        var mixer = new AudioMixer();
        var clip = LoopClip(441, 5); // 100 samples a cycle... 5 whole cycles
        int id = mixer.Start(clip, true, 0, 1f, 0f, 1.37f, false);
        var buf = new float[4096 * 2];
        // At pitch 1.37 these 4096 frames read about 5612 frames of the clip, so the 441-frame
        // loop wraps about twelve times within the buffer.
        mixer.Render(buf, 4096);
        Assert.True(mixer.IsAlive(id));
        // one sine step at this frequency and pitch is about 0.5 * 2π * 1.37 / 88.2
        Assert.True(MaxJump(buf.AsSpan(400), 0) < 0.06f, $"jump {MaxJump(buf, 0)}");
        // Rules out silence, which would pass the jump check as well.
        Assert.True(buf.Skip(800).Max() > 0.3f);
    }

    [Fact]
    public void A_one_shot_renders_for_its_length_over_pitch_then_ends()
    {
        var mixer = new AudioMixer();
        var d = Enumerable.Repeat(0.5f, 1000).ToArray();
        // With a constant clip the output shows the voice's level directly. Its 1000 frames at
        // pitch 2 last 500 output frames, so the render runs well past the end.
        int id = mixer.Start(new AudioClip("dc", d), false, 0, 1f, 0f, 2f, false);
        var buf = new float[1000 * 2];
        mixer.Render(buf, 1000);
        Assert.False(mixer.IsAlive(id));
        Assert.True(buf[2 * 450] > 0.4f);   // still sounding just before 500 frames
        Assert.Equal(0f, buf[2 * 520]);     // silent after
    }

    [Fact]
    public void Paused_and_stopped_voices_fade_out_instead_of_clicking()
    {
        var mixer = new AudioMixer { DeviceDriven = true };
        var d = Enumerable.Repeat(0.5f, 44100).ToArray();
        int id = mixer.Start(new AudioClip("dc", d), true, 0, 1f, 0f, 1f, false);
        var buf = new float[512 * 2];
        mixer.Render(buf, 512);
        Assert.True(buf[2 * 511] > 0.49f);
        // The fifth argument is the pause flag. When true it takes the voice down to silence but
        // keeps it alive; when false, as further down, it brings the voice back to full level.
        mixer.Set(id, 1f, 0f, 1f, true, true);
        mixer.Render(buf, 512);
        // A hard cut from the level of 0.5 would be a jump of 0.5. Steps below 0.01 mean the fade
        // is spread over more than 50 frames.
        Assert.True(MaxJump(buf, 0) < 0.01f);
        Assert.True(buf[2 * 511] < 0.01f);
        Assert.True(mixer.IsAlive(id));
        mixer.Set(id, 1f, 0f, 1f, false, true);
        mixer.Render(buf, 512);
        Assert.True(buf[2 * 511] > 0.49f);
        // To callers the voice is dead at once, but its tail is still rendered into the next
        // buffer so that the sound does not break off. The voice count is therefore checked only
        // after a second render.
        mixer.Stop(id);
        Assert.False(mixer.IsAlive(id));
        mixer.Render(buf, 512);
        Assert.True(MaxJump(buf, 0) < 0.01f);
        mixer.Render(buf, 512);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Panned_voice_sounds_on_one_side_and_loud_piles_are_limited()
    {
        var mixer = new AudioMixer();
        var d = Enumerable.Repeat(0.9f, 2000).ToArray();
        var clip = new AudioClip("dc", d);
        // The fifth argument is the pan, here hard right, so the left channel must stay silent.
        mixer.Start(clip, false, 0, 1f, 1f, 1f, false);
        var buf = new float[1000 * 2];
        mixer.Render(buf, 1000);
        Assert.Equal(0f, buf[2 * 900], 4);
        Assert.True(buf[2 * 900 + 1] > 0.8f);
        // The first voice still has 1000 of its 2000 frames left. With four centred ones added,
        // the plain sum would be 4.5 on the right and 3.6 on the left, far outside the range.
        for (int i = 0; i < 4; i++) mixer.Start(clip, false, 0, 1f, 0f, 1f, false);
        mixer.Render(buf, 1000);
        Assert.All(buf, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Clips_clean_up_bad_samples()
    {
        // Six values in two channels make three frames, which is what the length is counted from.
        // NaN and infinity become 0, while finite values out of range are cut to -1 or 1.
        var clip = new AudioClip("bad", new[] { float.NaN, 2f, -3f, 0.25f, float.PositiveInfinity, 0f }, 2, 22050);
        Assert.Equal(3, clip.samples);
        Assert.Equal(new[] { 0f, 1f, -1f, 0.25f, 0f, 0f }, clip.GetData().ToArray());
        Assert.Equal(3f / 22050f, clip.length, 6);
    }
}
