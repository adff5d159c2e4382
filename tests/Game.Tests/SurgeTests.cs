/*
 * Checks the power-surge pickups at three stages: how one rolls its colour and shows it, what a
 * train gets from running over it, and how a generator or a turned switch puts pickups on the
 * track. The helpers build a small scene, then the tests advance it by hand with EngineLoop.Frame.
 * Random.ScriptedValue replaces chance with a fixed draw between 0 and 1, so a test can say which
 * colour comes and after what wait. Values that the first frame reads, such as power at a point or
 * realistic mode, have to be set between loading the scene and that frame.
 */
using Blockline.Content.Markers;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>Power-surge pickups and the surges they give the driven train.</summary>
public class SurgeTests : GameTest
{
    public SurgeTests() => UseFixtures();

    /// <summary>
    /// Runs frames of dt until s is used up. The slack of 1e-4 stops rounding in the running sum
    /// from adding a frame: 3.6 s at 1/60 s is 216 frames, not 217.
    /// </summary>
    private static void Seconds(float s, float dt = 1f / 60f)
    {
        for (float t = 0f; t < s - 1e-4f; t += dt) EngineLoop.Frame(dt);
    }

    // ---------------------------------------------------------------- the pickup's roll

    [Theory]
    // roll, kind, shown
    [InlineData(0, -1, true)]
    [InlineData(39, -1, true)]
    [InlineData(40, 0, false)]
    [InlineData(50, 0, false)]
    [InlineData(60, 0, false)]
    [InlineData(61, 1, true)]
    [InlineData(99, 1, true)]
    public void The_roll_of_a_pickup(int r, int type, bool shown)
    {
        // The rows sit on both sides of the two borders: 39 is still red (-1) and 40 hidden (0),
        // 60 still hidden and 61 blue (1). A hidden pickup has its renderer off as well as its own
        // tint.
        ElectricShock? shock = null;
        TrackTestScene.Load("loop", () => shock = MarkerObjects.BuildPickup(new GameObject("pickup")));
        EngineLoop.Frame(0f);
        shock!.gettype(r);
        Assert.Equal(type, shock.type);
        Assert.Equal(shown, shock.rend!.enabled);
        var tint = type switch { 1 => shock.color_blue, -1 => shock.color_red, _ => ElectricShock.hidden_color };
        Assert.Equal(tint, shock.rend.GetEffectiveColor("_TintColor"));
    }

    [Fact]
    public void A_pickup_rolls_after_up_to_4_s_then_every_7_s_and_goes_on_rolling_when_switched_on_again()
    {
        // The delegate reads v at the time of the draw, so assigning v later changes the coming
        // rolls and leaves those already made alone.
        float v = 0.95f; // rolls 95 (blue); first wait 3.8 s
        Random.ScriptedValue = () => v;
        ElectricShock? shock = null;
        TrackTestScene.Load("loop", () => shock = MarkerObjects.BuildPickup(new GameObject("pickup")));
        EngineLoop.Frame(0f);
        Assert.Equal(1, shock!.type);

        v = 0.1f; // from now on it rolls red
        // At 3.6 s the first wait of 3.8 s is not over, so the blue roll still stands; the 0.4 s
        // that follow carry the clock to 4.0 s, past the roll to red.
        Seconds(3.6f);
        Assert.Equal(1, shock.type);
        Seconds(0.4f);
        Assert.Equal(-1, shock.type);

        v = 0.95f;
        // The clock goes from 4.0 to 10.5 s here, short of the roll at 10.8 s, and then to 11.1 s,
        // just past it.
        Seconds(6.5f); // rolled at 3.8 s, next at 10.8 s
        Assert.Equal(-1, shock.type);
        Seconds(0.6f);
        Assert.Equal(1, shock.type);

        // switched off (its routine ends) and on again, as quick restart does: it goes on rolling
        shock.gameObject.SetActive(false);
        v = 0.1f;
        Seconds(1f);
        shock.gameObject.SetActive(true);
        // Long enough for the longest first wait of 4 s. The pickup was blue when switched off, so
        // red proves a new roll.
        Seconds(4.2f);
        Assert.Equal(-1, shock.type);
    }

