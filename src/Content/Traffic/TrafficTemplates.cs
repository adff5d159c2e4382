using Blockline.Content.Trains;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Traffic;

/// <summary>
/// The traffic-train templates: a root tagged "train" with a <see cref="DummyTrain"/> and its wagons
/// as direct children, built from the rolling stock of the drivable trains (the same wagon designs,
/// models and doors). Electric and diesel, passenger and freight, up to 20 wagons.
/// </summary>
public static class TrafficTemplates
{
    /// <summary>Electric multiple unit of four cars, stopping at every passenger station.</summary>
    public const string Emu = "traffic_er2";
    /// <summary>Electric multiple unit of eight cars, stopping at every passenger station.</summary>
    public const string EmuLong = "traffic_er2_8";
    /// <summary>Electric locomotive with six coaches, stopping at every passenger station.</summary>
    public const string ElectricPassenger = "traffic_chs2t_passenger";
    /// <summary>Electric locomotive with ten freight wagons, calling at refuelling and cargo stations.</summary>
    public const string ElectricFreight = "traffic_chs2t_freight";
    /// <summary>Diesel locomotive with five coaches, stopping at every passenger station.</summary>
    public const string DieselPassenger = "traffic_2te10m_passenger";
    /// <summary>Diesel locomotive with nineteen freight wagons (the longest traffic train), calling at refuelling and cargo stations.</summary>
    public const string DieselFreight = "traffic_2te10m_freight";

    public static readonly IReadOnlyList<string> All = new[] { Emu, EmuLong, ElectricPassenger, ElectricFreight, DieselPassenger, DieselFreight };

    /// <summary>Station policies of the templates (the traffic train's <see cref="DummyTrain.station_type_to_use"/>).</summary>
    public const int every_passenger_station = 0;
    public const int cargo_stations = 3;

    public static void RegisterAll()
    {
        Resources.RegisterTemplate(Emu, () => Build(Emu, electric: true, every_passenger_station,
            new[] { TrainTemplates.EmuHeadFront, TrainTemplates.EmuMotor, TrainTemplates.EmuMotor, TrainTemplates.EmuHeadRear }, speed_max: 52f));
        Resources.RegisterTemplate(EmuLong, () => Build(EmuLong, electric: true, every_passenger_station,
            new[] { TrainTemplates.EmuHeadFront, TrainTemplates.EmuMotor, TrainTemplates.EmuMotor, TrainTemplates.EmuMotor,
                TrainTemplates.EmuMotor, TrainTemplates.EmuMotor, TrainTemplates.EmuMotor, TrainTemplates.EmuHeadRear }, speed_max: 52f));
        Resources.RegisterTemplate(ElectricPassenger, () => Build(ElectricPassenger, electric: true, every_passenger_station,
            Consist(TrainTemplates.ElectricLoco, TrainTemplates.Coach, 6), speed_max: 55f));
        Resources.RegisterTemplate(ElectricFreight, () => Build(ElectricFreight, electric: true, cargo_stations,
            Freight(TrainTemplates.ElectricLoco, 10), speed_max: 42f, mass: 300000f, texture_version: -3));
        Resources.RegisterTemplate(DieselPassenger, () => Build(DieselPassenger, electric: false, every_passenger_station,
            Consist(TrainTemplates.DieselLoco, TrainTemplates.Coach, 5), speed_max: 48f));
        Resources.RegisterTemplate(DieselFreight, () => Build(DieselFreight, electric: false, cargo_stations,
            Freight(TrainTemplates.DieselLoco, DummyTrain.Max_wagon_count - 1), speed_max: 38f, mass: 400000f, texture_version: -3));
    }

    private static WagonDesign[] Consist(WagonDesign loco, WagonDesign wagon, int count)
    {
        var list = new List<WagonDesign> { loco };
        for (int i = 0; i < count; i++) list.Add(wagon);
        return list.ToArray();
    }

    /// <summary>A locomotive and a mixed rake: open wagons, covered wagons and tank wagons in turn.</summary>
    private static WagonDesign[] Freight(WagonDesign loco, int count)
    {
        var kinds = new[] { TrainTemplates.OpenWagon, TrainTemplates.OpenWagon, TrainTemplates.CoveredWagon, TrainTemplates.TankWagon };
        var list = new List<WagonDesign> { loco };
        for (int i = 0; i < count; i++) list.Add(kinds[i % kinds.Length]);
        return list.ToArray();
    }

    /// <summary>A traffic train: the driver on a root tagged "train", its wagons as children in running order.</summary>
    public static GameObject Build(string name, bool electric, int station_policy, IReadOnlyList<WagonDesign> wagons,
        float speed_max, float mass = 200000f, int texture_version = 0)
    {
        if (wagons.Count > DummyTrain.Max_wagon_count)
            throw new ArgumentException($"a traffic train has at most {DummyTrain.Max_wagon_count} wagons", nameof(wagons));
        var root = new GameObject(name) { tag = "train" };
        var dt = root.AddComponent<DummyTrain>();
        dt.is_electric = electric;
        dt.station_type_to_use = station_policy;
        dt.speed_max = speed_max;
        dt.mass = mass;
        dt.texture_version = texture_version;
        dt.engine_sound = electric ? "dummyengine" : "dummyengine_diesel";
        for (int i = 0; i < wagons.Count; i++)
        {
            var w = TrainTemplates.Wagon(wagons[i], wagons[i].wagon_name + "_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.transform.SetParent(root.transform, false);
        }
        if (!electric)
        {
            // a diesel sounds and smokes like one
            dt.svistok_sound = "svistok_diesel";
            dt.tifon_sound = "tifon_diesel";
            Effects.DieselExhaust.FitTo(root, TrainTemplates.DieselLoco, traffic: true);
        }
        return root;
    }
}
