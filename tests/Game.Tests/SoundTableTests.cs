using Blockline.Content.Audio;
using Blockline.Engine;
using Blockline.Game.Tests.SoundFakes;

namespace Blockline.Game.Tests;

/// <summary>The driving scene's sound table: set-up by category, index resolution and the unresolved-name report.</summary>
public class SoundTableTests : AudioSceneTest
{
    /// <summary>The audio's own warnings (the bare scene's controller warns of its missing target list).</summary>
    private static IEnumerable<string> AudioWarnings => Log.Warnings.Where(w => w.StartsWith("audio", StringComparison.Ordinal));

    [Fact]
    public void The_shipped_table_sets_up_every_category_where_it_belongs()
    {
        var s = SoundScene.Load(fx: 0.8f, musicvolume: 0.5f);
        var am = s.audio;
        var anchor = GameObject.Find("Main_train_sound")!;

        // the driven train's engine is the entry its engine_sound names; the other engine has no source
        Assert.Equal("engine", am.sounds[am.main_engine_source].name);
        Assert.Null(am.sounds[am.find_sound_num("engine_diesel")].source);
        foreach (var i in new[] { am.main_engine_source, am.main_idle_source, am.main_brake_source, am.main_noise_source })
        {
            Assert.Same(anchor, s.Source(i).gameObject);
            Assert.True(s.Source(i).loop);
            Assert.Equal(AudioRolloffMode.Linear, s.Source(i).rolloffMode);
        }
        // interface, positional, traffic and buffer-stop entries make no source of their own here
        foreach (var e in am.sounds.Where(e => e.Set_To_Gameobject is "UI" or "positional" or "dummy" or "blocker"))
            Assert.Null(e.source);
        Assert.Equal(am.find_sound_num("blocker"), am.blocker);
        // music and ambience sound from the manager itself
        Assert.Same(am.gameObject, s.Source(am.music).gameObject);
        Assert.Same(am.gameObject, s.Source(am.ambient).gameObject);

        // index fields and the positional name map
        Assert.Equal("hit_hard", am.sounds[am.hit_hard].name);
        Assert.Equal("menu_click", am.sounds[am.menu_click].name);
        Assert.Equal("switch_train", am.sounds[am.switch_train].name);
        Assert.Equal(am.find_sound_num("svistok_er2"), am.sounddict["svistok_er2"]);
        Assert.False(am.sounddict.ContainsKey("menu_click"));
        // the train's whistle, horn and engine indices
        Assert.Equal("svistok_er2", am.sounds[s.train.svistok].name);
        Assert.Equal("tifon_er2", am.sounds[s.train.tifon].name);
        Assert.Equal(am.main_engine_source, s.train.engine);

        // the pool: five three-dimensional sources on their objects; two interface sources, one heard through the pause
        Assert.Equal(5, am.Positional_Sound.Count);
        for (int i = 0; i < 5; i++) Assert.Equal("Positional_sound_" + i, am.Positional_Sound[i].gameObject.name);
        Assert.All(am.Positional_Sound, p => Assert.Equal(1f, p.spatialBlend));
        Assert.False(am.UI_Sound!.ignoreListenerPause);
        Assert.True(am.UI_Sound_Unpaused!.ignoreListenerPause);

        // master volume is the effects volume, the listener is paused until the level is built
        Assert.Equal(0.8f, AudioListener.volume);
        Assert.True(AudioListener.pause);
        Assert.Empty(AudioWarnings);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.5f, true)]
    public void Music_starts_above_a_twentieth_and_follows_its_own_setting_not_the_effects_volume(float musicvolume, bool plays)
    {
        var s = SoundScene.Load(fx: 0.3f, musicvolume: musicvolume);
        var music = s.Source(s.audio.music);
        float entry = s.audio.sounds[s.audio.music].volume;
        Assert.Equal(plays, music.isPlaying);
        Assert.Equal(entry * musicvolume, music.volume, 5);
        // heard through the pause, and the master volume (0.3) does not scale it
        Assert.True(music.ignoreListenerPause);
        Assert.Equal(entry * musicvolume, music.EffectiveGain, 5);
        // the ambience starts and is scaled by the effects volume
        var ambient = s.Source(s.audio.ambient);
        Assert.True(ambient.isPlaying);
        Assert.Equal(s.audio.sounds[s.audio.ambient].volume * 0.3f, ambient.EffectiveGain, 5);
    }

    [Fact]
    public void A_surge_down_entry_only_in_the_interface_category_still_gets_its_index()
    {
        var table = new List<Sound>
        {
            new("idle", null, "main_idle"),
            new("bonus_speed_down", GameSounds.Get("bonus_speed_down"), "UI"),
            new("bonus_speed_up", GameSounds.Get("bonus_speed_up"), "positional"),
        };
        var s = SoundScene.Load(table: table);
        Assert.Equal(1, s.audio.bonus_speed_down);
        Assert.Equal(2, s.audio.bonus_speed_up);
        Assert.False(s.audio.sounddict.ContainsKey("bonus_speed_down"));
    }

    [Fact]
    public void Names_the_table_does_not_give_are_reported_once_and_play_nothing()
    {
        GameSounds.RegisterAll();
        var table = SoundTables.Driving();
        table.RemoveAll(e => e.name == "hit_hard");
        table.First(e => e.name == "door_open").clip = null;
        var s = SoundScene.Load(table: table, configure: t => t.tifon_sound = "tifon_unknown");

        var line = Assert.Single(AudioWarnings);
        Assert.Contains("\"hit_hard\"", line);
        Assert.Contains("\"door_open\"", line);
        Assert.Contains("\"tifon_unknown\"", line);
        Assert.Contains("AudioManager", line);
        Assert.DoesNotContain("hit_soft", line);
        Assert.Equal(-1, s.audio.hit_hard);
        Assert.Equal(-1, s.train.tifon);

        // an unresolved sound plays nothing and does not hold up the next positional sound
        AudioListener.pause = false; // as at the end of the level build
        s.ctrl.timer = 5f;
        s.audio.Play_Positional_Sound(s.audio.hit_hard, Vector3.zero, 100f, 1f);
        s.audio.Play_Positional_Sound(s.audio.door_open, Vector3.zero, 100f, 1f);
        s.audio.Play_Positional_Sound_Parented(s.train.tifon, s.train.gameObject, 100f, 1f);
        s.audio.Play_UI_Sound(-1, 1f);
        Assert.Equal(0, s.PoolPlaying);
        s.audio.Play_Positional_Sound(s.audio.hit_soft, Vector3.zero, 100f, 1f);
        Assert.Equal(1, s.PoolPlaying);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Each_buffer_stop_gets_a_quiet_looping_hum_of_its_own()
    {
        Blocker? stop = null;
        var s = SoundScene.Load(extra: () =>
        {
            var tupiki = new GameObject("tupiki");
            var go = new GameObject("tupik_1");
            go.transform.SetParent(tupiki.transform, false);
            stop = go.AddComponent<Blocker>();
            stop.cur = 40;
            var off = new GameObject("tupik_off");
            off.transform.SetParent(tupiki.transform, false);
            off.SetActive(false);
        });
        var e = s.audio.sounds[s.audio.blocker];
        var hum = stop!.audiosource!;
        Assert.Same(stop.gameObject, hum.gameObject);
        Assert.Equal(e.volume * 0.1f, hum.volume, 5);
        Assert.True(hum.loop);
        Assert.Same(e.clip, hum.clip);
        Assert.Null(GameObject.Find("tupiki")!.transform.Find("tupik_off")!.GetComponent<AudioSource>());
    }

    [Fact]
    public void A_traffic_train_gets_silent_engine_and_brake_loops_on_its_middle_wagon_and_its_whistles()
    {
        TestTraffic? d = null;
        var s = SoundScene.Load(extra: () =>
        {
            var go = new GameObject("dummy");
            d = go.AddComponent<TestTraffic>();
            d.engine_sound = "dummyengine_diesel";
            d.svistok_sound = "svistok_diesel";
            for (int i = 0; i < 3; i++) new GameObject("w" + i).transform.SetParent(go.transform, false);
        });
        var am = s.audio;
        Assert.Same(d, Assert.Single(am.dummytrains));
        var engine = am.DummyEngineSourse[0]!;
        var brake = am.DummyBrakeSourse[0]!;
        Assert.Equal("w1", engine.gameObject.name);
        Assert.Equal("w1", brake.gameObject.name);
        Assert.Same(am.sounds[am.find_sound_num("dummyengine_diesel")].clip, engine.clip);
        Assert.Same(am.sounds[am.find_sound_num("dummybrake")].clip, brake.clip);
        Assert.Equal(0f, engine.volume);
        Assert.Equal(0f, brake.volume);
        Assert.False(engine.isPlaying); // far away at the start
        Assert.Equal(am.sounddict["svistok_diesel"], d!.svistok);
        Assert.Equal(am.sounddict["tifon_er2"], d.tifon);
    }
}
