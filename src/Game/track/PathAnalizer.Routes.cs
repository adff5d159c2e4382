using Blockline.Engine;

namespace Blockline.Game;

// Signal routes. Each semaphore point has, per direction, routes to the next signals and a
// route ladder of the facing switches after it: route r is taken when ladder switches 0..r-1
// are thrown and switch r is straight; the last route when every ladder switch is thrown.
public partial class PathAnalizer
{
    /// <summary>A semaphore point: a point in no block.</summary>
    public bool is_semaphore_point(int p) => points_block[p] == -1;

    /// <summary>The ladder of semaphore m in the direction of travel.</summary>
    public int[] route_ladder(int m, int increment) => increment == 1 ? semaphore_switches_next[m] : semaphore_switches_prev[m];

    /// <summary>The route that the current switch states select at semaphore m: the first straight ladder switch, or the last route.</summary>
    public int selected_route(int m, int increment)
    {
        var ladder = route_ladder(m, increment);
        int r = 0;
        while (r < ladder.Length && switch_state[ladder[r]] != 0) r++;
        return r;
    }

    public int route_end_point(int m, int increment, int r) => increment == 1 ? semaphore_next[m][r] : semaphore_prev[m][r];

    public int route_block_point(int m, int increment, int r) =>
        increment == 1 ? semaphore_next_block_point[m][r] : semaphore_prev_block_point[m][r];

    /// <summary>The train arrives at the route's end signal moving against the starting direction.</summary>
    public bool route_changes_direction(int m, int increment, int r) =>
        increment == 1 ? semaphore_increment_change_next[m][r] : semaphore_increment_change_prev[m][r];

    /// <summary>The block point of the selected route beyond the signal at cur.</summary>
    public int find_next_block_point(int cur, int increment)
    {
        int m = semaphore[cur];
        return route_block_point(m, increment, selected_route(m, increment));
    }

    /// <summary>The block point of the selected route, and the one the switch states select at that route's end signal, in the direction a train arrives there.</summary>
    public void find_next_2_block_point(int cur, int increment, out int point1, out int point2)
    {
        int m = semaphore[cur];
        int r = selected_route(m, increment);
        point1 = route_block_point(m, increment, r);
        int e = route_end_point(m, increment, r);
        int d = route_changes_direction(m, increment, r) ? -increment : increment;
        point2 = find_next_block_point(e, d);
    }

    public bool checkoccupationnext(int cur, int increment) => checkoccupation(find_next_block_point(cur, increment));

    public bool checkoccupation_and_reservationnext(int cur, int increment, int train_id) =>
        checkoccupation_and_reservation(find_next_block_point(cur, increment), train_id);

    /// <summary>
    /// Placement of the driven train with its head at cur: finds the signal ahead (F) and the
    /// signal behind (B), sets B's ladder so that its selected route ends at F (switches set
    /// with the train's id) and answers B. A walk that meets no signal before a track end
    /// answers -1 and sets nothing.
    /// </summary>
    public int init_block_point(int cur, int increment, int train_id)
    {
        int p = cur, inc = increment;
        if (is_semaphore_point(p) && !step_checked(ref p, ref inc)) return walk_failed(cur, increment, "ahead");
        if (!walk_to_semaphore(ref p, ref inc)) return walk_failed(cur, increment, "ahead");
        int front = p;

        p = cur; inc = -increment;
        if (!walk_to_semaphore(ref p, ref inc)) return walk_failed(cur, -increment, "behind");
        int back = p;
        // the train runs away from B in the direction opposite to the one we arrived in
        int m = semaphore[back];
        int dir = -inc;
        init_back_point = back;
        init_back_direction = dir;
        var ladder = route_ladder(m, dir);
        for (int r = 0; r < ladder.Length; r++)
        {
            if (route_end_point(m, dir, r) == front)
            {
                switch_switch_to_state(ladder[r], 0, train_id);
                return back;
            }
            switch_switch_to_state(ladder[r], 1, train_id);
        }
        return back;
    }

    /// <summary>The point one step past the first semaphore point strictly ahead of cur (free trains).</summary>
    public int init_block_point_free(int cur, int increment) => init_block_point_dummy(cur, increment, out _);

    /// <summary>As <see cref="init_block_point_free"/>; <paramref name="next_semaphore"/> receives the semaphore point stepped off (traffic trains).</summary>
    public int init_block_point_dummy(int cur, int increment, out int next_semaphore)
    {
        next_semaphore = -1;
        int p = cur, inc = increment;
        if (!step_checked(ref p, ref inc)) return walk_failed(cur, increment, "ahead");
        for (int guard = 0; guard <= points.Length; guard++)
        {
            bool wasSemaphore = is_semaphore_point(p);
            int from = p;
            if (!step_checked(ref p, ref inc)) return walk_failed(cur, increment, "ahead");
            if (wasSemaphore)
            {
                next_semaphore = from;
                return p;
            }
        }
        return walk_failed(cur, increment, "ahead");
    }

    /// <summary>
    /// Whether every way on from (cur, increment) ends within <paramref name="max_distance"/> units of
    /// track: at a track end, or at a buffer stop of the scene (one stands between its point and the
    /// next). Facing switchable switches are followed both ways, as the player may throw them. False
    /// as soon as one way runs on that far.
    /// </summary>
    public bool way_ahead_ends(int cur, int increment, float max_distance)
    {
        if (!is_point(cur)) return false;
        var buffer_points = new HashSet<int>();
        foreach (var b in FindObjectsOfType<Blocker>())
            if (b.present) buffer_points.Add(b.cur);
        var open = new Stack<(int p, int inc, float d)>();
        open.Push((cur, increment, 0f));
        for (int guard = 0; open.Count > 0 && guard < 100000; guard++)
        {
            var (p, inc, d) = open.Pop();
            if (d >= max_distance) return false;
            int s = is_switch[p];
            if (s != no_switch && switch_switcheable[s] && inc == switch_dir[s])
            {
                go_on(p, switch_targets[s, 0], inc, d);
                go_on(p, switch_targets[s, 1], inc * switch_increment[s], d);
            }
            else
            {
                get_next_point(p, inc, out int q, out int qinc);
                go_on(p, q, qinc, d);
            }
        }
        return true;

        void go_on(int p, int q, int qinc, float d)
        {
            if (!is_point(q) || q == p) return;
            bool past_buffer = (q == p + 1 && buffer_points.Contains(p)) || (q == p - 1 && buffer_points.Contains(q));
            if (past_buffer) return;
            open.Push((q, qinc, d + Vector3.Distance(points[p], points[q])));
        }
    }

    /// <summary>Walks from p (p included) until a semaphore point; false at a track end or after a full lap without one.</summary>
    private bool walk_to_semaphore(ref int p, ref int inc)
    {
        for (int guard = 0; guard <= points.Length; guard++)
        {
            if (is_semaphore_point(p)) return true;
            if (!step_checked(ref p, ref inc)) return false;
        }
        return false;
    }

    private bool step_checked(ref int p, ref int inc)
    {
        get_next_point(p, inc, out int q, out int qinc);
        if (!is_point(q)) return false;
        p = q; inc = qinc;
        return true;
    }

    private int walk_failed(int cur, int increment, string where)
    {
        Log.Warning($"track '{Level_name}': no signal {where} of point {cur} in direction {increment}");
        return -1;
    }
}
