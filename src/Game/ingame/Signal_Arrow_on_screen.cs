using System.Collections;
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The on-screen arrow to the current target, on "Image_TARGET_ARROW": it points from the middle of
/// the screen towards the target whenever the target lies off the screen (and more than 33 units
/// away), and keeps the straight-line distance from the driven train to the target, divided by 1000,
/// as <see cref="target_dist"/> and as the read-out "Text_TARGET". The controller tells it what the
/// target is; the minimap marker and the progress bar read <see cref="target_pos"/>.
/// </summary>
[ExecutionOrder(execution_order)] // its start step runs before the controller's, which calls Set_Train_to_Display
public class Signal_Arrow_on_screen : Behaviour
{
    public const int execution_order = controls.execution_order - 10;
    /// <summary>A target this near (in thousands of units) never shows the arrow.</summary>
    public const float near_target_dist = 0.033f;

    /// <summary>A wagon group whose middle is the target; takes precedence.</summary>
    [NonSerialized] public FreeTrain? freetrain_to_display;
    /// <summary>Straight-line distance from the driven train to the target, times 0.001.</summary>
    public float target_dist;
    /// <summary>The driven train; re-pointed by the controller when the player changes trains.</summary>
    [NonSerialized] public MainTrain? maintrain;
    /// <summary>World position of the current target, refreshed each frame.</summary>
    public Vector3 target_pos;
    /// <summary>The target in screen pixels (x, y) and depth (z), clamped to the screen.</summary>
    public Vector3 target_pos_on_screen;
    /// <summary>The screen's middle in whole pixels (follows the window's size).</summary>
    public Vector3 center_pos;
    public Vector3 dir;
    [NonSerialized] public PathAnalizer? pathanalizer;
    [NonSerialized] public Image? image;
    public Color color;
    public bool status;
    public bool last_status;
    [NonSerialized] public Coroutine? anim_arrow_coroutine;
    [NonSerialized] public Text? txt_target_dist;
    [NonSerialized] public WaitForSeconds? dist_calculate_delay;
    [NonSerialized] public Camera? camera;
    /// <summary>The wagon (or child object) whose position is the target.</summary>
    [NonSerialized] public Transform? vagon_to_display;

    public override void Awake() => dist_calculate_delay = new WaitForSeconds(1f);

    public override void Start()
    {
        camera = Camera.main;
        var t = GameObject.Find("Text_TARGET");
        txt_target_dist = t != null ? t.GetComponent<Text>() : null;
        var tr = GameObject.Find("train");
        maintrain = tr != null ? tr.GetComponent<MainTrain>() : null;
        var p = GameObject.Find("path");
        pathanalizer = p != null ? p.GetComponent<PathAnalizer>() : null;

        image = GetComponent<Image>();
        if (image != null)
        {
            color = image.color;
            color.a = 0f;
            image.color = color;
        }
        center_pos = screen_centre();
        StartCoroutine(Calculate_target_distance());
    }

    /// <summary>
    /// Chooses the object whose position is the target: none clears it; the driven train's own
    /// object gives its middle wagon; any other object its middle child.
    /// </summary>
    public void Set_Train_to_Display(GameObject? train)
    {
        if (train == null)
        {
            vagon_to_display = null;
            return;
        }
        var mt = train.GetComponent<MainTrain>();
        if (mt != null && mt.enabled && mt.wagon is { Length: > 0 })
        {
            int i = Math.Clamp(mt.Real_wagon_count / 2, 0, mt.wagon.Length - 1);
            var w = mt.wagon[i];
            if (w != null)
            {
                vagon_to_display = w.transform;
                return;
            }
        }
        int n = train.transform.childCount;
        vagon_to_display = n > 0 ? train.transform.GetChild(n / 2) : train.transform;
    }

    public override void Update()
    {
        target_pos = current_target_position();
        center_pos = screen_centre(); // a resized window moves the middle
        int w = Screen.width, h = Screen.height;
        if (camera == null) camera = Camera.main;
        if (camera != null)
        {
            target_pos_on_screen = camera.WorldToScreenPoint(target_pos);
            status = off_screen(target_pos_on_screen, w, h) && target_dist > near_target_dist;
        }
        else status = false;

        if (status)
        {
            var s = target_pos_on_screen;
            s.x = Mathf.Clamp(s.x, 0f, w);
            s.y = Mathf.Clamp(s.y, 0f, h);
            if (s.z < 0f)
            {
                // behind the camera the projection is mirrored: point the other way
                s.x = w - s.x;
                s.y = h - s.y;
            }
            target_pos_on_screen = s;
            dir = (target_pos_on_screen - center_pos).normalized;
            transform.localRotation = Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * 57.29578f - 90f);
        }

        if (status != last_status)
        {
            if (anim_arrow_coroutine is not null) StopCoroutine(anim_arrow_coroutine);
            anim_arrow_coroutine = StartCoroutine(Animate_arrow(status ? 1f : 0f));
            last_status = status;
        }
    }

    /// <summary>Whether a screen point lies outside the screen (a point on the edge is on it).</summary>
    public static bool off_screen(Vector3 p, int width, int height) => p.x < 0f || p.x > width || p.y < 0f || p.y > height;

    /// <summary>The wagon group, else the wagon, else the track network's target point.</summary>
    private Vector3 current_target_position()
    {
        if (freetrain_to_display != null) return freetrain_to_display.averagePos;
        if (vagon_to_display != null) return vagon_to_display.position;
        return pathanalizer != null ? pathanalizer.target_pos_for_signal_arrow : target_pos;
    }

    private static Vector3 screen_centre() => new(Screen.width / 2, Screen.height / 2, 0f);

    /// <summary>Eases the arrow's alpha towards <paramref name="to_alpha"/> within a second.</summary>
    public IEnumerator Animate_arrow(float to_alpha)
    {
        if (image != null) color = image.color;
        float animtime = 0f;
        while (animtime < 1f)
        {
            animtime += Time.deltaTime;
            color.a = Mathf.Lerp(color.a, to_alpha, animtime);
            if (image != null) image.color = color;
            yield return null;
        }
    }

    /// <summary>Recomputes the distance to the target now, without touching the read-out.</summary>
    public void Calculate_target_distance_Force()
    {
        if (maintrain != null) target_dist = (target_pos - maintrain.averagePos).magnitude * 0.001f;
    }

    /// <summary>The distance and its read-out, every second for the life of the scene (the first time at once).</summary>
    public IEnumerator Calculate_target_distance()
    {
        while (true)
        {
            Calculate_target_distance_Force();
            if (txt_target_dist != null) txt_target_dist.text = distance_text(target_dist);
            yield return dist_calculate_delay;
        }
    }

    /// <summary>The read-out of a distance: one decimal, "0.0" while it is 0.1 or less.</summary>
    public static string distance_text(float dist) => dist > 0.1f ? dist.ToString("0.0", CultureInfo.InvariantCulture) : "0.0";
}
