using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The in-game controller of a driving scene, on "Interface Camera" inside the driving interface.
/// It owns the target list, the current target, the game timer, the score and its copies of the
/// settings; each frame it reads the touches on the interface and the back key, runs the driving
/// commands, and updates the lamps, the timer, the score and the read-outs.
/// <para>
/// The class is split by concern: this file holds the data; start-up and the target list are in
/// controls.Startup.cs, touches and commands in controls.Input.cs, lamps and read-outs in
/// controls.Lamps.cs, the timer and score in controls.Score.cs, and the calls into the mission,
/// pause and tutorial parts in controls.Missions.cs.
/// </para>
/// </summary>
[ExecutionOrder(execution_order)]
public partial class controls : Behaviour
{
    /// <summary>Starts after the driven train (whose set-up fills the fuel tank and the door flags) and after the target arrow.</summary>
    public const int execution_order = MainTrain.execution_order + 50;

    /// <summary>The object the controller sits on, inside the driving interface.</summary>
    public const string object_name = "Interface Camera";

    /// <summary>The in-game controller of the scene, when it has one (an active "Interface Camera").</summary>
    public static controls? find()
    {
        var ic = GameObject.Find(object_name);
        return ic != null ? ic.GetComponent<controls>() : null;
    }

    // ---------------------------------------------------------------- rays and touch state
    public Ray ray;
    public RaycastHit hit;
    public RaycastHit horn_hit;
    /// <summary>Height of the horn ray's origin above the first wagon's front axle point.</summary>
    public Vector3 horn_height = new(0f, 3f, 0f);
    [NonSerialized] public DummyTrain? horn_dummy;
    /// <summary>The layer "UI".</summary>
    public LayerMask mask;
    public bool keyDown;
    public bool verticalWasPressed;
    public float verticalKey;
    public float horizontalKey;
    /// <summary>Viewport points of the interface camera.</summary>
    public Vector3 touchpoint, touchpointlast, touchpoint2, touchpointlast2, zoompoint, touchpointstart;
    /// <summary>Pinch sizes.</summary>
    public float touchsize, touchsizelast;
    public bool touchsizebegan;
    /// <summary>One-finger drag and two-finger pinch on a gesture panel.</summary>
    public bool camera_touch_control_enabled, camera_touch_control_zoom_enabled;
    /// <summary>Touches counted on the transparent panel this frame.</summary>
    public int cameratouchcount;
    public bool keyboard_input_enabled;

    // ---------------------------------------------------------------- references
    /// <summary>The driven train as the controller sees it; replaced when the player changes trains.</summary>
    [NonSerialized] public MainTrain? train;
    [NonSerialized] public PathAnalizer? pathanalizer;
    [NonSerialized] public DisableFarObjects? disablefarobjects;
    /// <summary>"return_in_menu_link", when the scene has one.</summary>
    [NonSerialized] public GameObject? returnobj;
    /// <summary>Every object tagged "train" at the start step.</summary>
    [NonSerialized] public GameObject[] trains = Array.Empty<GameObject>();
    [NonSerialized] public Smoke_Diesel[] smoke_diesel = Array.Empty<Smoke_Diesel>();
    [NonSerialized] public Smoke_Diesel_Dummy[] smoke_diesel_dummy = Array.Empty<Smoke_Diesel_Dummy>();
    /// <summary>The camera of "Interface Camera".</summary>
    [NonSerialized] public Camera? camera;
    [NonSerialized] public Camera? maincamera;
    [NonSerialized] public CameraControl? cameracontrol;
    [NonSerialized] public CameraMinimap? camMinimap;
    /// <summary>The runaway of a runaway-stop target.</summary>
    [NonSerialized] public DummyTrain? dummytrain;
    [NonSerialized] public Signal_Arrow_on_screen? signal_arrow_on_screen;
    /// <summary>The world arrow over a train.</summary>
    [NonSerialized] public Signal_Arrow? sarrow;
    [NonSerialized] public ObjectsGenerator? objgen;
    [NonSerialized] public AudioManager? audiomanager;

    // ---------------------------------------------------------------- result window
    [NonSerialized] public GameObject? dialog_panel;
    [NonSerialized] public Button? dialog_btn1, dialog_btn2;
    [NonSerialized] public Text? dialog_text, dialog_btn1_text, dialog_btn2_text;

