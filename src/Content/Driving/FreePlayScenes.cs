using Blockline.Content.Traffic;
using Blockline.Content.Trains;
using Blockline.Content.World;

namespace Blockline.Content.Driving;

/// <summary>
/// The free-play levels "fp_level_small" and "fp_level_main": every wagon group any of the level's
/// tasks names stands in the scene; the task's file "Freeplay/&lt;scene&gt;_&lt;task&gt;" gives the start
/// line and the targets, and the difficulty sets how much of the traffic and the buffer stops appear.
/// </summary>
public static class FreePlayScenes
{
    public const string SmallScene = "fp_level_small";
    public const string MainScene = "fp_level_main";

    /// <summary>
    /// The small level: wagons in the bay (powered, for electric trains), goods wagons in the
    /// unpowered siding behind it and coaches stabled on the unpowered branch (the "_diesel" tasks);
    /// no traffic on its single line.
    /// </summary>
    public static readonly DrivingSetup Small =
        DrivingScenes.FreePlay(SmallScene, LevelCatalog.Small, TrainTemplates.Emu, LevelCatalog.SmallLevel.marks["start_alder"], 1) with
        {
            extras = () =>
            {
                FreeTrainPlacement.Add(null, TrainTemplates.OpenWagons, LevelCatalog.SmallLevel.marks["goods_wagons"], -1, name: Missions.GoodsWagons);
                FreeTrainPlacement.Add(null, TrainTemplates.PassengerCoaches, 230, 1, name: Missions.BranchCoaches);
                FreeTrainPlacement.Add(null, TrainTemplates.CoveredWagons, 276, 1, name: Missions.BayWagons);
            },
        };

    /// <summary>The long level: wagons in the yard and at the depot, traffic on the up line.</summary>
    public static readonly DrivingSetup Main =
        DrivingScenes.FreePlay(MainScene, LevelCatalog.Main, TrainTemplates.Emu, LevelCatalog.MainLevel.marks["start_central"], 1) with
        {
            derail_mult = 0.6f,
            extras = () =>
            {
                FreeTrainPlacement.Add(null, TrainTemplates.PassengerCoaches, 900, 1, name: Missions.Coaches);
                FreeTrainPlacement.Add(null, TrainTemplates.CoveredWagons, 943, 1, name: Missions.YardWagons);
                FreeTrainPlacement.Add(null, TrainTemplates.OpenWagons, 972, 1, name: Missions.QuarryWagons);
                FreeTrainPlacement.Add(null, TrainTemplates.TankWagons, 871, 1, name: Missions.CargoWagons);
                Missions.Traffic(4, TrafficTemplates.Emu, TrafficTemplates.EmuLong, TrafficTemplates.ElectricFreight, TrafficTemplates.DieselPassenger);
            },
        };

    public static readonly IReadOnlyList<DrivingSetup> All = new[] { Small, Main };

    public static void RegisterAll()
    {
        foreach (var s in All) DrivingScene.Register(s);
    }
}
