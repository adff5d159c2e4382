using System.Diagnostics;
using System.Globalization;
using Blockline.Content.Driving;
using Blockline.Content.Traffic;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// Every shipped scene with traffic runs headless for two hours of game time under several traffic
/// seeds (the shipped one and others, among them seeds whose traffic once locked up for good), the
/// player's train standing at its start. A run fails on a traffic train standing longer than the
/// watchdog and a station stop allow, on two traffic trains in one block and on a train running
/// into a block that another train held or had reserved; a failing run names its scene and seed.
/// The runs carry the trait Category=Soak; the test script shares them out over processes of their
/// own by BLOCKLINE_ENDURANCE_SHARE ("2/3": the second of three). BLOCKLINE_ENDURANCE_SECONDS
/// shortens or lengthens a run.
/// </summary>
[Trait("Category", "Soak")]
public class TrafficEnduranceTests : GameTest
{
    public const string ShareVariable = "BLOCKLINE_ENDURANCE_SHARE";
    public const string SecondsVariable = "BLOCKLINE_ENDURANCE_SECONDS";

    /// <summary>
    /// Longest a traffic train may stand (game timer) unless the player's train holds its way: the
    /// watchdog's 20 s and the longest cargo stop (45 s) for each train of a short queue at a busy
    /// junction, where the trains of the line go first. A lock stands for good.
    /// </summary>
    public const float StandLimit = 300f;

    /// <summary>The runs, heaviest first; each goes to the share at its place counted back and forth over the shares.</summary>
    private static readonly (string scene, int seed)[] Runs =
    {
        (TrafficScenes.MainName, 1), (TrafficScenes.MainName, 2), (TrafficScenes.MainName, 3), (TrafficScenes.MainName, 4),
        (TrafficScenes.MainName, 5), ("mission_8", 7), ("mission_8", 3), (FreePlayScenes.MainScene, 7),
        (FreePlayScenes.MainScene, 5), ("mission_7", 7), ("mission_5", 7), ("mission_4", 7),
    };

    private readonly ITestOutputHelper output;

