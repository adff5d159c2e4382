using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The head step in use on a train: forward or backward along the track points.</summary>
public delegate Vector3 delegate_first_axis();

/// <summary>
/// A train kind's reaction to its head reaching a new point (occupation past a signal, reservations,
/// station pick-up, routing). <paramref name="occupy"/> is false for a placement that must not touch
/// the interlocking. Returning true ends the head step at the point just left (a traffic train in
/// coarse stepping that must not run through a held block).
/// </summary>
public delegate bool delegate_point_passed(bool occupy);

/// <summary>What a train kind occupies where its axle search stops (ring point index).</summary>
public delegate void delegate_axle_occupy(int point);

/// <summary>
/// How every train runs on the rails: a head point <see cref="pos"/> advanced along the track points,
/// a ring of the points it passed, wagons placed behind the head at their axle distances by walking
/// back through that ring, and the blocks under the train occupied. The driven train, free trains and
/// traffic trains each carry their own counters and plug their own reactions into the hook slots; the
/// ring and axle-distance arrays may be shared by reference between the two faces of one train, so
/// every rebuild writes into the existing arrays.
/// </summary>
public abstract class RailFollower : Behaviour
{
    /// <summary>The ring holds this many points plus two.</summary>
    public const int points_passed_count = 100;
    public const int ring_size = points_passed_count + 2;

    // ---- track data (references into the track network, taken at set-up; never copied) ----
    [NonSerialized] public PathAnalizer pathanalizer = null!;
    [NonSerialized] public Vector3[] points = Array.Empty<Vector3>();
    [NonSerialized] public int[] points_block = Array.Empty<int>();
    [NonSerialized] public int[] semaphore = Array.Empty<int>();
    [NonSerialized] public int[] station_border = Array.Empty<int>();
    [NonSerialized] public int[][] station_side = Array.Empty<int[]>();
    [NonSerialized] public int[][] station_number = Array.Empty<int[]>();
    [NonSerialized] public int[][] station_path_number = Array.Empty<int[]>();
    [NonSerialized] public int[][] station_type = Array.Empty<int[]>();

    // ---- head and motion ----
    public Vector3 pos;
    public int cur;
    public int increment = 1;
    public float calc_speed;
    public int speed_sign = 1;
    /// <summary>The head step in use: <see cref="first_axis_pos"/> or <see cref="first_axis_pos_backward"/>.</summary>
    [NonSerialized] public delegate_first_axis? first_axis;
    public float electric_power_mult;

    // ---- passed-points ring ----
    public int[] points_passed = new int[ring_size];
    public int[] points_passed_increment = new int[ring_size];
    public int points_passed_cur = points_passed_count + 1;

    // ---- axle geometry ----
    public float[] first_axis_distance;
    public float[] second_axis_distance;
    public float last_axis_distance;
    public float between_wagon_distance;

    // ---- axle search state ----
    public int points_passed_wagon_cur;
    public int sec_point;
    public int sec_point_next;
    public Vector3 axis_P;
    public Vector3 pos_temp;
    public Vector3 ret_pos;

    // ---- wagons ----
    public Rigidbody?[] wagon;
    public int Real_wagon_count;
    public Vector3[] wagon_pos;
    public Vector3[] wagon_pos_2;
    public Vector3[] wagon_dir;
    public Vector3[] wagon_vel;
    public bool[] wagon_collided;
    public Vector3 averagePos;
    public Quaternion averageQuat = Quaternion.identity;
    public float weight;
    public Vector3 pos_for_reverse;
    public bool reversed;
    public Vector3 reverse_collider;
    public Rigidbody? tempwagon;

    // ---- block bookkeeping ----
    public int train_id;
    public bool semaphore_passed = true;
    public int lastblock = -1;
    public int lastpoint = -1;

    // ---- per-kind hooks ----
    /// <summary>Run after each step of the head to a new point.</summary>
    [NonSerialized] protected delegate_point_passed? point_passed;
    /// <summary>Occupation by the axle search; none for a kind that does not occupy there.</summary>
    [NonSerialized] protected delegate_axle_occupy? axle_occupy;
    /// <summary>The head step reads the electricity of each point reached into <see cref="electric_power_mult"/>.</summary>
    [NonSerialized] protected bool step_reads_electricity;
    [NonSerialized] private bool axle_search_warned;

