using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Step function of a camera mode, run once each physics step.</summary>
public delegate void delegate_Camera_Update();

/// <summary>
/// Parameter function of a camera mode: angle (radians as an offset, degrees otherwise), height,
/// field of view, whether the three are offsets to the last values, and a reset flag that no mode uses.
/// </summary>
public delegate void Delegate_SetCamParams(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params);

/// <summary>
/// The main camera of a driving scene, on "Main Camera" beside its perspective camera. It follows
/// the driven train in one of three modes (0 the orbit camera that the player turns, lifts and
/// zooms; 1 close behind and above one wagon; 2 high above one wagon looking straight down) about
/// one of three camera points (0 the middle of the train, 1 the first wagon, 2 the last wagon).
/// It moves in the physics step, after the trains have moved. Its focus point <see cref="curpos"/>
/// drives tile streaming, and each mode sets the streaming distance and the far clipping distance.
/// Once the train has crashed or derailed the camera keeps to a snapshot of the train taken at that
/// moment, until quick restart or a change to a train that has not crashed.
/// </summary>
[ExecutionOrder(execution_order)]
public partial class CameraControl : Behaviour, IStreamingFocus
{
    /// <summary>After the trains (which move their wagons in their own physics step).</summary>
    public const int execution_order = MainTrain.execution_order + 200;

    public MainTrain? train;
    public Vector3 defPos;
    public Vector3 defPosStatic;
    public Vector3 defPosDynamic;
    public Vector3 shiftPos = Vector3.zero;
    public float height;
    public float radius;
    public float zoom;
    public float last_height_value;
    public float last_zoom_value;
    public float alpha;
    public float last_zoom_value_2 = 33f;
    public float last_zoom_value_3 = 40f;
    public float last_angle_value;
    public Vector3 toPos;
    public Vector3 curpos;
    Vector3 IStreamingFocus.curpos_focus => curpos;
    public Vector3 velocity = Vector3.zero;
    public Vector3 velocity2 = Vector3.zero;
    public float speed_mult;
    public float smoothtime_start = 0.3f;
    public float smoothtime;
    public float smoothtime_collided = 0.9f;
    public float smooth_quat_koef = 0.05f;
    public float lastlength;
    public float lastaspect;
    public Vector3 multPos;
    public Vector3 lookPos;
    public Vector3 lastPos;
    public bool collided_just_now = true;
    public Vector3 train_averagePos_save;
    public Vector3 shiftPos_collided;
    public Vector3 train_first_wagon_pos_save;
    public Vector3 train_last_wagon_pos_save;
    public Quaternion train_averageQuat_save = Quaternion.identity;
    public Camera? camera;
    public int cameracur;
    public int camerapointcur;
    public bool setsmoothrunning;
    /// <summary>Tile streaming on "objects", whose distance each mode sets.</summary>
    public DisableFarObjects? disablefarobjects;
    public bool first_start = true;
    public Vector3 camera_2_pos = new(0f, 40f, 80f);
    public Vector3 camera_2_target_pos = new(0f, 9f, 0f);
    public Vector3 camera_3_pos = new(0f, 200f, 0f);
    [NonSerialized] public GameObject?[] goForTransformSave = new GameObject?[3];
    [NonSerialized] public Transform?[] transform_save = new Transform?[3];
    public float camera_2_Y_pos;
    public float camera_2_Y_pos_dif;
    public Vector3 up = new(0f, -1f, 0f);
    public Vector3 train_velocity_koef = Vector3.zero;
    [NonSerialized] public delegate_Camera_Update? Camera_Update;
    [NonSerialized] public Delegate_SetCamParams? SetCamParams;

    // the mode methods as delegates, made once so that switching modes allocates nothing
    [NonSerialized] private delegate_Camera_Update? update_1, update_2, update_3;
    [NonSerialized] private Delegate_SetCamParams? params_1, params_2, params_3;

    /// <summary>Tile streaming distance (in tiles) and far clipping distance of each camera mode.</summary>
    public static readonly (float dist, float far)[] mode_settings = { (3f, 600f), (4f, 900f), (3f, 600f) };

    /// <summary>Creation step: the close follow heights, and the three holders of the after-collision snapshot.</summary>
    public override void Awake()
    {
        camera_2_Y_pos = camera_2_pos.y;
        camera_2_Y_pos_dif = camera_2_target_pos.y - camera_2_pos.y;
        camera_2_pos.y = 0f;
        camera_2_target_pos.y = 0f;

        goForTransformSave = new GameObject?[3];
        transform_save = new Transform?[3];
        for (int i = 0; i < 3; i++)
        {
            var helper = new GameObject("Cam_collision_helper_" + (i + 1));
            goForTransformSave[i] = helper;
            transform_save[i] = helper.transform;
        }
        make_mode_delegates();
    }

    public override void Start() => reset_to_start();

    /// <summary>The start step; quick restart calls it again.</summary>
    public void reset_to_start()
    {
        var trainObject = GameObject.Find("train");
        train = trainObject != null ? trainObject.GetComponent<MainTrain>() : null;
        var objects = GameObject.Find("objects");
        disablefarobjects = objects != null ? objects.GetComponent<DisableFarObjects>() : null;
        camera = GetComponent<Camera>();

        set_camera(cameracur);

        smoothtime = 0f;
        collided_just_now = true;
        setsmoothrunning = false;
        StopAllCoroutines();

        if (first_start)
        {
            // an orbit of 145 degrees, height 94 and field of view 40 on the scene's first start
            SetCamParams?.Invoke(145f, 94f, 40f, false, false);
            first_start = false;
        }
        StartCoroutine("SetSmooth");
    }

