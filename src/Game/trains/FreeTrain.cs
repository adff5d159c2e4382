using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The not-driven face of a train: a train nobody drives that can be pushed, hit, coupled, taken
/// over and delivered. It runs on the shared rail following, has no force model (a soft hit sets
/// its speed, which then decays a little every physics step), holds the blocks under it under
/// <see cref="free_train_id"/>, parks itself with its models hidden when it stands far from the
/// player's train, and hides its wagons and frees its track some time after a crash.
/// A drivable train carries it beside its <see cref="MainTrain"/>, exactly one of the two enabled.
/// </summary>
[ExecutionOrder(execution_order)]
public partial class FreeTrain : RailFollower
{
    /// <summary>After the driven face on the same object (a quick restart sets the two up in that order too).</summary>
    public const int execution_order = MainTrain.execution_order + 1;

    public const int free_train_id = 10000;
    public const int Max_wagon_count = 30;
    /// <summary>Squared radius of the near zone: 1000 units round the player's train.</summary>
    public const float dist_to_main_for_refresh = 1_000_000f;
    public const float after_collision_speed_multiplier_min = 0.95f;
    public const float after_collision_speed_multiplier_max = 0.999f;
    public const float after_crash_collision_speed_multiplier = 0.5f;
    /// <summary>Below this speed a train outside the near zone is at rest.</summary>
    public const float rest_speed = 0.00001f;

    public bool base_train;
    /// <summary>The player may take this train over; also gives it room for coupled wagons.</summary>
    public bool allow_train_switch;
    public bool allow_train_connect = true;
    /// <summary>The train's doors open when it is coupled to the driven train.</summary>
    public bool allow_train_door_open;
    public float after_collision_speed_multiplier = after_collision_speed_multiplier_min;
    /// <summary>Each wagon's model (its first child), hidden while the train is parked far away.</summary>
    public GameObject?[] wagon_parent = new GameObject?[Max_wagon_count];
    public Rigidbody?[] wagon_temp = Array.Empty<Rigidbody?>();
    public Vector3 main_collision_pos;
    public bool train_collided;
    public bool last_collided_with_main;
    public bool hide_train_running;
    public float speed;

    // references to the track network's arrays besides those every train takes
    [NonSerialized] public int[] prev_point = Array.Empty<int>();
    [NonSerialized] public int[] next_point = Array.Empty<int>();
    [NonSerialized] public int[] is_switch = Array.Empty<int>();
    [NonSerialized] public int[] switch_increment = Array.Empty<int>();
    [NonSerialized] public int[] blocks = Array.Empty<int>();

    public int start_cur;
    public int start_increment = 1;
    /// <summary>The head's first step from the start point along the track.</summary>
    public float start_speed;
    /// <summary>The track point under the tail after the last placement.</summary>
    public int last_cur;
    public int next_block_point;

    /// <summary>The level loader (the player's current train).</summary>
    [NonSerialized] public Component? objgen;
    public float distToMaintrain;
    public bool near_main_status;
    public bool near_main_status_last;

    public WaitForSeconds hide_train_delay = new(20f);
    public WaitForSeconds hide_train_wagon_delay = new(0.2f);
    public float max_sound_distance;
    public bool first_start = true;
    public int texture_version;

    public FreeTrain() : base(Max_wagon_count, 0.4f)
    {
        train_id = free_train_id;
    }

    // ---------------------------------------------------------------- creation

    public override void Awake()
    {
        wagon = new Rigidbody?[Max_wagon_count];
        wagon_parent = new GameObject?[Max_wagon_count];
        collect_wagons();
        max_sound_distance = TrainLinks.main_sound_distance;
        if (allow_train_door_open) init_doors();

        var path = GameObject.Find("path");
        if (path != null) pathanalizer = path.GetComponent<PathAnalizer>()!;
        if (pathanalizer == null) Log.Error($"FreeTrain on '{name}': the scene has no track network \"path\"");
        else take_free_track_arrays();
        choose_door_animation();

        step_reads_electricity = false;
        point_passed = point_passed_free;
        axle_occupy = axle_occupy_free;
    }

    private void take_free_track_arrays()
    {
        take_track_arrays();
        prev_point = pathanalizer.prev_point;
        next_point = pathanalizer.next_point;
        is_switch = pathanalizer.is_switch;
        switch_increment = pathanalizer.switch_increment;
        blocks = pathanalizer.blocks;
    }

    // ---------------------------------------------------------------- set-up

    public override void Start() => reset_to_start();

    /// <summary>Full set-up: at scene start and again at quick restart.</summary>
    public void reset_to_start()
    {
        if (!on_network) return;
        set_texture();
        objgen = LevelLoaderLink.find();
        // the arrays belong to the track network; taken again in case it loaded after this train was made
        take_free_track_arrays();
        if (allow_train_door_open) close_doors_at_setup();
        allow_train_connect = true;
        Real_wagon_count = Math.Min(transform.childCount, Max_wagon_count);

        int n = allow_train_switch ? Max_wagon_count : Real_wagon_count;
        wagon_collided = new bool[n];
        wagon_vel = new Vector3[n];
        wagon_pos = new Vector3[n];
        wagon_pos_2 = new Vector3[n];
        wagon_dir = new Vector3[n];
        first_axis_distance = new float[n];
        second_axis_distance = new float[n];

        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(true);
        collect_wagons();
        wagon_temp = (Rigidbody?[])wagon.Clone();

        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            var model = wagon_model(rb);
            wagon_parent[i] = model == null ? null : model.gameObject;
            unturn_wagon_at_setup(rb);
            var tc = wagon_component(i);
            if (tc == null) continue;
            tc.ft = this;
            tc.set_collision_at_start_to_maintrain(base_train);
        }
        compute_axle_distances();

