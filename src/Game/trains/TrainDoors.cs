using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>One animation step of every door of a train at its current opening phase.</summary>
public delegate void delegate_door_animation();

/// <summary>
/// The doors of a train: the door leaves found by name under each wagon's "parent/doors", which
/// side of the train each one faces, where it slides to or which way it swings, and the two
/// animations. The driven train, free trains and traffic trains keep the door arrays under the
/// same names and all call these steps, so a door behaves the same whoever drives it.
/// </summary>
public static class TrainDoors
{
    /// <summary>Doors per wagon on driven and free trains ("dver001" to "dver012").</summary>
    public const int max_doors_per_wagon = 12;
    /// <summary>Doors per wagon on traffic trains ("dver001" to "dver008").</summary>
    public const int max_doors_per_traffic_wagon = 8;
    /// <summary>How far a swinging door turns: the y component of its rotation at phase 1.</summary>
    public const float swing_amount = 0.65f;

    /// <summary>Door name of driven and free trains: "dver0" and a two-digit number.</summary>
    public static string door_name(int number) =>
        "dver0" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Door name of traffic trains: "dver00" and the number (1 to 8).</summary>
    public static string traffic_door_name(int number) =>
        "dver00" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The object holding a wagon's doors ("parent", then "doors"), or null when it has none.</summary>
    public static Transform? doors_holder(Transform? wagon)
    {
        if (wagon == null) return null;
        Transform? model = null;
        for (int i = 0; i < wagon.childCount; i++)
        {
            var c = wagon.GetChild(i);
            if (c.name == "parent") { model = c; break; }
        }
        if (model == null) return null;
        for (int i = 0; i < model.childCount; i++)
        {
            var c = model.GetChild(i);
            if (c.name == "doors") return c;
        }
        return null;
    }

    private static Transform? child_named(Transform holder, string name)
    {
        for (int i = 0; i < holder.childCount; i++)
        {
            var c = holder.GetChild(i);
            if (c.name == name) return c;
        }
        return null;
    }

    /// <summary>
    /// The doors of one wagon in number order: 1, 2, ... up to the limit, stopping at the first
    /// number that is missing (a wagon's doors are numbered without gaps; a door after a gap is
    /// reported and left out).
    /// </summary>
    public static List<Transform> wagon_doors(Transform? wagon, int limit, Func<int, string> name_of, string owner)
    {
        var list = new List<Transform>();
        var holder = doors_holder(wagon);
        if (holder == null) return list;
        for (int n = 1; n <= limit; n++)
        {
            var d = child_named(holder, name_of(n));
            if (d == null)
            {
                for (int m = n + 1; m <= limit; m++)
                    if (child_named(holder, name_of(m)) != null)
                    {
                        Log.Warning($"{owner}: wagon '{wagon!.name}' has door {name_of(m)} after the missing {name_of(n)}; doors from {name_of(n)} on are left out");
                        break;
                    }
                break;
            }
            list.Add(d);
        }
        return list;
    }

    /// <summary>
    /// The door set-up of a train over its wagons, front first. The first half of a wagon's doors
    /// face side +1, the second half side -1; the sliding direction alternates from door to door
    /// over the whole train (so the two leaves of a pair open apart, and a wagon with an odd
    /// number of doors shifts the pattern of the next); <paramref name="invert"/> swaps every
    /// side and direction.
    /// </summary>
    public static void set_up(IReadOnlyList<Transform?> wagons, int wagon_count, int limit, Func<int, string> name_of,
        bool invert, float ampl, string owner,
        out Transform[] doors_trans, out int[] doors_side, out Vector3[] door_start_pos, out Vector3[] door_end_pos, out float[] door_mult)
    {
        var per_wagon = new List<List<Transform>>();
        int total = 0;
        for (int w = 0; w < wagon_count && w < wagons.Count; w++)
        {
            var doors = wagon_doors(wagons[w], limit, name_of, owner);
            per_wagon.Add(doors);
            total += doors.Count;
        }
        doors_trans = new Transform[total];
        doors_side = new int[total];
        door_start_pos = new Vector3[total];
        door_end_pos = new Vector3[total];
        door_mult = new float[total];
        int i = 0;
        foreach (var doors in per_wagon)
        {
            int n = doors.Count;
            for (int j = 1; j <= n; j++)
            {
                var door = doors[j - 1];
                int s = i % 2 == 0 ? 1 : -1;
                int side = 1;
                if (j > n / 2)
                {
                    side = -1;
                    s = -s;
                }
                if (invert)
                {
                    side = -side;
                    s = -s;
                }
                doors_trans[i] = door;
                doors_side[i] = side;
                door_start_pos[i] = door.localPosition;
                door_end_pos[i] = door_start_pos[i] + new Vector3(0f, 0f, s * ampl);
                door_mult[i] = -(s * side);
                i++;
            }
        }
    }

