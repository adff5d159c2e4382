using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>A driven train run headless round a fixture level through its signals and switches.</summary>
public class TrainRunTests : GameTest
{
    public TrainRunTests() => UseFixtures();

    [Fact]
    public void A_train_drives_round_the_loop_through_the_siding_holding_exactly_the_blocks_it_stands_on()
    {
        var wagons = new[] { new TestWagon(3f, 14f, 3f), new TestWagon(3f, 14f, 3f), new TestWagon(3f, 14f, 3f) };
        var (pa, t) = TrainTestScene.Load("loop", 8, 1, wagons);
        // the player throws the west switch: the train will take the siding, which runs against the numbering
        pa.switch_switch_to_state(0, 1, MainTrain.main_train_id);
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 22f;

        var order = new List<int>();
        bool reserved_ahead = false;
        for (int i = 0; i < 60 * 50; i++)
        {
            EngineLoop.Frame(1f / 60f);
            if (order.Count == 0 || order[^1] != t.cur) order.Add(t.cur);
            AssertHoldsWhatItStandsOn(pa, t);
            reserved_ahead |= t.reserved && pa.blocks_reserve[pa.points_block[t.next_block_point]] == 0;
        }

        // round the loop, onto the siding against its numbering at switch 0, back onto the main line at 17
        int onSiding = order.IndexOf(78);
        Assert.True(onSiding > 0, "the train took the siding");
        Assert.True(order.IndexOf(40) >= 0 && order.IndexOf(40) < onSiding, "it ran the top straight first");
        Assert.Equal(83, order[order.IndexOf(4) + 1]);
        int back = order.IndexOf(17, onSiding);
        Assert.True(back > onSiding && order[back - 1] == 72, "it left the siding onto the main line at 17");
        Assert.Equal(1, t.increment);
        Assert.True(reserved_ahead);
        Assert.False(t.train_collided);
        Assert.Empty(Log.Errors);

        // brought to a stand it gives its reservation back and keeps only its own blocks
        driver.target_speed = 0f;
        t.brake_force_mult = 1f;
        driver.enabled = false;
        for (int i = 0; i < 60 * 5; i++) EngineLoop.Frame(1f / 60f);
        Assert.Equal(0f, t.speed);
        Assert.False(t.reserved);
        Assert.DoesNotContain(0, pa.blocks_reserve);
        AssertHoldsWhatItStandsOn(pa, t);
    }

    [Fact]
    public void The_multiple_unit_drives_the_small_level_round_its_loop_and_through_the_passing_loop()
    {
        Content.Trains.TrainTemplates.RegisterAll();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "data", "resources");
        TestLoader? loader = null;
        // start at Alder, heading east (the level's "start_alder" mark)
        var pa = TrackTestScene.Load("Level_small", () =>
        {
            loader = new GameObject("loader").AddComponent<TestLoader>();
            loader.template = Content.Trains.TrainTemplates.Emu;
            loader.start = 22;
        });
        EngineLoop.Frame(0f);
        Assert.True(pa.network_loaded, pa.load_error);
        var t = loader!.train!;
        // the switch where the passing loop leaves the main line, thrown for the next time round
        int sw = pa.is_switch[9];
        Assert.True(pa.switch_switcheable[sw]);
        pa.switch_switch_to_state(sw, 1, MainTrain.main_train_id);
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 30f;

        var order = new List<int>();
        for (int i = 0; i < 60 * 140 && !(order.Contains(179) && t.cur == 40); i++)
        {
            EngineLoop.Frame(1f / 60f);
            if (order.Count == 0 || order[^1] != t.cur) order.Add(t.cur);
            AssertHoldsWhatItStandsOn(pa, t);
        }

        Assert.Contains(120, order);                 // round the north side
        Assert.Equal(156, order[order.IndexOf(9) + 1]); // into the passing loop
        Assert.Contains(179, order);
        Assert.Equal(40, t.cur);                     // and back on the main line beyond its east end
        Assert.False(t.train_collided);
        Assert.True(t.power_mult > 0.5f);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Every block held by the driven train lies under it, or is the head's block, or is the block
    /// its tail stood on last (kept until the tail reaches the next block's first point); and every
    /// block under it is held.
    /// </summary>
    private static void AssertHoldsWhatItStandsOn(PathAnalizer pa, MainTrain t)
    {
        var under = new HashSet<int>();
        int k = t.points_passed_cur;
        for (int n = 0; n < 102; n++)
        {
            int b = pa.points_block[t.points_passed[k]];
            if (b >= 0) under.Add(b);
            if (k == t.sec_point) break;
            k = RailFollower.ring_prev(k);
        }
        var held = Enumerable.Range(0, pa.blocks.Length).Where(b => pa.blocks[b] == 0).ToHashSet();
        int head = pa.points_block[t.cur];
        Assert.True(held.IsSubsetOf(under.Append(head).Append(t.lastblock)), $"held {string.Join(",", held)} under {string.Join(",", under)} head {head} last {t.lastblock}");
        Assert.True(under.IsSubsetOf(held), $"held {string.Join(",", held)} under {string.Join(",", under)}");
    }
}
