using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>The station policy of a traffic train: whether it stops at a station of this type.</summary>
public delegate bool delegate_station_check(int station_type);

/// <summary>Routing of a traffic train at a signal: sets the switches and answers the next block point.</summary>
public delegate int delegate_set_switch_to_free_way_and_find_next_block_point(int cur, int increment, out int next_semaphore);

/// <summary>Early switch setting one signal further: answers the block point after the next one.</summary>
public delegate int delegate_early_set_switch_to_free_way(int cur, int increment, int train_id);

// delegate_door_animation, one animation step of a train's doors, is declared with the shared door steps (TrainDoors.cs)

/// <summary>
/// A traffic train: a train object (tag "train") whose direct children are its wagons. It drives
/// itself over the track network under the same block signalling as the player: it runs only into
/// a block it has reserved, brakes to a stand in front of a block held by another train, obeys the
/// level's yellow speed limit, sets the switches in front of it, stops at stations, answers horns
/// and gets out of other trains' way. Far from the player it steps coarsely (one update every 50
/// physics steps) with its models hidden.
/// </summary>
[ExecutionOrder(execution_order)]
public partial class DummyTrain : RailFollower
{
    /// <summary>Starts after the driven train, whose wagons it measures its distance to.</summary>
    public const int execution_order = MainTrain.execution_order + 10;

    /// <summary>Squared radius of the near zone: 1000 units around the driven train's first wagon.</summary>
    public static float dist_to_main_for_refresh = 1_000_000f;
    /// <summary>A traffic train has at most this many wagons.</summary>
    public const int Max_wagon_count = 20;
    /// <summary>Id of a runaway traffic train (and of nobody).</summary>
    public const int no_id = -1;

    public bool is_electric = true;
    public float power_mult = 1f;
    public string engine_sound = "dummyengine";
    public string svistok_sound = "svistok_er2";
    public string tifon_sound = "tifon_er2";
    public int svistok;
    public int tifon;
    [NonSerialized] public GameObject?[] wagon_parent = new GameObject?[Max_wagon_count];
    public bool train_collided;
    public bool train_hidden;
    public float speed;
    public float speed_max = 55f;
    public float speed_max_cur;
    public float yellow_speed_limit;
    public bool use_yellow_speed_limit = true;
    public bool crazy_train;
    public int station_type_to_use;
    public List<int> station_to_stop_list = new();
    public int cur_station_to_stop_in_list;
    public int station_num_cur = -1;
    public int station_stops_count;
    public float accel = 0.2f;
    public float brake_accel = 1f;
    public float max_brake_accel = 1.3f;
    public float dist_to_brake;
    public float R_force;
    public float force_air_resistance;
    public float force_friction;
    public float engine_force = 30000f;
    public float brake_force = 200000f;
    public float engine_force_mult;
    public float crash_brake_force;
    public float koef_air_resistance = 4f;
    public float koef_friction = 70f;
    public float mass = 200000f;

    // ---- track arrays (references into the track network, taken at set-up) ----
    [NonSerialized] public int[] prev_point = Array.Empty<int>();
    [NonSerialized] public int[] next_point = Array.Empty<int>();
    [NonSerialized] public int[] is_switch = Array.Empty<int>();
    [NonSerialized] public int[] switch_increment = Array.Empty<int>();
    [NonSerialized] public int[] blocks = Array.Empty<int>();

    // ---- doors ----
    public byte door_open_type;
    public float door_open_ampl = 0.45f;
    [NonSerialized] public Transform[] doors_trans = Array.Empty<Transform>();
    public int[] doors_side = Array.Empty<int>();
    public bool doors_side_invert;
    public bool doors_status;
    public bool doors_moving;
    public Vector3[] door_start_pos = Array.Empty<Vector3>();
    public Vector3[] door_end_pos = Array.Empty<Vector3>();
    public int station_side_cur;
    public float door_anim;
    public float[] door_mult = Array.Empty<float>();
    public Quaternion door_rot = Quaternion.identity;
    [NonSerialized] public delegate_door_animation? door_animation;

