using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>Poses its wagon on a straight rail every physics step, as the trains do: position, rotation and velocity.</summary>
public class RailDriver : Behaviour
{
    public Vector3 railPosition;
    public Vector3 direction = Vector3.forward;
    public float speed;
    public bool driving = true;
    public Rigidbody? rb;
    public int steps;

    public override void Awake() => rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (!driving || rb == null) return;
        railPosition += direction.normalized * speed * Time.fixedDeltaTime;
        rb!.velocity = direction.normalized * speed;
        rb.position = railPosition;
        // a wagon looks from its front axle towards its rear axle: against its travel
        rb.rotation = Quaternion.LookRotation(-direction);
        steps++;
    }
}

/// <summary>Records every contact and trigger notification its object receives.</summary>
public class ContactLog : Behaviour
{
    public readonly List<(string kind, string other, float impulse, int step)> entries = new();
    public readonly List<Collision> collisions = new();
    public readonly List<Vector3> velocityAtEnter = new();

    private void Add(string kind, string other, float impulse) => entries.Add((kind, other, impulse, (int)Time.fixedStepCount));

    public override void OnCollisionEnter(Collision c)
    {
        Add("enter", c.gameObject.name, c.impulse.magnitude);
        collisions.Add(c);
        var rb = GetComponent<Rigidbody>();
        if (rb != null) velocityAtEnter.Add(rb!.velocity);
    }

    public override void OnCollisionStay(Collision c) { Add("stay", c.gameObject.name, c.impulse.magnitude); collisions.Add(c); }
    public override void OnCollisionExit(Collision c) => Add("exit", c.gameObject.name, 0f);
    public override void OnTriggerEnter(Collider other) => Add("trigger-enter", other.gameObject.name, 0f);
    public override void OnTriggerStay(Collider other) => Add("trigger-stay", other.gameObject.name, 0f);
    public override void OnTriggerExit(Collider other) => Add("trigger-exit", other.gameObject.name, 0f);

    public int Count(string kind) => entries.Count(e => e.kind == kind);
    public int Count(string kind, string other) => entries.Count(e => e.kind == kind && e.other == other);
}

/// <summary>Builders for the small physics scenes of the tests.</summary>
public static class PhysicsScenes
{
    public static readonly Vector3 WagonSize = new(3f, 4f, 20f);

    /// <summary>Builds a scene with the given builder and loads it now.</summary>
    public static void Load(Action build)
    {
        SceneManager.RegisterScene("physics_test", build);
        SceneManager.LoadNow("physics_test");
    }

    /// <summary>A train object holding wagons (each a rigid body with a box and a rail driver), its origin at the wagon's front axle.</summary>
    public static GameObject Train(string name, params (Vector3 pos, Vector3 dir, float speed)[] wagons)
    {
        var train = new GameObject(name) { tag = "train" };
        for (int i = 0; i < wagons.Length; i++)
        {
            var w = Wagon($"{name}_wagon{i}", wagons[i].pos, wagons[i].dir, wagons[i].speed);
            w.transform.SetParent(train.transform, false);
        }
        return train;
    }

    /// <summary>A wagon standing at its front axle pos, running along dir; its body reaches back from 2 units ahead of the axle.</summary>
    public static GameObject Wagon(string name, Vector3 pos, Vector3 dir, float speed)
    {
        var w = new GameObject(name);
        w.transform.position = pos;
        w.transform.rotation = Quaternion.LookRotation(-dir);
        var rb = w.AddComponent<Rigidbody>();
        WagonPhysics.SetUp(rb);
        var box = w.AddComponent<BoxCollider>();
        box.size = WagonSize;
        // origin at the front axle, body reaching back along the wagon's +z (towards its rear axle)
        box.center = new Vector3(0f, WagonSize.y * 0.5f, WagonSize.z * 0.5f - 2f);
        var d = w.AddComponent<RailDriver>();
        d.railPosition = pos;
        d.direction = dir;
        d.speed = speed;
        w.AddComponent<ContactLog>();
        return w;
    }

    public static GameObject StaticBox(string name, Vector3 pos, Vector3 size, bool trigger = false, int layer = 0)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = pos;
        var box = g.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        g.AddComponent<ContactLog>();
        return g;
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(Time.fixedDeltaTime);
    }
}
