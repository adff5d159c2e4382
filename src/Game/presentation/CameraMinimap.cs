using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The minimap camera's position step, run each frame: follow the driven train or stay put.</summary>
public delegate void delegate_minimap_camera_position();

/// <summary>
/// The minimap, on "Camera_minimap": an orthographic camera over the whole window that looks
/// straight down on the level's scheme picture. It fits itself to the picture when it starts,
/// zooms between the whole picture and a near limit, zooms towards the point between two fingers,
/// pans with a drag within the picture's bounds, and either follows the driven train or stays
/// where the player left it. The markers of the train and the target shrink away as it zooms in,
/// where the wagons' own minimap boxes take over, and the scheme's lines thin out.
/// <para>
/// The pan and pinch arithmetic takes viewport points (0..1 across the window) and assumes that the
/// camera shows the scheme as a map is read, north up: world +x (east) to the right and world +z
/// (north) upwards, the way the level is laid out and the menu's level pictures show it.
/// </para>
/// </summary>
public class CameraMinimap : Behaviour
{
    /// <summary>Height of the camera above the scheme's ground plane.</summary>
    public const float camera_height = 500f;
    /// <summary>Material value of the scheme picture that thickens its lines.</summary>
    public const string amount_property = "_Amount";

    /// <summary>Looking straight down with world +x (east) to the right of the picture and +z (north) up it.</summary>
    public static Quaternion view_rotation => Quaternion.LookRotation(Vector3.down, Vector3.forward);

    public float min_zoom;
    public float max_zoom = 200f;
    public float zoom_memory;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public Renderer? rend;
    public Vector3 pos;
    public Vector3 last_train_pos;
    [NonSerialized] public Transform? main_transform;
    [NonSerialized] public Transform? target_transform;
    [NonSerialized] public Transform? target_freetrain_diplay_transform;
    public Vector3 main_scale;
    public Vector3 target_scale;
    public Vector3 point_memory;
    public Vector3 pos_memory;
    public Vector3 target_freetrain_diplay_scale;
    public Vector3 target_freetrain_diplay_minimal_scale = new(30f, 30f, 30f);
    /// <summary>The level loader of "objects", whose <c>maintrain</c> is the driven train.</summary>
    public ObjectsGenerator? objgen;
    [NonSerialized] public delegate_minimap_camera_position? minimap_camera_position;

    /// <summary>The scheme picture's bounds, taken when the minimap starts.</summary>
    [NonSerialized] public Bounds scheme_bounds;
    [NonSerialized] private Material? scheme_material;
    [NonSerialized] private delegate_minimap_camera_position? follow_step, free_step;
    [NonSerialized] private bool started;

    public override void Start()
    {
        ensure_links();
        if (cam != null)
        {
            // the pan and pinch arithmetic works in viewport units of a full-window top view
            cam.orthographic = true;
            cam.rect = new Rect(0f, 0f, 1f, 1f);
        }
        transform.rotation = view_rotation;
        pos = transform.position;
        // a position step plugged before the minimap was first opened is the controller's choice and stays
        bool follow_requested = minimap_camera_position == follow_step;
        minimap_camera_position = follow_requested ? follow_step : free_step;

        string level = level_name();
        string scheme_name = level + "_scheme(Clone)";
        var scheme = GameObject.Find(scheme_name);
        if (scheme != null)
        {
            rend = scheme.GetComponent<Renderer>();
            if (rend == null) rend = scheme.GetComponentInChildren<Renderer>();
        }
        if (rend != null)
        {
            scheme_bounds = rend.bounds;
            scheme_material = rend.material;
        }
        else
        {
            Log.Warning($"minimap: no scheme picture '{scheme_name}' with a renderer; the minimap shows the place around its camera");
            scheme_bounds = new Bounds(new Vector3(pos.x, 0f, pos.z), Vector3.zero);
        }

        fit_view();
        pos = transform.position;
        find_markers();
        apply_zoom_effects();
        started = true;
        if (follow_requested) minimap_reset_pos();
    }

