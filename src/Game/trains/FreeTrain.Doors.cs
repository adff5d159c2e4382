using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

public partial class FreeTrain
{
    // doors: worked only while the train is coupled to the driven train, on its command
    public float door_open_ampl = 0.45f;
    /// <summary>1: swinging doors; any other value: sliding doors.</summary>
    public byte door_open_type;
    [NonSerialized] public Transform[] doors_trans = Array.Empty<Transform>();
    [NonSerialized] public int[] doors_side = Array.Empty<int>();
    public bool doors_side_invert;
    public bool doors_status;
    public bool doors_moving;
    public float door_anim;
    [NonSerialized] public Vector3[] door_start_pos = Array.Empty<Vector3>();
    [NonSerialized] public Vector3[] door_end_pos = Array.Empty<Vector3>();
    [NonSerialized] public float[] door_mult = Array.Empty<float>();
    public Quaternion door_rot = Quaternion.identity;
    /// <summary>Platform side of the current station: +1 or -1, 0 when none is known (every door opens).</summary>
    public int station_side_cur;
    [NonSerialized] public delegate_door_animation? door_animation;

    /// <summary>Finds the door leaves of every wagon and works out their sides and directions.</summary>
    public void init_doors()
    {
        TrainDoors.set_up(wagon.Select(w => w == null ? null : w.transform).ToArray(), Real_wagon_count,
            TrainDoors.max_doors_per_wagon, TrainDoors.door_name, doors_side_invert, door_open_ampl, $"FreeTrain on '{name}'",
            out doors_trans, out doors_side, out door_start_pos, out door_end_pos, out door_mult);
    }

    private void close_doors_at_setup() => TrainDoors.close_all(doors_trans, door_start_pos);

    private void choose_door_animation()
    {
        door_animation = door_open_type == 1 ? door_animation_type_1 : door_animation_type_0;
    }

    /// <summary>Sliding doors at the current phase.</summary>
    public void door_animation_type_0() =>
        TrainDoors.slide(doors_trans, door_start_pos, door_end_pos, doors_side, doors_status, station_side_cur, door_anim);

    /// <summary>Swinging doors at the current phase.</summary>
    public void door_animation_type_1() =>
        TrainDoors.swing(doors_trans, door_mult, doors_side, doors_status, station_side_cur, door_anim, ref door_rot);

    /// <summary>
    /// Opens or closes the doors over one second of game time; started by name by the driven
    /// train it is coupled to, and runs although this face is switched off meanwhile.
    /// </summary>
    private IEnumerator open_door_coroutine()
    {
        doors_moving = true;
        var run = TrainDoors.open_or_close(doors_status, door_animation ?? door_animation_type_0, () => door_anim, v => door_anim = v,
            averagePos, max_sound_distance, () => TrainDoors.close_all(doors_trans, door_start_pos));
        while (run.MoveNext()) yield return run.Current;
        doors_moving = false;
        doors_status = !doors_status;
    }
}
