using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.World;

/// <summary>
/// The static ground of a driving scene for wrecks to land on: along every piece of track a box
/// under the ballast (its top at the ballast's crown) and on each side a box whose top is laid
/// through the terrain's heights at its corners (the formation, then the foot of a cutting or the
/// slope of an embankment). The boxes sit on <see cref="GroundLayer"/>, which only falling bodies
/// touch, so the wagons running on the rails never pay for contacts with them.
/// <para>
/// The boxes of a level are worked out once on a worker thread, and put into the scene square by
/// square around each body that falls (<see cref="GroundNearWrecks"/>) under one object that tile
/// streaming never switches off, so a wreck finds its ground wherever it goes while a level
/// without wrecks never pays for the thousands of boxes its track would need.
/// </para>
/// </summary>
public static class GroundColliders
{
    public const string ObjectName = "ground";
    /// <summary>Depth of the ballast's crown under the rail head (the track mesh's ballast top).</summary>
    public const float bed_top = 0.3f;
    /// <summary>Half width of the bed box: the ballast with its shoulders.</summary>
    public const float bed_half_width = 2.4f;
    /// <summary>How far beside the track the terrain boxes reach.</summary>
    public const float side_reach = 13f;
    /// <summary>Thickness of every ground box (thick enough that nothing falls through in one step).</summary>
    public const float thickness = 3f;
    /// <summary>Boxes overlap their neighbours along the track by this much, so a wreck finds no seam.</summary>
    public const float overlap = 0.6f;
    /// <summary>Edge of the squares the boxes are put into the scene by (a falling body gets its own square and the eight around it).</summary>
    public const float square = 100f;

    /// <summary>One box of the ground: its centre, rotation and size in the world.</summary>
    public readonly record struct GroundBox(Vector3 centre, Quaternion rotation, Vector3 size);

    /// <summary>The ground of a level: every box in track order, and the boxes of each square.</summary>
    public sealed class GroundPlan
    {
        public readonly List<GroundBox> boxes = new();
        public readonly Dictionary<(int, int), List<int>> squares = new();

        public static (int, int) SquareOf(Vector3 p) => ((int)MathF.Floor(p.x / square), (int)MathF.Floor(p.z / square));
    }

    private static readonly Dictionary<LevelWorld, Task<GroundPlan>> plans = new(ReferenceEqualityComparer.Instance);

    /// <summary>The ground of <paramref name="w"/>'s level, worked out on a worker thread once per level world.</summary>
    public static Task<GroundPlan> PlanFor(LevelWorld w)
    {
        lock (plans)
        {
            if (!plans.TryGetValue(w, out var t))
            {
                t = Task.Run(() => Plan(w));
                plans[w] = t;
            }
            return t;
        }
    }

    /// <summary>Forgets the worked-out grounds (with the cached level worlds).</summary>
    public static void ForgetPlans()
    {
        lock (plans) plans.Clear();
    }

    /// <summary>Works out every box of the ground of <paramref name="w"/>'s level (none for a level without track).</summary>
    public static GroundPlan Plan(LevelWorld w)
    {
        var plan = new GroundPlan();
        foreach (var s in w.segments) AddSegment(w, s, plan.boxes);
        for (int i = 0; i < plan.boxes.Count; i++)
        {
            var key = GroundPlan.SquareOf(plan.boxes[i].centre);
            if (!plan.squares.TryGetValue(key, out var list)) plan.squares[key] = list = new List<int>();
            list.Add(i);
        }
        return plan;
    }

    /// <summary>Builds the object "ground" of <paramref name="w"/>'s level, which puts its boxes in around falling bodies.</summary>
    public static GameObject Build(LevelWorld w)
    {
        GroundLayer.set_up();
        var root = new GameObject(ObjectName) { layer = GroundLayer.layer };
        root.AddComponent<GroundNearWrecks>().world = w;
        return root;
    }