    /// <summary>Leaf travel of a traffic train's sliding doors.</summary>
    public const float traffic_door_open_ampl = 0.45f;

    /// <summary>
    /// The door set-up of a traffic train: its own door names ("dver001" to "dver008"), at most 8
    /// doors a wagon, leaves sliding 0.45. A traffic train keeps its doors closed in the flag sense
    /// (the animations always take the opening branch) and drives the phase itself.
    /// </summary>
    public static void set_up_traffic(IReadOnlyList<Transform?> wagons, int wagon_count, bool invert, string owner,
        out Transform[] doors_trans, out int[] doors_side, out Vector3[] door_start_pos, out Vector3[] door_end_pos, out float[] door_mult) =>
        set_up(wagons, wagon_count, max_doors_per_traffic_wagon, traffic_door_name, invert, traffic_door_open_ampl, owner,
            out doors_trans, out doors_side, out door_start_pos, out door_end_pos, out door_mult);

    /// <summary>The door faces the platform of the current station (side 0: no side known, every door).</summary>
    public static bool on_platform_side(int door_side, int station_side_cur) =>
        station_side_cur == 0 || door_side == station_side_cur;

    /// <summary>
    /// Sliding doors at phase <paramref name="door_anim"/>: while closing (<paramref name="doors_status"/>
    /// set) every door that has moved, while opening the doors on the platform side.
    /// </summary>
    public static void slide(Transform[] doors_trans, Vector3[] door_start_pos, Vector3[] door_end_pos, int[] doors_side,
        bool doors_status, int station_side_cur, float door_anim)
    {
        float t = Mathf.Clamp01(door_anim);
        for (int i = 0; i < doors_trans.Length; i++)
        {
            var d = doors_trans[i];
            if (d == null) continue;
            bool moves = doors_status ? d.localPosition != door_start_pos[i] : on_platform_side(doors_side[i], station_side_cur);
            if (moves) d.localPosition = door_start_pos[i] + (door_end_pos[i] - door_start_pos[i]) * t;
        }
    }

    /// <summary>
    /// Swinging doors at phase <paramref name="door_anim"/>: the door's rotation keeps its x, z and w
    /// and gets the y component 0.65 x its turning direction x the phase, so it turns about its
    /// vertical axis. Closing turns every door that is turned, opening the doors on the platform side.
    /// </summary>
    public static void swing(Transform[] doors_trans, float[] door_mult, int[] doors_side,
        bool doors_status, int station_side_cur, float door_anim, ref Quaternion door_rot)
    {
        float t = Mathf.Clamp01(door_anim);
        for (int i = 0; i < doors_trans.Length; i++)
        {
            var d = doors_trans[i];
            if (d == null) continue;
            bool moves = doors_status ? d.localRotation != Quaternion.identity : on_platform_side(doors_side[i], station_side_cur);
            if (!moves) continue;
            door_rot = d.localRotation;
            door_rot.y = swing_amount * door_mult[i] * t;
            d.localRotation = door_rot;
        }
    }

    /// <summary>
    /// One opening (<paramref name="closing"/> clear) or closing of a train's doors over one second of
    /// game time: the door sound at <paramref name="at"/>, then the animation every step while the
    /// phase runs to its end, and after closing <paramref name="shut"/> puts every leaf back. The
    /// caller marks the doors moving before and flips its door flag after.
    /// </summary>
    public static IEnumerator open_or_close(bool closing, delegate_door_animation animate, Func<float> phase, Action<float> set_phase,
        Vector3 at, float max_sound_distance, Action shut)
    {
        if (!closing)
        {
            TrainLinks.play_positional_sound?.Invoke("door_open", at, max_sound_distance, 1f);
            while (phase() < 1f)
            {
                animate();
                set_phase(phase() + Time.deltaTime);
                yield return null;
            }
            set_phase(1f);
        }
        else
        {
            TrainLinks.play_positional_sound?.Invoke("door_close", at, max_sound_distance, 1f);
            while (phase() > 0f)
            {
                animate();
                set_phase(phase() - Time.deltaTime);
                yield return null;
            }
            set_phase(0f);
            shut();
        }
    }

    /// <summary>Every door back to its closed place, unturned.</summary>
    public static void close_all(Transform[] doors_trans, Vector3[] door_start_pos)
    {
        for (int i = 0; i < doors_trans.Length; i++)
        {
            var d = doors_trans[i];
            if (d == null) continue;
            d.localPosition = door_start_pos[i];
            d.localRotation = Quaternion.identity;
        }
    }
}
