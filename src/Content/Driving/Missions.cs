using Blockline.Content.Traffic;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Driving;

/// <summary>
/// Missions 2 to 8 (mission 1 is <see cref="DrivingScenes.Mission1"/>): their trains, start points,
/// the free trains and traffic each one adds, and how hard a mission punishes speed on curves.
/// The target lists are "targets/mission_N_targets".
/// </summary>
public static class Missions
{
    /// <summary>Names of the wagon groups, traffic trains and drivable trains the target lists name.</summary>
    public const string GoodsWagons = "wagons_goods";
    public const string BranchCoaches = "wagons_branch";
    public const string YardWagons = "wagons_yard";
    public const string QuarryWagons = "wagons_quarry";
    public const string TankWagons = "wagons_tanks";
    public const string CargoWagons = "wagons_cargo";
    public const string Coaches = "wagons_coaches";
    public const string BayWagons = "wagons_bay";
    public const string Rival = "rival";
    public const string Runaway = "runaway";
    public const string QuarryLoco = "loco_quarry";

    // Wagon groups stand on the points the level's named points list for them (levels/<L>/marks.txt):
    // Level_main's yard1..yard4 wagons at 900, 943, 972, 994, the depot's cargo wagons at 871; the
    // yard has no overhead power, so wagons for an electric locomotive stand on Northfield's loop (825).
    private static IReadOnlyDictionary<string, int> Small => LevelCatalog.SmallLevel.marks;
    private static IReadOnlyDictionary<string, int> Main => LevelCatalog.MainLevel.marks;

    /// <summary>The track point each named wagon group, traffic train and waiting train of the missions starts on.</summary>
    public static readonly IReadOnlyDictionary<string, int> Places = new Dictionary<string, int>
    {
        [GoodsWagons] = Small["goods_wagons"],
        [BranchCoaches] = BayCoaches,
        [Rival] = Main["start_eastport"],
        [TankWagons] = 994,
        [CargoWagons] = 871,
        [Runaway] = Main["start_central_down"] + 30,
        [Coaches] = 825,
        [QuarryLoco] = 1236,
        [YardWagons] = 972,
    };

    /// <summary>
    /// Mission 2: the diesel fetches the goods wagons from the unpowered siding behind the bay
    /// (reached from its west end), leaves them at Birch, stops at Alder, and takes them on to Alder's loop.
    /// </summary>
    public static readonly DrivingSetup Mission2 =
        DrivingScenes.Mission(2, LevelCatalog.Small, TrainTemplates.DieselLocomotive, Small["start_birch"], 1) with
        {
            extras = () => FreeTrainPlacement.Add(null, TrainTemplates.OpenWagons, Places[GoodsWagons], -1, name: GoodsWagons),
        };

    /// <summary>
    /// Mission 3: the diesel stands at Alder facing west; it reverses, runs round past Birch into the
    /// bay, where the coaches stand against the buffer stop, couples them, pulls them out and leaves
    /// them on Alder's loop, entered from its east end.
    /// </summary>
    public static readonly DrivingSetup Mission3 =
        DrivingScenes.Mission(3, LevelCatalog.Small, TrainTemplates.DieselLocomotive, Small["start_alder"], -1) with
        {
            derail_mult = 0.5f,
            extras = () => FreeTrainPlacement.Add(null, TrainTemplates.PassengerCoaches, Places[BranchCoaches], 1, name: BranchCoaches),
        };

    /// <summary>Where the head of mission 3's coaches stands: in the bay, a car's length short of its buffer stop.</summary>
    public const int BayCoaches = 274;

    /// <summary>
    /// Mission 4: the multiple unit loads its passengers at Central and races a freight train to the
    /// end of its stops; the freight must not reach the depot first. The freight leaves Eastport on
    /// the up line as the mission starts and goes round to the depot (past Westhill and Central) at a
    /// freight train's pace, slower than the multiple unit runs, so that brisk running and short stops
    /// at Central, Eastport, Northfield and Westhill win.
    /// </summary>
    public static readonly DrivingSetup Mission4 =
        DrivingScenes.Mission(4, LevelCatalog.Main, TrainTemplates.Emu, Main["start_central"], 1) with
        {
            derail_mult = 0.5f,
            extras = () =>
            {
                TrafficTrain(TrafficTemplates.ElectricFreight, Rival, Places[Rival], 1, 51, dt =>
                {
                    dt.speed_max = RivalSpeed;
                    dt.use_yellow_speed_limit = false;
                });
                Traffic(2, TrafficTemplates.Emu);
            },
        };

    /// <summary>The rival freight's top speed in mission 4 (units/s; the multiple unit runs 36).</summary>
    public const float RivalSpeed = 25f;