    /// <summary>
    /// Eases the smoothing time up from 0 by 0.01 per unpaused frame to <see cref="smoothtime_start"/>,
    /// so the camera settles tightly just after the start and after quick restart.
    /// </summary>
    public IEnumerator SetSmooth()
    {
        setsmoothrunning = true;
        // the small allowance keeps float sums of 0.01 from needing one frame more than intended
        while (smoothtime < smoothtime_start - 1e-5f)
        {
            yield return null;
            if (Time.timeScale != 0f) smoothtime += 0.01f;
        }
        setsmoothrunning = false;
    }

    /// <summary>Switches the camera mode (0 orbit, 1 close follow, 2 top-down) and puts the camera in its new place at once.</summary>
    public void set_camera(int setcamera)
    {
        float keep_smoothtime = smoothtime;
        float keep_smoothtime_collided = smoothtime_collided;
        float keep_smooth_quat_koef = smooth_quat_koef;
        cameracur = setcamera;
        if (setcamera < 0 || setcamera >= mode_settings.Length) return;

        if (camera == null) camera = GetComponent<Camera>();
        if (update_1 is null) make_mode_delegates();
        var (dist, far) = mode_settings[setcamera];
        if (disablefarobjects != null) disablefarobjects.dist = dist;
        if (camera != null) camera.farClipPlane = far;
        switch (setcamera)
        {
            case 0: Camera_Update = update_1; SetCamParams = params_1; break;
            case 1: Camera_Update = update_2; SetCamParams = params_2; break;
            default: Camera_Update = update_3; SetCamParams = params_3; break;
        }
        SetCamParams!(0f, 0f, 0f, true, false);
        if (setcamera == 0) shiftPos_collided = Vector3.zero;

        // snap: one step with no smoothing puts the camera straight where the new mode wants it
        smoothtime = 0f;
        smoothtime_collided = 0f;
        if (setcamera == 2) smooth_quat_koef = 1f;
        Camera_Update!();
        smoothtime = keep_smoothtime;
        smoothtime_collided = keep_smoothtime_collided;
        smooth_quat_koef = keep_smooth_quat_koef;
    }

    public void set_camera_point(int setcamerapoint) => camerapointcur = setcamerapoint;

    /// <summary>Hands the player's drag, pinch or slider values to the current mode.</summary>
    public void setcamparams(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params) =>
        SetCamParams?.Invoke(angle_value, height_value, zoom_value, offsetparams, reset_to_default_params);

    public override void FixedUpdate() => Camera_Update?.Invoke();

    private void make_mode_delegates()
    {
        update_1 = Camera_1_Update; update_2 = Camera_2_Update; update_3 = Camera_3_Update;
        params_1 = setcamparams_1; params_2 = setcamparams_2; params_3 = setcamparams_3;
    }

    // ---------------------------------------------------------------- parameter functions

    /// <summary>Orbit camera: angle, height 85..135 and field of view 20..40; the offset grows with a long train on a narrow screen.</summary>
    public void setcamparams_1(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params)
    {
        if (train == null) return;
        if (camera == null) camera = GetComponent<Camera>();
        float aspect = camera != null ? camera.aspect : 1.777778f;
        float a = Mathf.Clamp(aspect, 1.333333f, 1.777778f);
        float l = Mathf.Clamp(train.length, 100f, 150f);
        radius = 112f;

        float angle, h, z;
        if (offsetparams)
        {
            angle = last_angle_value + angle_value;
            h = last_height_value + height_value;
            z = last_zoom_value + zoom_value;
        }
        else
        {
            angle = angle_value * 0.017453292f;
            h = height_value;
            z = zoom_value;
        }
        alpha = angle;
        height = Mathf.Clamp(h, 85f, 135f);
        zoom = Mathf.Clamp(z, 20f, 40f);

        defPos = new Vector3(radius * MathF.Cos(alpha), height, radius * MathF.Sin(alpha));
        if (camera != null) camera.fieldOfView = zoom;

        // 0 for a wide screen and a short train, 1 for a 4:3 screen and a long train
        float k = ((a - 1.333333f) / -0.444445f + 1f + (l - 100f) / 50f) * 0.5f;
        defPosStatic = Vector3.Lerp(defPos, defPos * 1.4f, k);
        defPosDynamic = Vector3.Lerp(defPos, defPos / 1.4f, k);

        lastlength = train.length;
        lastaspect = aspect;
        last_angle_value = alpha % 6.2831855f;
        last_height_value = height;
        last_zoom_value = zoom;
    }

    /// <summary>Close follow camera: only the field of view changes, by an offset, within 28..33.</summary>
    public void setcamparams_2(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params)
    {
        zoom = Mathf.Clamp(last_zoom_value_2 + zoom_value, 28f, 33f);
        if (camera == null) camera = GetComponent<Camera>();
        if (camera != null) camera.fieldOfView = zoom;
        last_zoom_value_2 = zoom;
    }

    /// <summary>Top-down camera: only the field of view changes, by an offset, within 20..60.</summary>
    public void setcamparams_3(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params)
    {
        zoom = Mathf.Clamp(last_zoom_value_3 + zoom_value, 20f, 60f);
        if (camera == null) camera = GetComponent<Camera>();
        if (camera != null) camera.fieldOfView = zoom;
        last_zoom_value_3 = zoom;
    }
}
