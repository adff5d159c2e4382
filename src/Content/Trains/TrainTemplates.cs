using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Trains;

/// <summary>
/// The train templates: drivable trains (a root tagged "train" with <see cref="MainTrain"/> and
/// <see cref="FreeTrain"/>, the player's train is made from one of these by its name) and wagon
/// groups that only stand, get pushed and get coupled (<see cref="FreeTrain"/> alone). Each wagon is
/// a direct child of its train with a rigid body, a box collider and a <see cref="TrainCollisionMain"/>;
/// its first child "parent" is its model, with its doors under "doors".
/// </summary>
public static class TrainTemplates
{
    // ---- drivable trains (template names a level or the free-play catalogue gives the player) ----
    /// <summary>Electric multiple unit of four cars with sliding doors.</summary>
    public const string Emu = "er2";
    /// <summary>Electric locomotive on its own.</summary>
    public const string ElectricLocomotive = "chs2t";
    /// <summary>Diesel locomotive on its own.</summary>
    public const string DieselLocomotive = "2te10m";
    /// <summary>Electric locomotive with four passenger coaches.</summary>
    public const string ElectricPassenger = "chs2t_passenger";
    /// <summary>Diesel locomotive with a mixed freight train.</summary>
    public const string DieselFreight = "2te10m_freight";

    // ---- wagon groups ----
    public const string PassengerCoaches = "wagons_passenger";
    public const string OpenWagons = "wagons_poluvagon";
    public const string CoveredWagons = "wagons_kritii";
    public const string TankWagons = "wagons_cistern";

    public static readonly IReadOnlyList<string> DrivableTrains = new[] { Emu, ElectricLocomotive, DieselLocomotive, ElectricPassenger, DieselFreight };
    public static readonly IReadOnlyList<string> WagonGroups = new[] { PassengerCoaches, OpenWagons, CoveredWagons, TankWagons };

    // ---- wagon designs ----
    public static readonly WagonDesign EmuHeadFront = new()
    {
        wagon_name = "r2_golovnoi", model_name = "r2_golovnoi", shape = WagonShape.MultipleUnit,
        first_axis = 3.2f, second_axis = 13.6f, third_axis = 3.2f, mass = 48000f, body = TrainPalette.emu_body,
        cab_front = true, doors_per_side = 4,
    };
    public static readonly WagonDesign EmuHeadRear = EmuHeadFront with { wagon_name = "r2_golovnoi_hvost", model_name = "r2_golovnoi_hvost", cab_front = false, cab_rear = true };
    public static readonly WagonDesign EmuMotor = new()
    {
        wagon_name = "r2_motornii", model_name = "r2_motornii", shape = WagonShape.MultipleUnit,
        first_axis = 3.2f, second_axis = 13.6f, third_axis = 3.2f, mass = 54000f, body = TrainPalette.emu_body,
        pantographs = 1, doors_per_side = 4,
    };
    public static readonly WagonDesign ElectricLoco = new()
    {
        wagon_name = "chs2t", model_name = "chs2t", shape = WagonShape.ElectricLocomotive,
        first_axis = 3.0f, second_axis = 12.0f, third_axis = 3.0f, mass = 120000f, body = TrainPalette.electric_body,
        cab_front = true, cab_rear = true, pantographs = 2,
    };
    public static readonly WagonDesign DieselLoco = new()
    {
        wagon_name = "2te10m", model_name = "2te10m", shape = WagonShape.DieselLocomotive,
        first_axis = 2.6f, second_axis = 11.8f, third_axis = 2.6f, mass = 130000f, body = TrainPalette.diesel_body,
        cab_front = true,
    };
    public static readonly WagonDesign Coach = new()
    {
        wagon_name = "vagon_passenger", model_name = "vagon_passenger", shape = WagonShape.Coach,
        first_axis = 3.4f, second_axis = 17.2f, third_axis = 3.4f, mass = 52000f, body = TrainPalette.coach_body,
        doors_per_side = 2,
    };
    public static readonly WagonDesign OpenWagon = new()
    {
        wagon_name = "vagon_poluvagon", model_name = "vagon_poluvagon", shape = WagonShape.OpenWagon,
        first_axis = 2.0f, second_axis = 9.8f, third_axis = 2.0f, mass = 70000f, body = TrainPalette.open_wagon,
    };
    public static readonly WagonDesign CoveredWagon = new()
    {
        wagon_name = "vagon_kritii", model_name = "vagon_kritii", shape = WagonShape.CoveredWagon,
        first_axis = 2.3f, second_axis = 10.4f, third_axis = 2.3f, mass = 60000f, body = TrainPalette.covered_wagon,
    };
    public static readonly WagonDesign TankWagon = new()
    {
        wagon_name = "vagon_cisterna", model_name = "vagon_cisterna", shape = WagonShape.TankWagon,
        first_axis = 1.9f, second_axis = 8.2f, third_axis = 1.9f, mass = 75000f, body = TrainPalette.tank,
    };

