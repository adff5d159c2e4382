using Blockline.Content.Traffic;
using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Traffic scenes for the traffic tests: the shipped levels with their traffic, and small fixture scenes.</summary>
public static class TrafficTestScene
{
    /// <summary>Registers the train and traffic templates (the test base clears registrations).</summary>
    public static void RegisterTemplates()
    {
        TrainTemplates.RegisterAll();
        TrafficTemplates.RegisterAll();
    }

    /// <summary>The headless traffic scene of a shipped level, loaded and started.</summary>
    public static PathAnalizer LoadLevel(LevelTraffic traffic)
    {
        RegisterTemplates();
        SceneManager.RegisterScene("traffic_" + traffic.level, () => TrafficSetup.BuildScene(traffic));
        SceneManager.LoadNow("traffic_" + traffic.level);
        EngineLoop.Frame(0f);
        return GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
    }

    public static DummyTrain[] Trains() => EngineObject.FindObjectsOfType<DummyTrain>();

    /// <summary>
    /// Traffic trains whose bodies share a stretch of track: one block for a simple block, one path
    /// for a non-simple block. Crashed, hidden and shunting trains (backing away or pushed backward) are left out.
    /// </summary>
    public static List<string> SharedBlocks(PathAnalizer pa, IEnumerable<DummyTrain> trains)
    {
        var owner = new Dictionary<(int block, int path), DummyTrain>();
        var problems = new List<string>();
        foreach (var t in trains)
        {
            if (t.train_collided || t.train_hidden || t.reverse_and_go_away_running || t.speed_sign == -1) continue;
            var seen = new HashSet<(int, int)>();
            foreach (int p in BodyPoints(t))
            {
                int b = pa.points_block[p];
                if (b < 0) continue;
                var key = (b, pa.block_simple[b] ? -1 : pa.points_path[p]);
                if (!seen.Add(key)) continue;
                if (owner.TryGetValue(key, out var other) && other != t && !StartCompanions(t, other))
                    problems.Add($"{t.name} and {other.name} in block {b} (path {key.Item2}) at point {p}");
                else owner[key] = t;
            }
        }
        return problems;
    }

    /// <summary>
    /// Pairs of traffic trains whose bodies share a block (or, in a block of separate paths, a path),
    /// start companions included; crashed, hidden and shunting trains are left out.
    /// </summary>
    public static HashSet<(DummyTrain, DummyTrain)> SharingPairs(PathAnalizer pa, IEnumerable<DummyTrain> trains)
    {
        var owner = new Dictionary<(int, int), DummyTrain>();
        var pairs = new HashSet<(DummyTrain, DummyTrain)>();
        foreach (var t in trains)
        {
            if (t.train_collided || t.train_hidden || t.reverse_and_go_away_running || t.speed_sign == -1) continue;
            foreach (int p in BodyPoints(t))
            {
                int b = pa.points_block[p];
                if (b < 0) continue;
                var key = (b, pa.block_simple[b] ? -1 : pa.points_path[p]);
                if (owner.TryGetValue(key, out var o) && o != t)
                    pairs.Add(o.GetInstanceID() < t.GetInstanceID() ? (o, t) : (t, o));
                else owner[key] = t;
            }
        }
        return pairs;
    }

    /// <summary>Two trains that started one behind the other in one block (the one behind waits until the other has gone).</summary>
    public static bool StartCompanions(DummyTrain a, DummyTrain b) =>
        a.start_followers.Contains(b) || b.start_followers.Contains(a) || a.start_wait_for == b || b.start_wait_for == a;

    /// <summary>The track points under a train: its head point and the ring from the newest entry back to the tail.</summary>
    public static IEnumerable<int> BodyPoints(DummyTrain t)
    {
        yield return t.cur;
        int slot = t.points_passed_cur;
        int end = t.sec_point;
        for (int k = 0; k < RailFollower.ring_size; k++)
        {
            yield return t.points_passed[slot];
            if (slot == end) yield break;
            slot = RailFollower.ring_prev(slot);
        }
    }
}

/// <summary>Traffic trains of test wagons on the fixture levels.</summary>
public static class TrafficFixture
{
    public static readonly TestWagon ShortWagon = new(2f, 8f, 2f);

    /// <summary>A traffic train object with the given wagons; configure sets its fields before its creation step.</summary>
    public static DummyTrain Train(string name, int start, int increment, int id, int wagons = 2, Action<DummyTrain>? configure = null)
    {
        var root = new GameObject(name) { tag = "train" };
        var dt = root.AddComponent<DummyTrain>();
        dt.start_cur = start;
        dt.start_increment = increment;
        dt.train_id = id;
        for (int i = 0; i < wagons; i++)
        {
            var w = TrainTestScene.Wagon($"{name}_wagon{i}", ShortWagon);
            w.transform.SetParent(root.transform, false);
        }
        configure?.Invoke(dt);
        return dt;
    }

    /// <summary>
    /// A fixture level with traffic trains and the player's train "train" (two test wagons standing
    /// at <paramref name="player_start"/>); extra builds the rest. The start steps have run.
    /// </summary>
    public static PathAnalizer Load(string level, Action build, int player_start = 78, int player_increment = 1)
    {
        var pa = TrackTestScene.Load(level, () =>
        {
            TrainTestScene.Train("train", player_start, player_increment, true, ShortWagon, ShortWagon);
            build();
        });
        EngineLoop.Frame(0f);
        return pa;
    }

    /// <summary>Runs physics steps, one frame of one fixed step each.</summary>
    public static void Steps(int n) => TrainTestScene.Steps(n);

    /// <summary>Runs frames of 0.1 s (five physics steps each) for the given simulated seconds.</summary>
    public static void Seconds(float s)
    {
        int frames = (int)MathF.Round(s / 0.1f);
        for (int i = 0; i < frames; i++) EngineLoop.Frame(0.1f);
    }

    /// <summary>Runs single steps until the condition holds (or the limit); answers whether it held.</summary>
    public static bool StepUntil(Func<bool> done, int limit = 20000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            EngineLoop.Frame(Time.fixedDeltaTime);
        }
        return done();
    }
}
