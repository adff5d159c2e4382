using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The track network of a level, on the scene object "path": points, links, switches, blocks,
/// paths, signal route tables, stations and electrification as parallel arrays, plus the
/// occupation and reservation cells by train id. It loads the level's track file and station
/// file in its creation step, before every other component of the driving scene, and owns the
/// arrays for the life of the scene: they are created once by the load and afterwards changed
/// only in place, so trains, signals and indicators keep references to them.
/// <para>
/// A level whose files are missing or damaged leaves <see cref="network_loaded"/> false, every
/// array empty and the reason in <see cref="load_error"/>; the scene code then sends the player
/// back to the menu. Components that read the network test the flag first.
/// </para>
/// <para>
/// The level name comes from the level loader's <c>ObjectsGenerator.Level_name</c> on "objects"
/// when that object carries one; otherwise the value set on this component's own
/// <see cref="Level_name"/> is used (a scene without a level loader, and the tests).
/// </para>
/// </summary>
[ExecutionOrder(CreationOrder)]
public partial class PathAnalizer : Behaviour
{
    /// <summary>The track network is created and started before every other component of the scene.</summary>
    public const int CreationOrder = -1000;

    // ---- train ids and sentinels shared by the whole game ----
    /// <summary>No train: a free cell, a free train's missing id, a runaway traffic train.</summary>
    public const int no_id = -1;
    /// <summary>The player's trains.</summary>
    public const int main_train_id = 0;
    /// <summary>Traffic trains count upwards from here, in generator order.</summary>
    public const int first_traffic_train_id = 1;
    public const int free_train_id = 10000;
    /// <summary>A signal with nobody reserving the block ahead compares against this id.</summary>
    public const int no_train_id = 7777777;
    /// <summary><see cref="is_switch"/> at a point that is no switch; <see cref="switch_num"/> before the player's first switch.</summary>
    public const int no_switch = -10;
    /// <summary>Entries of <see cref="switch_info"/>.</summary>
    public const int switch_info_length = 7;

