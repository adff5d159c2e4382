using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

// Route setting for traffic trains. Each time a traffic train reaches a signal it asks the track
// network to choose a route beyond it, set the route ladder's switches and answer the route's
// block point and end signal; then it asks for an early setting one signal further, and lets the
// network turn the first ladder switch of that next signal away from a buffer stop.
//
// Every answer is the block point of the route that the switch states select once the setting is
// done, so a train never reserves one block and then runs into another (a thrown first switch
// with a thrown switch after it leads past route 1, for instance).
public partial class PathAnalizer
{
    /// <summary>Switch kinds (<see cref="switch_to_station_type_3"/>).</summary>
    public const byte switch_kind_ordinary = 0;
    public const byte switch_kind_to_station_type_3 = 1;
    public const byte switch_kind_junction = 2;
    public const byte switch_kind_power_ends_on_diverging = 3;
    public const byte switch_kind_power_starts_on_diverging = 4;

    /// <summary>Which busy test a first-free search uses.</summary>
    private enum BusyTest { OccupationAndReservation, OccupationOnly }

    /// <summary>Routes of semaphore m in the direction of travel.</summary>
    public int route_count(int m, int increment) => increment == 1 ? semaphore_next[m].Length : semaphore_prev[m].Length;

    /// <summary>The ordinary traffic route choice at the signal at cur; answers the chosen block point.</summary>
    public int set_switch_to_free_way_and_find_next_block_point(int cur, int increment, int train_id, bool is_electric, bool reversing, out int next_semaphore) =>
        route_choice(cur, increment, train_id, is_electric, reversing, station_3_priority: false, out next_semaphore);

    /// <summary>The route choice of traffic trains bound for type-3 stations: it prefers a free route behind the diverging side of a kind-1 switch.</summary>
    public int set_switch_to_free_way_and_find_next_block_point_station_3_priority(int cur, int increment, int train_id, bool is_electric, bool reversing, out int next_semaphore) =>
        route_choice(cur, increment, train_id, is_electric, reversing, station_3_priority: true, out next_semaphore);

    private int route_choice(int cur, int increment, int train_id, bool is_electric, bool reversing, bool station_3_priority, out int next_semaphore)
    {
        if (!traffic_signal_ok(cur, out int m, out next_semaphore)) return -1;
        int R = route_count(m, increment);
        var ladder = route_ladder(m, increment);

        if (increment != 1)
        {
            if (!reversing) return route_by_running_direction(m, increment, train_id, out next_semaphore);
            if (entry_held(cur, increment) || R < 2) return take_current_route(m, increment, out next_semaphore);
            int f0 = ladder[0];
            if (!switch_in_same_direction[f0] || (is_electric && switch_to_station_type_3[f0] == switch_kind_power_ends_on_diverging))
                return set_and_take(m, increment, f0, 0, train_id, out next_semaphore);
            return first_free_search(m, increment, train_id, BusyTest.OccupationAndReservation, thrown_first: false, out next_semaphore);
        }

        if (entry_held(cur, increment) || R < 2) return take_current_route(m, increment, out next_semaphore);
        int f = ladder[0];
        byte kind = switch_to_station_type_3[f];
        if (!switch_in_same_direction[f] || (is_electric && kind == switch_kind_power_ends_on_diverging))
            return set_and_take(m, increment, f, 0, train_id, out next_semaphore);
        if (kind == switch_kind_to_station_type_3 && every_diverging_route_busy(m, increment, train_id, BusyTest.OccupationAndReservation))
            return set_and_take(m, increment, f, 0, train_id, out next_semaphore);
        if (kind == switch_kind_junction)
        {
            float threshold = station_3_priority ? 0.4f : 0.5f;
            if (Random.value > threshold) return set_and_take(m, increment, f, 1, train_id, out next_semaphore);
        }
        bool thrown_first = station_3_priority && kind == switch_kind_to_station_type_3;
        return first_free_search(m, increment, train_id, BusyTest.OccupationAndReservation, thrown_first, out next_semaphore);
    }