    [Fact]
    public void The_sprite_plays_its_sheet_while_seen_and_faces_the_camera()
    {
        ElectricShock? shock = null;
        Camera? cam = null;
        TrackTestScene.Load("loop", () =>
        {
            var go = new GameObject("pickup");
            go.transform.position = new Vector3(100f, 0f, 0f);
            shock = MarkerObjects.BuildPickup(go);
            var c = new GameObject("Main Camera") { tag = "MainCamera" };
            c.transform.position = new Vector3(90f, 6f, -20f);
            c.transform.LookAt(new Vector3(100f, 1f, 0f));
            cam = c.AddComponent<Camera>();
        });
        EngineLoop.Frame(0f);
        // A roll of 99 makes the pickup blue and therefore visible, whatever it rolled at the
        // start.
        shock!.gettype(99);
        EngineLoop.Frame(1f / 30f);
        // Twenty frames at the sheet's own rate of 30 a second are more than its 16 pictures, so
        // the wrap back to picture 0 is passed as well.
        for (int i = 0; i < 20; i++)
        {
            EngineLoop.Frame(1f / 30f);
            var m = shock.rend!.sharedMaterial!;
            int frame = (int)(shock.time * 30f) % 16;
            Assert.Equal(frame, shock.index);
            // The sheet is 4 by 4, read from the top row down, with the offset counted from the
            // bottom. Picture 5 is column 1 of row 1: x is 0.25 and y is 0.75 - 0.25 = 0.5. The
            // division by 4 must stay an integer one.
            Assert.Equal(new Vector2(frame % 4 * 0.25f, 0.75f - frame / 4 * 0.25f), m.mainTextureOffset);
            Assert.Equal(new Vector2(0.25f, 0.25f), m.mainTextureScale);
            Assert.True(Vector3.Dot(shock.spritetransform!.forward, cam!.transform.forward) > 0.9999f);
        }
        // every pickup shares that material, so all draw the frame set last
        Assert.Same(MarkerArt.SparkMaterial(), shock.rend!.sharedMaterial);
    }

    // ---------------------------------------------------------------- touching a pickup

    private static (MainTrain t, ElectricShock shock) DriveOver(float red_prob, float blue_prob, bool electric = true)
    {
        ElectricShock? shock = null;
        var (pa, t) = TrainTestScene.Load("loop", 8, 1, new[] { new TestWagon(3f, 12f, 3f) }, () =>
        {
            var go = new GameObject("pickup");
            shock = MarkerObjects.BuildPickup(go);
            // The bounds are set while the scene is being built, so they hold for the first roll.
            // With -1 and -1 every roll lies above the blue bound; with 0 and 100 a roll from 0 to
            // 99 is neither red nor blue, and the pickup stays hidden.
            shock.red_prob = red_prob;
            shock.blue_prob = blue_prob;
        }, m => m.is_electric = electric);
        // The track points can be read once the scene has loaded, so the pickup is moved onto the
        // line afterwards.
        shock!.transform.position = pa.points[15];
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 12f;
        return (t, shock);
    }

    [Fact]
    public void A_driven_electric_train_running_over_a_blue_pickup_gets_its_boost()
    {
        var (t, shock) = DriveOver(red_prob: -1f, blue_prob: -1f); // always blue
        Assert.Equal(1, shock.type);
        // Gives the train up to 8 s and stops at the first frame with a surge, so the force is
        // read while the boost is fresh.
        for (int i = 0; i < 60 * 8 && t.shock_type == 0; i++) EngineLoop.Frame(1f / 60f);
        Assert.Equal(1, t.shock_type);
        Assert.Equal(t.engine_force * 1.3f, t.engine_force_cur, 3);
        Assert.Same(t, shock.mt);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(0f, 100f, true)]   // a hidden pickup is not there to touch
    [InlineData(-1f, -1f, false)]  // a diesel takes no surge
    public void Trains_that_take_no_surge(float red_prob, float blue_prob, bool electric)
    {
        var (t, shock) = DriveOver(red_prob, blue_prob, electric);
        for (int i = 0; i < 60 * 8 && t.cur != 20; i++) EngineLoop.Frame(1f / 60f);
        // The pickup lies at point 15. Without this check a train that never got there would pass
        // the test too.
        Assert.True(t.cur >= 16, "the train passed the pickup");
        Assert.Equal(0, t.shock_type);
        Assert.Equal(t.engine_force, t.engine_force_cur);
        // Checked for the hidden pickup alone; for the diesel at a visible one the test makes no
        // claim about mt.
        if (shock.type == 0) Assert.Null(shock.mt);
    }

    // ---------------------------------------------------------------- laying the pickups