    protected RailFollower(int max_wagons, float gap)
    {
        between_wagon_distance = gap;
        first_axis_distance = new float[max_wagons];
        second_axis_distance = new float[max_wagons];
        wagon = new Rigidbody?[max_wagons];
        wagon_pos = new Vector3[max_wagons];
        wagon_pos_2 = new Vector3[max_wagons];
        wagon_dir = new Vector3[max_wagons];
        wagon_vel = new Vector3[max_wagons];
        wagon_collided = new bool[max_wagons];
    }

    /// <summary>The track network is there and loaded: the train can run.</summary>
    public bool on_network => pathanalizer != null && pathanalizer.network_loaded;

    /// <summary>The slot one newer than <paramref name="slot"/> (101 wraps to 0).</summary>
    public static int ring_next(int slot) => slot >= points_passed_count + 1 ? 0 : slot + 1;
    /// <summary>The slot one older than <paramref name="slot"/> (0 wraps to 101).</summary>
    public static int ring_prev(int slot) => slot <= 0 ? points_passed_count + 1 : slot - 1;

    /// <summary>The track points under the train: its head point and the ring back to its tail.</summary>
    public IEnumerable<int> body_points()
    {
        yield return cur;
        int slot = points_passed_cur;
        for (int k = 0; k < ring_size; k++)
        {
            yield return points_passed[slot];
            if (slot == sec_point) yield break;
            slot = ring_prev(slot);
        }
    }

    /// <summary>Takes the track network's arrays that the rail following reads.</summary>
    protected void take_track_arrays()
    {
        points = pathanalizer.points;
        points_block = pathanalizer.points_block;
        semaphore = pathanalizer.semaphore;
        station_border = pathanalizer.station_border;
        station_side = pathanalizer.station_side;
        station_number = pathanalizer.station_number;
        station_path_number = pathanalizer.station_path_number;
        station_type = pathanalizer.station_type;
    }

    // ---------------------------------------------------------------- ring fill

    /// <summary>Fills the whole ring with the points behind the start point <see cref="cur"/>.</summary>
    public void fill_ring_at_setup()
    {
        int p = cur;
        for (int k = points_passed_count + 1; k >= 0; k--)
        {
            int q = pathanalizer.get_prev_point(p, increment);
            if (q < 0) q = p; // the start lies near a track end: repeat the last real point
            points_passed[k] = q;
            points_passed_increment[k] = increment;
            p = q;
        }
        points_passed_cur = points_passed_count + 1;
    }

    // ---------------------------------------------------------------- head steps

    /// <summary>Forward head step with this kind's point-passed hook; returns the new head.</summary>
    public Vector3 first_axis_pos() => head_step_forward(true);

    /// <summary>The same step without occupation or reservation (placing a train that is not driven).</summary>
    public Vector3 first_axis_pos_no_occupy() => head_step_forward(false);

    private Vector3 head_step_forward(bool occupy)
    {
        Vector3 target = points[cur];
        float g = Vector3.Distance(pos, target);
        if (g >= calc_speed)
            return pos + (target - pos).normalized * calc_speed;
        while (true)
        {
            int slot = ring_next(points_passed_cur);
            int next, next_increment;
            float elec = electric_power_mult;
            if (step_reads_electricity) pathanalizer.get_next_point(cur, increment, out next, out next_increment, out elec);
            else pathanalizer.get_next_point(cur, increment, out next, out next_increment);
            if (next < 0)
            {
                // a track end: the head stops on the last point
                return points[cur];
            }
            points_passed_cur = slot;
            points_passed[slot] = cur;
            points_passed_increment[slot] = increment;
            cur = next;
            increment = next_increment;
            electric_power_mult = elec;
            if (point_passed is not null && point_passed(occupy))
                return points[points_passed[points_passed_cur]];
            float d = g + Vector3.Distance(points[points_passed[points_passed_cur]], points[cur]);
            if (d < calc_speed) g = d;
            else break;
        }
        Vector3 from = points[points_passed[points_passed_cur]];
        return from + (points[cur] - from).normalized * (calc_speed - g);
    }

