using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

public partial class MainTrain
{
    /// <summary>Working list of the exhaust components of one wagon during a handover.</summary>
    [NonSerialized] public Smoke_Diesel[] smoke_diesel = Array.Empty<Smoke_Diesel>();

    /// <summary>Below this speed (both trains) coupling, uncoupling and changing trains are possible.</summary>
    public const float standstill_speed = 0.5f;
    /// <summary>Squared distance a train may have moved since the touch and still couple.</summary>
    public const float contact_moved_sqr_limit = 2f;

    // ---------------------------------------------------------------- coupling button

    /// <summary>
    /// The coupling button: couples the free train just touched when nothing is coupled, else cuts
    /// the coupled wagons off. Ignored while the coupling gap is still easing, while the doors
    /// move and at a speed of 0.5 or more.
    /// </summary>
    public void connect()
    {
        if (freetrain_move_to_right_distance_running || speed >= standstill_speed || doors_moving) return;
        speed = 0f;
        if (doors_open_for_coupling())
        {
            // passengers would be left with open doors on a group nobody drives, or a group would
            // join with its doors open and be recorded as closed: the player closes them first
            TrainLinks.queue_message?.Invoke(close_doors_message, 1, 3f);
            return;
        }
        if (!connect_status) couple();
        else uncouple();
    }

    /// <summary>Dictionary key of the message that asks the player to close the doors before coupling or uncoupling.</summary>
    public const string close_doors_message = "message_close_doors_coupling";

    /// <summary>
    /// Whether any doors of this train, of the coupled group or of the group just touched stand open
    /// (or are moving): coupling and uncoupling wait until they are shut.
    /// </summary>
    public bool doors_open_for_coupling()
    {
        if (doors_status || doors_moving || door_anim > 0f) return true;
        var group = connect_status ? freetrain : touched_free_train();
        return group != null && (group.doors_status || group.doors_moving || group.door_anim > 0f);
    }

    /// <summary>Whether a coupling would now pass its standstill and contact tests (for the tutorials).</summary>
    public bool connect_possibility_check()
    {
        if (speed >= standstill_speed || connect_status || collision_gameobject == null) return false;
        freetrain = touched_free_train();
        if (freetrain == null || !freetrain.enabled || freetrain.train_collided) return false;
        if (freetrain.speed >= standstill_speed) return false;
        return still_where_touched(freetrain);
    }

    /// <summary>The free face on the train object of the last soft hit's other wagon.</summary>
    private FreeTrain? touched_free_train()
    {
        if (collision_gameobject == null) return null;
        var parent = collision_gameobject.transform.parent;
        return parent == null ? null : parent.GetComponent<FreeTrain>();
    }

    /// <summary>Neither train has moved away from where they touched.</summary>
    private bool still_where_touched(FreeTrain ft) =>
        (main_collision_pos - pos).sqrMagnitude < contact_moved_sqr_limit
        && (ft.main_collision_pos - ft.pos).sqrMagnitude < contact_moved_sqr_limit;

    /// <summary>The two trains stand end to end on the track (by their point indices).</summary>
    public bool trains_adjacent(FreeTrain ft)
    {
        int t = points_passed[sec_point];
        return Math.Abs(cur - ft.cur) < 2 || Math.Abs(cur - ft.last_cur) < 2
            || Math.Abs(t - ft.last_cur) < 2 || Math.Abs(t - ft.cur) <= 1;
    }

    /// <summary>Coupling type from where the two trains touch: 2 x (at the driven train's front) + (at the free train's front).</summary>
    public int coupling_type(FreeTrain ft)
    {
        bool driven_front = (collision_pos - wagon_pos[0]).sqrMagnitude < (collision_pos - wagon_pos_2[0]).sqrMagnitude;
        bool free_front = (collision_pos - ft.wagon_pos[0]).sqrMagnitude < (collision_pos - ft.wagon_pos_2[0]).sqrMagnitude;
        return (driven_front ? 2 : 0) + (free_front ? 1 : 0);
    }