    public string Level_name = "";
    public Vector3[] points = Array.Empty<Vector3>();
    public int[] prev_point = Array.Empty<int>();
    public int[] next_point = Array.Empty<int>();
    public int[] is_switch = Array.Empty<int>();
    public int[] points_path = Array.Empty<int>();
    public int[] points_block = Array.Empty<int>();
    public int[] station_border = Array.Empty<int>();
    public int[][] station_type = Array.Empty<int[]>();
    public int[][] station_side = Array.Empty<int[]>();
    public int[][] station_number = Array.Empty<int[]>();
    public int[][] station_path_number = Array.Empty<int[]>();
    public int[] switch_increment = Array.Empty<int>();
    public bool[] switch_switcheable = Array.Empty<bool>();
    public int[,] switch_targets = new int[0, 2];
    public byte[] switch_state = Array.Empty<byte>();
    public int[] switch_dir = Array.Empty<int>();
    public int[,] switch_next = new int[0, 2];
    public bool[] switch_in_same_direction = Array.Empty<bool>();
    public int[] switch_point_number = Array.Empty<int>();
    public int[] switch_pre_semaphore_point = Array.Empty<int>();
    public int[] switch_pre_semaphore_point_increment = Array.Empty<int>();
    public int[] switch_side = Array.Empty<int>();
    public int[] switch_next_path = Array.Empty<int>();
    public int[] switch_point_to_shock = Array.Empty<int>();
    public int[] switch_block = Array.Empty<int>();
    /// <summary>The player's next switch (state, four block points, path behind the diverging branch, kind); shared by reference.</summary>
    public int[] switch_info = new int[switch_info_length];
    public byte[] switch_to_station_type_3 = Array.Empty<byte>();
    public int[] switch_last_switcher = Array.Empty<int>();
    /// <summary>The driven train; found at start, rewritten when the player changes train.</summary>
    public MainTrain? train;
    public GameObject? display_target_station;
    public GameObject? display_target_arrow;
    public Transform? shock_at_switch_turn;
    public Transform? shock_at_switch_turn_2;
    public Transform? switch_detect;
    public Transform? switch_detect_arrows;
    public Quaternion arrow_rot = Quaternion.identity;
    public Vector3 wagon_0_pos;
    public Vector3 cur_switch_point;
    public int cur_switch;
    public int next_switch;
    public int last_switch;
    public int switch_num = no_switch;
    public int[] blocks = Array.Empty<int>();
    public int[] blocks_reserve = Array.Empty<int>();
    public int[] paths = Array.Empty<int>();
    public int[] paths_reserve = Array.Empty<int>();
    public bool[] block_simple = Array.Empty<bool>();
    /// <summary>Per block its switchable switches; a simple block has that many zero entries.</summary>
    public int[][] block_switches = Array.Empty<int[]>();
    /// <summary>Per non-simple block its paths; empty for a simple block.</summary>
    public int[][] block_paths = Array.Empty<int[]>();
    public int[] semaphore = Array.Empty<int>();
    public float[] electricity = Array.Empty<float>();
    public int[][] semaphore_next = Array.Empty<int[]>();
    public int[][] semaphore_prev = Array.Empty<int[]>();
    public int[][] semaphore_next_block_point = Array.Empty<int[]>();
    public int[][] semaphore_prev_block_point = Array.Empty<int[]>();
    public bool[][] semaphore_increment_change_next = Array.Empty<bool[]>();
    public bool[][] semaphore_increment_change_prev = Array.Empty<bool[]>();
    public int[][] semaphore_switches_next = Array.Empty<int[]>();
    public int[][] semaphore_switches_prev = Array.Empty<int[]>();
    /// <summary>Per station (index = station number - 1) two border points per station path.</summary>
    public int[][] stations = Array.Empty<int[]>();
    /// <summary>The station strip target marker under "display_target_station".</summary>
    public Signal_Line? signalline;
    /// <summary>The coupling arrow target marker under "display_target_arrow".</summary>
    public Signal_Arrow? signalarrow;
    public int last_type;
    public int last_station = -1;
    public int last_path = -1;
    public int switch_side_last;
    public Vector3 target_pos_for_signal_arrow;
    /// <summary>The surge under the first switch-turn surge object.</summary>
    public ElectricShock? elec_shock_at_turn;
    /// <summary>The surge under the second switch-turn surge object.</summary>
    public ElectricShock? elec_shock_at_turn_2;
    /// <summary>The route preview line on "path_highlight_helper".</summary>
    public path_highlight? path_highlight_helper;
    /// <summary>The main camera, for visibility tests.</summary>
    public Camera? camera;
    public bool realistic_mode_value;
    public int blocker_id = 200000;
    public int point_to_debug;

    /// <summary>True once the track file and the station file were read completely.</summary>
    [NonSerialized] public bool network_loaded;
    /// <summary>Why the network is not loaded (file, line, field), or null.</summary>
    [NonSerialized] public string? load_error;

    public int point_count => points.Length;
    public int switch_count => switch_point_number.Length;
    public int block_count => blocks.Length;
    public int path_count => paths.Length;
    public int semaphore_count => semaphore_next.Length;
    public int station_count => stations.Length;

    /// <summary>Creation step: the level's track network, then the driving interface and the indicator objects.</summary>
    public override void Awake()
    {
        switch_info = new int[switch_info_length];
        string? fromLoader = SceneLinks.ReadString(GameObject.Find("objects"), "ObjectsGenerator", "Level_name");
        if (!string.IsNullOrEmpty(fromLoader)) Level_name = fromLoader;
        load_level();
        connect_scene_objects();
    }

    /// <summary>Start step (before the driven train's): the driven train, the route preview and the main camera.</summary>
    public override void Start()
    {
        var trainObject = GameObject.Find("train");
        if (trainObject != null) train = trainObject.GetComponent<MainTrain>();
        var preview = GameObject.Find("path_highlight_helper");
        path_highlight_helper = preview != null ? preview.GetComponent<path_highlight>() : null;
        camera = Camera.main;
    }

    /// <summary>Reads the track file and the station file of <see cref="Level_name"/>. On failure one error is logged and the network stays empty.</summary>
    public bool load_level()
    {
        if (network_loaded) return true;
        try
        {
            load_network(TrackFile.LoadLevel(Level_name));
            return true;
        }
        catch (TrackFileException ex)
        {
            load_error = ex.Message;
            network_loaded = false;
            Log.Error($"level '{Level_name}' cannot be played: {ex.Message}");
            return false;
        }
    }