    /// <summary>Backward head step while the train is pushed backwards: the head runs back into the ring.</summary>
    public Vector3 first_axis_pos_backward()
    {
        Vector3 behind = points[points_passed[points_passed_cur]];
        float g = Vector3.Distance(pos, behind);
        if (g >= calc_speed)
            return pos + (behind - pos).normalized * calc_speed;
        while (true)
        {
            int w = points_passed_cur;
            cur = points_passed[w];
            increment = points_passed_increment[w];
            // refill slot w at the old end of the ring, one point beyond the oldest entry
            int o = ring_next(w);
            int far_point, far_increment;
            float elec = electric_power_mult;
            if (step_reads_electricity) pathanalizer.get_next_point(points_passed[o], -points_passed_increment[o], out far_point, out far_increment, out elec);
            else pathanalizer.get_next_point(points_passed[o], -points_passed_increment[o], out far_point, out far_increment);
            if (far_point < 0) { far_point = points_passed[o]; far_increment = -points_passed_increment[o]; }
            points_passed[w] = far_point;
            points_passed_increment[w] = -far_increment;
            electric_power_mult = elec;
            points_passed_cur = ring_prev(w);
            float d = g + Vector3.Distance(points[cur], points[points_passed[points_passed_cur]]);
            if (d < calc_speed) g = d;
            else break;
        }
        Vector3 c = points[cur];
        return c - (c - points[points_passed[points_passed_cur]]).normalized * (calc_speed - g);
    }

    // ---------------------------------------------------------------- axle search

    /// <summary>The point at chord distance <paramref name="use_dist"/> behind <paramref name="P"/> along the passed points.</summary>
    public Vector3 axis_pos(float use_dist, Vector3 P) => axle_search(use_dist, P, true);

    /// <summary>The axle search without occupation.</summary>
    public Vector3 axis_pos_no_occupy(float use_dist, Vector3 P) => axle_search(use_dist, P, false);

    private Vector3 axle_search(float use_dist, Vector3 P, bool occupy)
    {
        sec_point = -1;
        int i = points_passed_wagon_cur;
        int n = 0;
        int oldest = ring_next(points_passed_cur);
        float want = use_dist * use_dist;
        bool found = true;
        while (want > (P - points[points_passed[i]]).sqrMagnitude)
        {
            if (i == oldest)
            {
                // the ring ends before the axle: the walk is bounded by one turn of the ring
                found = false;
                break;
            }
            i = ring_prev(i);
            n++;
        }
        sec_point = i;
        if (occupy && axle_occupy is not null) axle_occupy(points_passed[i]);
        Vector3 result;
        if (!found)
        {
            if (!axle_search_warned)
            {
                axle_search_warned = true;
                Log.Warning($"{GetType().Name} on '{name}': the train is longer than its ring of passed points; its last axles stand on a straight line");
            }
            result = P - (P - points[points_passed[i]]).normalized * use_dist;
            if (n > 0) points_passed_wagon_cur = sec_point;
        }
        else if (n == 0)
        {
            result = P - (P - points[points_passed[i]]).normalized * use_dist;
        }
        else
        {
            sec_point_next = ring_next(i);
            Vector3 a = points[points_passed[sec_point]];
            Vector3 b = points[points_passed[sec_point_next]];
            float d1 = Vector3.Distance(P, a);
            float d2 = Vector3.Distance(P, b);
            float t = d1 - d2 > 1e-6f ? (use_dist - d2) / (d1 - d2) : 1f;
            result = b + (a - b) * t;
            points_passed_wagon_cur = sec_point;
        }
        ret_pos = result;
        return result;
    }

    // ---------------------------------------------------------------- wagons

    /// <summary>The wagon component of wagon <paramref name="i"/>.</summary>
    public TrainCollisionMain? wagon_component(int i)
    {
        var rb = wagon[i];
        if (rb == null) return null;
        return rb.GetComponent<TrainCollisionMain>();
    }

    /// <summary>The model of a wagon: its first child.</summary>
    public static Transform? wagon_model(Rigidbody? rb)
    {
        if (rb == null) return null;
        var t = rb.transform;
        return t.childCount > 0 ? t.GetChild(0) : null;
    }

    /// <summary>Axle distances of every wagon in use from their wagon components (the chord rule).</summary>
    public void compute_axle_distances()
    {
        for (int i = 0; i < Real_wagon_count; i++) compute_axle_distance(i);
        var last = Real_wagon_count > 0 ? wagon_component(Real_wagon_count - 1) : null;
        last_axis_distance = last == null ? 0f : last.third_axis;
    }

    /// <summary>Chord distances of wagon <paramref name="i"/>: previous rear axle (or the head) to its front axle, and its axle spacing.</summary>
    public void compute_axle_distance(int i)
    {
        var tc = wagon_component(i);
        if (tc == null) return;
        if (i == 0) first_axis_distance[i] = tc.first_axis;
        else
        {
            var prev = wagon_component(i - 1);
            first_axis_distance[i] = (prev == null ? 0f : prev.third_axis) + tc.first_axis + between_wagon_distance;
        }
        second_axis_distance[i] = tc.second_axis;
    }