    /// <summary>
    /// Couples the touched free train. Every test comes first (the touched train, its state, both
    /// trains still where they touched, the two standing end to end, room for the wagons), so a
    /// refused coupling plays no sound and changes no permission, door state or routine.
    /// </summary>
    private void couple()
    {
        if (collision_gameobject == null) return;
        freetrain = touched_free_train();
        var ft = freetrain;
        // a free face that is switched off is coupled to a train already, or is a driven train's own
        if (ft == null || !ft.enabled) return;
        if (ft.train_collided || !ft.allow_train_connect) return;
        if (ft.speed >= standstill_speed) return;
        ft.speed = 0f;
        if (!still_where_touched(ft)) return;
        if (!trains_adjacent(ft)) return;
        if (Real_wagon_count + ft.Real_wagon_count > Max_wagon_count)
        {
            Log.Info($"Coupling refused: {Real_wagon_count} + {ft.Real_wagon_count} wagons is more than {Max_wagon_count}");
            return;
        }

        TrainLinks.play_positional_sound?.Invoke("wagon_hitch", averagePos, max_sound_distance, 1f);
        // the block the tail is still to give up: the turns below forget it
        int tail_record = lastpoint;
        if (freetrainMirror != null) freetrainMirror.allow_train_connect = false;
        // a train with doors of its own keeps working them (and keeps their state); one without
        // takes the door button over to the coupled group's doors
        if (!allow_door_open_at_start)
        {
            allow_door_open = ft.allow_train_door_open;
            if (allow_door_open)
            {
                doors_status = ft.doors_status;
                doors_moving = ft.doors_moving;
                door_anim = ft.door_anim;
            }
        }
        if (ft.allow_train_door_open && free_hunt_mode()) TrainLinks.queue_message?.Invoke("message_freehuntpass", 0, 5f);

        // turn one or both trains so the free train stands behind the driven one, facing the same way
        conn_type = coupling_type(ft);
        if (conn_type == 0) ft.reverse();
        else if (conn_type == 2) { reverse(); ft.reverse(); }
        else if (conn_type == 3) reverse();
        bool turn_back = conn_type >= 2;

        merge_ring(ft);

        ft.enabled = false;
        connect_status = true;

        for (int j = 0; j < ft.Real_wagon_count; j++)
        {
            var w = ft.wagon[j];
            wagon[Real_wagon_count + j] = w;
            var tc = w == null ? null : w.GetComponent<TrainCollisionMain>();
            if (tc == null) continue;
            tc.index = Real_wagon_count + j;
            tc.mtcur = this;
            tc.set_collision_func_to_main();
        }
        var first_coupled = wagon[Real_wagon_count];
        freetrain_distance = first_coupled == null ? 0f : Vector3.Distance(wagon_pos_2[Real_wagon_count - 1], first_coupled.position);
        freetrain_start_index = Real_wagon_count;
        Real_wagon_count += ft.Real_wagon_count;
        brake_force = brake_force_start + brake_force_per_wagon * (max_speed / 56f * 0.5f + 0.5f) * ft.Real_wagon_count;

        compute_axle_distances();
        freetrain_distance_to_set = first_axis_distance[freetrain_start_index];
        // the consist is first placed with the gap the two trains really have
        first_axis_distance[freetrain_start_index] = freetrain_distance;

        replace_consist_in_place();

        Log.Info(ft.reversed + "     " + reversed);
        doors_side_invert = ft.reversed != reversed;
        if (turn_back) reverse();
        keep_tail_record(tail_record);

        StartCoroutine("freetrain_move_to_right_distance");
        if (doors_status) restart_controller_load_routines();
    }

