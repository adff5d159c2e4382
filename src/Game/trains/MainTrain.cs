using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>The force model in use on a train.</summary>
public delegate void delegate_Force_Calculate();

/// <summary>
/// The driven face of a drivable train: the train the player drives. Its force model turns throttle
/// and brake into speed every physics step, its head runs along the track points, its wagons follow
/// at their axle distances, it holds its blocks under <see cref="main_train_id"/> and reserves the
/// block ahead, and it derails when taken too fast through a sharp change of direction.
/// </summary>
[ExecutionOrder(MainTrain.execution_order)]
public partial class MainTrain : RailFollower
{
    /// <summary>Runs after the track network (whose start step must come first).</summary>
    public const int execution_order = 100;

    /// <summary>Id of every driven train in occupation and reservation.</summary>
    public const int main_train_id = 0;
    /// <summary>
    /// Sizes the per-wagon arrays here and is passed to the base constructor, so a wagon index must
    /// stay below 30.
    /// </summary>
    public const int Max_wagon_count = 30;

    /// <summary>
    /// True for the train driven from the scene's start. Set-up lets it occupy its point, look up
    /// its switch and station, and stay enabled.
    /// </summary>
    public bool base_train;
    public bool is_electric = true;
    public float power_mult;
    public string engine_sound = "engine";
    public string svistok_sound = "svistok_er2";
    public string tifon_sound = "tifon_er2";
    public int engine;
    public int svistok;
    public int tifon;
    public float fuel_start = 300f;
    public float fuel;
    /// <summary>
    /// Set to Real_wagon_count by the set-up. Reversing a coupled train mirrors it: with 8 wagons,
    /// 5 becomes 3.
    /// </summary>
    public int freetrain_start_index;
    public Rigidbody?[] wagon_temp = Array.Empty<Rigidbody?>();
    public GameObject? collision_gameobject;
    public Vector3 collision_pos;
    public Vector3 main_collision_pos;
    public Vector3 main_collision_pos_back;
    public bool first_collision = true;
    public float length;
    public int conn_type;
    public FreeTrain? freetrain;
    public FreeTrain? freetrainMirror;
    public bool connect_status;
    /// <summary>
    /// Sign form of reversed: 1 while it is false, -1 while it is true. The two must change
    /// together, because the station side is multiplied by this sign.
    /// </summary>
    public int reversed_int;
    public Vector3 last_wagon_vel;
    /// <summary>
    /// While true, surge pickups are ignored, and a surge that ends leaves shock_type and
    /// engine_force_cur as they are.
    /// </summary>
    public bool train_collided;
    public float freetrain_distance;
    public float freetrain_distance_to_set;
    public float speed;
    public float max_speed = 56f;
    public float accel;
    public float side_accel;
    public float side_accel_max;
    /// <summary>
    /// Both ends of the range are multiplied in place by scale_derail_range, so after set-up they
    /// may differ from the values given here.
    /// </summary>
    public float min_derail_accel = 3_000_000f;
    public float max_derail_accel = 250_000_000f;
    public float mid_derail_accel;
    public float engine_force = 10000f;
    /// <summary>
    /// The force after surge effects: 10000 becomes 13000 on a blue surge and 8000 on a red one.
    /// engine_force itself stays unchanged as the value to return to.
    /// </summary>
    public float engine_force_cur;
    public float engine_force_mult;
    public float brake_force = 50000f;
    public float brake_force_start;
    public float brake_force_per_wagon = 3000f;
    public float brake_force_mult;
    public float crash_brake_force;
    public float koef_air_resistance = 0.4f;
    public float koef_friction = 12f;
    public float mass = 200000f;

    // doors (worked by the door routines; the set-up restores them)
    public float door_open_ampl = 0.1f;
    public bool allow_connection;
    public bool allow_door_open;
    public bool allow_door_open_at_start;
    public byte door_open_type;
    public bool doors_side_invert;
    public bool doors_status;
    public bool doors_moving;
    public float door_anim;

    public float R_force;
    public float force_air_resistance;
    public float force_friction;

    public int station_side_cur;
    public int station_number_cur;
    public int station_path_number_cur;
    public int station_type_cur;
    public int station_number_last = -1;

    public int start_cur;
    public int start_increment = 1;
    public int[] start_points = { 0 };
    public float start_speed;

    /// <summary>The in-game controller's object ("Interface Camera"), when the scene has one.</summary>
    [NonSerialized] public GameObject? ctrl;
    public int switch_num;

    /// <summary>
    /// The signal point whose route is looked up next, paired with the direction in which it was
    /// met. Both are passed to next_block_point_of, so change them together.
    /// </summary>
    public int block_point_to_check;
    public int block_point_to_check_increment;
    /// <summary>
    /// Tells whether last_reserved_next_block_point names a block this train still holds. reverse()
    /// releases that block only when this is true.
    /// </summary>
    public bool reserved;
    public int last_reserved_next_block_point;
    /// <summary>
    /// Block point beyond the signal, or -1 when there is no signal. try_reserve refuses negative
    /// points.
    /// </summary>
    public int next_block_point;
    public Quaternion quat;

