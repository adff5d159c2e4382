using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The driven train in shipped missions, one of them leaving the depot: the block it reserves past
/// each signal replaces the one it held until then, so at no moment is a block of the way behind it
/// still reserved in its name (the blocks its tail still stands in stay held by their occupation).
/// </summary>
public class DrivenTrainReservationTests : GameTest
{
    public DrivenTrainReservationTests()
    {
        WorldTestScene.RegisterGame();
        LocalDictionary.Reset();
    }

    [Theory]
    [InlineData("mission_1")]
    [InlineData("mission_5")]
    public void Driving_past_signals_leaves_no_block_behind_reserved_by_the_driven_train(string scene)
    {
        var og = WorldTestScene.LoadAndBuild(scene);
        Assert.True(og.build_finished, og.build_error);
        MissionTest.RunFor(0.5f);
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        var t = GameObject.Find("train")!.GetComponent<MainTrain>()!;

        int signals = 0, last_signal = t.block_point_to_check;
        var stale = new List<string>();
        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 16f;
        bool far = MissionTest.RunUntil(() =>
        {
            if (t.block_point_to_check != last_signal) { signals++; last_signal = t.block_point_to_check; }
            string s = ReservedElsewhere(pa, t);
            if (s.Length > 0) stale.Add($"past {signals} signals, head at {t.cur}: {s}");
            return signals >= 4;
        }, 240f);
        driver.enabled = false;
        Assert.True(far, $"the train passed {signals} signals");
        Assert.True(t.reserved, "the train holds the block ahead while it moves");
        Assert.True(stale.Count == 0, "reserved by the driven train besides the block it holds:\n" + string.Join("\n", stale.Distinct().Take(10)));
        Assert.Empty(Log.Errors);
    }

    /// <summary>Every block or path reserved in the driven train's name outside the block of its current reservation.</summary>
    private static string ReservedElsewhere(PathAnalizer pa, MainTrain t)
    {
        int id = t.train_id;
        int own = t.reserved ? pa.points_block[t.last_reserved_next_block_point] : -2;
        var held = new List<string>();
        for (int b = 0; b < pa.blocks_reserve.Length; b++)
        {
            if (b == own) continue;
            if (pa.blocks_reserve[b] == id) held.Add($"block {b}");
            foreach (int p in pa.block_paths[b])
                if (pa.paths_reserve[p] == id) held.Add($"path {p} of block {b}");
        }
        return string.Join(", ", held);
    }
}