    // ---- start and stepping ----
    public int start_cur;
    public int start_increment = 1;
    public int next_block_point;
    public int last_next_block_point;
    public int last_reserved_next_block_point;
    public int next_next_block_point;
    public int next_block_semaphore;
    public bool station;
    public bool station_loading;
    public bool reserved;
    /// <summary>The level loader on "objects", when the scene has one.</summary>
    [NonSerialized] public Component? objgen;
    public float deltaTime = Time.FixedStep;
    public float deltaCount;
    /// <summary>Physics steps since the last move; an update runs once it reaches <see cref="curMult"/>.</summary>
    public int deltaSteps;
    public int deltaMult = 50;
    public int curMult = 1;
    public float distToMaintrain;
    public int point_to_check;
    public int block_to_check;
    public bool emergency_stop_running;
    public bool hide_train_running;
    public bool check_collision_running;
    public bool reverse_and_go_away_running;
    public bool curoccupation;
    public Ray ray;
    public Vector3 horn_height = new(0f, 3f, 0f);
    public RaycastHit horn_hit;
    [NonSerialized] public DummyTrain? horn_dummy;
    public int mask;
    public bool near_main_status = true;
    /// <summary>The audio on "AudioManager", when the scene has one.</summary>
    [NonSerialized] public Component? audiomanager;
    public float max_sound_distance = DummyTrainLinks.default_dummy_sound_distance;
    public bool near_main_status_last = true;

    // ---- waits (made once, reused; a station stop makes its own dwell wait) ----
    [NonSerialized] public WaitForSeconds delay = new(10f);
    [NonSerialized] public WaitForSeconds check_occupation_delay = new(1f);
    [NonSerialized] public WaitForSeconds emergency_stop_delay = new(10f);
    [NonSerialized] public WaitForSeconds hide_train_delay = new(20f);
    [NonSerialized] public WaitForSeconds hide_train_wagon_delay = new(0.2f);
    [NonSerialized] public WaitForSeconds go_away_delay = new(5f);

    // ---- function slots ----
    [NonSerialized] public delegate_Force_Calculate? Force_Calculate;
    [NonSerialized] public delegate_station_check? station_check;
    [NonSerialized] public delegate_set_switch_to_free_way_and_find_next_block_point? set_switch_to_free_way_and_find_next_block_point;
    [NonSerialized] public delegate_early_set_switch_to_free_way? early_set_switch_to_free_way;

    // ---- livery ----
    public bool first_start = true;
    public int texture_version;

    /// <summary>The player's current train, looked up again every <see cref="maintrain_refresh_steps"/> steps.</summary>
    [NonSerialized] private MainTrain? maintrain_cached;
    [NonSerialized] private int maintrain_age = int.MaxValue;
    private const int maintrain_refresh_steps = 25;
    /// <summary>A scene without a driven train is looked at again this seldom.</summary>
    private const int missing_maintrain_retry_steps = 500;
    /// <summary>The train has been set up on the network and steps.</summary>
    [NonSerialized] private bool set_up;
    /// <summary>The train has been set up on the network and steps.</summary>
    public bool is_set_up => set_up;

    public DummyTrain() : base(Max_wagon_count, 0.4f) { }

    // ---------------------------------------------------------------- creation

    public override void Awake()
    {
        audiomanager = SceneLinks.FindComponent(GameObject.Find("AudioManager"), "AudioManager", false);
        max_sound_distance = DummyTrainLinks.max_dummy_sound_distance();
        mask = LayerMask.GetMask("UI");

        wagon_parent = new GameObject?[Max_wagon_count];
        collect_wagons();

        // each train draws its own cruising limit once: 55 gives 52 to 58
        speed_max = (int)Random.Range(speed_max - 3f, speed_max + 3f);

        Force_Calculate = is_electric ? Force_Calculate_Electric : Force_Calculate_Diesel;
        door_animation = door_open_type == 1 ? door_animation_type_1 : door_animation_type_0;
        init_doors();

        step_reads_electricity = true;
        point_passed = point_passed_dummy;
        axle_occupy = null; // the axle search of a traffic train occupies nothing
    }

    // ---------------------------------------------------------------- start

    public override void Start() => reset_to_start();

    public override void OnDestroy()
    {
        if (pathanalizer != null) pathanalizer.sign_off(this);
    }