    [NonSerialized] public delegate_Force_Calculate? Force_Calculate;

    // power surges (the surge routine owns them; the set-up clears them)
    [NonSerialized] public Coroutine? shock_coroutine;
    /// <summary>
    /// 0 means no surge, 1 a blue one, and any other value a red one.
    /// </summary>
    public int shock_type;
    public float shock_time;

    public WaitForSeconds adv_delay = new(2.5f);
    public bool freetrain_move_to_right_distance_running;
    public float max_sound_distance;
    /// <summary>
    /// Cleared by the first set_texture call, so a quick restart keeps the livery instead of
    /// drawing another.
    /// </summary>
    public bool first_start = true;
    public int texture_version;

    public MainTrain() : base(Max_wagon_count, 0.2f)
    {
        wagon_collided = new bool[Max_wagon_count];
    }

    // ---------------------------------------------------------------- creation

    public override void Awake()
    {
        freetrainMirror = GetComponent<FreeTrain>();
        if (freetrainMirror != null) freetrainMirror.allow_train_switch = true;
        // Kept because play may change these two values; reset_to_start copies them back on every
        // set-up.
        allow_door_open_at_start = allow_door_open;
        brake_force_start = brake_force;
        max_sound_distance = TrainLinks.main_sound_distance;

        wagon = new Rigidbody?[Max_wagon_count];
        collect_wagons();
        wagon_temp = (Rigidbody?[])wagon.Clone();

        var path = GameObject.Find("path");
        var ic = GameObject.Find("Interface Camera");
        if (ic != null)
        {
            // A set ctrl also marks the derailment range as scaled: reset_to_start scales only
            // while ctrl is null, which prevents a second multiplication.
            ctrl = ic;
            scale_derail_range();
            var pa = path == null ? null : path.GetComponent<PathAnalizer>();
            int? start = LevelLoaderLink.main_train_start_point(LevelLoaderLink.find());
            // Without a loader start point, or with one that is no track point, pos keeps its
            // value. On a network, the set-up later replaces pos with the position of cur.
            if (pa != null && start.HasValue && pa.is_point(start.Value)) pos = pa.points[start.Value];
        }
        // Must follow the scaling. It stands outside the controller branch so that a scene without
        // a controller gets a midpoint too.
        mid_derail_accel = max_derail_accel * 0.5f;

        if (allow_door_open) init_doors();
        Force_Calculate = is_electric ? Force_Calculate_Electric : Force_Calculate_Diesel;
        choose_door_animation();

        if (path != null) pathanalizer = path.GetComponent<PathAnalizer>()!;
        if (pathanalizer == null) Log.Error($"MainTrain on '{name}': the scene has no track network \"path\"");

        step_reads_electricity = true;
        point_passed = point_passed_main;
        // The lambda reads pathanalizer and train_id when it is called, so a later change of
        // either takes effect without hooking it again.
        axle_occupy = p => pathanalizer!.occupy(p, train_id);
    }

    /// <summary>Realistic mode takes 0.7 of the derailment range, and the level scales it.</summary>
    private void scale_derail_range()
    {
        // The factors multiply together: in realistic mode with a level factor of 2, the minimum
        // goes from 3,000,000 to 2,100,000 and then to 4,200,000. Each call compounds, so this
        // must run once per train.
        if (TrainLinks.realistic_mode is not null && TrainLinks.realistic_mode())
        {
            min_derail_accel *= 0.7f;
            max_derail_accel *= 0.7f;
        }
        float mult = LevelLoaderLink.derail_mult(LevelLoaderLink.find());
        min_derail_accel *= mult;
        max_derail_accel *= mult;
    }

    // ---------------------------------------------------------------- set-up

    public override void Start() => reset_to_start();

    /// <summary>Full set-up: at scene start and again at quick restart.</summary>
    public void reset_to_start()
    {
        if (!on_network) return;
        set_texture();
        take_track_arrays();

        station_number_last = -1;
        first_collision = true;
        allow_door_open = allow_door_open_at_start;
        brake_force = brake_force_start;

        if (ctrl == null)
        {
            var ic = GameObject.Find("Interface Camera");
            if (ic != null)
            {
                ctrl = ic;
                scale_derail_range();
                mid_derail_accel = max_derail_accel * 0.5f;
            }
        }

        if (allow_door_open) close_doors_at_setup();

        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(true);
        collect_wagons();
        freetrain_start_index = Real_wagon_count;
        wagon_temp = (Rigidbody?[])wagon.Clone();

        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            unturn_wagon_at_setup(rb);
            var tc = wagon_component(i);
            if (tc == null) continue;
            tc.ft = freetrainMirror;
            tc.set_collision_at_start_to_maintrain(base_train);
        }

        freetrain_move_to_right_distance_running = false;
        reversed = false;
        reversed_int = 1;
        first_axis = first_axis_pos;
        reserved = false;
        connect_status = false;
        collision_gameobject = null;
        engine_force_cur = engine_force;
        engine_force_mult = 0f;
        speed = 0f;
        calc_speed = start_speed;

        choose_start_point();