    private static void AddSegment(LevelWorld w, in TrackSegment s, List<GroundBox> boxes)
    {
        var along = s.pb - s.pa;
        float len = along.magnitude;
        if (len < 0.05f) return;
        var fwd = along / len;
        var flat = new Vector3(fwd.x, 0f, fwd.z);
        if (flat.sqrMagnitude < 1e-6f) return;
        var right = Vector3.Cross(Vector3.up, flat).normalized;

        // the bed: along the rails, its top at the ballast's crown
        var bedRot = Quaternion.LookRotation(fwd, Vector3.up);
        var bedUp = bedRot * Vector3.up;
        boxes.Add(new GroundBox(s.mid - bedUp * (bed_top + thickness * 0.5f), bedRot, new Vector3(bed_half_width * 2f, thickness, len + overlap)));

        // the terrain beside it, on both sides
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1f : 1f;
            var ai = Ground(w, s.pa + right * (side * bed_half_width));
            var ao = Ground(w, s.pa + right * (side * side_reach));
            var bi = Ground(w, s.pb + right * (side * bed_half_width));
            var bo = Ground(w, s.pb + right * (side * side_reach));
            var centre = (ai + ao + bi + bo) * 0.25f;
            var a = ((bi + bo) - (ai + ao)) * 0.5f;
            var x = ((ao + bo) - (ai + bi)) * 0.5f;
            var up = Vector3.Cross(a, x);
            if (up.y < 0f) up = -up;
            if (up.sqrMagnitude < 1e-8f) continue;
            up = up.normalized;
            var f = (a - up * Vector3.Dot(a, up)).normalized;
            var rot = Quaternion.LookRotation(f, up);
            float width = (x - up * Vector3.Dot(x, up)).magnitude;
            boxes.Add(new GroundBox(centre - up * (thickness * 0.5f), rot, new Vector3(width, thickness, a.magnitude + overlap)));
        }
    }

    /// <summary>The point of the terrain under (p.x, p.z).</summary>
    private static Vector3 Ground(LevelWorld w, Vector3 p) => new(p.x, w.Height(p.x, p.z), p.z);

    /// <summary>Puts one box of the ground into the scene under <paramref name="parent"/>.</summary>
    internal static void Box(Transform parent, in GroundBox b)
    {
        var go = new GameObject("ground_box") { layer = GroundLayer.layer };
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(b.centre, b.rotation);
        go.AddComponent<BoxCollider>().size = b.size;
        go.SetActive(true);
    }
}

/// <summary>
/// On the object "ground": before each physics step, puts the ground's boxes into the scene in the
/// square under every falling body and the eight around it (each square once), so a wreck lands
/// on the track bed and the terrain beside it. The level's boxes are worked out on a worker
/// thread from the first step on.
/// </summary>
public sealed class GroundNearWrecks : Behaviour
{
    /// <summary>The level world the ground is of.</summary>
    [NonSerialized] public LevelWorld? world;
    [NonSerialized] private Task<GroundColliders.GroundPlan>? plan;
    [NonSerialized] private readonly HashSet<(int, int)> placed = new();
    [NonSerialized] private readonly List<Rigidbody> falling = new();

    /// <summary>Squares whose boxes are in the scene.</summary>
    public int placed_squares => placed.Count;

    public override void FixedUpdate()
    {
        if (world == null) return;
        plan ??= GroundColliders.PlanFor(world);
        falling.Clear();
        Physics.GetFallingBodies(falling);
        if (falling.Count == 0) return;
        var p = plan.Result;
        foreach (var rb in falling)
        {
            if (rb == null) continue;
            var (sx, sz) = GroundColliders.GroundPlan.SquareOf(rb.transform.position);
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    var key = (sx + dx, sz + dz);
                    if (!placed.Add(key) || !p.squares.TryGetValue(key, out var list)) continue;
                    foreach (int i in list) GroundColliders.Box(transform, p.boxes[i]);
                }
        }
    }
}
