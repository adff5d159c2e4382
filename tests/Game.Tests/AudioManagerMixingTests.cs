using Blockline.Engine;
using Blockline.Game.Tests.SoundFakes;

namespace Blockline.Game.Tests;

/// <summary>The per-frame mixing of the driven train's four loops and of the traffic trains' loops in the near zone.</summary>
public class AudioManagerMixingTests : AudioSceneTest
{
    private const float dt = 1f / 60f;

    [Fact]
    public void At_the_start_engine_and_noise_run_silent_idle_runs_and_the_brake_waits()
    {
        var s = SoundScene.Load();
        Assert.True(s.Engine.isPlaying);
        Assert.Equal(0f, s.Engine.volume);
        Assert.True(s.Idle.isPlaying);
        Assert.True(s.Noise.isPlaying);
        Assert.Equal(0f, s.Noise.volume);
        Assert.False(s.Brake.isPlaying);
        Assert.Equal(0f, s.Brake.volume);
    }

    [Theory]
    // speed, throttle, power, brake, crash brake → engine, idle, rolling noise, brake after half a second
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 0f)]                     // standing
    [InlineData(5f, 1f, 1f, 0f, 0f, 0.5f, 0.5f, 0.05f, 0f)]              // pulling away
    [InlineData(5f, 1f, 0f, 0f, 0f, 0f, 0.5f, 0.05f, 0f)]                // throttle on dead wires: no engine
    [InlineData(150f, 1f, 1f, 0f, 0f, 0.5f, 0f, 1f, 0f)]                 // flat out: idle gone, noise full
    [InlineData(50f, 0f, 1f, 1f, 0f, 0f, 0f, 0.5f, 0.5f)]                // braking from speed
    [InlineData(5f, 0f, 1f, 1f, 0f, 0f, 0.5f, 0.05f, 1f / 60f)]          // braking at 5: gains dt, then halved, every frame
    [InlineData(20f, 1f, 1f, 1f, 75000f, 0f, 0f, 0.2f - 2f / 60f, 0f)]   // crashed: everything falls away
    public void The_driven_train_mix_by_speed_throttle_brake_and_crash(float speed, float throttle, float power, float brake,
        float crash, float engine, float idle, float noise, float brakeVolume)
    {
        var s = SoundScene.Load();
        s.state.speed = speed;
        s.state.throttle = throttle;
        s.state.power = power;
        s.state.brake = brake;
        s.state.crash = crash;
        s.Frames(30);
        Assert.Equal(engine, s.Engine.volume, 4);
        Assert.Equal(idle, s.Idle.volume, 4);
        Assert.Equal(noise, s.Noise.volume, 4);
        Assert.Equal(brakeVolume, s.Brake.volume, 4);
    }

    [Fact]
    public void The_brake_loop_starts_and_stops_with_a_full_change_of_the_brake()
    {
        var s = SoundScene.Load();
        s.state.speed = 30f;
        s.state.brake = 1f;
        s.Frames(1);
        Assert.True(s.Brake.isPlaying);
        s.state.brake = 0f;
        s.Frames(1);
        Assert.False(s.Brake.isPlaying);
        // a half brake is no full change: the loop stays as it is
        s.state.brake = 0.5f;
        s.Frames(1);
        Assert.False(s.Brake.isPlaying);
    }

    [Fact]
    public void What_is_heard_is_the_mix_times_the_effects_volume()
    {
        var s = SoundScene.Load(fx: 0.5f);
        s.state.speed = 50f;
        s.state.brake = 1f;
        s.Frames(30);
        s.listener.transform.position = GameObject.Find("Main_train_sound")!.transform.position;
        Assert.Equal(0.5f * 0.5f, s.Noise.EffectiveGain, 4);
        Assert.Equal(0.5f * 0.5f, s.Brake.EffectiveGain, 4);
        Assert.Equal(0f, s.Idle.EffectiveGain, 4);
    }

    [Fact]
    public void Changing_trains_swaps_the_engine_sound_and_keeps_the_other_loops()
    {
        var s = SoundScene.Load();
        var idle = s.Idle;
        s.train.engine = s.audio.find_sound_num("engine_diesel");
        s.audio.maintrain = s.train;
        s.audio.Smitch_Main_Train_Sound();
        Assert.Same(s.audio.sounds[s.train.engine].clip, s.Engine.clip);
        Assert.True(s.Engine.isPlaying);
        Assert.Same(idle, s.Idle);
        Assert.True(idle.isPlaying);
    }

    private static (SoundScene s, TestTraffic d) WithTraffic(bool near = false)
    {
        TestTraffic? d = null;
        var s = SoundScene.Load(extra: () =>
        {
            var go = new GameObject("dummy");
            d = go.AddComponent<TestTraffic>();
            d.near_main_status = near;
            for (int i = 0; i < 2; i++) new GameObject("w" + i).transform.SetParent(go.transform, false);
        });
        return (s, d!);
    }

    [Fact]
    public void A_traffic_train_is_heard_only_in_the_near_zone_with_the_loop_that_fits_its_traction()
    {
        var (s, d) = WithTraffic();
        var engine = s.audio.DummyEngineSourse[0]!;
        var brake = s.audio.DummyBrakeSourse[0]!;
        d.speed = 20f;
        d.engine_force_mult = 1f;
        s.Frames(10);
        Assert.False(engine.isPlaying); // far away: nothing sounds and nothing is mixed
        Assert.Equal(0f, engine.volume);

        d.near_main_status = true;
        s.Frames(30);
        Assert.True(engine.isPlaying);
        Assert.False(brake.isPlaying);
        Assert.Equal(0.5f, engine.volume, 4);

        // traction off: the brake loop takes over
        d.engine_force_mult = 0f;
        s.Frames(12);
        Assert.False(engine.isPlaying);
        Assert.True(brake.isPlaying);
        Assert.Equal(0.2f, brake.volume, 4);
        Assert.Equal(0.3f, engine.volume, 4);

        // leaving the near zone silences both at once
        d.near_main_status = false;
        s.Frames(1);
        Assert.False(engine.isPlaying);
        Assert.False(brake.isPlaying);

        // back near while still coasting: the brake loop starts, not the engine
        d.near_main_status = true;
        s.Frames(1);
        Assert.True(brake.isPlaying);
        Assert.False(engine.isPlaying);
    }

    [Theory]
    // speed, traction, power, emergency brake → engine, brake after half a second (both start at 0.5)
    [InlineData(20f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(20f, 1f, 0f, 0f, 0f, 1f)]        // no power: counts as coasting
    [InlineData(20f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(5f, 0f, 1f, 0f, 0f, 1f / 60f)]   // slow: the brake is scaled down by speed every frame
    [InlineData(20f, 1f, 1f, 1f, 0f, 0f)]        // emergency stop: both lose a further 2 dt a frame
    public void The_traffic_mix_in_the_near_zone(float speed, float traction, float power, float emergency, float engine, float brake)
    {
        var (s, d) = WithTraffic(near: true);
        var e = s.audio.DummyEngineSourse[0]!;
        var b = s.audio.DummyBrakeSourse[0]!;
        e.volume = 0.5f;
        b.volume = 0.5f;
        d.speed = speed;
        d.engine_force_mult = traction;
        d.power_mult = power;
        d.crash_brake_force = emergency;
        s.Frames(30);
        Assert.Equal(engine, e.volume, 4);
        Assert.Equal(brake, b.volume, 4);
    }
}