    /// <summary>The start step: at scene start and again at every quick restart (after the train's routines were stopped).</summary>
    public void reset_to_start()
    {
        set_up = false;
        var path = GameObject.Find("path");
        if (path != null) pathanalizer = path.GetComponent<PathAnalizer>()!;
        if (pathanalizer == null || !pathanalizer.network_loaded)
        {
            Log.Error($"DummyTrain on '{name}': the scene has no loaded track network \"path\"; the train stays where it is");
            return;
        }

        set_texture();

        objgen = LevelLoaderLink.find();
        float? level_limit = DummyTrainLinks.yellow_speed_limit(objgen);
        yellow_speed_limit = use_yellow_speed_limit && level_limit.HasValue && level_limit.Value >= 0f ? level_limit.Value : speed_max;

        reserved = false;
        emergency_stop_running = false;
        hide_train_running = false;
        check_collision_running = false;
        reverse_and_go_away_running = false;
        station_stop_running = false;
        near_main_status_last = true;
        first_axis = first_axis_pos;
        station_num_cur = -1;
        station_stops_count = 0;
        cur_station_to_stop_in_list = 0;

        plug_slots();

        speed = 0f;
        calc_speed = 0f;
        cur = start_cur;
        increment = start_increment;
        points_passed_cur = points_passed_count + 1;
        train_collided = false;
        train_hidden = false;
        hide_at_once = false;
        station = false;
        station_loading = false;
        speed_sign = 1;
        speed_max_cur = speed_max;
        crash_brake_force = 0f;
        door_anim = 0f;
        clear_guard();
        station_entry_signal = -1;
        start_wait_for = null;
        start_check_pending = true;
        start_followers.Clear();

        take_track_arrays();
        pathanalizer.sign_on(this);
        prev_point = pathanalizer.prev_point;
        next_point = pathanalizer.next_point;
        is_switch = pathanalizer.is_switch;
        switch_increment = pathanalizer.switch_increment;
        blocks = pathanalizer.blocks;

        if (!pathanalizer.is_point(cur))
        {
            Log.Error($"DummyTrain on '{name}': start point {cur} is not on the track of '{pathanalizer.Level_name}'; the train stays where it is");
            return;
        }
        if (increment != 1 && increment != -1)
        {
            Log.Warning($"DummyTrain on '{name}': start direction {increment} is neither 1 nor -1; 1 is used");
            increment = 1;
        }

        // the wagons in use, shown, with fresh per-wagon lists
        for (int i = 0; i < transform.childCount && i < Max_wagon_count; i++) transform.GetChild(i).gameObject.SetActive(true);
        collect_wagons();
        if (Real_wagon_count == 0)
        {
            Log.Error($"DummyTrain on '{name}': the train has no wagons");
            return;
        }
        int n = Real_wagon_count;
        wagon_collided = new bool[n];
        wagon_vel = new Vector3[n];
        wagon_pos = new Vector3[n];
        wagon_pos_2 = new Vector3[n];
        wagon_dir = new Vector3[n];
        first_axis_distance = new float[n];
        second_axis_distance = new float[n];

        next_block_point = pathanalizer.init_block_point_dummy(cur, increment, out next_block_semaphore);
        last_next_block_point = next_block_point;
        next_next_block_point = -1;

        // the phase of the coarse updates: 0 to 49 steps
        deltaSteps = Random.Range(0, deltaMult);
        deltaCount = deltaSteps * Time.FixedStep;

        if (semaphore[cur] != -1)
            pathanalizer.get_next_point(cur, increment, out cur, out increment);
        pos = points[cur];

        distToMaintrain = distance_to_maintrain(pos, force_lookup: true);
        set_zone_stepping(distToMaintrain <= dist_to_main_for_refresh);

        fill_ring_at_setup();

        for (int k = 0; k < n; k++)
        {
            var rb = wagon[k];
            wagon_parent[k] = wagon_model(rb) is Transform model ? model.gameObject : null;
            unturn_wagon_at_setup(rb);
        }
        compute_axle_distances();

        bool near = near_main_status;
        for (int k = 0; k < n; k++) show_wagon(k, near);
        if (!near) set_wagon_collisions(0, true);

        reversed = false;
        calc_speed = 0f;
        pos = first_axis_pos();
        pathanalizer.occupy(cur, train_id);
        points_passed_wagon_cur = points_passed_cur;
        electric_power_mult = pathanalizer.get_current_point_electricity(cur);

        axis_P = pos;
        for (int k = 0; k < n; k++)
        {
            var front = axis_pos(first_axis_distance[k], axis_P);
            wagon_pos[k] = front;
            axis_P = axis_pos(second_axis_distance[k], front);
            wagon_pos_2[k] = axis_P;
            wagon_dir[k] = front - axis_P;
            pathanalizer.occupy(points_passed[sec_point], train_id);
            var rb = wagon[k];
            if (rb != null) pose_wagon(rb, front, axis_P, null);
        }
        axis_P = axis_pos(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];

        close_doors();

        for (int k = 0; k < n; k++)
        {
            var rb = wagon[k];
            if (rb == null) continue;
            var tc = rb.GetComponent<TrainCollisionMain>();
            if (tc != null)
            {
                tc.collided = false;
                tc.index = k;
            }
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            rb.useGravity = false;
        }
        set_up = true;
    }

