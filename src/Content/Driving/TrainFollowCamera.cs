using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Driving;

/// <summary>
/// A plain follow camera for "Main Camera" until the driving camera takes its place: it keeps a
/// three-quarter view of the player's train (<see cref="ObjectsGenerator.maintrain"/>), a little
/// ahead of and beside its first wagon, and looks at it. Dragging with the mouse turns the view
/// round the train, the wheel brings it nearer or farther. <see cref="curpos"/> is the point it
/// looks at, which tile streaming follows.
/// </summary>
public sealed class TrainFollowCamera : Behaviour, IStreamingFocus
{
    /// <summary>Angle round the train from its direction of travel (0: straight ahead, 90: its right side).</summary>
    public float yaw = 38f;
    /// <summary>Angle down onto the train.</summary>
    public float pitch = 14f;
    public float distance = 34f;
    public float min_distance = 8f;
    public float max_distance = 220f;
    /// <summary>How far along the train the camera looks (from the first wagon towards the rear).</summary>
    public float look_back = 14f;
    public float look_height = 2.2f;
    /// <summary>The point the camera looks at.</summary>
    public Vector3 curpos;
    Vector3 IStreamingFocus.curpos_focus => curpos;
    /// <summary>Tile streaming's activation radius (in tiles) while this camera looks: far enough for its distant view.</summary>
    public float streaming_dist = 3f;

    [NonSerialized] private ObjectsGenerator? objgen;
    [NonSerialized] private Vector3 lastMouse;
    [NonSerialized] private bool dragging;

    public override void Start()
    {
        var objects = GameObject.Find("objects");
        objgen = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
        var streaming = objects != null ? objects.GetComponent<DisableFarObjects>() : null;
        if (streaming != null) streaming.dist = streaming_dist;
        Follow();
    }

    public override void LateUpdate()
    {
        ReadMouse();
        Follow();
    }

    private void ReadMouse()
    {
        if (!Input.mousePresent) return;
        var m = Input.mousePosition;
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) { dragging = true; lastMouse = m; }
        if (!Input.GetMouseButton(0) && !Input.GetMouseButton(1)) dragging = false;
        if (dragging)
        {
            var d = m - lastMouse;
            yaw += d.x * 0.3f;
            pitch = Math.Clamp(pitch - d.y * 0.2f, -5f, 80f);
            lastMouse = m;
        }
        float wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f) distance = Math.Clamp(distance * MathF.Pow(0.88f, wheel), min_distance, max_distance);
    }

    /// <summary>The first wagon of the driven train, or null.</summary>
    private Transform? Target()
    {
        MainTrain? t = objgen != null ? objgen.maintrain : null;
        if (t == null)
        {
            var go = GameObject.Find("train");
            if (go == null) return null;
            return go.transform.childCount > 0 ? go.transform.GetChild(0) : go.transform;
        }
        return t.transform.childCount > 0 ? t.transform.GetChild(0) : t.transform;
    }

    private void Follow()
    {
        var w = Target();
        if (w == null) return;
        // a wagon looks from its front axle to its rear axle: the train travels along its −z
        var back = w.forward;
        back.y = 0f;
        if (back.sqrMagnitude < 1e-6f) back = Vector3.back;
        back = back.normalized;
        var ahead = -back;
        curpos = w.position + back * look_back + Vector3.up * look_height;
        var dir = Quaternion.AngleAxis(yaw, Vector3.up) * ahead;
        float pr = pitch * MathF.PI / 180f;
        var offset = dir * MathF.Cos(pr) + Vector3.up * MathF.Sin(pr);
        transform.position = curpos + offset.normalized * distance;
        transform.LookAt(curpos);
    }
}