    // ---------------------------------------------------------------- colours
    /// <summary>The speed text's colour at the start step.</summary>
    public Color default_text_color;
    public Color positive_shock_color = new(0f, 0.78431374f, 1f, 1f);
    public Color negative_shock_color = new(1f, 0.54901963f, 0f, 1f);
    public Color fuel_normal_color = new(0f, 1f, 0f, 1f);
    public Color fuel_warning_color = new(1f, 0f, 0f, 1f);
    /// <summary>The two looks of the next-signal lamp image.</summary>
    public Color transparent_color = new(1f, 1f, 1f, 0f);
    public Color opaque_color = new(1f, 1f, 1f, 1f);
    public Color door_status_color, connect_status_color;
    public Color follow_train_status_color = new(1f, 1f, 1f, 0f);
    public Color hl_color, focus_color;
    public Color open_door_progress_color;
    /// <summary>Tints of the semaphore line.</summary>
    public Color green_color, yellow_color, red_color;

    // ---------------------------------------------------------------- interface pieces
    [NonSerialized] public Slider? slider_height, slider_angle, slider_distance;
    /// <summary>Widget groups of "Panel_transparent_interface" and "Panel_top_interface".</summary>
    [NonSerialized] public CanvasGroup? transparent_interface, top_interface;
    [NonSerialized] public RectTransform? door1rect, door2rect, signalrect;
    public Vector3 door1startpos, door2startpos, door1endpos, door2endpos;
    public Vector2 signalstartpos, signalendpos;
    [NonSerialized] public Image? door_status_lamp;
    /// <summary>The door phase last shown.</summary>
    public float door_anim;
    [NonSerialized] public Image? connect_status_lamp, follow_train_lamp;
    [NonSerialized] public Coroutine? connect_status_coroutine;
    public Sprite? red_sprite, yellow_sprite, green_sprite;
    public Sprite? opened_door_sprite, closed_door_sprite;
    public Sprite? connected_sprite, disconnected_sprite;
    public Sprite? pause_sprite, unpause_sprite;
    public Sprite? fxsound_sprite, fxsound_sprite_disabled, music_sprite, music_sprite_disabled;
    [NonSerialized] public Image? opened_door_image_hl, connect_image_hl, go_image_hl, reverse_image_hl, stop_image_hl, switch_image_hl;
    /// <summary>The highlight a tutorial shows.</summary>
    [NonSerialized] public Image? cur_image_hl;
    [NonSerialized] public Image? target_image_hl, map_image_hl, horn_image_hl, camera_image_hl;
    /// <summary>The button spotlight.</summary>
    [NonSerialized] public Image? focus_image;
    [NonSerialized] public Image? focus_image_rend;
    /// <summary>The next-signal lamp.</summary>
    [NonSerialized] public Image? cur_image;
    [NonSerialized] public Image? cur_door_image, cur_connect_image;
    /// <summary>The passenger load bar.</summary>
    [NonSerialized] public Image? open_door_progress;
    [NonSerialized] public Image? cur_pause_image, menu_image, cur_fxsound_image, cur_music_image;
    /// <summary>Fills of the power-surge bar and the fuel bar.</summary>
    [NonSerialized] public Image? speed_shock_slider_progress_image, fuel_slider_image;
    [NonSerialized] public Text? txt_speed, txt_score, txt_time, txt_best;
    [NonSerialized] public Slider? speed_shock_slider, fuel_slider;
    /// <summary>"FUEL_PARENT", holding the fuel read-out.</summary>
    [NonSerialized] public GameObject? fuel_parent;
    /// <summary>The marker on the track at the next block point.</summary>
    [NonSerialized] public Transform? semaphore_line_trans;
    public int tintcolorID;
    [NonSerialized] public Material? semaphore_line_mat;
    [NonSerialized] public GameObject? minimapCamera, minimapTarget, minimapBackground, minimapMainTrain, minimapMap, minimapFreetrainDisplayTarget;
    public bool minimap_enabled;
    public bool minimap_follow_train_status;

    // ---------------------------------------------------------------- next-signal lamp state
    public int laststatus = -1;
    public int laststatus_reserve = -1;
    public int laststatus_switch_next_path_reserve = 1;
    public bool next_block_status, last_next_block_status;
    public int block_point_to_check, block_point_to_check_increment;
    /// <summary>The track network's own arrays, held by reference.</summary>
    [NonSerialized] public int[] blocks = Array.Empty<int>(), blocks_reserve = Array.Empty<int>();
    [NonSerialized] public Vector3[] points = Array.Empty<Vector3>();
    [NonSerialized] public int[] paths = Array.Empty<int>(), paths_reserve = Array.Empty<int>();
    [NonSerialized] public int[] switch_block = Array.Empty<int>();
    public int block, path, point1, point2;
    public int lastpoint1 = -1;
    public int status, status_reserve, status_switch_next_path_reserve, reserved;
    [NonSerialized] public int[] points_block = Array.Empty<int>(), points_path = Array.Empty<int>();
    /// <summary>The track network's record of the player's next switch (shared).</summary>
    [NonSerialized] public int[] switch_info = new int[PathAnalizer.switch_info_length];
    public int last_switch = -1;
    public int last_block_point_to_check = -1;
    public int last_switch_state = -1;

