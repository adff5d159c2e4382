using Blockline.Engine;

namespace Blockline.Game;

// The traffic train's driver: the force model, obedience to the block reservations, braking to a
// stand before a held block, the emergency stop near the player, overspeed, the move itself with
// the tail release, and the near and far zones with their fine and coarse stepping.
public partial class DummyTrain
{
    /// <summary>A train stands this far in front of a held block (or of the signal that protects it).</summary>
    public const float stop_margin = 4f;

    /// <summary>The signal in front of the block that held the train at the last update (-1 when none).</summary>
    [NonSerialized] private int hold_signal_now = -1;

    // ---------------------------------------------------------------- force model

    /// <summary>Electric traction: the traction term follows the electrification of the last point reached.</summary>
    public void Force_Calculate_Electric()
    {
        power_mult = electric_power_mult;
        R_force = electric_power_mult * (speed_sign * engine_force) - force_friction - force_air_resistance - crash_brake_force;
    }

    public void Force_Calculate_Diesel()
    {
        R_force = speed_sign * engine_force - force_friction - force_air_resistance - crash_brake_force;
    }

    /// <summary>Rolling out with no traction (nothing plugs it in).</summary>
    public void Force_Calculate_No_Engines()
    {
        R_force = -force_friction - force_air_resistance - crash_brake_force;
    }

    /// <summary>One force step: the speed change of one update (times the coarse factor far away).</summary>
    private void force_step()
    {
        force_air_resistance = koef_air_resistance * speed * speed;
        force_friction = koef_friction * speed;
        Force_Calculate?.Invoke();
        engine_force_mult = 1f;
        accel = R_force / mass;
        speed += accel * curMult;
    }

    // ---------------------------------------------------------------- physics step

    public override void FixedUpdate()
    {
        if (!set_up) return;
        deltaSteps++;
        deltaCount = deltaSteps * Time.FixedStep;
        if (deltaSteps >= curMult)
        {
            update_speed();
            if (speed > 0.00001f)
            {
                move();
                after_move();
                return;
            }
        }
        step_without_move();
    }

    /// <summary>The block point and the signal in front of it that hold this train now, or false when the way is free.</summary>
    private bool find_hold(out int hold_point, out int hold_signal)
    {
        if (start_wait_held())
        {
            // stand where it is
            hold_point = -1;
            hold_signal = -1;
            return true;
        }
        if (guard_held())
        {
            hold_point = guard_block_point;
            hold_signal = guard_signal;
            return true;
        }
        hold_point = next_block_point;
        hold_signal = next_block_semaphore;
        return is_held(next_block_point);
    }

    /// <summary>The way through point p is not free for this train (a point off the network counts as held).</summary>
    public bool is_held(int p) => !pathanalizer.is_point(p) || pathanalizer.points_block[p] < 0 || pathanalizer.checkoccupation_and_reservation(p, train_id);

    /// <summary>Steps 2 to 6 of an update: hold test, running or braking, turning forward again, overspeed.</summary>
    private void update_speed()
    {
        curoccupation = find_hold(out int hold_point, out int hold_signal);
        bool guarded = curoccupation && hold_point == guard_block_point && guard_block_point >= 0;
        hold_signal_now = hold_signal;
        if ((!curoccupation && !station) || emergency_stop_running)
        {
            if (!reserved && !guarded && pathanalizer.is_point(next_block_point) && pathanalizer.points_block[next_block_point] >= 0)
            {
                pathanalizer.reserve(next_block_point, train_id);
                last_reserved_next_block_point = next_block_point;
                reserved = true;
            }
            force_step();
        }
        else brake_to_stand(hold_point, hold_signal);

        if (speed < 0f)
        {
            speed = 0f;
            if (speed_sign == -1)
            {
                speed_sign = 1;
                first_axis = first_axis_pos;
            }
        }

        if (speed > speed_max_cur + 10f)
        {
            R_force = -0.5f * brake_force;
            accel = R_force / mass;
            speed += accel * curMult;
            engine_force_mult = 0f;
        }
        else if (speed > speed_max_cur)
        {
            speed -= 1f;
            engine_force_mult = 1f;
        }
    }

    /// <summary>
    /// Distance left to stand: 4 units before the held block's first point, and never past the signal
    /// that protects it (the head stands 4 units before that signal when it comes first).
    /// </summary>
    public float distance_to_stand(int hold_point, int hold_signal)
    {
        if (!pathanalizer.is_point(hold_point) && !pathanalizer.is_point(hold_signal)) return 0f;
        float d = pathanalizer.is_point(hold_point) ? Vector3.Distance(pos, points[hold_point]) : float.MaxValue;
        if (pathanalizer.is_point(hold_signal)) d = MathF.Min(d, Vector3.Distance(pos, points[hold_signal]));
        return d - stop_margin;
    }

