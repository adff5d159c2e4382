using Blockline.Engine;

namespace Blockline.Game;

// Stepping from point to point: the one operation every train runs for every point it passes.
public partial class PathAnalizer
{
    /// <summary>
    /// One step along the track from (cur, increment), following the switch states: leaving a
    /// thrown switch point in its facing direction multiplies the increment by the switch's
    /// <see cref="switch_increment"/> (the diverging branch may run against the point numbering).
    /// </summary>
    public void get_next_point(int cur, int increment, out int outcur, out int outincrement)
    {
        outcur = increment == 1 ? next_point[cur] : prev_point[cur];
        outincrement = increment;
        int s = is_switch[cur];
        if (s != no_switch && switch_state[s] != 0 && increment == switch_dir[s])
            outincrement = increment * switch_increment[s];
    }

    /// <summary>As the step above; <paramref name="curelectricity"/> receives the electricity of the point reached.</summary>
    public void get_next_point(int cur, int increment, out int outcur, out int outincrement, out float curelectricity)
    {
        get_next_point(cur, increment, out outcur, out outincrement);
        curelectricity = electricity[outcur];
    }

    /// <summary>The plain neighbour in the direction of travel (a thrown switch's rewritten link included, no direction change).</summary>
    public int get_next_point(int cur, int increment) => increment == 1 ? next_point[cur] : prev_point[cur];

    /// <summary>The neighbour behind the direction of travel.</summary>
    public int get_prev_point(int cur, int increment) => increment == 1 ? prev_point[cur] : next_point[cur];

    public float get_current_point_electricity(int cur) => electricity[cur];

    /// <summary>A point index inside the network.</summary>
    public bool is_point(int p) => p >= 0 && p < points.Length;

    /// <summary>Developer diagnostic: the links, block and occupation around <see cref="point_to_debug"/>.</summary>
    public void Debug_Info()
    {
        int p = point_to_debug;
        if (!is_point(p)) { Log.Warning($"Debug_Info: point {p} is not in the network"); return; }
        Log.Info("prev_point [point_to_debug] " + prev_point[p]);
        Log.Info("next_point [point_to_debug] " + next_point[p]);
        int b = points_block[p];
        Log.Info("points_block [] " + b);
        if (b >= 0)
        {
            Log.Info("block " + blocks[b]);
            Log.Info("block_simple " + block_simple[b]);
            Log.Info("block_reserve " + blocks_reserve[b]);
            foreach (int s in block_switches[b])
            {
                int path = points_path[switch_point_number[s]];
                Log.Info("path num " + path);
                Log.Info("path " + paths[path]);
                Log.Info("path_reserve " + paths_reserve[path]);
            }
        }
        Log.Info(new string('-', 24));
    }
}