    /// <summary>
    /// Mission 5: the heavy diesel freight leaves the depot for the yard, couples the tank wagons
    /// standing there and takes them up to Quarry, then comes back to the depot for the cargo wagons
    /// and leaves them on Northfield's loop, in full traffic.
    /// </summary>
    public static readonly DrivingSetup Mission5 =
        DrivingScenes.Mission(5, LevelCatalog.Main, TrainTemplates.DieselFreight, Main["start_depot"], 1) with
        {
            derail_mult = 0.3f,
            extras = () =>
            {
                FreeTrainPlacement.Add(null, TrainTemplates.TankWagons, Places[TankWagons], 1, name: TankWagons);
                FreeTrainPlacement.Add(null, TrainTemplates.CoveredWagons, Places[CargoWagons], 1, name: CargoWagons);
                Traffic(4, TrafficTemplates.Emu, TrafficTemplates.EmuLong, TrafficTemplates.ElectricFreight, TrafficTemplates.DieselPassenger);
            },
        };

    /// <summary>Mission 6: a runaway sets off 600 units ahead on the down line; catch it, buffer up and bring both to a stand.</summary>
    public static readonly DrivingSetup Mission6 =
        DrivingScenes.Mission(6, LevelCatalog.Main, TrainTemplates.ElectricLocomotive, Main["start_central_down"], 1) with
        {
            derail_mult = 0.4f,
            extras = () => TrafficTrain(TrafficTemplates.DieselPassenger, Runaway, Places[Runaway], 1, 52,
                dt => { dt.crazy_train = true; dt.speed_max = 30f; }),
        };

    /// <summary>
    /// Mission 7, a shift of ten jobs: the diesel stands at Westhill's down platform; it runs into
    /// Northfield's loop behind the coaches stabled there, couples them, calls at Eastport, Central
    /// and Westhill and leaves them there; it goes up the unpowered branch and stops on Quarry's
    /// left-hand track beside a second diesel waiting on the loop, the player takes that one over,
    /// couples the coaches stabled in the yard and calls at Westhill and Central with them.
    /// </summary>
    public static readonly DrivingSetup Mission7 =
        DrivingScenes.Mission(7, LevelCatalog.Main, TrainTemplates.DieselLocomotive, Main["start_westhill_down"], 1) with
        {
            derail_mult = 0.4f,
            extras = () =>
            {
                FreeTrainPlacement.Add(null, TrainTemplates.PassengerCoaches, Places[Coaches], 1, name: Coaches);
                // on Quarry's loop, cab first towards the way back to the up line: the branch's
                // switches lie off the traffic's line
                FreeTrainPlacement.Add(null, TrainTemplates.DieselLocomotive, Places[QuarryLoco], 1, name: QuarryLoco);
                FreeTrainPlacement.Add(null, TrainTemplates.PassengerCoaches, Places[YardWagons], 1, name: YardWagons);
                Traffic(2, TrafficTemplates.Emu, TrafficTemplates.DieselFreight);
            },
        };

    /// <summary>Mission 8: a speed run on the long level's down line: 40 within 45 s, with traffic on the up line.</summary>
    public static readonly DrivingSetup Mission8 =
        DrivingScenes.Mission(8, LevelCatalog.Main, TrainTemplates.ElectricLocomotive, Main["start_central_down"], 1) with
        {
            extras = () => Traffic(2, TrafficTemplates.Emu, TrafficTemplates.ElectricFreight),
        };

    public static readonly IReadOnlyList<DrivingSetup> All = new[] { Mission2, Mission3, Mission4, Mission5, Mission6, Mission7, Mission8 };

    public static void RegisterAll()
    {
        foreach (var m in All) DrivingScene.Register(m);
    }

    /// <summary>
    /// Generated traffic on the level's first chain (the up line): one train of each template per
    /// slot until <paramref name="count"/> trains, with a fixed seed so a mission plays the same each time.
    /// </summary>
    public static DummyTrainGenerator? Traffic(int count, params string[] templates)
    {
        var holder = GameObject.Find("DummyTrainGenerator");
        if (holder == null)
        {
            Log.Error("Mission traffic: the scene has no \"DummyTrainGenerator\"");
            return null;
        }
        var gen = holder.AddComponent<DummyTrainGenerator>();
        gen.seed = 7;
        gen.propability = 1f;
        gen.points_in_main_line = 379;
        for (int i = 0; i < templates.Length; i++)
        {
            var t = Resources.Load<GameObject>(templates[i]);
            if (t == null) { Log.Error($"Mission traffic: no traffic template '{templates[i]}'"); continue; }
            gen.objs.Add(t);
            gen.quantitys.Add(count / templates.Length + (i < count % templates.Length ? 1 : 0));
        }
        return gen;
    }

    /// <summary>A named traffic train (a rival, a runaway) at its own start point and id.</summary>
    public static DummyTrain? TrafficTrain(string template, string name, int start, int increment, int id, Action<DummyTrain>? configure)
    {
        var t = Resources.Load<GameObject>(template);
        if (t == null)
        {
            Log.Error($"Mission traffic: no traffic template '{template}' for '{name}'");
            return null;
        }
        var copy = EngineObject.Instantiate(t, Vector3.zero, Quaternion.identity);
        copy.name = name;
        var dt = copy.GetComponent<DummyTrain>();
        if (dt == null)
        {
            Log.Error($"Mission traffic: template '{template}' is no traffic train");
            return null;
        }
        dt.start_cur = start;
        dt.start_increment = increment;
        dt.train_id = id;
        configure?.Invoke(dt);
        return dt;
    }
}