    /// <summary>Braking to a stand before the held block, with the emergency stop near the player.</summary>
    private void brake_to_stand(int hold_point, int hold_signal)
    {
        dist_to_brake = distance_to_stand(hold_point, hold_signal);
        brake_accel = dist_to_brake <= 0f ? 0.2f : speed * (deltaTime * speed) / (2f * dist_to_brake);
        if (curMult == 1)
        {
            if (brake_accel > 0.1f)
            {
                if (near_main_status && brake_accel > max_brake_accel && speed > 5f)
                {
                    if (!emergency_stop_running)
                    {
                        Log.Info("brake_accel " + brake_accel);
                        StartCoroutine("Emergency_Stop");
                    }
                    brake_accel = max_brake_accel;
                }
                speed = speed > brake_accel ? speed - brake_accel : 0f;
                engine_force_mult = 0f;
            }
            else force_step();
        }
        else
        {
            if (brake_accel > 0.3f || speed < 2f)
            {
                speed = speed > brake_accel ? speed - brake_accel : 0f;
                if (speed < 1f) speed = 0f;
            }
            else force_step();
        }
    }

    /// <summary>Step 7: the head moves, the wagons follow, the tail releases the blocks it left.</summary>
    private void move()
    {
        calc_speed = speed * deltaTime;
        // whatever the braking left, the head never runs past the signal in front of a block it does not hold
        if (curoccupation && start_wait_for != null) calc_speed = 0f;
        else if ((curoccupation || station) && speed_sign == 1 && pathanalizer.is_point(hold_signal_now))
        {
            // a train that comes up to that signal stands there: coarse stepping may not have
            // braked it off its speed, and a stop at a platform waits for it to stand
            float room = Vector3.Distance(pos, points[hold_signal_now]) - 0.05f;
            if (calc_speed >= room)
            {
                calc_speed = MathF.Max(0f, room);
                speed = 0f;
            }
        }
        pos = first_axis!();
        points_passed_wagon_cur = points_passed_cur;
        axis_P = pos;
        bool one_step = deltaSteps == 1;
        for (int k = 0; k < Real_wagon_count; k++)
        {
            pos_temp = axis_pos(first_axis_distance[k], axis_P);
            axis_P = axis_pos(second_axis_distance[k], pos_temp);
            wagon_vel[k] = (pos_temp - wagon_pos[k]) / deltaTime;
            wagon_pos[k] = pos_temp;
            wagon_pos_2[k] = axis_P;
            wagon_dir[k] = pos_temp - axis_P;
            var rb = wagon[k];
            if (rb == null || wagon_collided[k]) continue;
            pose_wagon(rb, pos_temp, axis_P, one_step ? wagon_vel[k] : Vector3.zero);
            // a hidden wagon far from the player touches nothing: its body may rest between moves
            if (!near_main_status_last && !rb.detectCollisions) rb.Sleep();
        }
        axis_P = axis_pos(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        tail_upkeep();
        deltaSteps = 0;
        deltaCount = 0f;
    }

    /// <summary>The release behind the tail (forward) or the bookkeeping of a train pushed backward.</summary>
    private void tail_upkeep()
    {
        if (sec_point < 0) return;
        int t = points_passed[sec_point];
        if (speed_sign == 1)
        {
            int tb = points_block[t];
            if (tb != lastblock && tb != -1)
            {
                release_block(lastpoint);
                // a long move may have left more than one block behind: release each of them
                int slot = sec_point;
                for (int guard = 0; guard < ring_size; guard++)
                {
                    slot = ring_prev(slot);
                    point_to_check = points_passed[slot];
                    block_to_check = points_block[point_to_check];
                    if (block_to_check == lastblock) break;
                    if (block_to_check == -1 || block_to_check == tb) continue;
                    release_block(point_to_check);
                    if (slot == points_passed_cur) break;
                }
                lastpoint = t;
                lastblock = tb;
            }
        }
        else
        {
            pathanalizer.occupy(t, train_id);
            int cb = points_block[cur];
            if (cb != lastblock && cb != -1)
            {
                release_block(lastpoint);
                lastpoint = cur;
                lastblock = cb;
            }
        }
    }

    /// <summary>
    /// Releases the block left behind at point p (with this train's switches there, by
    /// <c>deoccupy_and_switch</c>) while the block is still marked for this train; a block that another
    /// train has taken meanwhile is left to that train. Any other traffic train still standing in the
    /// released block marks it again at once.
    /// </summary>
    private void release_block(int p)
    {
        if (!marked_for_other(p)) pathanalizer.deoccupy_and_switch(p, train_id);
        remark_bodies(points_block[p]);
    }

    /// <summary>The block (or, in a block of separate paths, the path) at p holds another train's id.</summary>
    private bool marked_for_other(int p)
    {
        int b = points_block[p];
        if (b < 0) return false;
        int bc = pathanalizer.blocks[b];
        if (bc >= 0 && bc != train_id) return true;
        if (pathanalizer.block_simple[b]) return false;
        int pc = pathanalizer.paths[pathanalizer.points_path[p]];
        return pc >= 0 && pc != train_id && pc != pathanalizer.blocker_id;
    }

    /// <summary>Other traffic trains whose bodies lie in block b mark it for themselves.</summary>
    private void remark_bodies(int b)
    {
        if (b < 0) return;
        var trains = pathanalizer.traffic_trains;
        for (int i = 0; i < trains.Count; i++)
        {
            var other = trains[i];
            if (other == this || !other.set_up || other.train_hidden || !other.gameObject.activeInHierarchy) continue;
            foreach (int q in other.body_points())
            {
                if (points_block[q] != b) continue;
                pathanalizer.occupy(q, other.train_id);
                break;
            }
        }
    }

    /// <summary>Step 8: after a move the zone is measured again; entering the near zone greets the player.</summary>
    private void after_move()
    {
        distToMaintrain = distance_to_maintrain(pos);
        if (distToMaintrain > dist_to_main_for_refresh)
        {
            set_zone_stepping(false);
            return;
        }
        if (!near_main_status_last)
        {
            StartCoroutine("horn_greetings");
            show_all_wagons();
        }
        set_zone_stepping(true);
        near_main_status_last = true;
    }

    /// <summary>
    /// Holds a wagon at rest on its placed pose: its velocities zeroed and its pose written back. A
    /// wagon that is already there, at rest, is left untouched (the same result without the writes).
    /// </summary>
    private void hold_at_rest(Rigidbody rb, int k)
    {
        // nothing moved the body since it was last found at rest on these axles: it still is
        var rot = rest_rotation(k, out bool axles_kept);
        long stamp = rb.motionStamp;
        if (axles_kept && stamp >= 0 && rest_stamp[k] == stamp && ReferenceEquals(rest_body[k], rb)) return;
        var v = rb.velocity;
        var w = rb.angularVelocity;
        if (v.sqrMagnitude > 0f) rb.velocity = Vector3.zero;
        if (w.sqrMagnitude > 0f) rb.angularVelocity = Vector3.zero;
        bool moved = v.sqrMagnitude > 0f || w.sqrMagnitude > 0f;
        if ((rb.position - wagon_pos[k]).sqrMagnitude > 1e-6f || MathF.Abs(Quaternion.Dot(rb.rotation, rot)) < 0.99999f)
        {
            pose_wagon(rb, wagon_pos[k], wagon_pos_2[k], null);
            moved = true;
        }
        rest_stamp[k] = moved ? -1 : rb.motionStamp;
        rest_body[k] = rb;
    }

    /// <summary>The axles each wagon was last held at rest on, and its rotation there (a standing train asks every step).</summary>
    [NonSerialized] private Vector3[] rest_front = Array.Empty<Vector3>(), rest_rear = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] rest_rot = Array.Empty<Quaternion>();
    [NonSerialized] private bool[] rest_known = Array.Empty<bool>();
    /// <summary>The body's motion stamp when wagon k was last found at rest without a write (-1: not since).</summary>
    [NonSerialized] private long[] rest_stamp = Array.Empty<long>();
    [NonSerialized] private Rigidbody?[] rest_body = Array.Empty<Rigidbody?>();

