using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

// Doors of a traffic train: up to 8 per wagon ("dver001" to "dver008" under the wagon's "parent",
// in "doors"), opened and closed by the station stop with the sliding or swinging animation. A
// traffic train never flips doors_status, so both ways run the opening branch on the platform side.
public partial class DummyTrain
{
    /// <summary>Doors per wagon of a traffic train.</summary>
    public const int max_doors_per_wagon = 8;

    /// <summary>The door objects of wagon w (numbers 1 to n without gaps), or none.</summary>
    private static List<Transform> doors_of(Transform w)
    {
        var list = new List<Transform>();
        var parent = w.Find("parent");
        var doors = parent == null ? null : parent.Find("doors");
        if (doors == null) return list;
        for (int j = 1; j <= max_doors_per_wagon; j++)
        {
            var d = doors.Find("dver00" + j.ToString(CultureInfo.InvariantCulture));
            if (d == null) break;
            list.Add(d);
        }
        return list;
    }

    /// <summary>Door set-up: every door of the train wagon by wagon, its side, its closed and open positions and its turning direction.</summary>
    private void init_doors()
    {
        var per_wagon = new List<List<Transform>>();
        int total = 0;
        for (int k = 0; k < transform.childCount && k < Max_wagon_count; k++)
        {
            var l = doors_of(transform.GetChild(k));
            per_wagon.Add(l);
            total += l.Count;
        }
        doors_trans = new Transform[total];
        door_start_pos = new Vector3[total];
        door_end_pos = new Vector3[total];
        doors_side = new int[total];
        door_mult = new float[total];
        int i = 0;
        foreach (var l in per_wagon)
        {
            int n = l.Count;
            for (int j = 1; j <= n; j++)
            {
                var door = l[j - 1];
                int s = i % 2 == 0 ? 1 : -1;
                doors_side[i] = 1;
                if (j > n / 2)
                {
                    doors_side[i] = -1;
                    s = -s;
                }
                if (doors_side_invert)
                {
                    doors_side[i] = -doors_side[i];
                    s = -s;
                }
                doors_trans[i] = door;
                door_start_pos[i] = door.localPosition;
                door_end_pos[i] = door_start_pos[i] + new Vector3(0f, 0f, s * door_open_ampl);
                door_mult[i] = -(s * doors_side[i]);
                i++;
            }
        }
    }

    /// <summary>Every door back to its closed place.</summary>
    private void close_doors()
    {
        for (int i = 0; i < doors_trans.Length; i++)
        {
            var d = doors_trans[i];
            if (d == null) continue;
            d.localPosition = door_start_pos[i];
            d.localRotation = Quaternion.identity;
        }
    }

    private bool door_on_platform_side(int i) => doors_side[i] == station_side_cur || station_side_cur == 0;

    /// <summary>Sliding doors: each affected door at the phase <see cref="door_anim"/> between its closed and open places.</summary>
    public void door_animation_type_0()
    {
        float t = Mathf.Clamp01(door_anim);
        for (int i = 0; i < doors_trans.Length; i++)
        {
            var d = doors_trans[i];
            if (d == null) continue;
            bool moves = doors_status ? d.localPosition != door_start_pos[i] : door_on_platform_side(i);
            if (moves) d.localPosition = door_start_pos[i] + (door_end_pos[i] - door_start_pos[i]) * t;
        }
    }

    /// <summary>Swinging doors: each affected door turned about its vertical axis by the phase.</summary>
    public void door_animation_type_1()
    {
        float t = Mathf.Clamp01(door_anim);
        for (int i = 0; i < doors_trans.Length; i++)
        {
            var d = doors_trans[i];
            if (d == null) continue;
            bool moves = doors_status ? d.localRotation != Quaternion.identity : door_on_platform_side(i);
            if (!moves) continue;
            door_rot = d.localRotation;
            door_rot.y = 0.65f * door_mult[i] * t;
            d.localRotation = door_rot;
        }
    }
}
