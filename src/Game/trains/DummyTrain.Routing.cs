using System.Collections;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

// What a traffic train does each time its head reaches a track point: reservations after a
// signal, station entry, routing through its slots, the yellow limit and the coarse stop; its
// station policies and station stops.
//
// A train routes at a signal as soon as its head is on the last segment before it, a segment
// before it enters the block behind that signal, and from then on it looks one block further. On
// that last segment the signal guard keeps the train in front of the signal while the block behind
// it is another train's (routing waits meanwhile, so that no switch is thrown under that train),
// and while the signal ends the platform of a running stop. Every block is entered held.
public partial class DummyTrain
{
    /// <summary>The block point behind the signal the head is about to pass, while the train does not hold it yet; -1 when none.</summary>
    [NonSerialized] public int guard_block_point = -1;
    /// <summary>The signal point in front of <see cref="guard_block_point"/>.</summary>
    [NonSerialized] public int guard_signal = -1;
    /// <summary>Routing at <see cref="guard_signal"/> waits until the train holds the block behind it.</summary>
    [NonSerialized] public bool route_deferred;
    /// <summary>A station stop (passenger or cargo) is running.</summary>
    [NonSerialized] public bool station_stop_running;

    /// <summary>The block point the train waits for: the one behind the signal guard while that holds it, else <see cref="next_block_point"/>.</summary>
    public int block_point_waited_for =>
        start_wait_for != null ? -1
        : guard_block_point >= 0 && (is_held(guard_block_point) || stopping_at_this_signal) ? guard_block_point
        : next_block_point;

    /// <summary>A traffic train that started ahead of this one in the same block; this one stands until it is out of the way.</summary>
    [NonSerialized] public DummyTrain? start_wait_for;
    /// <summary>The look for a train ahead in the start block is still to be made (at the first physics step, once every train has started).</summary>
    [NonSerialized] private bool start_check_pending;

    /// <summary>Points walked ahead when looking for a train in the start block.</summary>
    private const int start_look_points = 400;

    /// <summary>
    /// Start slots may put two trains in one long block, one behind the other. The train behind finds
    /// the other on its way to the next signal and stands until that train has gone on; then it marks
    /// its block again (the other's release behind its tail freed the block cells).
    /// </summary>
    private void check_start_block()
    {
        start_check_pending = false;
        start_wait_for = train_ahead_before_signal();
        if (start_wait_for != null && !start_wait_for.start_followers.Contains(this)) start_wait_for.start_followers.Add(this);
    }

    /// <summary>Trains that started behind this one in a block it shared with them.</summary>
    [NonSerialized] public List<DummyTrain> start_followers = new();

    private bool start_wait_held()
    {
        if (start_check_pending) check_start_block();
        if (start_wait_for == null) return false;
        if (start_wait_for.set_up && !start_wait_for.train_hidden && train_ahead_before_signal() == start_wait_for) return true;
        start_wait_for = null;
        pathanalizer.occupy(points_passed[points_passed_cur], train_id);
        if (sec_point >= 0) pathanalizer.occupy(points_passed[sec_point], train_id);
        pathanalizer.occupy(cur, train_id);
        return false;
    }

    /// <summary>The first other traffic train whose body lies on the track from the head to the next signal.</summary>
    private DummyTrain? train_ahead_before_signal() =>
        pathanalizer.traffic_train_ahead_before_signal(this, cur, increment, start_look_points);

    /// <summary>The smallest non-zero mark under the train's body (head point and ring back to the tail); 0 when none.</summary>
    public int nearest_body_mark(int[] marks)
    {
        int best = cur >= 0 && cur < marks.Length ? marks[cur] : 0;
        int slot = points_passed_cur;
        for (int k = 0; k < ring_size; k++)
        {
            int p = points_passed[slot];
            if (p >= 0 && p < marks.Length)
            {
                int m = marks[p];
                if (m > 0 && (best == 0 || m < best)) best = m;
            }
            if (slot == sec_point) break;
            slot = ring_prev(slot);
        }
        return best;
    }

    private void clear_guard()
    {
        guard_block_point = -1;
        guard_signal = -1;
        route_deferred = false;
    }

    /// <summary>The signal at which the running station stop was entered (-1 when it was entered behind its signal).</summary>
    [NonSerialized] public int station_entry_signal = -1;

    /// <summary>The head is on the last segment before the signal it routed at, and that signal ends the platform of a running stop.</summary>
    private bool stopping_at_this_signal => station && guard_block_point >= 0 && guard_signal != station_entry_signal;