    /// <summary>
    /// After the consist was turned round its new head: a tail that stands just past a signal (on a
    /// point in no block) records no block, and the block behind that signal, which this train held
    /// until its tail left it and which the tail's next block would have given up, would stay held
    /// behind the train for good. That block is recorded again when it is still held in this train's
    /// name and no point of the consist lies in it, so it is released as the tail moves on.
    /// </summary>
    private void keep_tail_record(int old_point)
    {
        if (lastblock != -1 || !pathanalizer.is_point(old_point)) return;
        int b = points_block[old_point];
        if (b == -1) return;
        int path = pathanalizer.points_path[old_point];
        if (pathanalizer.blocks[b] != train_id && pathanalizer.paths[path] != train_id) return;
        foreach (int p in body_points())
            if (pathanalizer.is_point(p) && points_block[p] == b) return;
        lastpoint = old_point;
        lastblock = b;
    }

    /// <summary>
    /// The driven train's ring back to the first entry equal to the free train's newest one, then
    /// the free train's ring from there backwards; written back into this train's ring arrays.
    /// </summary>
    private void merge_ring(FreeTrain ft)
    {
        var np = new int[ring_size];
        var ni = new int[ring_size];
        int j = points_passed_cur;
        int i = ft.points_passed_cur;
        bool found = false;
        for (int k = points_passed_count + 1; k >= 0; k--)
        {
            if (!found && points_passed[j] != ft.points_passed[i])
            {
                np[k] = points_passed[j];
                ni[k] = points_passed_increment[j];
                j = ring_prev(j);
            }
            else
            {
                np[k] = ft.points_passed[i];
                ni[k] = ft.points_passed_increment[i];
                i = ring_prev(i);
                found = true;
            }
        }
        points_passed_cur = points_passed_count + 1;
        Array.Copy(np, points_passed, ring_size);
        Array.Copy(ni, points_passed_increment, ring_size);
    }

