using Blockline.Engine;

namespace Blockline.Game;

// Doors of a traffic train: up to 8 per wagon ("dver001" to "dver008" under the wagon's "parent",
// in "doors"), opened and closed by the station stop with the sliding or swinging animation. A
// traffic train never flips doors_status, so both ways run the opening branch on the platform side.
public partial class DummyTrain
{
    /// <summary>Doors per wagon of a traffic train.</summary>
    public const int max_doors_per_wagon = TrainDoors.max_doors_per_traffic_wagon;

    /// <summary>Door set-up: every door of the train wagon by wagon, its side, its closed and open positions and its turning direction.</summary>
    private void init_doors()
    {
        var wagons = new Transform[transform.childCount];
        for (int k = 0; k < wagons.Length; k++) wagons[k] = transform.GetChild(k);
        TrainDoors.set_up(wagons, Max_wagon_count, max_doors_per_wagon, TrainDoors.traffic_door_name, doors_side_invert, door_open_ampl,
            $"DummyTrain on '{name}'", out doors_trans, out doors_side, out door_start_pos, out door_end_pos, out door_mult);
    }

    /// <summary>Every door back to its closed place.</summary>
    private void close_doors() => TrainDoors.close_all(doors_trans, door_start_pos);

    /// <summary>Sliding doors: each affected door at the phase <see cref="door_anim"/> between its closed and open places.</summary>
    public void door_animation_type_0() =>
        TrainDoors.slide(doors_trans, door_start_pos, door_end_pos, doors_side, doors_status, station_side_cur, door_anim);

    /// <summary>Swinging doors: each affected door turned about its vertical axis by the phase.</summary>
    public void door_animation_type_1() =>
        TrainDoors.swing(doors_trans, door_mult, doors_side, doors_status, station_side_cur, door_anim, ref door_rot);
}