    /// <summary>The runaway train's route choice: it tests occupation only, never reservations, electricity or chance.</summary>
    public int set_switch_to_free_way_and_find_next_block_point_crazy(int cur, int increment, int train_id, out int next_semaphore)
    {
        if (!traffic_signal_ok(cur, out int m, out next_semaphore)) return -1;
        if (increment != 1) return route_by_running_direction(m, increment, train_id, out next_semaphore);
        int R = route_count(m, increment);
        if (entry_held(cur, increment) || R < 2) return take_current_route(m, increment, out next_semaphore);
        int f = route_ladder(m, increment)[0];
        if (!switch_in_same_direction[f]) return set_and_take(m, increment, f, 0, train_id, out next_semaphore);
        if (switch_to_station_type_3[f] == switch_kind_to_station_type_3)
        {
            if (every_diverging_route_busy(m, increment, train_id, BusyTest.OccupationOnly))
                return set_and_take(m, increment, f, 0, train_id, out next_semaphore);
            if (entry_reserved_by_other(cur, increment, train_id))
                return set_and_take(m, increment, f, 0, train_id, out next_semaphore);
        }
        return first_free_search(m, increment, train_id, BusyTest.OccupationOnly, thrown_first: false, out next_semaphore);
    }

    /// <summary>Early setting at the next signal (cur): the first route whose block is not occupied, unless the entry block is held or reserved.</summary>
    public int early_set_switch_to_free_way(int cur, int increment, int train_id) => early_setting(cur, increment, train_id, station_3_priority: false);

    /// <summary>As <see cref="early_set_switch_to_free_way"/>; a kind-1 first switch with a free diverging route sends the train to the last route.</summary>
    public int early_set_switch_to_free_way_station_3_priority(int cur, int increment, int train_id) => early_setting(cur, increment, train_id, station_3_priority: true);

    private int early_setting(int cur, int increment, int train_id, bool station_3_priority)
    {
        if (!traffic_signal_ok(cur, out int m, out _)) return -1;
        // against the numbering the early setting touches nothing and answers the way the switches lead
        if (increment != 1) return take_current_route(m, increment, out _);
        int R = route_count(m, increment);
        int e = entry_point(cur, increment);
        if (!is_point(e) || points_block[e] < 0) return take_current_route(m, increment, out _);
        int b = points_block[e];
        if (block_simple[b] || blocks[b] >= 0 || R < 2 || block_paths_held_or_reserved(b))
            return take_current_route(m, increment, out _);

        var ladder = route_ladder(m, increment);
        int f = ladder[0];
        if (!switch_in_same_direction[f]) return set_and_take(m, increment, f, 0, train_id, out _);

        bool all_count_occupied = station_3_priority && switch_to_station_type_3[f] == switch_kind_to_station_type_3
            && !checkoccupation(route_block_point(m, increment, 1));
        for (int k = 0; k < ladder.Length; k++)
        {
            if (!all_count_occupied && !checkoccupation(route_block_point(m, increment, k)))
            {
                switch_switch_to_state(ladder[k], 0, train_id);
                return take_current_route(m, increment, out _);
            }
            // an already thrown switch keeps its last switcher
            if (switch_state[ladder[k]] == 0) switch_switch_to_state(ladder[k], 1, train_id);
        }
        return take_current_route(m, increment, out _);
    }

    /// <summary>Turns the first ladder switch at the signal cur away from a branch closed by a buffer stop, and keeps a train already standing in the entry block protected.</summary>
    public void check_if_need_to_turn(int cur, int increment, int train_id)
    {
        if (!traffic_signal_ok(cur, out int m, out _)) return;
        if (route_count(m, increment) < 2) return;
        int f = route_ladder(m, increment)[0];
        byte before = switch_state[f];
        int p0 = route_block_point(m, increment, 0);
        int p1 = route_block_point(m, increment, 1);
        if (is_point(p0) && checkoccupation_by_blocker(p0)) switch_switch_to_state(f, 1, train_id);
        if (is_point(p1) && checkoccupation_by_blocker(p1)) switch_switch_to_state(f, 0, train_id);
        if (switch_state[f] == before) return;

        int e = entry_point(cur, increment);
        if (!is_point(e) || points_block[e] < 0) return;
        int b = points_block[e];
        int reserver = no_id;
        foreach (int q in block_paths[b])
        {
            if (paths[q] >= 0)
            {
                occupy(e, train_id);
                return;
            }
            if (paths_reserve[q] >= 0) reserver = paths_reserve[q];
        }
        if (reserver >= 0) reserve(e, reserver);
    }

    // ---------------------------------------------------------------- the pieces of the choice

    /// <summary>cur is a signal point of the network; m is its semaphore number.</summary>
    private bool traffic_signal_ok(int cur, out int m, out int next_semaphore)
    {
        next_semaphore = -1;
        m = is_point(cur) ? semaphore[cur] : -1;
        if (m >= 0 && m < semaphore_next.Length) return true;
        Log.Warning($"track '{Level_name}': route setting asked at point {cur}, which is no signal");
        return false;
    }

    /// <summary>The first point of the block beyond the signal at cur.</summary>
    private int entry_point(int cur, int increment)
    {
        get_next_point(cur, increment, out int e, out _);
        return e;
    }