    /// <summary>
    /// After the consist changed: a head step, every wagon's axles, direction and rotation from the
    /// ring (the wagons keep their places until the next physics step), the length and mass, the
    /// tail, and the tail's block so the release behind the train starts from the new tail.
    /// </summary>
    private void replace_consist_in_place()
    {
        pos = (first_axis ?? first_axis_pos)();
        axis_P = pos;
        points_passed_wagon_cur = points_passed_cur;
        length = 0f;
        mass = 0f;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var f = axis_pos(first_axis_distance[i], axis_P);
            pos_temp = f;
            wagon_pos[i] = f;
            axis_P = axis_pos(second_axis_distance[i], f);
            wagon_pos_2[i] = axis_P;
            wagon_dir[i] = f - axis_P;
            var rb = wagon[i];
            if (rb != null) rb.rotation = wagon_rotation(f, axis_P);
            length += first_axis_distance[i] + second_axis_distance[i];
            var tc = wagon_component(i);
            if (tc != null) mass += tc.mass;
        }
        if (mass <= 0f) mass = 200000f;
        axis_P = axis_pos(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];
    }

    /// <summary>Eases the coupling gap from the gap the trains had to its normal length (about 3.3 s).</summary>
    private IEnumerator freetrain_move_to_right_distance()
    {
        freetrain_move_to_right_distance_running = true;
        float k = 0f;
        while (k < 1f)
        {
            freetrain_distance = freetrain_distance + (freetrain_distance_to_set - freetrain_distance) * (3f * k * k - 2f * k * k * k);
            if (freetrain_start_index >= 0 && freetrain_start_index < first_axis_distance.Length)
                first_axis_distance[freetrain_start_index] = freetrain_distance;
            k += Time.deltaTime * 0.3f;
            yield return null;
        }
        freetrain_distance = freetrain_distance_to_set;
        if (freetrain_start_index >= 0 && freetrain_start_index < first_axis_distance.Length)
            first_axis_distance[freetrain_start_index] = freetrain_distance_to_set;
        freetrain_move_to_right_distance_running = false;
    }

    /// <summary>Cuts the coupled wagons off: they stand just behind the driven train as a free train again.</summary>
    private void uncouple()
    {
        var ft = freetrain;
        if (ft == null) { connect_status = false; return; }
        TrainLinks.play_positional_sound?.Invoke("wagon_hitch", averagePos, max_sound_distance, 1f);
        if (freetrainMirror != null) freetrainMirror.allow_train_connect = true;
        allow_door_open = allow_door_open_at_start;
        // the doors are shut here (see connect); the train's own doors keep their state
        if (!allow_door_open_at_start)
        {
            doors_status = false;
            doors_moving = false;
            door_anim = 0f;
        }
        StopCoroutine("freetrain_move_to_right_distance");
        freetrain_move_to_right_distance_running = false;

        // the coupled wagons lead: turn so that this train's own wagons are in front
        bool turn_back = false;
        var first = wagon[0];
        if (first != null && first.transform.parent != transform)
        {
            reverse();
            turn_back = true;
        }

        Real_wagon_count -= ft.Real_wagon_count;
        brake_force = brake_force_start;
        var last = Real_wagon_count > 0 ? wagon_component(Real_wagon_count - 1) : null;
        last_axis_distance = last == null ? 0f : last.third_axis;
        replace_consist_in_place();
        int tail_slot = points_passed_wagon_cur;

        // the free train's head 0.2 behind this train's tail end, and its ring from this one's
        ft.pos = axis_pos(between_wagon_distance, axis_P);
        ft.points_passed_cur = points_passed_count + 1;
        int h = points_passed_wagon_cur;
        hand_ring_to_uncoupled(ft, h);
        points_passed_wagon_cur = tail_slot;

        ft.enabled = true;
        ft.setpos();

        connect_status = false;
        freetrain_start_index = Real_wagon_count;
        if (turn_back) reverse();
        collision_gameobject = null;
    }

    /// <summary>
    /// The uncoupled train's ring from this train's ring, newest first from slot <paramref name="h"/>
    /// backwards; once this train's older entries are used up, it is extended backwards along the track.
    /// </summary>
    private void hand_ring_to_uncoupled(FreeTrain ft, int h)
    {
        var fp = new int[ring_size];
        var fi = new int[ring_size];
        if (h == points_passed_cur)
        {
            // the whole train and the new head lie between the newest ring point and cur
            ft.cur = cur;
            ft.increment = increment;
            int b = h;
            for (int k = points_passed_count + 1; k >= 0; k--)
            {
                fp[k] = points_passed[b];
                fi[k] = points_passed_increment[b];
                b = ring_prev(b);
            }
        }
        else
        {
            int after = ring_next(h);
            ft.cur = points_passed[after];
            ft.increment = points_passed_increment[after];
            int b = h;
            bool used_up = false;
            for (int k = points_passed_count + 1; k >= 0; k--)
            {
                if (!used_up)
                {
                    fp[k] = points_passed[b];
                    fi[k] = points_passed_increment[b];
                    b = ring_prev(b);
                    if (b == points_passed_cur) used_up = true;
                }
                else
                {
                    pathanalizer.get_next_point(fp[k + 1], -fi[k + 1], out int p, out int d);
                    if (p < 0) { p = fp[k + 1]; d = -fi[k + 1]; }
                    fp[k] = p;
                    fi[k] = -d;
                }
            }
        }
        Array.Copy(fp, ft.points_passed, ring_size);
        Array.Copy(fi, ft.points_passed_increment, ring_size);
    }

    // ---------------------------------------------------------------- changing trains

    /// <summary>
    /// Hands driving to the train of <paramref name="ft"/> (the free face of the tapped train); both
    /// trains must stand, neither may have crashed, and the other must be a train one may take over.
    /// The other train is turned first when it faces the other way. True on success.
    /// </summary>
    public bool switch_train(FreeTrain? ft)
    {
        if (ft == null || !ft.enabled || train_collided || ft.train_collided || !ft.allow_train_switch) return false;
        if (speed >= standstill_speed || ft.speed >= standstill_speed) return false;
        var other = ft.GetComponent<MainTrain>();
        if (other == null || other == this)
        {
            Log.Warning($"Train '{ft.name}' may be taken over but has no driven face");
            return false;
        }
        if (calculate_angle(wagon_dir[0], ft.wagon_dir[0]) > calculate_angle(wagon_dir[0], -ft.wagon_dir[0])) ft.reverse();
        Log.Info("Switch from " + name + " . Switch to " + ft.name);
        MaintrainToFreetrain();
        other.MaintrainToFreetrain();
        TrainLinks.play_interface_sound?.Invoke("switch_train", 1f);
        return true;
    }

    /// <summary>
    /// Moves the consist between the two faces of this train: from the driven face to the free face
    /// when this face is driven, else back. Wagons are copied entry by entry; the ring and axle arrays
    /// are handed over by reference, so both faces share them from then on.
    /// </summary>
    public void MaintrainToFreetrain()
    {
        var f = freetrainMirror;
        if (f == null) return;
        if (enabled)
        {
            for (int i = 0; i < Real_wagon_count; i++)
            {
                var w = wagon[i];
                f.wagon[i] = w;
                var model = wagon_model(w);
                f.wagon_parent[i] = model == null ? null : model.gameObject;
                var tc = w == null ? null : w.GetComponent<TrainCollisionMain>();
                if (tc == null) continue;
                tc.set_collision_func_to_free();
                tc.index = i;
            }
            copy_consist(this, f);
            enabled = false;
            f.enabled = true;
            f.setpos();
            for (int i = 0; i < Real_wagon_count; i++) smoke_call(wagon[i], false, null);
        }
        else
        {
            for (int i = 0; i < f.Real_wagon_count; i++)
            {
                var w = f.wagon[i];
                wagon[i] = w;
                var tc = w == null ? null : w.GetComponent<TrainCollisionMain>();
                if (tc == null) continue;
                tc.mtcur = this;
                tc.set_collision_func_to_main();
                tc.index = i;
            }
            copy_consist(f, this);
            enabled = true;
            f.enabled = false;
            setpos();
            for (int i = 0; i < Real_wagon_count; i++)
            {
                var w = wagon[i];
                if (w != null && w.transform.parent == transform) smoke_call(w, true, this);
            }
            for (int i = 1; i < Real_wagon_count; i++)
            {
                var a = wagon[i - 1];
                var b = wagon[i];
                if (a != null && b != null && a.transform.parent != b.transform.parent) freetrain_start_index = i;
            }
        }
    }

    /// <summary>The values and shared arrays a handover passes from one face to the other.</summary>
    private static void copy_consist(RailFollower from, RailFollower to)
    {
        to.Real_wagon_count = from.Real_wagon_count;
        to.pos = from.pos;
        to.cur = from.cur;
        to.increment = from.increment;
        to.points_passed_cur = from.points_passed_cur;
        to.points_passed = from.points_passed;
        to.points_passed_increment = from.points_passed_increment;
        to.first_axis_distance = from.first_axis_distance;
        to.second_axis_distance = from.second_axis_distance;
        to.last_axis_distance = from.last_axis_distance;
        to.reversed = from.reversed;
    }

    /// <summary>Angle in radians between two directions.</summary>
    public static float calculate_angle(Vector3 v1, Vector3 v2)
    {
        float d = Vector3.Dot(v1.normalized, v2.normalized);
        return MathF.Acos(Math.Clamp(d, -1f, 1f));
    }

    /// <summary>Exchanges two values.</summary>
    public static void Swap<T>(ref T lhs, ref T rhs) => (lhs, rhs) = (rhs, lhs);

    // ---------------------------------------------------------------- exhaust of handed wagons

    /// <summary>
    /// Tells every exhaust under a wagon to stop, or to emit for <paramref name="train"/>; a wagon
    /// without exhaust (every electric one) has none and nothing happens.
    /// </summary>
    private void smoke_call(Rigidbody? w, bool emit, MainTrain? train)
    {
        if (w == null) return;
        smoke_diesel = w.GetComponentsInChildren<Smoke_Diesel>(true);
        foreach (var s in smoke_diesel)
        {
            if (!emit)
            {
                s.set_particles_to_stop();
                continue;
            }
            s.train = train;
            s.set_particles_to_emit();
        }
    }
}