    /// <summary>The train holds the block at p for itself, reserving it when it is free; false while another train holds it.</summary>
    private bool secure_block(int p)
    {
        if (!pathanalizer.is_point(p) || pathanalizer.points_block[p] < 0) return true;
        if (train_id == no_id) return true; // a runaway train holds nothing
        if (pathanalizer.checkoccupation_and_reservation(p, train_id)) return false;
        if (!pathanalizer.check_reservation_by_train(p, train_id)) pathanalizer.reserve(p, train_id);
        return true;
    }

    /// <summary>
    /// The signal guard holds the train in front of the signal it routed at: the block behind that
    /// signal is another train's, or the signal ends the platform of a running stop. A free block is
    /// reserved (not while the train is stopping: its way out is reserved when it leaves) and a
    /// routing that had to wait runs now.
    /// </summary>
    private bool guard_held()
    {
        if (guard_block_point < 0) return false;
        if (stopping_at_this_signal)
        {
            if (route_deferred && !is_held(guard_block_point)) route_now();
            return true;
        }
        if (!secure_block(guard_block_point)) return true;
        if (route_deferred) route_now();
        return false;
    }

    private void route_now()
    {
        route_deferred = false;
        route_at_signal(guard_signal);
    }

    /// <summary>The block point a station stop waits to leave by: the one behind the signal at the platform's end.</summary>
    private int way_out_point => guard_block_point >= 0 ? guard_block_point : next_block_point;

    // ---------------------------------------------------------------- point-passed hook

    private bool point_passed_dummy(bool occupy)
    {
        // the levels put a platform's entry border some points behind its signal (the depot's
        // even behind the switch into it): the train enters the station where it meets the border
        if (semaphore[cur] == -1 && station_border[cur] == increment && station_type[cur].Length > 0) enter_station(cur, -1);
        if (semaphore_passed)
        {
            pathanalizer.occupy(cur, train_id);
            semaphore_passed = false;
            clear_guard();
            if (station || is_held(next_block_point)) reserved = false;
            else
            {
                pathanalizer.reserve(next_block_point, train_id);
                last_reserved_next_block_point = next_block_point;
                reserved = true;
            }
        }
        if (semaphore[cur] != -1)
        {
            if (station_border[cur] == increment && station_type[cur].Length > 0) enter_station(cur, cur);

            last_next_block_point = next_block_point;
            guard_signal = cur;
            guard_block_point = next_block_point;
            // a train stopping at this signal leaves its way out unreserved until it departs
            bool free_for_us = station && cur != station_entry_signal ? !is_held(guard_block_point) : secure_block(guard_block_point);
            if (free_for_us) route_at_signal(cur);
            else
            {
                // the block behind this signal is still another train's: take the way the switches
                // lead for now, and route once the block is free, so that no switch is thrown under it
                route_deferred = true;
                next_block_point = pathanalizer.find_next_block_point(cur, increment);
                next_block_semaphore = pathanalizer.route_end_point(semaphore[cur], increment, pathanalizer.selected_route(semaphore[cur], increment));
            }

            semaphore_passed = true;
            // far away, a move does not run on towards a signal whose block ahead is held
            if (curMult != 1 && (route_deferred || stopping_at_this_signal || is_held(next_block_point))) return true;
        }
        return false;
    }

    /// <summary>Routing at the signal point s: the switches beyond it, the early setting one signal further, the yellow limit and the buffer-stop check.</summary>
    private void route_at_signal(int s)
    {
        next_block_point = set_switch_to_free_way_and_find_next_block_point!(s, increment, out next_block_semaphore);
        next_next_block_point = pathanalizer.is_point(next_block_semaphore) && pathanalizer.semaphore[next_block_semaphore] >= 0
            ? early_set_switch_to_free_way!(next_block_semaphore, increment, train_id)
            : -1;
        speed_max_cur = pathanalizer.is_point(next_next_block_point) && is_held(next_next_block_point) ? yellow_speed_limit : speed_max;
        if (pathanalizer.is_point(next_block_semaphore) && pathanalizer.semaphore[next_block_semaphore] >= 0)
            pathanalizer.check_if_need_to_turn(next_block_semaphore, increment, train_id);
    }

    /// <summary>Station entry at a border entered in this direction; a stop already running is left alone.</summary>
    private void enter_station(int p, int at_signal)
    {
        if (station_stop_running) return;
        station_entry_signal = at_signal;
        station_side_cur = station_side[p].Length > 0 ? increment * -station_side[p][0] : 0;
        station_num_cur = pathanalizer.station_num_by_point(p);
        station = station_check!(station_type[p][0]);
        if (!station) return;
        horn_station();
        StartCoroutine(station_type_to_use <= 2 ? "Station_Stop" : "Station_Stop_Cargo");
    }

    // ---------------------------------------------------------------- routing slots

