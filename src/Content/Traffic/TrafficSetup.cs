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
    /// Level_main: 20 trains over both running lines (points 0 to 752; every slot is electrified,
    /// so diesel trains may start anywhere). The main-line length and the seed are chosen so that
    /// no two trains start in one block. The player's train stands on the fourth yard siding.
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
            new(TrafficTemplates.Emu, 4),
            new(TrafficTemplates.EmuLong, 3),
            new(TrafficTemplates.ElectricPassenger, 4),
            new(TrafficTemplates.ElectricFreight, 3),
            new(TrafficTemplates.DieselPassenger, 3),
            new(TrafficTemplates.DieselFreight, 3),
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
        holder.AddComponent<TrainChecker>();
        return gen;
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