    /// <summary>Plugs the station policy and the routing slots by <see cref="station_type_to_use"/> and <see cref="crazy_train"/>.</summary>
    private void plug_slots()
    {
        station_check = station_check_all_passenger_stations;
        set_switch_to_free_way_and_find_next_block_point = set_switch_to_free_way_and_find_next_block_point_simple;
        early_set_switch_to_free_way = early_set_switch_to_free_way_simple;
        if (station_type_to_use == 2 || station_type_to_use == 3) station_check = station_check_simple;
        if (station_type_to_use == 3)
        {
            set_switch_to_free_way_and_find_next_block_point = set_switch_to_free_way_and_find_next_block_point_station_3_priority;
            early_set_switch_to_free_way = early_set_switch_to_free_way_station_3_priority;
        }
        if (station_type_to_use == -1) station_check = station_check_passenger_stations_by_list;
        if (crazy_train)
        {
            set_switch_to_free_way_and_find_next_block_point = set_switch_to_free_way_and_find_next_block_point_crazy;
            train_id = no_id;
        }
    }

    // ---------------------------------------------------------------- the player's train and the zones

    /// <summary>The player's current train (the level loader's, else the driven train on "train").</summary>
    private MainTrain? maintrain(bool force_lookup = false)
    {
        // the level loader's current train is read again now and then (changing trains rewrites it);
        // without a level loader the driven train on "train" is looked up only when it is gone
        bool refresh = force_lookup
            || (maintrain_cached == null ? maintrain_age >= missing_maintrain_retry_steps : objgen != null && maintrain_age >= maintrain_refresh_steps);
        if (refresh)
        {
            maintrain_cached = LevelLoaderLink.maintrain(objgen);
            maintrain_age = 0;
        }
        maintrain_age++;
        return maintrain_cached;
    }

    /// <summary>
    /// Squared distance from <paramref name="p"/> to the driven train's first wagon. A scene without a
    /// driven train counts every traffic train as near the player (fine stepping everywhere).
    /// </summary>
    private float distance_to_maintrain(Vector3 p, bool force_lookup = false)
    {
        var mt = maintrain(force_lookup);
        if (mt == null) return 0f;
        var w = mt.wagon.Length > 0 ? mt.wagon[0] : null;
        Vector3 at = w != null ? w.transform.position : mt.transform.position;
        return (at - p).sqrMagnitude;
    }

    /// <summary>Fine stepping in the near zone, coarse stepping outside it.</summary>
    private void set_zone_stepping(bool near)
    {
        near_main_status = near;
        curMult = near ? 1 : deltaMult;
        deltaTime = curMult * Time.FixedStep;
    }

    /// <summary>Shows a wagon's model with its collisions on, or hides it with its collisions off.</summary>
    private void show_wagon(int k, bool shown)
    {
        var model = k < wagon_parent.Length ? wagon_parent[k] : null;
        if (model != null) model.SetActive(shown);
        set_wagon_collisions(k, shown);
        // a hidden wagon touches nothing: its body rests until the train shows it again
        var rb = k < wagon.Length ? wagon[k] : null;
        if (!shown && rb != null && !wagon_collided[Math.Min(k, wagon_collided.Length - 1)]) rb.Sleep();
    }

    private void set_wagon_collisions(int k, bool on)
    {
        var rb = k < wagon.Length ? wagon[k] : null;
        if (rb != null) rb.detectCollisions = on;
    }

    private void show_all_wagons()
    {
        for (int k = 0; k < Real_wagon_count; k++) show_wagon(k, true);
    }

    /// <summary>
    /// Brings a train outside the near zone back to fine stepping at once, its models shown and its
    /// collisions on. Nothing in the game calls it; it is there for a visibility notification.
    /// </summary>
    public void set_visible()
    {
        if (near_main_status) return;
        Log.Info("!!!!!!!! Visible " + name);
        curMult = 1;
        deltaTime = Time.FixedStep;
        near_main_status = true;
        near_main_status_last = true;
        show_all_wagons();
    }
}

/// <summary>A marker component of traffic-train models; it has no fields and no operations.</summary>
public class DummyTrainVisibility : Behaviour { }
