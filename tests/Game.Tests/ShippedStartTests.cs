using Blockline.Content.Driving;
using Blockline.Content.Traffic;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Every shipped start of a scene with traffic: what the scene sets up (the driven train at its start
/// and the route it sets behind it, the wagon groups) leaves the traffic's line free apart from the
/// stretch the driven train stands on, and the scene carries the traffic watchdog.
/// </summary>
public class ShippedStartTests : GameTest
{
    public ShippedStartTests() => WorldTestScene.RegisterGame();

    public override void Dispose()
    {
        var link = GameObject.Find(Freeplay_link.ObjectName);
        if (link != null) EngineObject.Destroy(link);
        base.Dispose();
    }

    /// <summary>Points of the line's cells that the train with <paramref name="id"/> holds or reserves outside the block (or path) its body lies in.</summary>
    public static List<string> LineHeldBeyondTrain(PathAnalizer pa, int line, RailFollower train, int id)
    {
        var own = new HashSet<(int, int)>();
        var body = new List<int> { train.cur };
        int slot = train.points_passed_cur;
        for (int k = 0; k < RailFollower.ring_size && train.sec_point >= 0; k++)
        {
            body.Add(train.points_passed[slot]);
            if (slot == train.sec_point) break;
            slot = RailFollower.ring_prev(slot);
        }
        foreach (int p in body)
            if (pa.is_point(p) && pa.points_block[p] >= 0) own.Add((pa.points_block[p], pa.block_simple[pa.points_block[p]] ? -1 : pa.points_path[p]));
        var found = new List<string>();
        for (int p = 0; p < line; p++)
        {
            int b = pa.points_block[p];
            if (b < 0) continue;
            int q = pa.points_path[p];
            // a block of separate paths held as a whole holds the line's path through it too
            bool held = pa.blocks[b] == id || pa.blocks_reserve[b] == id || pa.paths[q] == id || pa.paths_reserve[q] == id;
            var key = (b, pa.block_simple[b] ? -1 : q);
            if (held && !own.Contains(key)) found.Add($"block {b} path {key.Item2} at point {p}");
        }
        return found.Distinct().Take(5).ToList();
    }

    public static TheoryData<string, string> Starts()
    {
        var data = new TheoryData<string, string>();
        foreach (var m in new[] { "mission_4", "mission_5", "mission_7", "mission_8" }) data.Add(m, "");
        foreach (var task in new[] { "free_hunt_main", "free_hunt_main_diesel", "free_hunt_passenger_main", "sequence_freight_main",
                     "sequence_passenger_main", "sequence_quarry_main", "sequence_quarry_main_diesel" })
            data.Add(FreePlayScenes.MainScene, task);
        return data;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_leaves_the_traffic_line_free_and_the_scene_watches_its_traffic(string scene, string task)
    {
        if (task.Length > 0)
        {
            var link = new GameObject(Freeplay_link.ObjectName);
            var fp = link.AddComponent<Freeplay_link>();
            fp.task = task.Replace("_diesel", "");
            bool diesel = task.EndsWith("_diesel", StringComparison.Ordinal);
            fp.train = diesel ? "2te10m_freight" : "chs2t";
            fp.train_power_type = diesel ? 1 : 0;
            fp.difficulty = 2;
            EngineObject.DontDestroyOnLoad(link);
        }
        var og = WorldTestScene.LoadAndBuild(scene);
        Assert.True(og.build_finished, og.build_error);
        EngineLoop.Frame(1f / 50f);
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        var holder = GameObject.Find(TrafficSetup.holder_name)!;
        var gen = holder.GetComponent<DummyTrainGenerator>();
        Assert.True(gen != null, $"{scene} {task}: no traffic");
        Assert.True(holder.GetComponent<TrainChecker>() != null, $"{scene} {task}: traffic without a watchdog");
        var driven = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        var held = LineHeldBeyondTrain(pa, gen!.points_in_main_line, driven, MainTrain.main_train_id);
        Assert.True(held.Count == 0, $"{scene} {task}: the driven train at {driven.cur} holds the traffic's line: {string.Join(", ", held)}");
    }

    /// <summary>
    /// The traffic of every shipped scene fits its line: at most one train for every three blocks of
    /// the track its slots are spread over, so that the trains never fill the line's blocks and
    /// queue or lock up (twenty trains on Level_main's 47 blocks did).
    /// </summary>
    [Fact]
    public void Every_shipped_traffic_fits_the_blocks_of_its_line()
    {
        foreach (var scene in new[] { "mission_4", "mission_5", "mission_7", "mission_8", FreePlayScenes.MainScene, TrafficScenes.MainName })
        {
            SceneManager.LoadNow(scene);
            var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
            var holder = GameObject.Find(TrafficSetup.holder_name)!;
            int line = holder.GetComponent<DummyTrainGenerator>() is { } g1 ? g1.points_in_main_line : holder.GetComponent<DummyTrainGenerator_v2>()!.points_in_main_line;
            int blocks = Enumerable.Range(0, line).Select(p => pa.points_block[p]).Where(b => b >= 0).Distinct().Count();
            int trains = EngineObject.FindObjectsOfType<DummyTrain>().Count(t => !t.crazy_train);
            Assert.True(3 * trains <= blocks, $"{scene}: {trains} traffic trains on {blocks} blocks");
        }
    }

    /// <summary>Every shipped scene whose traffic is generated carries the watchdog, traffic_main too.</summary>
    [Fact]
    public void Every_shipped_scene_with_traffic_carries_the_watchdog()
    {
        foreach (var scene in SoakTests.ShippedScenes.Append(TrafficScenes.MainName))
        {
            SceneManager.LoadNow(scene);
            var holder = GameObject.Find(TrafficSetup.holder_name);
            bool traffic = EngineObject.FindObjectsOfType<DummyTrain>().Any(t => !t.crazy_train)
                || (holder != null && (holder.GetComponent<DummyTrainGenerator>() != null || holder.GetComponent<DummyTrainGenerator_v2>() != null));
            if (!traffic) continue;
            Assert.True(EngineObject.FindObjectOfType<TrainChecker>() != null, $"{scene} has traffic and no watchdog");
        }
    }
}