    /// <summary>Registers every train template under its name.</summary>
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(Emu, () => Drivable(Emu, electric: true, doors: true,
            new[] { EmuHeadFront, EmuMotor, EmuMotor, EmuHeadRear }, engine_force: 11000f, brake_force: 52000f, max_speed: 36f));
        Resources.RegisterTemplate(ElectricLocomotive, () => Drivable(ElectricLocomotive, electric: true, doors: false,
            new[] { ElectricLoco }, engine_force: 9000f, brake_force: 40000f, max_speed: 44f, connection: true));
        Resources.RegisterTemplate(DieselLocomotive, () => Drivable(DieselLocomotive, electric: false, doors: false,
            new[] { DieselLoco }, engine_force: 8500f, brake_force: 42000f, max_speed: 39f, connection: true));
        Resources.RegisterTemplate(ElectricPassenger, () => Drivable(ElectricPassenger, electric: true, doors: true,
            new[] { ElectricLoco, Coach, Coach, Coach, Coach }, engine_force: 15500f, brake_force: 64000f, max_speed: 44f, connection: true));
        Resources.RegisterTemplate(DieselFreight, () => Drivable(DieselFreight, electric: false, doors: false,
            new[] { DieselLoco, OpenWagon, OpenWagon, CoveredWagon, CoveredWagon, TankWagon, TankWagon }, engine_force: 19000f, brake_force: 70000f, max_speed: 28f, connection: true, fuel: 450f));

        Resources.RegisterTemplate(PassengerCoaches, () => Group(PassengerCoaches, Coach, 3, doors: true));
        Resources.RegisterTemplate(OpenWagons, () => Group(OpenWagons, OpenWagon, 4, doors: false));
        Resources.RegisterTemplate(CoveredWagons, () => Group(CoveredWagons, CoveredWagon, 4, doors: false));
        Resources.RegisterTemplate(TankWagons, () => Group(TankWagons, TankWagon, 4, doors: false));
    }

    // ---------------------------------------------------------------- builders

    /// <summary>
    /// A drivable train: driven face and free face on a root tagged "train", its wagons as children.
    /// <paramref name="max_speed"/> is its top speed on full power (units/s); the tractive and brake
    /// forces set how quickly it gets there and stops, against the mass of its wagons: the lighter
    /// locomotives are the liveliest, the long freight the slowest to start and to stop.
    /// </summary>
    public static GameObject Drivable(string name, bool electric, bool doors, IReadOnlyList<WagonDesign> wagons,
        float engine_force, float brake_force, float max_speed, bool connection = false, float fuel = 300f)
    {
        var root = new GameObject(name) { tag = "train" };
        var mt = root.AddComponent<MainTrain>();
        mt.is_electric = electric;
        mt.engine_force = engine_force;
        mt.brake_force = brake_force;
        mt.max_speed = max_speed;
        // the air resistance is what holds the train at its nominal top speed on full power:
        // there the tractive force is spent on rolling friction and air
        mt.koef_air_resistance = (engine_force - mt.koef_friction * max_speed) / (max_speed * max_speed);
        mt.allow_door_open = doors;
        mt.door_open_ampl = 0.7f;
        mt.allow_connection = connection;
        // a diesel burns fuel by the time its engine works, and against the air it works longer
        // per unit of track the nearer it runs to its top speed: the slow freight carries more
        mt.fuel_start = fuel;
        var ft = root.AddComponent<FreeTrain>();
        ft.allow_train_switch = true;
        ft.allow_train_door_open = doors;
        AddWagons(root, wagons);
        if (!electric)
        {
            // a diesel sounds and smokes like one
            mt.engine_sound = "engine_diesel";
            mt.svistok_sound = "svistok_diesel";
            mt.tifon_sound = "tifon_diesel";
            Effects.DieselExhaust.FitTo(root, DieselLoco, traffic: false);
        }
        return root;
    }

    /// <summary>A wagon group that nobody drives: free face only.</summary>
    public static GameObject Group(string name, WagonDesign design, int count, bool doors)
    {
        var root = new GameObject(name) { tag = "train" };
        var ft = root.AddComponent<FreeTrain>();
        ft.allow_train_door_open = doors;
        AddWagons(root, Enumerable.Repeat(design, count).ToArray());
        return root;
    }

    private static void AddWagons(GameObject root, IReadOnlyList<WagonDesign> wagons)
    {
        for (int i = 0; i < wagons.Count; i++)
        {
            var w = Wagon(wagons[i], wagons[i].wagon_name + "_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.transform.SetParent(root.transform, false);
        }
    }

    /// <summary>One wagon: body, collider, wagon component and model.</summary>
    public static GameObject Wagon(WagonDesign d, string name)
    {
        var w = new GameObject(name);
        var rb = w.AddComponent<Rigidbody>();
        WagonPhysics.SetUp(rb);
        var box = w.AddComponent<BoxCollider>();
        var (center, size) = WagonModels.ColliderOf(d);
        box.center = center;
        box.size = size;
        var tc = w.AddComponent<TrainCollisionMain>();
        tc.first_axis = d.first_axis;
        tc.second_axis = d.second_axis;
        tc.third_axis = d.third_axis;
        tc.mass = d.mass;
        WagonModels.Build(d, w.transform);
        return w;
    }
}