    /// <summary>The whole scheme picture with a margin of 200 around it: the zoomed-out limit.</summary>
    private void fit_view()
    {
        var c = scheme_bounds.center;
        transform.position = new Vector3(c.x, camera_height, c.z);
        Vector3 size = scheme_bounds.size;
        float a = aspect();
        float s = size.z < size.x / a ? size.x / a : size.z;
        min_zoom = s * 0.5f + 200f;
        if (cam != null) cam.orthographicSize = min_zoom;
    }

    private void find_markers()
    {
        var main_go = GameObject.Find("minimapMainTrain");
        main_transform = main_go != null ? main_go.transform : null;
        if (main_transform != null) main_scale = main_transform.localScale * min_zoom * 0.0003f;

        // the target marker lies beside the camera, under the same parent
        var parent = transform.parent;
        target_transform = parent != null ? parent.Find("minimap_target") : null;
        if (target_transform == null)
        {
            var t = GameObject.Find("minimap_target");
            target_transform = t != null ? t.transform : null;
        }
        Vector3 target_local = target_transform != null ? target_transform.localScale : Vector3.one;
        if (target_transform != null) target_scale = target_local * min_zoom * 0.0003f;

        var iface = GameObject.Find("interface(Clone)");
        target_freetrain_diplay_transform = iface != null ? iface.transform.Find("minimap_freetrain_disp_target") : null;
        target_freetrain_diplay_scale = target_local * min_zoom * 0.0002f;
        target_freetrain_diplay_minimal_scale = new Vector3(30f, 30f, 30f);
    }

    public override void Update() => minimap_camera_position?.Invoke();

    // ---------------------------------------------------------------- position steps

    /// <summary>Follow step: centres on the middle wagon whenever the first wagon has moved; a standing train costs nothing.</summary>
    public void minimap_camera_position_to_follow_main_train()
    {
        var t = main_train();
        if (t == null || !has_wagons(t)) return;
        Vector3 first = t.wagon[0]!.position;
        if (first == last_train_pos) return;
        centre_on(t);
        transform.position = pos;
        last_train_pos = first;
    }

    /// <summary>Free step: the camera stays where the player left it.</summary>
    public void minimap_camera_position_to_free() { }

    /// <summary>Centres on the driven train now.</summary>
    public void minimap_reset_pos()
    {
        var t = main_train();
        if (t == null || !has_wagons(t)) return;
        centre_on(t);
        transform.position = pos;
        last_train_pos = t.wagon[0]!.position;
    }

    /// <summary>One frame of the controller's glide onto the train (anim 0 to 1 over half a second).</summary>
    public void anim_minimap_camera_position_to_follow_main_train(Vector3 from_pos, float anim)
    {
        var t = main_train();
        if (t == null || !has_wagons(t)) return;
        centre_on(t);
        transform.position = Vector3.Lerp(from_pos, pos, anim);
    }

    private void centre_on(MainTrain t)
    {
        var middle = t.wagon[t.Real_wagon_count / 2];
        Vector3 p = middle != null ? middle.position : t.wagon[0]!.position;
        pos.x = p.x;
        pos.z = p.z;
    }

    // ---------------------------------------------------------------- zoom and pan

    /// <summary>Changes the orthographic size without moving.</summary>
    public void zoom(float zoom_value)
    {
        if (cam == null) return;
        cam.orthographicSize = clamp_size(cam.orthographicSize + zoom_value);
        apply_zoom_effects();
    }

    /// <summary>Remembers the start of a pinch: the world point under the fingers' midpoint (a viewport point), the size and the position.</summary>
    public void zoom_mem(Vector3 point)
    {
        if (cam == null) return;
        float s = cam.orthographicSize, a = aspect();
        Vector3 p = transform.position;
        point_memory = p + new Vector3((point.x - 0.5f) * 2f * a * s, 0f, (point.y - 0.5f) * 2f * s);
        point_memory.x = clamp_x(point_memory.x);
        point_memory.z = clamp_z(point_memory.z);
        zoom_memory = s;
        pos_memory = p;
    }