    // ---------------------------------------------------------------- mission and score state
    /// <summary>The delivery checker holds a station-path reservation.</summary>
    public bool target_path_reserved;
    public int last_train_id;
    /// <summary>Game-timer time of the last power or fuel warning.</summary>
    public float lastmessagetime = -100f;
    public string targets_text = "";
    [NonSerialized] public Targets[] targets = Array.Empty<Targets>();
    /// <summary>Index of the current target; -10 in free hunt while no target matches.</summary>
    public int currentTarget;
    /// <summary>Index of a leading rival-train target, or -1.</summary>
    public int targetNumSave = -1;
    public bool free_hunt_mode;
    /// <summary>1 when the list starts with a rival-train target, which the progress bar does not count.</summary>
    public int target_shift_for_mission_progress;
    /// <summary>The game timer in seconds.</summary>
    public float timer;
    /// <summary>The shown score.</summary>
    public float score;
    public int best_score;
    /// <summary>Points still to be drained into <see cref="score"/>.</summary>
    public int score_add;
    public int score_positive_shock = 10;
    public int score_negative_shock = -10;
    public int score_free_train_connect = 100;
    public int score_free_train_transportation = 200;
    public int score_passenger_transportation = 200;
    public int score_open_door_penalty = -50;
    public int score_crazy_train_stop = 400;
    public int score_horn = 30;
    /// <summary>1 while playing, 0 once a result window opened.</summary>
    public float timeMult = 1f;
    public bool check_target_pereodicaly_running;
    /// <summary>The full level name, also the best-score key.</summary>
    public string Full_level_name = "";
    public bool first_play = true;

    // ---------------------------------------------------------------- routine and state flags
    public bool fuel_coroutine_running;
    public bool Animate_follow_train_running;
    public bool door_status;
    public bool pause;
    /// <summary>The coupling state last shown.</summary>
    public bool connect_status;
    public bool animate_camera_angle_by_key_coroutine;
    /// <summary>The power-surge type last shown.</summary>
    public int shock_type_last;
    public Quaternion curquat = Quaternion.identity;
    public Vector3 curpos;
    /// <summary>The free-hunt door message was shown.</summary>
    public bool door_message_ones;
    public float horn_last_time;
    public bool horned, horned_before_target, horned_before_go;
    /// <summary>Coupling state before the last coupling command.</summary>
    public bool connect_status_last;

    // ---------------------------------------------------------------- reusable waits
    [NonSerialized] public WaitForSeconds delay = new(2f);
    [NonSerialized] public WaitForSeconds check_open_door_delay = new(2f);
    [NonSerialized] public WaitForSeconds fuel_check_delay = new(1f);
    [NonSerialized] public WaitForSeconds speed_check_delay = new(0.5f);

    // ---------------------------------------------------------------- free-play difficulty
    public float difficulty_train_prop_easy = 0.5f;
    public float difficulty_train_prop_medium = 0.75f;
    public float difficulty_train_prop_hard = 1f;
    public float difficulty_blocker_prop_easy = 0.2f;
    public float difficulty_blocker_prop_medium = 0.5f;
    public float difficulty_blocker_prop_hard = 1f;

    // ---------------------------------------------------------------- settings
    public string antialiasing = "AntiAliasing";
    public string shadowquality = "ShadowQuality";
    public string fxvolume = "FXVolume";
    public string musicvolume = "MusicVolume";
    public string cameraangle = "CameraAngle";
    public string simple_terrain_shader = "Simple_Terrain_Shader";
    public string realistic_mode = "Realistic_Mode";
    public float fxvolume_value;
    public float musicvolume_value;
    public float cameraangle_value;
    /// <summary>The last camera slider values.</summary>
    public float cameraangle_value_last, cameraheight_value_last, cameradistance_value_last;
    public bool realistic_mode_value;
    public bool simple_terrain_shader_value;

    // ---------------------------------------------------------------- camera selection
    public int cameracur;
    public int cameranumber = 3;
    public int camerapointcur;
    public int camerapointnumber = 3;

    // ---------------------------------------------------------------- for the whole run
    /// <summary>Interface object name to touch case, built on the first touch on the interface.</summary>
    internal static Dictionary<string, int>? touch_cases;
    /// <summary>Button name to spotlight case, built on the first use of the spotlight.</summary>
    internal static Dictionary<string, int>? spotlight_cases;

    /// <summary>Each frame: the touches and the back key, then the lamps, the timer and score, and the read-outs.</summary>
    public override void Update()
    {
        input_step();
        if (train == null) return;
        next_signal_lamp();
        semaphore_line_step();
        door_leaves_step();
        coupling_lamp_step();
        timer_and_score_step();
        readouts_step();
    }
}
