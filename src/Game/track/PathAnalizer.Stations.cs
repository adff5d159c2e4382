using Blockline.Engine;

namespace Blockline.Game;

// Station checks. A station path is the contiguous range of point indexes between its two
// border points; station numbers and station path numbers start at 1. A station or path that
// the station file does not record answers false (or -1), never an error.
public partial class PathAnalizer
{
    /// <summary>The point range lo..hi of a station path; false when the station file does not record it.</summary>
    public bool station_path_range(int station, int path, out int lo, out int hi)
    {
        lo = hi = -1;
        if (station < 1 || station > stations.Length || path < 1) return false;
        var row = stations[station - 1];
        int i = 2 * (path - 1);
        if (i + 1 >= row.Length) return false;
        int a = row[i], b = row[i + 1];
        if (a == 0 && b == 0) return false; // a station path the raw data left out
        lo = Math.Min(a, b);
        hi = Math.Max(a, b);
        return true;
    }

    /// <summary>The station of a border point; -1 at a point that is no border.</summary>
    public int station_num_by_point(int cur)
    {
        if (!is_point(cur) || station_number[cur].Length == 0) return -1;
        return station_number[cur][0];
    }

    /// <summary>
    /// The station path that a train placed at (cur, increment) stands in, found by the border
    /// through which it leaves that path within max_steps + 1 points ahead (the last such
    /// border wins). Nothing found: station and path -1, side 0, type -1.
    /// </summary>
    public void station_init(int max_steps, int cur, int increment, int reversed_int,
        out int out_station, out int out_path, out int out_station_side, out int out_station_type)
    {
        out_station_side = 0;
        out_station = -1;
        out_path = -1;
        out_station_type = -1;
        if (max_steps < 0) return;
        int p = cur, inc = increment;
        for (int k = 0; k <= max_steps; k++)
        {
            get_next_point(p, inc, out int q, out int qinc);
            if (!is_point(q)) return;
            p = q; inc = qinc;
            if (station_border[p] != 0 && station_border[p] == -inc)
            {
                out_station_side = station_side[p][0] * -reversed_int * inc;
                out_station = station_number[p][0];
                out_path = station_path_number[p][0];
                out_station_type = station_type[p][0];
            }
        }
    }

    /// <summary>The driven train's current station is this one, and its station path is this one or path is -1.</summary>
    public bool check_train_is_near_right_station(int station, int path)
    {
        Log.Info("station = " + station + "     path = " + path + "     train = " + (train != null ? train.name : "none"));
        if (train == null) return false;
        return station == train.station_number_cur && (path == train.station_path_number_cur || path == -1);
    }

    /// <summary>The driven train's head and tail lie in the range of its current station path.</summary>
    public bool check_train_is_on_station()
    {
        if (train == null) return false;
        if (!station_path_range(train.station_number_cur, train.station_path_number_cur, out int lo, out int hi)) return false;
        int head = train.cur;
        int tail = train.points_passed[train.sec_point];
        return lo <= head && head <= hi && lo <= tail && tail <= hi;
    }

    /// <summary>The driven train lies in the station path and, unless the section is the whole path, within the section start..end (percent).</summary>
    public bool check_train_is_on_station(int station, int path, float start, float end)
    {
        if (train == null || station == -1 || path == -1) return false;
        return lies_in_station_section(station, path, start, end, train.cur, train.points_passed[train.sec_point],
            train.wagon_pos, train.wagon_pos_2, train.Real_wagon_count);
    }

    /// <summary>The same for a free train that is enabled and standing (speed at most 0.01).</summary>
    public bool check_freetrain_is_on_station(FreeTrain freetrain, int station, int path, float start, float end)
    {
        if (freetrain == null || station == -1 || path == -1) return false;
        if (!freetrain.enabled || freetrain.speed > 0.01f) return false;
        return lies_in_station_section(station, path, start, end, freetrain.cur, freetrain.points_passed[freetrain.sec_point],
            freetrain.wagon_pos, freetrain.wagon_pos_2, freetrain.Real_wagon_count);
    }

    /// <summary>The point lies in the range of the driven train's current station path.</summary>
    public bool check_train_point_is_on_station(int train_point)
    {
        if (train == null) return false;
        if (!station_path_range(train.station_number_cur, train.station_path_number_cur, out int lo, out int hi)) return false;
        return lo <= train_point && train_point <= hi;
    }

    /// <summary>
    /// Head and tail points inside the station path's range, and (unless start is below 1 and end
    /// above 99) the first wagon's front axle and the last wagon's rear axle inside the ellipse
    /// with foci S and E (the section's ends on the straight line between the borders) and major
    /// axis |SE| + 1.
    /// </summary>
    public bool lies_in_station_section(int station, int path, float start, float end, int head, int tail,
        Vector3[] frontAxles, Vector3[] rearAxles, int wagons)
    {
        if (!station_path_range(station, path, out int lo, out int hi)) return false;
        if (head < lo || head > hi || tail < lo || tail > hi) return false;
        if (start < 1f && end > 99f) return true;
        if (wagons < 1 || wagons > rearAxles.Length) return false;
        Vector3 a = points[lo], b = points[hi];
        float l = Vector3.Distance(a, b);
        Vector3 u = l > 0f ? (b - a) / l : Vector3.zero;
        Vector3 s = a + u * (l * start * 0.01f);
        Vector3 e = b - u * (l * (100f - end) * 0.01f);
        float d = Vector3.Distance(s, e) + 1f;
        Vector3 f = frontAxles[0];
        Vector3 r = rearAxles[wagons - 1];
        return Vector3.Distance(f, s) + Vector3.Distance(f, e) < d
            && Vector3.Distance(r, s) + Vector3.Distance(r, e) < d;
    }
}
