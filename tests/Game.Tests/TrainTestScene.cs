using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Axle geometry of one test wagon: front overhang, axle spacing, rear overhang.</summary>
public readonly record struct TestWagon(float first, float second, float third, float mass = 50000f);

/// <summary>Small trains for the train tests: plain wagons with bodies, colliders and wagon components.</summary>
public static class TrainTestScene
{
    /// <summary>A drivable train object (driven and free face) with the given wagons.</summary>
    public static GameObject Train(string name, int start, int increment, bool base_train, params TestWagon[] wagons)
    {
        var root = new GameObject(name) { tag = "train" };
        var mt = root.AddComponent<MainTrain>();
        mt.base_train = base_train;
        mt.start_cur = start;
        mt.start_increment = increment;
        mt.start_points = new[] { start };
        var ft = root.AddComponent<FreeTrain>();
        ft.start_cur = start;
        ft.start_increment = increment;
        ft.base_train = base_train;
        for (int i = 0; i < wagons.Length; i++)
        {
            var w = Wagon($"{name}_wagon{i}", wagons[i]);
            w.transform.SetParent(root.transform, false);
        }
        return root;
    }

    public static GameObject Wagon(string name, TestWagon d)
    {
        var w = new GameObject(name);
        var rb = w.AddComponent<Rigidbody>();
        WagonPhysics.SetUp(rb);
        var box = w.AddComponent<BoxCollider>();
        float len = d.first + d.second + d.third;
        box.center = new Vector3(0f, 2f, (d.second + d.third - d.first) * 0.5f);
        box.size = new Vector3(3f, 3f, len - 0.5f);
        var tc = w.AddComponent<TrainCollisionMain>();
        tc.first_axis = d.first;
        tc.second_axis = d.second;
        tc.third_axis = d.third;
        tc.mass = d.mass;
        new GameObject("parent").transform.SetParent(w.transform, false);
        return w;
    }

    /// <summary>A fixture level with the player's train "train" on it; extra adds more objects.</summary>
    public static (PathAnalizer pa, MainTrain train) Load(string level, int start, int increment, TestWagon[] wagons,
        Action? extra = null, Action<MainTrain>? configure = null)
    {
        GameObject? t = null;
        var pa = TrackTestScene.Load(level, () =>
        {
            t = Train("train", start, increment, true, wagons);
            configure?.Invoke(t.GetComponent<MainTrain>()!);
            extra?.Invoke();
        });
        // the start steps run at the first frame
        EngineLoop.Frame(0f);
        return (pa, t!.GetComponent<MainTrain>()!);
    }

    /// <summary>Runs physics steps (one frame of one fixed step each).</summary>
    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(Time.fixedDeltaTime);
    }

    /// <summary>Shortest distance from p to the segment a..b.</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.sqrMagnitude > 0f ? Mathf.Clamp01(Vector3.Dot(p - a, ab) / ab.sqrMagnitude) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Shortest distance from p to the track polyline made of the given point chain.</summary>
    public static float DistanceToTrack(PathAnalizer pa, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < pa.points.Length; i++)
        {
            int n = pa.next_point[i];
            if (n < 0) continue;
            best = MathF.Min(best, DistanceToSegment(p, pa.points[i], pa.points[n]));
        }
        return best;
    }
}

/// <summary>Holds the driven train at a speed by throttle, as a player would.</summary>
public class TestDriver : Behaviour
{
    public MainTrain? train;
    public float target_speed = 20f;

    public override void Update()
    {
        if (train == null) return;
        train.engine_force_mult = train.speed < target_speed ? 1f : 0f;
        train.brake_force_mult = train.speed > target_speed + 5f ? 1f : 0f;
    }
}

/// <summary>Creates the player's train from a template after the track network, as the level loader does.</summary>
[ExecutionOrder(-500)]
public class TestLoader : Behaviour
{
    public string template = "";
    public int start;
    public int increment = 1;
    [NonSerialized] public MainTrain? train;

    public override void Awake()
    {
        var t = Resources.Load<GameObject>(template);
        if (t == null) { Log.Error("no train template " + template); return; }
        var copy = Instantiate(t);
        copy.name = "train";
        train = copy.GetComponent<MainTrain>();
        if (train == null) return;
        train.base_train = true;
        var ft = copy.GetComponent<FreeTrain>();
        if (ft != null) ft.base_train = true;
        train.start_cur = start;
        train.start_points = new[] { start };
        train.start_increment = increment;
    }
}

/// <summary>A body driven along a straight line every physics step (a shunting engine, a runaway body).</summary>
public class TestPusher : Behaviour
{
    public Vector3 position;
    public Vector3 direction = Vector3.right;
    public float speed;
    [NonSerialized] public Rigidbody? rb;

    public override void Awake() => rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (rb == null) return;
        position += direction.normalized * speed * Time.fixedDeltaTime;
        rb.velocity = direction.normalized * speed;
        rb.position = position;
        rb.rotation = Quaternion.identity;
    }

    public static TestPusher Create(string name, Vector3 at, Vector3 size, Vector3 direction, float speed)
    {
        var g = new GameObject(name);
        g.transform.position = at;
        var rb = g.AddComponent<Rigidbody>();
        WagonPhysics.SetUp(rb);
        var box = g.AddComponent<BoxCollider>();
        box.size = size;
        var p = g.AddComponent<TestPusher>();
        p.position = at;
        p.direction = direction;
        p.speed = speed;
        return p;
    }
}

/// <summary>Holds a standing train's wagons on their placed poses at rest every physics step, as a parked train near the player is held.</summary>
[ExecutionOrder(MainTrain.execution_order + 1)] // after the train has placed its wagons
public class TestHoldOnRails : Behaviour
{
    private readonly List<(Rigidbody rb, Vector3 p, Quaternion q)> poses = new();
    public bool holding = true;

    public override void Start()
    {
        foreach (var rb in GetComponentsInChildren<Rigidbody>()) poses.Add((rb, rb.position, rb.rotation));
    }

    public override void FixedUpdate()
    {
        if (!holding) return;
        foreach (var (rb, p, q) in poses)
        {
            if (rb.useGravity) continue; // a crashed wagon is left to the physics
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            rb.position = p;
            rb.rotation = q;
        }
    }
}
