using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

// The player's next switch: the first switchable switch that the driven train will meet facing.
// The network keeps it in switch_num / cur_switch, describes it and the ways behind its two
// branches in switch_info, puts the next-switch indicator onto it, draws the route preview
// behind it, and moves on to the following switch once the train's first wagon is within
// 6 units of the indicator.
public partial class PathAnalizer
{
    /// <summary>The indicator moves on when the first wagon is closer than this (squared: 6 units).</summary>
    public const float switch_reached_sqr_distance = 36f;
    /// <summary>Most positions of the route preview: the switch point and 99 more.</summary>
    public const int highlight_max_points = 100;
    /// <summary>Height of the route preview above the rails.</summary>
    public const float highlight_height = 0.5f;

    private readonly Vector3[] highlight_buffer = new Vector3[highlight_max_points];

    /// <summary>A switch number with a record in the network.</summary>
    public bool is_switch_number(int s) => s >= 0 && s < switch_point_number.Length;

    /// <summary>
    /// Makes the first facing switchable switch ahead of (cur, increment), cur itself included, the
    /// player's switch and puts the indicator on it. The walk is bounded by the number of track
    /// positions; when it finds none the player has no switch (<see cref="no_switch"/>) and the
    /// indicator and preview are hidden.
    /// </summary>
    public void find_switch_init(int cur, int increment, int train_id)
    {
        if (!find_switch_from(cur, increment, train_id))
        {
            Log.Warning($"track '{Level_name}': no switch to throw ahead of point {cur} in direction {increment}");
            no_player_switch();
        }
    }

    /// <summary>Moves the player's switch on to the next facing switch beyond the branch it is set to.</summary>
    public void find_switch(int train_id)
    {
        int s0 = switch_num;
        if (!is_switch_number(s0)) return;
        int p = switch_next[s0, switch_state[s0]];
        int s = is_point(p) ? is_switch[p] : no_switch;
        if (is_switch_number(s) && switch_switcheable[s])
            place_player_switch(s, p, train_id);
        else
        {
            // the switch table names no switchable switch: look along the set branch instead
            get_next_point(switch_point_number[s0], switch_dir[s0], out int q, out int qinc);
            if (!is_point(q) || !find_switch_from(q, qinc, train_id)) no_player_switch();
        }
        int n = switch_num;
        Log.Info("switch_num " + n);
        if (!is_switch_number(n)) return;
        Log.Info("switch_side[switch_num] " + switch_side[n]);
        Log.Info("switch_in_same_direction[switch_num] " + switch_in_same_direction[n]);
        Log.Info("switch_pre_semaphore_point[switch_num] " + switch_pre_semaphore_point[n]);
        Log.Info("switch_to_station_type_3[switch_num] " + switch_to_station_type_3[n]);
    }

    /// <summary><see cref="find_switch"/> for the driven train.</summary>
    public void set_pos_to_next_switch() => find_switch(train != null ? train.train_id : main_train_id);

    /// <summary>The bounded walk of <see cref="find_switch_init"/>; false when no switch was found.</summary>
    private bool find_switch_from(int cur, int increment, int train_id)
    {
        if (!is_point(cur) || (increment != 1 && increment != -1)) return false;
        int p = cur, inc = increment;
        // every track position (point and direction) once, and one more
        int limit = 2 * points.Length + 1;
        for (int guard = 0; guard <= limit; guard++)
        {
            int s = is_switch[p];
            if (is_switch_number(s) && switch_dir[s] == inc && switch_switcheable[s])
            {
                place_player_switch(s, p, train_id);
                return true;
            }
            get_next_point(p, inc, out int q, out int qinc);
            if (!is_point(q)) return false;
            p = q; inc = qinc;
        }
        return false;
    }

    /// <summary>Makes switch s at point p the player's switch: preview, indicator, arrows and <see cref="switch_info"/>.</summary>
    private void place_player_switch(int s, int p, int train_id)
    {
        switch_num = s;
        switch_last_switcher[s] = train_id;
        highlight_path();

        cur_switch_point = points[p];
        cur_switch = p;
        next_switch = p;
        if (switch_detect != null)
        {
            if (!switch_detect.gameObject.activeSelf) switch_detect.gameObject.SetActive(true);
            switch_detect.position = points[p];
            int target = switch_targets[s, 0];
            if (is_point(target) && (points[target] - points[p]).sqrMagnitude > 1e-10f) switch_detect.LookAt(points[target]);
        }
        arrow_rot = Quaternion.Euler(0f, 180f, switch_side[s] == 1 ? 180f : 0f);
        switch_side_last = switch_side[s];
        if (switch_detect_arrows != null) switch_detect_arrows.localRotation = arrow_rot;

        // the increment the train has at the signal before the switch (not the switch's facing
        // direction, which differs when the way from that signal turns round on a diverging branch)
        find_next_2_block_point_for_switch(switch_pre_semaphore_point[s], switch_pre_semaphore_point_increment[s],
            out switch_info[1], out switch_info[2], out switch_info[3], out switch_info[4]);
        switch_info[0] = switch_state[s];
        switch_info[5] = switch_next_path[s];
        switch_info[6] = switch_to_station_type_3[s];
    }

