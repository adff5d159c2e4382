/*
 * Checks the synthesised sounds at three levels: the raw samples, the clips handed out by name or
 * by resource path, and the sound test scene driven by simulated keys. xUnit builds a new instance
 * for each test case, so the constructor's reset gives each one fresh game content. Tests that
 * load by path or open the scene must therefore call RegisterAll first, while those that ask
 * GameSounds directly do without it.
 */
using Blockline.Content;
using Blockline.Content.Audio;
using Blockline.Content.Scenes;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The game's synthesised sounds and the sound test scene.</summary>
public class AudioContentTests : GameTest
{
    public AudioContentTests() => GameContent.ResetForTests();

    public static IEnumerable<object[]> Names() => GameSounds.Names.Select(n => new object[] { n });

    /// <summary>The names the sound tables of the driving scenes and the menu look up.</summary>
    [Theory]
    [InlineData("engine")] [InlineData("dummyengine")] [InlineData("dummybrake")] [InlineData("svistok_er2")]
    [InlineData("tifon_er2")] [InlineData("hit_hard")] [InlineData("hit_soft")] [InlineData("door_open")]
    [InlineData("door_close")] [InlineData("bonus_speed_up")] [InlineData("bonus_speed_down")] [InlineData("wagon_hitch")]
    [InlineData("alert_green")] [InlineData("alert_yellow")] [InlineData("alert_red")] [InlineData("alert_opendoor")]
    [InlineData("arrow_switch")] [InlineData("side_switch")] [InlineData("menu_click")] [InlineData("objective_complete")]
    [InlineData("mission_complete")] [InlineData("mission_fail")] [InlineData("switch_train")] [InlineData("main_music")]
    [InlineData("ambient")] [InlineData("menu_music")] [InlineData("blocker")]
    public void Sound_table_names_load_as_clips(string name)
    {
        // The constructor has just reset the content, so without this call the path lookup has
        // nothing registered to find.
        GameContent.RegisterAll();
        var clip = Resources.Load<AudioClip>("sounds/" + name);
        Assert.NotNull(clip);
        // Upper case and a backslash must lead to the very same clip object, so the lookup ignores
        // case and the kind of separator.
        Assert.Same(clip, Resources.Load<AudioClip>("Sounds\\" + name.ToUpperInvariant()));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_finite_and_within_range(string name)
    {
        var raw = GameSounds.Synthesise(name);
        Assert.True(raw.Length > 1000, $"{name} is {raw.Length} samples");
        Assert.All(raw, v => Assert.True(float.IsFinite(v)));
        float peak = raw.Max(MathF.Abs);
        // Squares are summed as doubles, so that rounding does not build up over a long clip.
        double rms = Math.Sqrt(raw.Average(v => (double)v * v));
        Assert.InRange(peak, 0.3f, 1f);
        // The peak alone would pass a clip that is silent but for one spike; the rms demands sound
        // over its length.
        Assert.True(rms > 0.02, $"{name} rms {rms}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Loops_join_end_to_start_and_one_shots_start_and_end_on_silence(string name)
    {
        var d = GameSounds.Get(name)!.GetData().ToArray();
        if (!GameSounds.IsLoop(name))
        {
            // A one-shot that began or ended away from zero would click.
            Assert.True(MathF.Abs(d[0]) < 0.01f && MathF.Abs(d[^1]) < 0.01f, $"{name}: {d[0]} .. {d[^1]}");
            return;
        }
        // the join must look like any other place in the clip: its step and its bend (second
        // difference) no larger than the clip's own largest ones
        int n = d.Length;
        // Wraps the index both ways: At(n) is d[0] and At(-1) is d[n - 1]. The second modulo is
        // needed because % keeps the sign of a negative number in C#.
        float At(int i) => d[((i % n) + n) % n];
        var steps = new float[n];
        var bends = new float[n];
        for (int i = 0; i < n; i++)
        {
            steps[i] = MathF.Abs(At(i + 1) - At(i));
            bends[i] = MathF.Abs(At(i + 1) - 2f * At(i) + At(i - 1));
        }
        // Must be read before the sorts, which lose the positions. The last step runs from d[n -
        // 1] to d[0], and both the last and the first bend reach across the join.
        float jump = steps[n - 1], bend = MathF.Max(bends[n - 1], bends[0]);
        Array.Sort(steps);
        Array.Sort(bends);
        // Takes the value 99.9 % of the way up, not the maximum, so a few extreme steps, the
        // join's own among them, cannot set the limit. With 10000 samples that is index 9990.
        float typicalStep = steps[(int)(n * 0.999)], typicalBend = bends[(int)(n * 0.999)];
        // The fixed 0.005 gives very smooth clips some room; a typical step of 0.02 allows a jump
        // of 0.035.
        Assert.True(jump <= 1.5f * typicalStep + 0.005f, $"{name}: end-to-start jump {jump}, typical step {typicalStep}");
        Assert.True(bend <= 1.5f * typicalBend + 0.005f, $"{name}: bend at the join {bend}, typical {typicalBend}");
    }

    [Fact]
    public void Names_that_share_a_sound_share_one_clip_and_horns_outlast_whistles()
    {
        Assert.Same(GameSounds.Get("engine"), GameSounds.Get("dummyengine"));
        Assert.Same(GameSounds.Get("brake"), GameSounds.Get("dummybrake"));
        Assert.Same(GameSounds.Get("tifon_er2"), GameSounds.Get("tifon"));
        Assert.NotSame(GameSounds.Get("engine"), GameSounds.Get("engine_diesel"));
        Assert.True(GameSounds.Get("svistok_er2")!.length < GameSounds.Get("tifon_er2")!.length);
        Assert.True(GameSounds.Get("svistok_diesel")!.length < GameSounds.Get("tifon_diesel")!.length);
        Assert.Null(GameSounds.Get("no_such_sound"));
    }

    [Fact]
    public void Sound_test_scene_runs_headless_and_plays_through_the_list()
    {
        GameContent.RegisterAll();
        SceneManager.LoadNow(SoundTestScene.Name);
        EngineLoop.Run(3, 1f / 60f);
        var test = GameObject.Find("SoundTest")!.GetComponent<SoundTest>()!;
        Assert.True(test.SoundNames.Count >= 30);
        // It shares its clip with "engine", which the list does hold.
        Assert.DoesNotContain("dummyengine", test.SoundNames);
        Assert.True(AudioSystem.SoundingSources > 0);
        // Stops the scene from starting sounds by itself, so that what plays below comes from the
        // keys.
        test.autoPlay = false;
        test.StopAll();
        int loop = test.SoundNames.ToList().IndexOf("engine");
        Assert.Equal(0, loop); // key 1
        Input.Simulated.TapKey(KeyCode.Alpha1);
        EngineLoop.Run(1, 1f / 60f);
        // Frames run between the taps so that they count as five presses; together they must bring
        // the pitch to 1.5.
        for (int i = 0; i < 5; i++) { Input.Simulated.TapKey(KeyCode.UpArrow); EngineLoop.Run(2, 1f / 60f); }
        EngineLoop.Run(2, 1f / 60f);
        // Single also fails when two sources hold the engine clip, so a doubled start would show
        // here.
        var src = test.GetComponents<AudioSource>().Single(s => s.clip == GameSounds.Get("engine"));
        Assert.True(src.isPlaying && src.loop);
        Assert.Equal(1.5f, src.pitch, 4);
        Input.Simulated.TapKey(KeyCode.Alpha1); // a second press stops it
        EngineLoop.Run(2, 1f / 60f);
        Assert.DoesNotContain(test.GetComponents<AudioSource>(), s => s.clip == GameSounds.Get("engine"));
        Input.Simulated.TapKey(KeyCode.B); // a one-shot: door_close
        EngineLoop.Run(2, 1f / 60f);
        // Single without a condition demands that the stopped loop left no source behind on the
        // object.
        Assert.True(test.GetComponents<AudioSource>().Single().isPlaying);
        Input.Simulated.TapKey(KeyCode.Space);
        EngineLoop.Run(2, 1f / 60f);
        Assert.False(test.GetComponents<AudioSource>().Single().isPlaying);
        Assert.Empty(Log.Errors);
    }
}
