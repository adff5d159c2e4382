using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

public partial class MainTrain
{
    // door leaves and their animation (the set-up fills them when the train has doors of its own)
    [NonSerialized] public Transform[] doors_trans = Array.Empty<Transform>();
    [NonSerialized] public int[] doors_side = Array.Empty<int>();
    [NonSerialized] public Vector3[] door_start_pos = Array.Empty<Vector3>();
    [NonSerialized] public Vector3[] door_end_pos = Array.Empty<Vector3>();
    [NonSerialized] public float[] door_mult = Array.Empty<float>();
    public Quaternion door_rot = Quaternion.identity;
    [NonSerialized] public delegate_door_animation? door_animation;


    partial void init_doors()
    {
        TrainDoors.set_up(wagon.Select(w => w == null ? null : w.transform).ToArray(), Real_wagon_count,
            TrainDoors.max_doors_per_wagon, TrainDoors.door_name, doors_side_invert, door_open_ampl, $"MainTrain on '{name}'",
            out doors_trans, out doors_side, out door_start_pos, out door_end_pos, out door_mult);
    }

    partial void close_doors_at_setup() => TrainDoors.close_all(doors_trans, door_start_pos);

    partial void choose_door_animation()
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
    /// The player's door command: a slow train is stopped first (a faster one opens its doors on
    /// the move and the controller's open-door watch penalises it). The train works its own doors
    /// when it has any, otherwise those of the coupled wagons.
    /// </summary>
    public void open_door()
    {
        if (doors_moving) return;
        if (speed < 0.5f) speed = 0f;
        if (allow_door_open_at_start) StartCoroutine("open_door_coroutine");
        else if (allow_door_open) StartCoroutine("open_door_freetrain_coroutine");
        // the routine flips the flag only at its end: clear means the doors are now opening
        if (!doors_status) restart_controller_load_routines();
    }

    /// <summary>Opens or closes the train's own doors over one second of game time.</summary>
    private IEnumerator open_door_coroutine()
    {
        doors_moving = true;
        var run = TrainDoors.open_or_close(doors_status, door_animation ?? door_animation_type_0, () => door_anim, v => door_anim = v,
            averagePos, max_sound_distance, () => TrainDoors.close_all(doors_trans, door_start_pos));
        while (run.MoveNext()) yield return run.Current;
        doors_moving = false;
        doors_status = !doors_status;
    }

    /// <summary>
    /// Opens or closes the doors of the coupled wagons: their routine runs on their own (disabled)
    /// free face, on this train's platform side (mirrored when exactly one of the two is turned),
    /// and this train's phase follows theirs so the door lamp shows them.
    /// </summary>
    private IEnumerator open_door_freetrain_coroutine()
    {
        var ft = freetrain;
        if (ft == null) yield break;
        doors_moving = true;
        ft.station_side_cur = doors_side_invert ? -station_side_cur : station_side_cur;
        ft.averagePos = averagePos;
        ft.StartCoroutine("open_door_coroutine");
        yield return null;
        while (true)
        {
            // the lamp takes the phase the coupled doors ended on, not the one of the step before
            door_anim = ft.door_anim;
            if (!ft.doors_moving)
            {
                doors_moving = false;
                doors_status = !doors_status;
                yield break;
            }
            yield return null;
        }
    }

    // ---------------------------------------------------------------- the controller's routines

    /// <summary>Restarts (stop, then start by name) the controller's loading check and open-door penalty.</summary>
    private static void restart_controller_load_routines() => TrainLinks.restart_load_routines?.Invoke();

    /// <summary>The controller's free-hunt mode (false without a controller).</summary>
    private static bool free_hunt_mode() => TrainLinks.free_hunt_mode is not null && TrainLinks.free_hunt_mode();
}