    /// <summary>No switch to throw: the indicator and the preview are hidden until one is found.</summary>
    private void no_player_switch()
    {
        switch_num = no_switch;
        if (switch_detect != null && switch_detect.gameObject.activeSelf) switch_detect.gameObject.SetActive(false);
        if (path_highlight_helper != null && path_highlight_helper.gameObject.activeSelf) path_highlight_helper.gameObject.SetActive(false);
    }

    /// <summary>
    /// The block points of the two ways from the signal at cur in direction increment: point1 / point2
    /// through the player's switch straight (and one signal further), point3 / point4 through it
    /// thrown, the latter following the states of the ladder switches after it.
    /// </summary>
    public void find_next_2_block_point_for_switch(int cur, int increment, out int point1, out int point2, out int point3, out int point4)
    {
        point1 = point2 = point3 = point4 = -1;
        if (!is_point(cur) || (increment != 1 && increment != -1)) return;
        int m = semaphore[cur];
        if (m < 0 || m >= semaphore_next.Length) return;
        var ladder = route_ladder(m, increment);
        int routes = increment == 1 ? semaphore_next[m].Length : semaphore_prev[m].Length;
        if (routes == 0) return;

        int a = Array.IndexOf(ladder, switch_num);
        int from = a + 1;
        if (a < 0) { a = 0; from = 0; }
        a = Math.Min(a, routes - 1);
        point1 = route_block_point(m, increment, a);
        point2 = block_point_beyond(m, increment, a);

        int r = from;
        while (r < ladder.Length && switch_state[ladder[r]] != 0) r++;
        r = Math.Min(r, routes - 1);
        point3 = route_block_point(m, increment, r);
        point4 = block_point_beyond(m, increment, r);
    }

    /// <summary>The block point of the route that the switch states select at the end signal of route r.</summary>
    private int block_point_beyond(int m, int increment, int r)
    {
        int e = route_end_point(m, increment, r);
        if (!is_point(e) || points_block[e] != -1) return -1;
        int d = route_changes_direction(m, increment, r) ? -increment : increment;
        int me = semaphore[e];
        if (me < 0 || me >= semaphore_next.Length) return -1;
        if ((d == 1 ? semaphore_next[me].Length : semaphore_prev[me].Length) == 0) return -1;
        return find_next_block_point(e, d);
    }

    /// <summary>
    /// The player's throw of switch s: its state flips and its facing link follows; the increment is
    /// not used. A number that is no switch (no player's switch yet) is ignored, and a switch locked
    /// under another train's way (<see cref="switch_throw_refused"/>) stays as it is while the
    /// indicator shows the refusal.
    /// </summary>
    public void switch_switch(int fswitch_num, int increment, int train_id)
    {
        int s = fswitch_num;
        if (!is_switch_number(s)) return;
        if (switch_throw_refused(s, train_id))
        {
            Log.Info("switch " + s + " is locked under another train's way; the throw is refused");
            if (switch_detect != null)
            {
                var indicator = switch_detect.GetComponent<switch_detect>();
                if (indicator != null) indicator.refuse();
            }
            return;
        }
        switch_last_switcher[s] = train_id;
        byte now = switch_state[s] == 0 ? (byte)1 : (byte)0;
        switch_state[s] = now;
        int point = switch_point_number[s];
        int target = switch_targets[s, now];
        if (switch_dir[s] == 1) next_point[point] = target;
        else prev_point[point] = target;

        if (s == switch_num) switch_info[0] = now;
        highlight_path();

        Log.Info("fswitch_num " + s);
        if (switch_dir[s] == 1) Log.Info("next_point [cur_switch] " + next_point[point]);
        else Log.Info("prev_point [cur_switch] " + prev_point[point]);
        Log.Info("0 = " + switch_info[0] + "   1 = " + switch_info[1] + "   2 = " + switch_info[2] + "   3 = " + switch_info[3]
                 + "   4 = " + switch_info[4] + "   5 = " + switch_info[5] + "   6 = " + switch_info[6]);
    }

    /// <summary>
    /// The interlocking of the player's throw: switch s lies in a block, or on a path, that a traffic
    /// train occupies or has reserved. Buffer stops and standing wagon groups do not lock it.
    /// </summary>
    public bool switch_throw_refused(int s, int train_id)
    {
        if (!is_switch_number(s)) return false;
        // a train that runs by itself; standing wagon groups (free trains) are coupled up by driving in
        bool other(int id) => id >= first_traffic_train_id && id < free_train_id && id != train_id;
        // the block held or reserved as a whole, or one of the paths the switch joins (in a block
        // of separate paths the other paths run past the switch and stay free to use)
        int b = switch_block[s];
        if (b >= 0 && b < blocks.Length && (other(blocks[b]) || other(blocks_reserve[b]))) return true;
        bool point_locked(int p)
        {
            if (!is_point(p)) return false;
            int pb = points_block[p];
            if (pb >= 0 && (other(blocks[pb]) || other(blocks_reserve[pb]))) return true;
            int pp = points_path[p];
            return pp >= 0 && pp < paths.Length && (other(paths[pp]) || other(paths_reserve[pp]));
        }
        return point_locked(switch_point_number[s]) || point_locked(switch_targets[s, 0]) || point_locked(switch_targets[s, 1]);
    }