    private static (PathAnalizer pa, ElectricShockGenerator g) Generator(int quantity, Action<PathAnalizer>? before = null)
    {
        ElectricShockGenerator? g = null;
        var pa = TrackTestScene.Load("ladder", () =>
        {
            MarkerObjects.RegisterAll();
            g = MarkerObjects.BuildShockGenerator(new GameObject("ElectricShockGenerator"), quantity);
        });
        // The hook runs before the frame in which the generator lays its pickups; changes made
        // later would not affect the first laying.
        before?.Invoke(pa);
        EngineLoop.Frame(0f);
        return (pa, g!);
    }

    [Fact]
    public void Pickups_lie_on_real_switches_spread_by_the_switch_count_and_wrap_round_past_the_last()
    {
        // 8 switches and the closing record: 3 pickups are 2 switches apart; a draw of 9 wraps to switch 1
        Random.ScriptedValue = () => 0.99f;
        var (pa, g) = Generator(3, pa => pa.electricity[16] = 0f);
        // 8 switches divided among 3 pickups, rounded down, is 2.
        Assert.Equal(2, g.step);
        Assert.Equal(3, g.ElectricShocks.Length);
        var expected = new[] { 16, 59, 68 }; // switches 1, 3 and 5
        for (int i = 0; i < 3; i++)
        {
            var shock = g.ElectricShocks[i]!;
            Assert.Equal(pa.points[expected[i]], shock.transform.position);
            Assert.Equal(MarkerObjects.ShockTemplate + "(Clone)" + i, shock.name);
        }
        Assert.False(g.ElectricShocks[0]!.activeSelf); // its point has no power
        Assert.True(g.ElectricShocks[1]!.activeSelf);

        // quick restart: draws from 0 to 29; 15 gives switches 7, 1, 3
        Random.ScriptedValue = () => 0.5f;
        g.restart();
        // 15, 17 and 19 less whole rounds of 8 are 7, 1 and 3. The second pickup now has the
        // unpowered point 16 that the first one had, so the two change places in being on and off.
        expected = new[] { 75, 16, 59 };
        for (int i = 0; i < 3; i++) Assert.Equal(pa.points[expected[i]], g.ElectricShocks[i]!.transform.position);
        Assert.True(g.ElectricShocks[0]!.activeSelf); // moved onto power: on, and it starts rolling
        Assert.False(g.ElectricShocks[1]!.activeSelf);
        EngineLoop.Frame(0f);
        Assert.NotNull(g.ElectricShocks[0]!.GetComponent<ElectricShock>()!.rend);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void No_pickups_for_a_quantity_of_0_or_in_realistic_mode()
    {
        var (_, g) = Generator(0);
        Assert.Empty(g.ElectricShocks);
        // With nothing to lay, the step is the full count of 8 switches.
        Assert.Equal(8, g.step);

        var (pa, g2) = Generator(4, pa => pa.realistic_mode_value = true);
        Assert.Empty(g2.ElectricShocks);
        g2.restart();
        Assert.Null(GameObject.Find(MarkerObjects.ShockTemplate + "(Clone)0"));
        // Shows that the track was there, so the missing pickups come from realistic mode and not
        // from a failed load.
        Assert.True(pa.network_loaded);
    }

    // ---------------------------------------------------------------- switch-turn surges

    [Theory]
    // realistic mode, draw, surge point powered, placed
    [InlineData(false, 0.5f, true, true)]
    [InlineData(false, 0.1f, true, false)] // one move in ten places nothing
    [InlineData(true, 0.5f, true, false)]
    [InlineData(false, 0.5f, false, false)]
    public void A_switch_turn_surge_at_the_new_switch(bool realistic, float draw, bool powered, bool placed)
    {
        ElectricShock? turn = null;
        var (pa, t, _) = NextSwitchScene.Load("ladder", 0, 1, extra: () =>
        {
            turn = MarkerObjects.BuildSwitchTurnShock(new GameObject("ElectricShockAtSwitchTurn"));
            MarkerObjects.BuildSwitchTurnShock(new GameObject("ElectricShockAtSwitchTurn_2"));
        });
        Assert.Same(turn, pa.elec_shock_at_turn);
        pa.realistic_mode_value = realistic;
        int q = pa.switch_point_to_shock[pa.switch_num];
        if (!powered) pa.electricity[q] = 0f;
        var holder = pa.shock_at_switch_turn!;
        // Parked far off the track first, so that finding it at the surge point proves this call
        // moved it.
        holder.position = new Vector3(-500f, 0f, -500f);
        Random.ScriptedValue = () => draw;

        pa.set_shock_at_switch_turn();

        Assert.Equal(placed, holder.position == pa.points[q]);
        if (placed) Assert.Equal(0, turn!.type); // rolled anew: 50 lies between red and blue
    }
}