    public TrafficEnduranceTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
        Screen.width = 1280;
        Screen.height = 720;
    }

    public override void Dispose()
    {
        Log.Enabled = true;
        Time.timeScale = 1f;
        base.Dispose();
    }

    public static TheoryData<string, int> Share()
    {
        var data = new TheoryData<string, int>();
        var share = Environment.GetEnvironmentVariable(ShareVariable);
        int k = 1, n = 1;
        if (!string.IsNullOrEmpty(share))
        {
            var parts = share.Split('/');
            if (parts.Length != 2 || !int.TryParse(parts[0], out k) || !int.TryParse(parts[1], out n) || n < 1 || k < 1 || k > n)
                throw new ArgumentException($"{ShareVariable}='{share}': expected a share such as 2/3");
        }
        for (int i = 0; i < Runs.Length; i++)
        {
            int round = i / n, place = i % n;
            int to = round % 2 == 0 ? place : n - 1 - place;
            if (to == k - 1) data.Add(Runs[i].scene, Runs[i].seed);
        }
        return data;
    }

    private static float RunSeconds()
    {
        var s = Environment.GetEnvironmentVariable(SecondsVariable);
        return !string.IsNullOrEmpty(s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f ? v : 7200f;
    }

    /// <summary>The shipped recipe of a scene with traffic, its traffic generator seeded with <paramref name="seed"/>.</summary>
    private static void BuildSeeded(string scene, int seed)
    {
        if (scene == TrafficScenes.MainName) TrafficScenes.BuildMain();
        else
        {
            var setup = Missions.All.Concat(FreePlayScenes.All).Concat(new[] { DrivingScenes.Mission1 }).First(s => s.scene_name == scene);
            DrivingScene.Build(setup);
        }
        var holder = GameObject.Find(TrafficSetup.holder_name)!;
        var g1 = holder.GetComponent<DummyTrainGenerator>();
        if (g1 != null) g1.seed = seed;
        var g2 = holder.GetComponent<DummyTrainGenerator_v2>();
        if (g2 != null) g2.seed = seed;
    }

    [Theory]
    [MemberData(nameof(Share))]
    public void A_shipped_traffic_scene_runs_two_hours_without_a_lock(string scene, int seed)
    {
        string run = $"{scene} with traffic seed {seed}";
        Log.Enabled = false;
        var wall = Stopwatch.StartNew();
        string name = "endurance_" + scene;
        SceneManager.RegisterScene(name, () => BuildSeeded(scene, seed));
        var og = WorldTestScene.LoadAndBuild(name);
        Assert.True(og.build_finished, $"{run}: the level was not built");
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        var checker = GameObject.Find(TrafficSetup.holder_name)!.GetComponent<TrainChecker>();
        Assert.True(checker != null, $"{run}: no traffic watchdog");
        var trains = TrafficTestScene.Trains().Where(t => !t.crazy_train).ToArray();
        Assert.NotEmpty(trains);
        var ctrl = GameObject.Find("Interface Camera") is { } ic ? ic.GetComponent<controls>() : null;
        float Now() => ctrl != null ? ctrl.timer : Time.time;

        var probe = new GameObject("endurance probe").AddComponent<EntryProbe>();
        probe.pa = pa;
        probe.trains = trains;

        var problems = new List<string>();
        var last = trains.ToDictionary(t => t, t => t.pos);
        var still = trains.ToDictionary(t => t, _ => 0f);
        var longest = trains.ToDictionary(t => t, _ => 0f);
        HashSet<(DummyTrain, DummyTrain)>? together = null;
        float seconds = RunSeconds(), lastNow = Now(), start = Time.time;
        const float frame = 0.1f;
        for (int f = 1; Time.time - start < seconds && problems.Count < 10; f++)
        {
            EngineLoop.Frame(frame);
            if (f % 5 != 0) continue;
            float now = Now(), dt = MathF.Max(0f, now - lastNow);
            lastNow = now;
            // trains that the start slots put into one block share it until they part
            var now_pairs = TrafficTestScene.SharingPairs(pa, trains);
            together ??= now_pairs;
            together.IntersectWith(now_pairs);
            foreach (var (a, b, where) in now_pairs.Where(x => !together.Contains(x)).Select(x => (x.Item1, x.Item2, pa.points_block[x.Item1.cur])))
                problems.Add($"t={Time.time:0}: {a.name} (at {a.cur}) and {b.name} (at {b.cur}) share a block");
            foreach (var t in trains)
            {
                if (t.train_hidden || t.train_collided || (t.pos - last[t]).sqrMagnitude > 0.01f) { last[t] = t.pos; still[t] = 0f; continue; }
                int w = t.block_point_waited_for;
                bool behind_player = pa.is_point(w) && pa.points_block[w] >= 0 && pa.checkoccupator_and_reservator(w) == MainTrain.main_train_id;
                still[t] = behind_player ? 0f : still[t] + dt;
                longest[t] = MathF.Max(longest[t], still[t]);
                if (still[t] > StandLimit && still[t] - dt <= StandLimit)
                    problems.Add($"t={Time.time:0}: {t.name} has stood {still[t]:0} s at point {t.cur} waiting for {w} (held by {(pa.is_point(w) && pa.points_block[w] >= 0 ? pa.checkoccupator_and_reservator(w) : -1)})");
            }
            problems.AddRange(probe.TakeFaults());
        }

        int stops = trains.Sum(t => t.station_stops_count), gone = trains.Count(t => t.train_hidden);
        output.WriteLine($"{run}: {trains.Length} trains, {stops} station stops, {gone} taken out of service, {checker!.cycles_broken} locks broken, "
            + $"longest stand {longest.Values.Max():0} s; {wall.Elapsed.TotalSeconds:0} s wall-clock for {Time.time - start:0} s");
        Assert.True(problems.Count == 0, $"{run}:\n  " + string.Join("\n  ", problems));
        Assert.True(stops > trains.Length, $"{run}: only {stops} station stops in {seconds:0} s");
    }

    /// <summary>
    /// Each physics step: a traffic train whose head has just entered a block (or, in a block of
    /// separate paths, a path) that at the step before was held or reserved by another traffic train
    /// still in service has passed a signal at danger.
    /// </summary>
    private sealed class EntryProbe : Behaviour
    {
        public PathAnalizer pa = null!;
        public DummyTrain[] trains = Array.Empty<DummyTrain>();
        private int[] blocks = Array.Empty<int>(), blocks_reserve = Array.Empty<int>(), paths = Array.Empty<int>(), paths_reserve = Array.Empty<int>();
        private readonly Dictionary<DummyTrain, (int b, int p)> heads = new();
        private readonly List<string> faults = new();

        public List<string> TakeFaults()
        {
            var f = faults.ToList();
            faults.Clear();
            return f;
        }

        public override void FixedUpdate()
        {
            if (blocks.Length == pa.blocks.Length)
            {
                foreach (var t in trains)
                {
                    if (t.train_hidden || t.train_collided || t.reverse_and_go_away_running || t.speed_sign == -1 || !pa.is_point(t.cur)) continue;
                    int b = pa.points_block[t.cur];
                    if (b < 0) continue;
                    var key = (b, pa.block_simple[b] ? -1 : pa.points_path[t.cur]);
                    if (heads.TryGetValue(t, out var old) && old != key && faults.Count < 10)
                    {
                        int p = pa.points_path[t.cur];
                        foreach (int holder in new[] { blocks[b], blocks_reserve[b], pa.block_simple[b] ? -1 : paths[p], pa.block_simple[b] ? -1 : paths_reserve[p] })
                            if (InService(holder, t) && StillCounts(trains.First(o => o.train_id == holder), key))
                            {
                                faults.Add($"t={Time.time:0.00}: {t.name} entered block {b} (path {key.Item2}) at point {t.cur}, held or reserved by train {holder}"
                                    + $" [{Describe(t)}] [{Describe(trains.First(o => o.train_id == holder))}] cells b {blocks[b]}/{blocks_reserve[b]}");
                                break;
                            }
                    }
                    heads[t] = key;
                }
            }
            Snapshot(pa.blocks, ref blocks);
            Snapshot(pa.blocks_reserve, ref blocks_reserve);
            Snapshot(pa.paths, ref paths);
            Snapshot(pa.paths_reserve, ref paths_reserve);
        }

        /// <summary>
        /// The holder still stands in that block, or still counts on entering it: a hold it gave up
        /// in this very step (trains step one after the other) is no fault of the train that entered.
        /// </summary>
        private bool StillCounts(DummyTrain h, (int b, int p) key)
        {
            (int, int) Key(int q) => pa.is_point(q) && pa.points_block[q] >= 0 ? (pa.points_block[q], pa.block_simple[pa.points_block[q]] ? -1 : pa.points_path[q]) : (-1, -1);
            if (TrafficTestScene.BodyPoints(h).Any(q => Key(q) == key)) return true;
            return Key(h.next_block_point) == key || Key(h.guard_block_point) == key;
        }

        private string Describe(DummyTrain t) =>
            $"{t.name} cur {t.cur} inc {t.increment} sp {t.speed:0.0} nbp {t.next_block_point} guard {t.guard_block_point}@{t.guard_signal} def {t.route_deferred} res {t.reserved} st {t.station} mult {t.curMult}";

        private bool InService(int id, DummyTrain self)
        {
            if (id < PathAnalizer.first_traffic_train_id || id == self.train_id || id == pa.blocker_id) return false;
            foreach (var o in trains)
                if (o.train_id == id) return !o.train_hidden && !o.train_collided && !TrafficTestScene.StartCompanions(o, self);
            return false;
        }

        private static void Snapshot(int[] from, ref int[] to)
        {
            if (to.Length != from.Length) to = new int[from.Length];
            Array.Copy(from, to, from.Length);
        }
    }
}