    /// <summary>
    /// A wagon left turned by an earlier run (its model sits at a non-zero local z) gets its overhangs
    /// and collider back in the authored orientation; then its model is put straight.
    /// </summary>
    public void unturn_wagon_at_setup(Rigidbody? rb)
    {
        var model = wagon_model(rb);
        if (rb == null || model == null) return;
        var tc = rb.GetComponent<TrainCollisionMain>();
        if (model.localPosition.z != 0f && tc != null)
        {
            (tc.first_axis, tc.third_axis) = (tc.third_axis, tc.first_axis);
            reverse_collider = new Vector3(0f, 0f, tc.third_axis - tc.first_axis);
            var box = rb.GetComponent<BoxCollider>();
            if (box != null) box.center += reverse_collider;
        }
        model.localRotation = Quaternion.identity;
        model.localPosition = Vector3.zero;
    }

    /// <summary>
    /// Reverses the order of the wagons in use and turns each one: overhangs swapped, axle distances
    /// recomputed, model turned about the vertical axis (or put straight again) and collider shifted.
    /// </summary>
    protected void reverse_wagons_and_turn()
    {
        int n = Real_wagon_count;
        for (int i = 0; i <= (n - 1) / 2; i++)
        {
            tempwagon = wagon[i];
            wagon[i] = wagon[n - 1 - i];
            wagon[n - 1 - i] = tempwagon;
        }
        for (int i = 0; i < n; i++)
        {
            var rb = wagon[i];
            var tc = wagon_component(i);
            if (rb == null || tc == null) continue;
            tc.index = i;
            (tc.first_axis, tc.third_axis) = (tc.third_axis, tc.first_axis);
        }
        for (int i = 0; i < n; i++)
        {
            var rb = wagon[i];
            var tc = wagon_component(i);
            if (rb == null || tc == null) continue;
            compute_axle_distance(i);
            var model = wagon_model(rb);
            if (model != null)
            {
                if (model.localPosition.z != 0f)
                {
                    model.localRotation = Quaternion.identity;
                    model.localPosition = Vector3.zero;
                }
                else
                {
                    model.localRotation = Quaternion.AngleAxis(180f, Vector3.up) * model.localRotation;
                    model.localPosition = new Vector3(0f, 0f, second_axis_distance[i]);
                }
            }
            reverse_collider = new Vector3(0f, 0f, tc.third_axis - tc.first_axis);
            var box = rb.GetComponent<BoxCollider>();
            if (box != null) box.center += reverse_collider;
        }
        var last = n > 0 ? wagon_component(n - 1) : null;
        last_axis_distance = last == null ? 0f : last.third_axis;
    }

    /// <summary>
    /// Rebuilds the ring for a turned train: newest first the points from the old tail towards the
    /// old head, then the points beyond the old head, all with their directions negated. Leaves
    /// <see cref="cur"/> and <see cref="increment"/> at the point behind the old tail, facing back.
    /// </summary>
    protected void rebuild_ring_for_reverse()
    {
        int b0 = points_passed_wagon_cur;
        int tail_point = points_passed[b0];
        int tail_increment = points_passed_increment[b0];
        var np = new int[ring_size];
        var ni = new int[ring_size];
        int b = b0;
        for (int k = points_passed_count + 1; k >= 0; k--)
        {
            if (b != points_passed_cur)
            {
                b = ring_next(b);
                np[k] = points_passed[b];
                ni[k] = -points_passed_increment[b];
            }
            else
            {
                np[k] = cur;
                ni[k] = -increment;
                pathanalizer.get_next_point(cur, increment, out int next, out int next_increment);
                if (next >= 0) { cur = next; increment = next_increment; }
            }
        }
        Array.Copy(np, points_passed, ring_size);
        Array.Copy(ni, points_passed_increment, ring_size);
        cur = tail_point;
        increment = -tail_increment;
        points_passed_cur = points_passed_count + 1;
    }

    /// <summary>
    /// Turns the ring and the head round once the wagons are turned: the ring rebuilt from the old
    /// tail (<paramref name="ring_turned"/> then runs, for a train's own look-ups in the new
    /// direction), the old tail end becomes the head and the old head the tail end, one head step
    /// from there, and the wagons placed behind it.
    /// </summary>
    protected void turn_head_round(bool occupy, Action? ring_turned = null)
    {
        lastpoint = cur;
        lastblock = points_block[cur];
        rebuild_ring_for_reverse();
        ring_turned?.Invoke();
        (pos, pos_for_reverse) = (pos_for_reverse, pos);
        pos = first_axis_pos();
        axis_P = pos;
        points_passed_wagon_cur = points_passed_cur;
        place_wagons_positions_only(occupy, false);
    }