        hide_train_running = false;
        reversed = false;
        near_main_status_last = true;
        first_axis = first_axis_pos;
        calc_speed = start_speed;
        speed = 0f;
        cur = start_cur;
        after_collision_speed_multiplier = after_collision_speed_multiplier_min;
        increment = start_increment;
        points_passed_cur = points_passed_count + 1;
        train_collided = false;
        speed_sign = 1;
        doors_status = false;
        doors_moving = false;
        door_anim = 0f;

        if (base_train)
        {
            var mt = GetComponent<MainTrain>();
            if (mt != null)
            {
                calc_speed = mt.start_speed;
                cur = mt.start_cur;
                increment = mt.start_increment;
            }
        }
        if (!pathanalizer.is_point(cur))
        {
            Log.Error($"FreeTrain on '{name}': start point {cur} is not a point of the track; the train stands at point 0");
            cur = 0;
        }
        if (name == "train") Log.Info(base_train + "   " + cur);

        next_block_point = pathanalizer.init_block_point_free(cur, increment);

        // The player's starting train is driven from its set-up on: its driven face holds its
        // blocks and poses its wagons, so this face only works out where they stand.
        bool own = !base_train;
        pos = points[cur];
        fill_ring_at_setup();
        pos = first_axis_pos_no_occupy();
        if (own) pathanalizer.occupy(cur, train_id);
        points_passed_wagon_cur = points_passed_cur;
        axis_P = pos;
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;

        for (int i = 0; i < Real_wagon_count; i++)
        {
            var f = own ? axis_pos(first_axis_distance[i], axis_P) : axis_pos_no_occupy(first_axis_distance[i], axis_P);
            pos_temp = f;
            wagon_pos[i] = f;
            var r = own ? axis_pos(second_axis_distance[i], f) : axis_pos_no_occupy(second_axis_distance[i], f);
            axis_P = r;
            wagon_dir[i] = f - r;
            wagon_pos_2[i] = r;
            if (own) pathanalizer.occupy(points_passed[sec_point], train_id);
            var rb = wagon[i];
            if (rb == null) continue;
            if (own) pose_wagon(rb, f, r, null);
            accumulate_average(i, rb);
        }
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
        axis_P = own ? axis_pos(last_axis_distance, axis_P) : axis_pos_no_occupy(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        last_cur = lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];

        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            if (rb == null) continue;
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            var tc = rb.GetComponent<TrainCollisionMain>();
            if (tc != null)
            {
                tc.collided = false;
                tc.index = i;
            }
            rb.useGravity = false;
        }

        distToMaintrain = sqr_distance_to_main();
        if (distToMaintrain > dist_to_main_for_refresh)
        {
            show_models(false);
            var first = wagon[0];
            if (first != null) first.detectCollisions = true;
        }
        else show_models(true);

        speed = 0f;
        calc_speed = 0f;
        enabled = !base_train;
    }

    /// <summary>
    /// Places the train at its start point without touching the occupation (for checking a
    /// placement while authoring a scene).
    /// </summary>
    public void set_pos_for_editor()
    {
        reversed = false;
        first_axis = first_axis_pos;
        calc_speed = start_speed;
        speed = 0f;
        cur = start_cur;
        increment = start_increment;
        points_passed_cur = points_passed_count + 1;
        speed_sign = 1;
        var path = GameObject.Find("path");
        if (path != null) pathanalizer = path.GetComponent<PathAnalizer>()!;
        if (!on_network) return;
        take_free_track_arrays();
        if (!pathanalizer.is_point(cur)) return;
        collect_wagons();
        if (first_axis_distance.Length < Real_wagon_count)
        {
            first_axis_distance = new float[Max_wagon_count];
            second_axis_distance = new float[Max_wagon_count];
        }
        compute_axle_distances();
        int p = cur;
        for (int k = points_passed_count + 1; k >= 0; k--)
        {
            int q = pathanalizer.get_prev_point(p, increment);
            if (q < 0) q = p;
            points_passed[k] = q;
            p = q;
        }
        pos = points[cur];
        pos = first_axis_pos_no_occupy();
        points_passed_wagon_cur = points_passed_cur;
        axis_P = pos;
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        for (int i = 0; i < Real_wagon_count && i < wagon_pos.Length; i++)
        {
            var f = axis_pos_no_occupy(first_axis_distance[i], axis_P);
            wagon_pos[i] = f;
            var r = axis_pos_no_occupy(second_axis_distance[i], f);
            axis_P = r;
            wagon_dir[i] = f - r;
            wagon_pos_2[i] = r;
            var rb = wagon[i];
            if (rb == null) continue;
            pose_wagon(rb, f, r, null);
            accumulate_average(i, rb);
        }
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
        axis_P = axis_pos_no_occupy(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        speed = 0f;
        calc_speed = 0f;
    }

    // ---------------------------------------------------------------- marker colours

    public override void OnEnable() => set_default_color();
    public override void OnDisable() => set_main_color();

    /// <summary>Every wagon's minimap marker in the colour of the mission's target train.</summary>
    public void set_selected_color()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_component(i);
            if (tc != null) tc.set_free_to_selectedcolor();
        }
    }

    /// <summary>Every wagon's minimap marker in the free-train colour.</summary>
    public void set_default_color()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_component(i);
            if (tc != null) tc.set_free_to_defaultcolor();
        }
    }

    /// <summary>Every wagon's minimap marker in the driven-train colour.</summary>
    public void set_main_color()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_component(i);
            if (tc != null) tc.set_free_to_maincolor();
        }
    }

    // livery: filled in by that part of the train
    partial void set_texture();
}