    /// <summary>Some path of the entry block is occupied (never for a simple block, which has no path list).</summary>
    private bool entry_held(int cur, int increment)
    {
        int e = entry_point(cur, increment);
        if (!is_point(e) || points_block[e] < 0) return false;
        foreach (int q in block_paths[points_block[e]])
            if (paths[q] >= 0) return true;
        return false;
    }

    /// <summary>Some path of the entry block is reserved by a train other than this one.</summary>
    private bool entry_reserved_by_other(int cur, int increment, int train_id)
    {
        int e = entry_point(cur, increment);
        if (!is_point(e) || points_block[e] < 0) return false;
        foreach (int q in block_paths[points_block[e]])
            if (paths_reserve[q] != no_id && paths_reserve[q] != train_id) return true;
        return false;
    }

    private bool block_paths_held_or_reserved(int b)
    {
        foreach (int q in block_paths[b])
            if (paths[q] >= 0 || paths_reserve[q] != no_id) return true;
        return false;
    }

    private bool route_busy(int m, int increment, int r, int train_id, BusyTest test)
    {
        int p = route_block_point(m, increment, r);
        if (!is_point(p) || points_block[p] < 0) return true;
        return test == BusyTest.OccupationOnly ? checkoccupation(p) : checkoccupation_and_reservation(p, train_id);
    }

    /// <summary>Every route behind the diverging side of the first ladder switch (routes 1 to L) is busy.</summary>
    private bool every_diverging_route_busy(int m, int increment, int train_id, BusyTest test)
    {
        int R = route_count(m, increment);
        for (int r = 1; r < R; r++)
            if (!route_busy(m, increment, r, train_id, test)) return false;
        return true;
    }

    /// <summary>Against the numbering (not reversing): the running direction of the diverging branch decides, occupation is not tested.</summary>
    private int route_by_running_direction(int m, int increment, int train_id, out int next_semaphore)
    {
        if (route_count(m, increment) < 2) return take_current_route(m, increment, out next_semaphore);
        int f = route_ladder(m, increment)[0];
        return set_and_take(m, increment, f, switch_in_same_direction[f] ? (byte)0 : (byte)1, train_id, out next_semaphore);
    }

    /// <summary>
    /// First-free search: for each ladder position k, a free route k sets switch k straight and is
    /// taken; a busy one throws switch k and the search goes on. With every route but the last busy,
    /// the last is taken, unless a buffer stop closes it: then the first route no buffer stop closes. <paramref name="thrown_first"/> throws switch 0 whatever route 0's state.
    /// </summary>
    private int first_free_search(int m, int increment, int train_id, BusyTest test, bool thrown_first, out int next_semaphore)
    {
        var ladder = route_ladder(m, increment);
        for (int k = 0; k < ladder.Length; k++)
        {
            bool skip = k == 0 && thrown_first;
            if (!skip && !route_busy(m, increment, k, train_id, test))
            {
                switch_switch_to_state(ladder[k], 0, train_id);
                return take_current_route(m, increment, out next_semaphore);
            }
            switch_switch_to_state(ladder[k], 1, train_id);
        }
        // every route but the last is busy: the last is tested too, and when a buffer stop closes it
        // the train waits in front of the first busy route that no buffer stop closes instead of
        // running into the bay (busy with a train, the last route is waited for like any other)
        if (ladder.Length > 0 && route_closed_by_buffer_stop(m, increment, ladder.Length))
        {
            for (int k = 0; k <= ladder.Length; k++)
            {
                if (route_closed_by_buffer_stop(m, increment, k)) continue;
                if (k < ladder.Length) switch_switch_to_state(ladder[k], 0, train_id);
                break;
            }
        }
        return take_current_route(m, increment, out next_semaphore);
    }

    /// <summary>The block point of route r is on a path that a buffer stop holds.</summary>
    private bool route_closed_by_buffer_stop(int m, int increment, int r)
    {
        int p = route_block_point(m, increment, r);
        return is_point(p) && points_block[p] >= 0 && checkoccupation_by_blocker(p);
    }

    /// <summary>Sets switch f and takes the route that the ladder now selects.</summary>
    private int set_and_take(int m, int increment, int f, byte state, int train_id, out int next_semaphore)
    {
        switch_switch_to_state(f, state, train_id);
        return take_current_route(m, increment, out next_semaphore);
    }

    /// <summary>The route the switch states select: its block point, and its end signal in next_semaphore.</summary>
    private int take_current_route(int m, int increment, out int next_semaphore)
    {
        int r = selected_route(m, increment);
        next_semaphore = route_end_point(m, increment, r);
        return route_block_point(m, increment, r);
    }
}