    public int set_switch_to_free_way_and_find_next_block_point_simple(int cur, int increment, out int next_semaphore) =>
        pathanalizer.set_switch_to_free_way_and_find_next_block_point(cur, increment, train_id, is_electric, reverse_and_go_away_running, out next_semaphore);

    public int set_switch_to_free_way_and_find_next_block_point_station_3_priority(int cur, int increment, out int next_semaphore) =>
        pathanalizer.set_switch_to_free_way_and_find_next_block_point_station_3_priority(cur, increment, train_id, is_electric, reverse_and_go_away_running, out next_semaphore);

    public int set_switch_to_free_way_and_find_next_block_point_crazy(int cur, int increment, out int next_semaphore) =>
        pathanalizer.set_switch_to_free_way_and_find_next_block_point_crazy(cur, increment, train_id, out next_semaphore);

    public int early_set_switch_to_free_way_simple(int cur, int increment, int train_id) =>
        pathanalizer.early_set_switch_to_free_way(cur, increment, train_id);

    public int early_set_switch_to_free_way_station_3_priority(int cur, int increment, int train_id) =>
        pathanalizer.early_set_switch_to_free_way_station_3_priority(cur, increment, train_id);

    // ---------------------------------------------------------------- station policies

    /// <summary>Every passenger station (type below 3).</summary>
    public bool station_check_all_passenger_stations(int station_type) => station_type < 3;

    /// <summary>Stations of the train's own type only.</summary>
    public bool station_check_simple(int station_type) => station_type == station_type_to_use;

    /// <summary>The stations of the list, in turn; every other station is passed.</summary>
    public bool station_check_passenger_stations_by_list(int station_type)
    {
        if (station_to_stop_list.Count == 0) return false;
        if (cur_station_to_stop_in_list >= station_to_stop_list.Count) cur_station_to_stop_in_list = 0;
        if (station_num_cur != station_to_stop_list[cur_station_to_stop_in_list]) return false;
        cur_station_to_stop_in_list++;
        if (cur_station_to_stop_in_list >= station_to_stop_list.Count) cur_station_to_stop_in_list = 0;
        return true;
    }

    // ---------------------------------------------------------------- station stops

    /// <summary>The train stands at the platform: it has stopped, and no signal guard holds it short of the platform.</summary>
    private bool standing_at_platform => speed <= 0.01f && !(guard_block_point >= 0 && guard_signal == station_entry_signal);

    /// <summary>Passenger stop: doors open over a second, a dwell of 3 to 12 s, doors close, then wait for the way out.</summary>
    public IEnumerator Station_Stop()
    {
        if (station_stop_running) yield break; // one stop at a time
        station_stop_running = true;
        if (train_collided) { station_stop_running = false; yield break; }
        while (!standing_at_platform) yield return null;

        station_loading = true;
        door_anim = 0f;
        while (door_anim < 1f)
        {
            if (curMult == 1) door_animation?.Invoke();
            door_anim += Time.deltaTime;
            yield return null;
        }
        if (near_main_status) play_sound("door_open", wagon_pos[Real_wagon_count / 2], 1f);
        door_anim = 1f;
        door_animation?.Invoke();
        station_stops_count++;
        delay = new WaitForSeconds(Random.Range(3f, 12f));
        yield return delay;

        if (near_main_status) play_sound("door_close", wagon_pos[Real_wagon_count / 2], 1f);
        while (door_anim > 0f)
        {
            if (curMult == 1) door_animation?.Invoke();
            door_anim -= Time.deltaTime;
            yield return null;
        }
        close_doors();
        station_loading = false;

        yield return wait_for_the_way_out();
        station_stop_running = false;
    }

    /// <summary>Cargo stop: no doors and no sounds, a dwell of 15 to 45 s, then wait for the way out.</summary>
    public IEnumerator Station_Stop_Cargo()
    {
        if (station_stop_running) yield break; // one stop at a time
        station_stop_running = true;
        if (train_collided) { station_stop_running = false; yield break; }
        while (!standing_at_platform) yield return null;
        station_loading = true;
        station_stops_count++;
        delay = new WaitForSeconds(Random.Range(15f, 45f));
        yield return delay;
        station_loading = false;
        yield return wait_for_the_way_out();
        station_stop_running = false;
    }

    /// <summary>Every second until the block ahead is free: then reserve it, leave the station and sound the horn.</summary>
    private IEnumerator wait_for_the_way_out()
    {
        while (true)
        {
            int way_out = way_out_point;
            if (!is_held(way_out))
            {
                pathanalizer.reserve(way_out, train_id);
                if (way_out == next_block_point)
                {
                    last_reserved_next_block_point = next_block_point;
                    reserved = true;
                }
                station = false;
                horn_station();
                yield break;
            }
            yield return check_occupation_delay;
        }
    }
}
