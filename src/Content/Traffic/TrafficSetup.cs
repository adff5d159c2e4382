using Blockline.Content.Trains;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Traffic;

/// <summary>One kind of traffic train of a level and how many of it run there.</summary>
public readonly record struct TrafficEntry(string template, int count);

/// <summary>
/// The traffic of a level: what the object "DummyTrainGenerator" of its driving scene carries.
/// The slots are spread over points 0 to <see cref="points_in_main_line"/> - 1 (both running lines).
/// </summary>
public sealed record LevelTraffic
{
    public required string level { get; init; }
    public required int points_in_main_line { get; init; }
    public required int seed { get; init; }
    public required IReadOnlyList<TrafficEntry> trains { get; init; }
    /// <summary>Share of the diesel trains that may start on electrified slots.</summary>
    public float not_electric_on_electric_path { get; init; } = 0.3f;
    /// <summary>Where the player's train stands in the headless traffic scene (off the running lines).</summary>
    public int player_start { get; init; }
    public int train_count => trains.Sum(t => t.count);
}

/// <summary>The traffic of the shipped levels, and the headless traffic scene of the benchmark and the soak test.</summary>
public static class TrafficSetup
{
    /// <summary>Object name of the traffic holder in a driving scene.</summary>
    public const string holder_name = "DummyTrainGenerator";

    /// <summary>
    /// Level_main: 14 trains spread over both running lines, the depot, the yard and the Quarry
    /// branch (points 0 to 1247; every slot is electrified, so diesel trains may start anywhere):
    /// one train for every three of the 47 blocks there. With more, the trains fill the ring's
    /// blocks, queue for minutes at its junctions and lock up in rings of trains waiting on one
    /// another. The player's train stands on the fourth yard siding.
    /// </summary>
    public static readonly LevelTraffic LevelMain = new()
    {
        level = "Level_main",
        points_in_main_line = 1248,
        seed = 1,
        not_electric_on_electric_path = 0.3f,
        player_start = 994,
        trains = new TrafficEntry[]
        {
            new(TrafficTemplates.Emu, 3),
            new(TrafficTemplates.EmuLong, 2),
            new(TrafficTemplates.ElectricPassenger, 3),
            new(TrafficTemplates.ElectricFreight, 2),
            new(TrafficTemplates.DieselPassenger, 2),
            new(TrafficTemplates.DieselFreight, 2),
        },
    };

    /// <summary>Level_small: four trains on the single-track loop (points 0 to 154).</summary>
    public static readonly LevelTraffic LevelSmall = new()
    {
        level = "Level_small",
        points_in_main_line = 155,
        seed = 1,
        not_electric_on_electric_path = 1f,
        player_start = 280,
        trains = new TrafficEntry[]
        {
            new(TrafficTemplates.Emu, 2),
            new(TrafficTemplates.ElectricPassenger, 1),
            new(TrafficTemplates.DieselPassenger, 1),
        },
    };

    /// <summary>The shipped traffic of a level, or null for a level without traffic.</summary>
    public static LevelTraffic? For(string level) =>
        string.Equals(level, LevelMain.level, StringComparison.OrdinalIgnoreCase) ? LevelMain
        : string.Equals(level, LevelSmall.level, StringComparison.OrdinalIgnoreCase) ? LevelSmall
        : null;

    /// <summary>
    /// Puts the traffic generator (second generation) and the traffic watchdog on the holder, set for
    /// the level. Call it while the scene is being built: the generator places the trains in its
    /// creation step, after the track network's.
    /// </summary>
    public static DummyTrainGenerator_v2 Attach(GameObject holder, LevelTraffic traffic, float propability = 1f)
    {
        var gen = holder.AddComponent<DummyTrainGenerator_v2>();
        gen.seed = traffic.seed;
        gen.points_in_main_line = traffic.points_in_main_line;
        gen.not_electric_on_electric_path = traffic.not_electric_on_electric_path;
        gen.propability = propability;
        foreach (var t in traffic.trains)
        {
            var template = Resources.Load<GameObject>(t.template);
            if (template == null)
            {
                Log.Error($"traffic of '{traffic.level}': no traffic-train template '{t.template}'");
                continue;
            }
            gen.trains.Add(new DummyTrainGenerator_v2.TrainToGen(template, t.count));
        }
        AddWatchdog(holder);
        return gen;
    }

    /// <summary>
    /// Every scene whose holder carries a traffic generator gets the traffic watchdog beside it (once):
    /// without one a train that waits for a stale hold, a buffer stop or a lock of trains waiting on
    /// one another would stand for good.
    /// </summary>
    public static TrainChecker? AddWatchdog(GameObject? holder)
    {
        if (holder == null) return null;
        bool traffic = holder.GetComponent<DummyTrainGenerator>() != null || holder.GetComponent<DummyTrainGenerator_v2>() != null;
        if (!traffic) return null;
        var existing = holder.GetComponent<TrainChecker>();
        return existing != null ? existing : holder.AddComponent<TrainChecker>();
    }

    /// <summary>
    /// A headless traffic scene: the level's track network on "path", the player's train "train"
    /// (a diesel locomotive standing at <see cref="LevelTraffic.player_start"/>) and the traffic on
    /// "DummyTrainGenerator". No interface, audio or scenery.
    /// </summary>
    public static void BuildScene(LevelTraffic traffic, string player_template = TrainTemplates.DieselLocomotive)
    {
        var path = new GameObject("path");
        path.AddComponent<PathAnalizer>().Level_name = traffic.level;

        var template = Resources.Load<GameObject>(player_template);
        if (template != null)
        {
            var player = EngineObject.Instantiate(template);
            player.name = "train";
            var mt = player.GetComponent<MainTrain>();
            if (mt != null)
            {
                mt.base_train = true;
                mt.start_cur = traffic.player_start;
                mt.start_points = new[] { traffic.player_start };
                mt.start_increment = 1;
            }
            var ft = player.GetComponent<FreeTrain>();
            if (ft != null) ft.base_train = true;
        }
        else Log.Error($"traffic scene: no train template '{player_template}' for the player");

        Attach(new GameObject(holder_name), traffic);
    }
}