    /// <summary>
    /// Zooms by zoom_value and slides the camera from where the pinch began towards the point under
    /// the fingers in proportion to the zoom gained, arriving there at the zoomed-in limit.
    /// </summary>
    public void zoom_to_point(float zoom_value)
    {
        if (cam == null) return;
        zoom(zoom_value);
        float size = cam.orthographicSize;
        if (size > max_zoom)
        {
            float range = zoom_memory - max_zoom;
            float t = range > 0f ? (zoom_memory - size) / range : 0f;
            transform.position = Vector3.Lerp(pos_memory, point_memory, t);
        }
    }

    /// <summary>Pans by a viewport delta (previous touch point minus current), keeping the centre within the picture's bounds.</summary>
    public void move(Vector3 move_value)
    {
        if (cam == null) return;
        float s = cam.orthographicSize, a = aspect();
        pos = transform.position + new Vector3(move_value.x * 2f * a * s, 0f, move_value.y * 2f * s);
        pos.x = clamp_x(pos.x);
        pos.z = clamp_z(pos.z);
        transform.position = pos;
    }

    /// <summary>0 at the zoomed-in limit, 1 at the zoomed-out limit; 1 when the picture leaves no room to zoom.</summary>
    public float zoom_fraction()
    {
        if (cam == null) return 1f;
        float range = min_zoom - max_zoom;
        if (!(range > 0f)) return 1f;
        return (cam.orthographicSize - max_zoom) / range;
    }

    /// <summary>The scheme's line weight and the markers' sizes for the current zoom.</summary>
    public void apply_zoom_effects()
    {
        float f = zoom_fraction();
        if (scheme_material != null) scheme_material.SetFloat(amount_property, Mathf.Lerp(-1.5f, min_zoom * 0.003f, f));
        if (main_transform != null) main_transform.localScale = main_scale * f;
        if (target_transform != null) target_transform.localScale = target_scale * f;
        if (target_freetrain_diplay_transform != null)
            target_freetrain_diplay_transform.localScale = Vector3.Lerp(target_freetrain_diplay_minimal_scale, target_freetrain_diplay_scale, f);
    }

    // ---------------------------------------------------------------- helpers

    private float clamp_size(float size) =>
        min_zoom > max_zoom ? Mathf.Clamp(size, max_zoom, min_zoom) : min_zoom;

    private float clamp_x(float x) => Mathf.Clamp(x, scheme_bounds.min.x, scheme_bounds.max.x);
    private float clamp_z(float z) => Mathf.Clamp(z, scheme_bounds.min.z, scheme_bounds.max.z);

    private float aspect()
    {
        float a = cam != null ? cam.aspect : 1f;
        return a > 0f && float.IsFinite(a) ? a : 1f;
    }

    private void ensure_links()
    {
        if (follow_step is null)
        {
            follow_step = minimap_camera_position_to_follow_main_train;
            free_step = minimap_camera_position_to_free;
        }
        if (cam == null) cam = GetComponent<Camera>();
        if (objgen == null)
        {
            var objects = GameObject.Find("objects");
            objgen = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
        }
    }

    public override void Awake() => ensure_links();

    /// <summary>The driven train: the level loader's, or in a scene without one the train on "train".</summary>
    private MainTrain? main_train()
    {
        ensure_links();
        if (objgen != null) return objgen.maintrain;
        var t = GameObject.Find("train");
        return t != null ? t.GetComponent<MainTrain>() : null;
    }

    /// <summary>The level loader's level name, or the track network's in a scene without a loader.</summary>
    private string level_name()
    {
        if (objgen != null) return objgen.Level_name;
        var path = GameObject.Find("path");
        var pa = path != null ? path.GetComponent<PathAnalizer>() : null;
        return pa != null ? pa.Level_name : "";
    }

    private static bool has_wagons(MainTrain t) => t.Real_wagon_count > 0 && t.wagon.Length > 0 && t.wagon[0] != null;

    /// <summary>True once the minimap has fitted itself to the scheme.</summary>
    public bool is_started => started;
}