        cur = start_cur;
        increment = start_increment;
        points_passed_cur = points_passed_count + 1;
        train_collided = false;
        doors_status = false;
        doors_moving = false;
        door_anim = 0f;
        speed_sign = 1;
        crash_brake_force = 0f;
        side_accel = 0f;
        last_wagon_vel = Vector3.zero;
        fuel = fuel_start;

        if (!base_train && freetrainMirror != null)
        {
            calc_speed = freetrainMirror.start_speed;
            start_cur = cur = freetrainMirror.start_cur;
            start_increment = increment = freetrainMirror.start_increment;
        }

        wagon_collided = new bool[Max_wagon_count];

        block_point_to_check = pathanalizer.init_block_point(cur, increment, train_id);
        block_point_to_check_increment = increment;
        next_block_point = next_block_point_of(block_point_to_check, increment);

        pos = points[cur];
        fill_ring_at_setup();
        compute_axle_distances();

        if (base_train)
        {
            pos = first_axis_pos();
            pathanalizer.occupy(cur, train_id);
        }
        else pos = first_axis_pos_no_occupy();

        axis_P = pos;
        points_passed_wagon_cur = points_passed_cur;
        electric_power_mult = pathanalizer.get_current_point_electricity(cur);
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        length = 0f;
        mass = 0f;

        place_wagons_positions_only(base_train, true);
        for (int i = 0; i < Real_wagon_count; i++)
        {
            wagon_dir[i] = wagon_pos[i] - wagon_pos_2[i];
            length += first_axis_distance[i] + second_axis_distance[i];
            var tc = wagon_component(i);
            if (tc != null) mass += tc.mass;
        }
        if (mass <= 0f)
        {
            Log.Warning($"MainTrain on '{name}': its wagons carry no mass; the train takes 200000");
            mass = 200000f;
        }

        axis_P = base_train ? axis_pos(last_axis_distance, axis_P) : axis_pos_no_occupy(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];

        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            if (rb == null) continue;
            var tc = rb.GetComponent<TrainCollisionMain>();
            if (tc != null)
            {
                tc.collided = false;
                tc.index = i;
            }
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            rb.useGravity = false;
        }

        shock_coroutine = null;
        shock_type = 0;
        shock_time = 0f;

        // the route set behind the train holds no more of the line than the train stands on
        pathanalizer.straighten_start_route(this, train_id);

        if (base_train)
        {
            // driven again also after a quick restart that finds the player on another train
            enabled = true;
            pathanalizer.find_switch_init(cur, increment, train_id);
            pathanalizer.station_init(5, cur, increment, reversed_int,
                out station_number_cur, out station_path_number_cur, out station_side_cur, out station_type_cur);
        }
        else enabled = false;
    }

    /// <summary>Most draws a start candidate may take before the first electrified one is used.</summary>
    public const int start_point_draws = 100;

    /// <summary>
    /// Draws the start point among several candidates (the first and last come up half as often);
    /// an electric train draws again while its point has no power. When no candidate is electrified
    /// the loader's point is kept, and after <see cref="start_point_draws"/> unlucky draws the first
    /// electrified candidate is taken.
    /// </summary>
    private void choose_start_point()
    {
        int n = start_points.Length;
        // With no candidate or a single one the array is not read, and start_cur stands as it was
        // set.
        if (n <= 1) return;
        int loader_point = start_cur;
        Random.InitState(DateTime.Now.Millisecond);
        int first_powered = -1;
        if (is_electric)
        {
            // Finds a fallback before drawing, and proves that at least one candidate can satisfy
            // the 0.5 power threshold used in the draws.
            foreach (int p in start_points)
                if (p >= 0 && p < points.Length && pathanalizer.get_current_point_electricity(p) >= 0.5f) { first_powered = p; break; }
            if (first_powered < 0)
            {
                Log.Warning($"MainTrain on '{name}': no electrified start point among {n} candidates; starting at point {loader_point}");
                start_cur = loader_point;
                return;
            }
        }
        for (int draw = 0; draw < start_point_draws; draw++)
        {
            float u = Random.Range(0f, n - 1);
            // Rounding gives the end candidates half-width intervals. With 4 candidates, u runs
            // from 0 to 3: below 0.5 gives 0, 0.5 to 1.5 gives 1, 1.5 to 2.5 gives 2, and the rest
            // 3, so the chances are 1/6, 1/3, 1/3 and 1/6.
            int k = Math.Clamp((int)MathF.Floor(u + 0.5f), 0, n - 1);
            start_cur = start_points[k];
            // An index outside the track uses up a draw, and is rejected before the electricity
            // lookup can see it.
            if (start_cur < 0 || start_cur >= points.Length) continue;
            if (!is_electric || pathanalizer.get_current_point_electricity(start_cur) >= 0.5f) return;
        }
        // Reached only when every draw failed. A diesel train never sets first_powered, so it
        // falls back to the point it came in with.
        start_cur = first_powered >= 0 ? first_powered : loader_point;
    }

    // livery, doors: filled in by those parts of the train
    partial void set_texture();
    partial void init_doors();
    partial void close_doors_at_setup();
    partial void choose_door_animation();
}