    /// <summary>Takes the arrays of a completely read network and sets every cell free.</summary>
    public void load_network(TrackData d)
    {
        if (network_loaded) throw new InvalidOperationException("the track network is loaded once per scene");
        points = d.points; prev_point = d.prev_point; next_point = d.next_point; is_switch = d.is_switch;
        points_path = d.points_path; points_block = d.points_block; semaphore = d.semaphore;
        electricity = d.electricity; station_border = d.station_border; station_type = d.station_type;
        station_side = d.station_side; station_number = d.station_number; station_path_number = d.station_path_number;

        switch_point_number = d.switch_point_number; switch_increment = d.switch_increment;
        switch_switcheable = d.switch_switcheable; switch_state = d.switch_state;
        switch_in_same_direction = d.switch_in_same_direction; switch_side = d.switch_side;
        switch_targets = d.switch_targets; switch_dir = d.switch_dir; switch_next = d.switch_next;
        switch_pre_semaphore_point = d.switch_pre_semaphore_point;
        switch_pre_semaphore_point_increment = d.switch_pre_semaphore_point_increment;
        switch_next_path = d.switch_next_path; switch_point_to_shock = d.switch_point_to_shock;
        switch_block = d.switch_block; switch_to_station_type_3 = d.switch_to_station_type_3;
        switch_last_switcher = new int[d.switch_count];
        Array.Fill(switch_last_switcher, no_id);

        blocks = new int[d.block_count];
        blocks_reserve = new int[d.block_count];
        paths = new int[d.path_count];
        paths_reserve = new int[d.path_count];
        Array.Fill(blocks, no_id); Array.Fill(blocks_reserve, no_id);
        Array.Fill(paths, no_id); Array.Fill(paths_reserve, no_id);
        block_simple = d.block_simple; block_switches = d.block_switches; block_paths = d.block_paths;

        semaphore_next = d.semaphore_next; semaphore_prev = d.semaphore_prev;
        semaphore_next_block_point = d.semaphore_next_block_point; semaphore_prev_block_point = d.semaphore_prev_block_point;
        semaphore_increment_change_next = d.semaphore_increment_change_next;
        semaphore_increment_change_prev = d.semaphore_increment_change_prev;
        semaphore_switches_next = d.semaphore_switches_next; semaphore_switches_prev = d.semaphore_switches_prev;
        stations = d.stations;

        network_loaded = true;
        load_error = null;
    }

    /// <summary>
    /// The driving interface and the objects the network drives: each is optional, so a scene
    /// without them (a test scene, a level still being built) loads and steps all the same.
    /// </summary>
    private void connect_scene_objects()
    {
        var template = Resources.Load<GameObject>("interface");
        if (template != null) Instantiate(template);

        display_target_station = GameObject.Find("display_target_station");
        display_target_arrow = GameObject.Find("display_target_arrow");
        switch_detect = FindTransform("switch_detect");
        shock_at_switch_turn = FindTransform("ElectricShockAtSwitchTurn");
        shock_at_switch_turn_2 = FindTransform("ElectricShockAtSwitchTurn_2");

        var controller = controls.find();
        if (controller != null) realistic_mode_value = controller.realistic_mode_value;
        if (realistic_mode_value)
        {
            // in realistic mode the switch-turn surges never show
            if (shock_at_switch_turn != null && shock_at_switch_turn.childCount > 0) shock_at_switch_turn.GetChild(0).gameObject.SetActive(false);
            if (shock_at_switch_turn_2 != null && shock_at_switch_turn_2.childCount > 0) shock_at_switch_turn_2.GetChild(0).gameObject.SetActive(false);
        }

        if (shock_at_switch_turn != null) elec_shock_at_turn = shock_at_switch_turn.GetComponentInChildren<ElectricShock>(true);
        if (shock_at_switch_turn_2 != null) elec_shock_at_turn_2 = shock_at_switch_turn_2.GetComponentInChildren<ElectricShock>(true);
        if (display_target_station != null) signalline = display_target_station.GetComponentInChildren<Signal_Line>(true);
        if (display_target_arrow != null) signalarrow = display_target_arrow.GetComponentInChildren<Signal_Arrow>(true);
        if (switch_detect != null && switch_detect.childCount > 0) switch_detect_arrows = switch_detect.GetChild(0);
    }

    private static Transform? FindTransform(string name)
    {
        var go = GameObject.Find(name);
        return go != null ? go.transform : null;
    }
}