    /// <summary>Wagon k's rotation on its axles, worked out again only when an axle point moved (else <paramref name="kept"/>).</summary>
    private Quaternion rest_rotation(int k, out bool kept)
    {
        if (rest_known.Length <= k)
        {
            int n = Math.Max(k + 1, wagon_pos.Length);
            Array.Resize(ref rest_front, n);
            Array.Resize(ref rest_rear, n);
            Array.Resize(ref rest_rot, n);
            Array.Resize(ref rest_known, n);
            int was = rest_stamp.Length;
            Array.Resize(ref rest_stamp, n);
            Array.Resize(ref rest_body, n);
            for (int i = was; i < n; i++) rest_stamp[i] = -1;
        }
        Vector3 f = wagon_pos[k], r = wagon_pos_2[k];
        kept = rest_known[k] && Vector3.SameBits(rest_front[k], f) && Vector3.SameBits(rest_rear[k], r);
        if (kept) return rest_rot[k];
        rest_front[k] = f;
        rest_rear[k] = r;
        rest_rot[k] = wagon_rotation(f, r);
        rest_known[k] = true;
        return rest_rot[k];
    }

    /// <summary>Steps 9 and 10: a step without a move holds the wagons at rest and hides them far from the player.</summary>
    private void step_without_move()
    {
        if (speed < 0.00001f)
        {
            distToMaintrain = distance_to_maintrain(pos);
            if (distToMaintrain <= dist_to_main_for_refresh)
            {
                set_zone_stepping(true);
                if (!near_main_status_last) show_all_wagons();
                near_main_status_last = true;
                if (!train_collided)
                {
                    pathanalizer.occupy(points_passed[points_passed_cur], train_id);
                    if (sec_point >= 0) pathanalizer.occupy(points_passed[sec_point], train_id);
                }
            }
        }
        if (!near_main_status_last) return;
        near_main_status_last = false;
        bool far = distToMaintrain > dist_to_main_for_refresh;
        for (int k = 0; k < Real_wagon_count; k++)
        {
            if (wagon_collided[k]) continue;
            var rb = wagon[k];
            if (rb == null) continue;
            hold_at_rest(rb, k);
            if (far && k > 0) show_wagon(k, false);
            else if (far && wagon_parent[k] != null) wagon_parent[k]!.SetActive(false);
        }
       
        set_wagon_collisions(0, true);
    }
}