    /// <summary>
    /// The route preview: in a simple block with two or more switches, the line from the player's
    /// switch along the way it is set to the first signal (at most 100 positions, the first at the
    /// switch point, the others 0.5 higher); otherwise the preview is hidden.
    /// </summary>
    public void highlight_path()
    {
        int s = switch_num;
        int b = is_switch_number(s) ? switch_block[s] : -1;
        if (b >= 0 && b < block_simple.Length && block_simple[b] && block_switches[b].Length >= 2)
        {
            int p = switch_point_number[s], inc = switch_dir[s];
            int n = 0;
            highlighted_switch_count = 0;
            highlight_buffer[n++] = points[p];
            note_highlighted_switch(p);
            while (!is_semaphore_point(p) && n < highlight_max_points)
            {
                get_next_point(p, inc, out int q, out int qinc);
                if (!is_point(q)) break;
                p = q; inc = qinc;
                note_highlighted_switch(p);
                highlight_buffer[n++] = points[p] + new Vector3(0f, highlight_height, 0f);
            }
            if (path_highlight_helper != null)
            {
                path_highlight_helper.gameObject.SetActive(true);
                var list = new Vector3[n];
                Array.Copy(highlight_buffer, list, n);
                path_highlight_helper.set_position(list);
            }
        }
        else
        {
            highlighted_switch_count = 0;
            if (path_highlight_helper != null) path_highlight_helper.gameObject.SetActive(false);
        }
    }

    // the switches the preview line runs over and the states it was drawn with: when any of them
    // changes (a traffic train sets its way, the player throws), the line is drawn again
    private readonly int[] highlighted_switches = new int[highlight_max_points];
    private readonly byte[] highlighted_states = new byte[highlight_max_points];
    private int highlighted_switch_count;

    private void note_highlighted_switch(int p)
    {
        int s = is_switch[p];
        if (!is_switch_number(s) || highlighted_switch_count >= highlighted_switches.Length) return;
        highlighted_switches[highlighted_switch_count] = s;
        highlighted_states[highlighted_switch_count] = switch_state[s];
        highlighted_switch_count++;
    }

    /// <summary>A switch on the drawn preview line has changed since it was drawn.</summary>
    public bool highlight_outdated()
    {
        for (int i = 0; i < highlighted_switch_count; i++)
            if (switch_state[highlighted_switches[i]] != highlighted_states[i]) return true;
        return false;
    }

    /// <summary>
    /// Physics step upkeep: the state of the player's switch into <see cref="switch_info"/>, and the
    /// move to the following switch once the driven train's first wagon is within 6 units of the
    /// indicator (with a chance of a switch-turn surge at the new switch).
    /// </summary>
    public override void FixedUpdate()
    {
        if (!network_loaded || !is_switch_number(switch_num)) return;
        switch_info[0] = switch_state[switch_num];
        if (highlight_outdated()) highlight_path();
        if (train == null || switch_detect == null) return;
        var first = train.Real_wagon_count > 0 ? train.wagon[0] : null;
        if (first == null) return;
        wagon_0_pos = first.transform.position;
        if ((wagon_0_pos - switch_detect.position).sqrMagnitude < switch_reached_sqr_distance)
        {
            set_pos_to_next_switch();
            set_shock_at_switch_turn();
        }
    }

    /// <summary>
    /// In arcade mode, about nine moves in ten put one of the two switch-turn surges (the one out of
    /// sight) on the surge point of the new switch, when the indicator is out of sight and that
    /// point is powered; the surge then rolls its kind anew.
    /// </summary>
    public void set_shock_at_switch_turn()
    {
        if (realistic_mode_value) return;
        if (Random.value <= 0.1f) return;
        if (switch_detect == null || IsVisibleToCamera(switch_detect.position)) return;
        if (!is_switch_number(switch_num)) return;

        Transform? chosen = null;
        ElectricShock? shock = null;
        if (shock_at_switch_turn != null && !IsVisibleToCamera(shock_at_switch_turn.position)) { chosen = shock_at_switch_turn; shock = elec_shock_at_turn; }
        else if (shock_at_switch_turn_2 != null && !IsVisibleToCamera(shock_at_switch_turn_2.position)) { chosen = shock_at_switch_turn_2; shock = elec_shock_at_turn_2; }
        if (chosen == null) return;

        int q = switch_point_to_shock[switch_num];
        if (!is_point(q) || electricity[q] <= 0.5f) return;
        chosen.position = points[q];
        if (shock != null) shock.gettype();
    }

    /// <summary>The main camera sees pos: viewport x and y in 0..1 and in front of the camera. Without a camera nothing is seen.</summary>
    public bool IsVisibleToCamera(Vector3 pos)
    {
        if (camera == null) camera = Camera.main;
        if (camera == null) return false;
        var v = camera.WorldToViewportPoint(pos);
        return v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f && v.z >= 0f;
    }
}