    /// <summary>
    /// The speed along wagon <paramref name="index"/>'s axis that a push of the physics gave it: the
    /// mean of its moved distance over the step and its body's velocity, vertical motion weighted
    /// 0.1. False (no speed) for a wagon without a body or an axis.
    /// </summary>
    protected bool push_speed(int index, out float along)
    {
        along = 0f;
        var rb = wagon[index];
        if (rb == null) return false;
        var v = ((rb.position - wagon_pos[index]) / Time.fixedDeltaTime + rb.velocity) / 2f;
        var dir = wagon_dir[index];
        float len = dir.magnitude;
        if (len < 1e-6f) return false;
        along = Vector3.Dot(new Vector3(v.x, 0.1f * v.y, v.z), dir) / len;
        return true;
    }

    /// <summary>Wagon rotation: looking from the front axle towards the rear axle.</summary>
    public static Quaternion wagon_rotation(Vector3 front, Vector3 rear)
    {
        var d = rear - front;
        return d.sqrMagnitude > 1e-12f ? Quaternion.LookRotation(d) : Quaternion.identity;
    }

    /// <summary>Poses a wagon object on its axles (and gives its body a velocity when asked).</summary>
    protected static void pose_wagon(Rigidbody rb, Vector3 front, Vector3 rear, Vector3? velocity)
    {
        // written straight into the body, as the physics' crash calibration poses its wagons
        rb.SetPositionAndRotation(front, wagon_rotation(front, rear));
        if (velocity.HasValue) rb.velocity = velocity.Value;
    }

    /// <summary>
    /// The placement pass behind a fresh head: each wagon's front and rear axle from the ring, its
    /// velocity over the step, its pose (unless it has crashed) and the averages; then the tail.
    /// </summary>
    protected void placement_pass(float step_length, bool occupy)
    {
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var f = occupy ? axis_pos(first_axis_distance[i], axis_P) : axis_pos_no_occupy(first_axis_distance[i], axis_P);
            pos_temp = f;
            wagon_vel[i] = step_length > 0f ? (f - wagon_pos[i]) / step_length : Vector3.zero;
            wagon_pos[i] = f;
            axis_P = occupy ? axis_pos(second_axis_distance[i], f) : axis_pos_no_occupy(second_axis_distance[i], f);
            wagon_pos_2[i] = axis_P;
            wagon_dir[i] = f - axis_P;
            var rb = wagon[i];
            if (rb == null) continue;
            if (!wagon_collided[i]) pose_wagon(rb, f, axis_P, wagon_vel[i]);
            accumulate_average(i, rb);
        }
        axis_P = occupy ? axis_pos(last_axis_distance, axis_P) : axis_pos_no_occupy(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
    }

    /// <summary>Places every wagon on its axles: positions, axle points and rotations only.</summary>
    protected void place_wagons_positions_only(bool occupy, bool with_averages)
    {
        if (with_averages) { averagePos = Vector3.zero; averageQuat = Quaternion.identity; }
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var f = occupy ? axis_pos(first_axis_distance[i], axis_P) : axis_pos_no_occupy(first_axis_distance[i], axis_P);
            pos_temp = f;
            wagon_pos[i] = f;
            axis_P = occupy ? axis_pos(second_axis_distance[i], f) : axis_pos_no_occupy(second_axis_distance[i], f);
            wagon_pos_2[i] = axis_P;
            var rb = wagon[i];
            if (rb == null) continue;
            pose_wagon(rb, f, axis_P, null);
            if (with_averages) accumulate_average(i, rb);
        }
    }

    protected void accumulate_average(int i, Rigidbody rb)
    {
        averagePos += rb.transform.position;
        weight = 1f / (i + 1);
        averageQuat = Quaternion.Slerp(averageQuat, rb.transform.rotation, weight);
    }

    /// <summary>Gathers the rigid bodies under the train object (hierarchy order) into <see cref="wagon"/>.</summary>
    protected void collect_wagons()
    {
        Real_wagon_count = Math.Min(transform.childCount, wagon.Length);
        Array.Clear(wagon);
        var bodies = GetComponentsInChildren<Rigidbody>(true);
        for (int i = 0; i < Real_wagon_count && i < bodies.Length; i++) wagon[i] = bodies[i];
        if (bodies.Length < Real_wagon_count) Real_wagon_count = bodies.Length;
        if (transform.childCount > wagon.Length)
            Log.Warning($"{GetType().Name} on '{name}': {transform.childCount} wagons, only the first {wagon.Length} run");
    }
}
