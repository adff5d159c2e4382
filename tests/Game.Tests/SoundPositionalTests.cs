using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Positional one-shots: one pool of five sources and one throttle on the game timer.</summary>
public class SoundPositionalTests : AudioSceneTest
{
    private static SoundScene Scene()
    {
        var s = SoundScene.Load();
        AudioListener.pause = false; // the level build has ended
        // long sounds, so that the pool stays busy
        s.audio.sounds[s.audio.hit_hard].clip = LongClip();
        return s;
    }

    [Theory]
    // second request's game time after the first at 10 s, whether it sounds
    [InlineData(10.05f, false)]
    [InlineData(9.95f, false)]  // the throttle looks both ways on the timer
    [InlineData(10.1f, true)]
    [InlineData(10.5f, true)]
    public void Requests_within_a_tenth_of_a_second_of_game_time_are_dropped(float second, bool sounds)
    {
        var s = Scene();
        s.ctrl.timer = 10f;
        s.audio.Play_Positional_Sound(s.audio.hit_hard, new Vector3(1, 0, 0), 200f, 1f);
        s.ctrl.timer = second;
        s.audio.Play_Positional_Sound(s.audio.hit_hard, new Vector3(2, 0, 0), 200f, 1f);
        Assert.Equal(sounds ? 2 : 1, s.PoolPlaying);
    }

    [Fact]
    public void None_start_while_the_game_timer_stands()
    {
        var s = Scene();
        s.ctrl.timer = 3f;
        Time.timeScale = 0f; // paused: the game timer stands
        for (int i = 0; i < 4; i++)
        {
            s.audio.Play_Positional_Sound(s.audio.hit_hard, Vector3.zero, 200f, 1f);
            s.Frames(6);
        }
        Assert.Equal(1, s.PoolPlaying);
    }

    [Fact]
    public void A_sixth_request_with_five_sounds_playing_is_dropped_but_still_sets_the_timestamp()
    {
        var s = Scene();
        for (int i = 0; i < 6; i++)
        {
            s.ctrl.timer = 1f + 0.125f * i; // an eighth apart, exact on the float timer
            s.audio.Play_Positional_Sound(s.audio.hit_hard, new Vector3(i, 0, 0), 200f, 1f);
            Assert.Equal(Math.Min(i + 1, 5), s.PoolPlaying);
        }
        Assert.Equal(1.625f, s.audio.timer_last);
        // one source frees up: a request inside the throttle of the dropped one still waits
        s.audio.Positional_Sound[2].Stop();
        s.ctrl.timer = 1.7f;
        s.audio.Play_Positional_Sound(s.audio.hit_hard, Vector3.zero, 200f, 1f);
        Assert.Equal(4, s.PoolPlaying);
        s.ctrl.timer = 1.75f;
        s.audio.Play_Positional_Sound(s.audio.hit_hard, Vector3.zero, 200f, 1f);
        Assert.Equal(5, s.PoolPlaying);
        Assert.True(s.audio.Positional_Sound[2].isPlaying); // the first free source was taken
    }

    [Fact]
    public void A_positional_sound_is_placed_heard_with_its_distance_and_volume_and_fades_with_distance()
    {
        var s = Scene();
        var listenerAt = s.listener.transform.position;
        s.ctrl.timer = 2f;
        s.audio.Play_Positional_Sound(s.audio.hit_hard, listenerAt + new Vector3(0, 0, 50), 200f, 0.6f);
        var src = s.audio.Positional_Sound[0];
        Assert.True(src.isPlaying);
        Assert.Null(src.transform.parent);
        Assert.Equal(listenerAt + new Vector3(0, 0, 50), src.transform.position);
        Assert.Equal(200f, src.maxDistance);
        // linear roll-off from 1 to 200 units: 50 units away it is heard at about three quarters
        Assert.Equal(0.6f * (1f - 49f / 199f), src.EffectiveGain, 3);
    }

    [Fact]
    public void A_parented_sound_follows_its_object_and_holds_the_throttle_for_three_tenths()
    {
        var s = Scene();
        s.audio.sounds[s.train.tifon].clip = LongClip();
        var wagon = s.train.transform.GetChild(0).gameObject;
        s.ctrl.timer = 4f;
        s.audio.Play_Positional_Sound_Parented(s.train.tifon, wagon, 500f, 1f);
        var horn = s.audio.Positional_Sound[0];
        Assert.Same(wagon.transform, horn.transform.parent);
        Assert.Equal(wagon.transform.position, horn.transform.position);

        // another parented request 0.2 s later is dropped, a plain one 0.2 s later is not
        s.ctrl.timer = 4.2f;
        s.audio.Play_Positional_Sound_Parented(s.train.tifon, wagon, 500f, 1f);
        Assert.Equal(1, s.PoolPlaying);
        s.audio.Play_Positional_Sound(s.audio.hit_hard, Vector3.zero, 200f, 1f);
        Assert.Equal(2, s.PoolPlaying);

        // the train moves on: the horn goes with it
        s.state.speed = 20f;
        s.Frames(30);
        Assert.Equal(wagon.transform.position, horn.transform.position);
        Assert.NotEqual(new Vector3(80, 0, 0), horn.transform.position);
    }

    [Fact]
    public void The_trains_sound_slots_play_through_the_table()
    {
        var s = Scene();
        s.ctrl.timer = 7f;
        TrainLinks.play_positional_sound!("hit_hard", new Vector3(5, 0, 0), 300f, 0.4f);
        Assert.Equal(1, s.PoolPlaying);
        Assert.Equal(0.4f, s.audio.Positional_Sound[0].volume, 5);
        Assert.Equal(300f, s.audio.Positional_Sound[0].maxDistance);
        Assert.Equal(500f, TrainLinks.main_sound_distance);
        TrainLinks.play_interface_sound!("side_switch", 1f);
        Assert.True(s.audio.UI_Sound!.isPlaying);
    }

    [Fact]
    public void Interface_one_shots_are_silent_in_the_pause_the_unpaused_source_is_heard()
    {
        var s = Scene();
        AudioListener.pause = true;
        s.audio.Play_UI_Sound(s.audio.arrow_switch, 0.5f);
        s.audio.Play_UI_Sound_Unpaused(s.audio.menu_click);
        Assert.False(s.audio.UI_Sound!.isPlaying);
        Assert.True(s.audio.UI_Sound_Unpaused!.isPlaying);
    }
}
