/*
 * Checks what start_train_shock does to a train: a short speed kick, a longer change of engine
 * force, a sound, ten points and the controller's shock bar. Each test builds its scene through
 * SurgeScene, which records sound names through a TrainLinks hook, then starts surges directly and
 * steps time with Seconds. The expected ranges follow from a 0.6 s kick and a 10 s surge.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Power surges on the driven train, with the in-game controller's shock bar and score.</summary>
public class SurgeTrainTests : ControlsTest
{
    private static void Seconds(float s, float dt = 1f / 60f)
    {
        for (float t = 0f; t < s - 1e-4f; t += dt) EngineLoop.Frame(dt);
    }

    private (MainTrain t, controls c, List<string> sounds) SurgeScene(Action? extra = null)
    {
        var d = Load("surge_test", "loop", 8, 1, extra);
        var sounds = new List<string>();
        // The volume is checked inside the hook, so a surge sound at any other volume fails the
        // test where it is played.
        TrainLinks.play_positional_sound = (name, _, _, volume) => { sounds.Add(name); Assert.Equal(0.7f, volume); };
        return (d.train, d.ctrl, sounds);
    }

    /// <summary>
    /// Sums both fields, so points count whichever of the two holds them.
    /// </summary>
    private static float Points(controls c) => c.score + c.score_add;

    private static float Bar(controls c) => c.speed_shock_slider!.value;

    [Fact]
    public void Two_blue_pickups_4_s_apart_give_one_kick_one_sound_and_the_boost_until_10_s_after_the_second()
    {
        var (t, c, sounds) = SurgeScene();
        float points = Points(c);
        t.start_train_shock(1);
        Assert.Equal(points + 10f, Points(c), 3);
        Assert.Equal(1f, Bar(c));
        Assert.Equal(c.positive_shock_color, c.speed_shock_slider_progress_image!.color);
        Seconds(0.7f);
        // 35 × 0.6 = 21, with some room for the train's other forces.
        Assert.InRange(t.speed, 19.5f, 21.5f); // 35 a second for 0.6 s
        Seconds(3.3f);
        float before = t.speed;
        points = Points(c);
        t.start_train_shock(1);
        Assert.Equal(points + 10f, Points(c), 3);
        Seconds(0.7f);
        Assert.True(t.speed <= before + 0.01f, "no second kick");
        Assert.Equal(new[] { "bonus_speed_up" }, sounds);
        Assert.InRange(Bar(c), 0.85f, 1f);

        // This is 13.3 s after the first pickup, so a surge still running proves that the second
        // one restarted the 10 s. The bar should show about 0.07.
        Seconds(8.6f); // 9.3 s after the second pickup
        Assert.Equal(1, t.shock_type);
        Assert.Equal(t.engine_force * 1.3f, t.engine_force_cur, 3);
        Assert.InRange(Bar(c), 0.01f, 0.15f);
        Seconds(1.3f);
        Assert.Equal(0, t.shock_type);
        Assert.Equal(t.engine_force, t.engine_force_cur);
        Assert.Equal(0f, Bar(c));
        Assert.False(t.shock_running);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_red_pickup_during_a_blue_surge_switches_the_force_without_a_kick()
    {
        var (t, c, sounds) = SurgeScene();
        t.start_train_shock(1);
        Seconds(2f);
        float speed = t.speed;
        float points = Points(c);
        t.start_train_shock(-1);
        Assert.Equal(points - 10f, Points(c), 3);
        Assert.Equal(t.engine_force * 0.8f, t.engine_force_cur, 3);
        Seconds(0.7f);
        // A red kick would take off about 20 × 0.6 = 12, far more than the 1 allowed here.
        Assert.True(t.speed > speed - 1f, "no slow-down kick");
        Assert.Equal(new[] { "bonus_speed_up", "bonus_speed_down" }, sounds);
        Assert.Equal(-1, t.shock_type);
        Assert.Equal(c.negative_shock_color, c.speed_shock_slider_progress_image!.color);
        Assert.Equal(1f, t.shock_cur_speed_mult); // the running kick's values stay
    }

    [Fact]
    public void A_red_kick_stops_a_slow_train_without_running_it_backwards()
    {
        var (t, _, _) = SurgeScene();
        // Slower than the 12 a full red kick removes, so without a stop at zero the train would
        // end up near -7.
        t.speed = 5f;
        t.start_train_shock(-1);
        Seconds(0.7f);
        Assert.Equal(0f, t.speed);
        Assert.Equal(1, t.speed_sign);
    }

    [Fact]
    public void Surges_are_ignored_by_a_crashed_train_by_a_diesel_and_by_a_train_nobody_drives()
    {
        var (t, c, sounds) = SurgeScene();
        float points = Points(c);
        t.train_collided = true;
        t.start_train_shock(1);
        Assert.Equal(0, t.shock_type);
        // Each condition is undone before the next is set, so every refusal is down to one cause
        // alone.
        t.train_collided = false;
        t.is_electric = false;
        t.start_train_shock(1);
        Assert.Equal(0, t.shock_type);
        t.is_electric = true;
        t.enabled = false;
        t.start_train_shock(1);
        Assert.Equal(0, t.shock_type);
        Assert.Empty(sounds);
        Assert.Equal(points, Points(c), 3);
    }

    [Fact]
    public void Each_train_keeps_its_own_kick()
    {
        GameObject? other = null;
        var (t, _, _) = SurgeScene(() => other = TrainTestScene.Train("other", 44, 1, false, Car));
        var u = other!.GetComponent<MainTrain>()!;
        t.start_train_shock(1);
        // Must come before its surge, since a train that is not enabled ignores surges.
        u.enabled = true; // the player took the other train over
        u.speed = 10f;
        u.start_train_shock(-1);
        Assert.Equal((1f, 35f), (t.shock_cur_speed_mult, t.shock_cur_speed_amplitude));
        Assert.Equal((-1f, 20f), (u.shock_cur_speed_mult, u.shock_cur_speed_amplitude));
        Seconds(0.7f);
        Assert.InRange(t.speed, 19.5f, 21.5f);
        // The kick of 12 outweighs the speed of 10, so this train ends at or near a standstill
        // while the other keeps its gain.
        Assert.InRange(u.speed, 0f, 0.5f);
    }

    [Fact]
    public void A_train_taken_over_shows_what_is_left_of_its_surge()
    {
        var (t, c, _) = SurgeScene();
        t.start_train_shock(1);
        Seconds(3f);
        t.set_shock_after_switch();
        // 3 s of the 10 s are used up, which leaves 0.7 of the bar.
        Assert.InRange(Bar(c), 0.65f, 0.75f);

        t.shock_type = 0;
        t.set_shock_after_switch();
        Assert.Equal(0f, Bar(c));
        Assert.Equal(0f, t.shock_time);
    }
}
