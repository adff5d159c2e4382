using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blockline.Engine;

/// <summary>A collider's box inside the physics world, placed relative to its body's centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;
    /// <summary>The shape belongs to a static body (set when the shape is built).</summary>
    public bool onStaticBody;
    /// <summary>The collider lies on a layer that only falling bodies touch (set when the shape is built).</summary>
    public bool fallingOnly;

    public ColliderShape(Collider collider, BoxShape box, JVector translation, JMatrix rotation)
        : base(box, translation, rotation)
    {
        this.collider = collider;
    }
}

/// <summary>
/// One body of the physics world: the body of a <see cref="Rigidbody"/> with the colliders
/// that move with it, or the static body of one collider that has no rigid body.
/// </summary>
internal sealed class PhysicsBody
{
    public RigidBody? body;
    public Rigidbody? rigidbody;
    public bool isStatic;
    /// <summary>The object whose pose the body follows.</summary>
    public Transform transform = null!;
    public readonly List<Collider> colliders = new();
    /// <summary>The transform's version when body and transform last agreed.</summary>
    public int syncedVersion = int.MinValue;
    /// <summary>The physics step in which the game last wrote the body's pose (−1: never).</summary>
    public long posedStep = -1;
    /// <summary>The body's pose when it was last written back to its object (see <see cref="writtenBack"/>).</summary>
    public JVector writtenPosition;
    public JQuaternion writtenOrientation;
    /// <summary>The object still holds the pose last written back from the body, and nothing moved it since.</summary>
    public bool writtenBack;
    /// <summary>Centre of mass relative to the transform's origin, in the transform's rotated frame (world units).</summary>
    public Vector3 com;
    public bool rebuild;
    public bool wakePending;
    public JVector preVelocity;
    public int index = -1;
    public int movingIndex = -1;
    public bool warnedBadPose;
    /// <summary>The game posed the object of this resting body that touches nothing, and the body has not been given that pose yet.</summary>
    public bool posePending;
    /// <summary>Listed for the next sync: its object, a collider's object or a collider's shape changed.</summary>
    public bool touched;
    /// <summary>Listed to have <see cref="wakePending"/> cleared after the next step.</summary>
    public bool wakeListed;
    /// <summary>The step count of the last step after which the body was awake.</summary>
    public long awakeStamp;
    /// <summary>Counts what may have moved the body or changed its speed (see <see cref="Rigidbody.motionStamp"/>).</summary>
    public long motionCount;

    /// <summary>The rigid body's collisions are on (kept in step with <see cref="Rigidbody.detectCollisions"/>).</summary>
    public bool collides = true;

    public bool Collides => isStatic || collides;
}

/// <summary>
/// The engine's physics module over Jitter2: keeps the world in step with the scene's rigid
/// bodies and colliders, steps it once per physics step (after every FixedUpdate), writes the
/// simulated poses back, and delivers contact and trigger notifications.
///
/// Rules the game relies on:
/// - A pose written by the game (transform or rigid body) is handed to the body before the step;
///   an awake dynamic body's simulated pose is written back to its transform after the step.
/// - Colliders under the same root object never touch (the wagons of one train), layers follow
///   the collision matrix, and bodies with collisions off touch nothing.
/// - Triggers never reach the solver: the broad-phase filter records the overlap and rejects the pair.
/// - First and continuing contacts come from our own record of the pairs that touched in the last
///   step, because writing a pose clears Jitter2's contact cache.
/// - Notifications go to every behaviour of the collider's object and of its rigid body's object
///   (also to disabled ones, so a handler can switch its component back on).
/// </summary>
internal sealed class PhysicsWorld : IEngineModule, IBroadPhaseFilter
{
    /// <summary>Execution order of the physics components: they join the world before game components wake.</summary>
    public const int ComponentOrder = -100000;

    /// <summary>
    /// Set on first use of Instance and cleared by Shutdown, after which the next use builds a new
    /// world.
    /// </summary>
    private static PhysicsWorld? instance;

    /// <summary>The module, if it exists (removal paths must not create it).</summary>
    public static PhysicsWorld? Current => instance;

    /// <summary>The module, created and registered with the engine loop on first use.</summary>
    public static PhysicsWorld Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new PhysicsWorld();
                // The field is already set here, so code reached from AddModule that asks for
                // Instance gets this module and not a second one.
                EngineLoop.AddModule(instance);
            }
            return instance;
        }
    }

    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> movingBodies = new();
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private readonly uint[] ignoreMatrix = new uint[LayerMask.LayerCount];
    /// <summary>Layers whose colliders touch only bodies that fall (dynamic, under gravity): the ground for wrecks.</summary>
    private uint fallingOnlyLayers;
    public bool queriesHitTriggers = true;

    private Dictionary<long, ContactPair> contacts = new();
    private Dictionary<long, ContactPair> contactsNext = new();
    private Dictionary<long, TriggerPair> triggers = new();
    private Dictionary<long, TriggerPair> triggersNext = new();
    private readonly List<PendingEvent> events = new();
    private readonly List<Behaviour> receivers = new();
    private readonly List<long> scratchKeys = new();
    /// <summary>Moving bodies whose objects or colliders changed since the last sync.</summary>
    private List<PhysicsBody> touchedBodies = new();
    private List<PhysicsBody> touchedScratch = new();
    /// <summary>Bodies asked to wake since the last step.</summary>
    private readonly List<PhysicsBody> wakeList = new();
    /// <summary>Counts steps; a body awake after a step carries the count (see <see cref="PhysicsBody.awakeStamp"/>).</summary>
    private long writeBackStamp;
    private bool stepping;
    private bool stale = true;
    private long syncStamp = long.MinValue;

    // ray cast state read by the pre-filter (single-threaded)
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;
    private bool rayTriggers;
    private Vector3 rayOrigin;

    private PhysicsWorld()
    {
        world = new World
        {
            SubstepCount = 1,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        world.BroadPhaseFilter = this;
        world.DynamicTree.Filter = TreeFilter;
        rayPre = RayPreFilter;
    }

    public Vector3 Gravity
    {
        get => V(world.Gravity);
        set
        {
            world.Gravity = J(value);
            foreach (var b in movingBodies) Wake(b);
        }
    }

    /// <summary>Bodies currently in the world (tests and the benchmark read it).</summary>
    internal int BodyCount => bodies.Count;

    // ------------------------------------------------------------------ conversions

    internal static JVector J(Vector3 v) => new(v.x, v.y, v.z);
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.x, q.y, q.z, q.w);
    internal static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ------------------------------------------------------------------ membership

    public void AddCollider(Collider c)
    {
        // A collider that is already in the world, has no owner or is destroyed is left alone, so
        // a repeated call changes nothing.
        if (c.registered || c.owner is null || c.destroyed) return;
        c.registered = true;
        c.geometryDirty = false;
        var owner = FindOwner(c);
        if (owner is not null)
        {
            owner.colliders.Add(c);
            c.body = owner;
            // One more box shifts the centre of mass, and with it the offset of each box on the
            // body, so they are all built again.
            Rebuild(owner);
        }
        else CreateStaticBody(c);
        stale = true;
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        // With a new generation, recorded pairs of this collider are no longer Live and send no
        // exit. If it is added again while still touching, the pair counts as new and sends an
        // enter.
        c.generation++;
        var rec = c.body;
        // Must run while c.body is still set, because DetachShape finds the Jitter2 body through
        // it.
        DetachShape(c);
        if (rec is null) return;
        rec.colliders.Remove(c);
        // A static body exists for this one collider and goes with it; a rigid body stays and is
        // recentred on the boxes it has left.
        if (rec.isStatic) DestroyBody(rec);
        else Rebuild(rec);
    }

    public void AddRigidbody(Rigidbody rb)
    {
        if (rb.record is not null || rb.owner is null || rb.destroyed) return;
        var rec = new PhysicsBody { rigidbody = rb, transform = rb.transform, collides = rb.detectCollisions };
        rb.record = rec;
        rb.transform.watchedBy = rec;
        var b = world.CreateRigidBody();
        b.Tag = rec;
        rec.body = b;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        ApplyDamping(rec);
        rec.index = bodies.Count;
        bodies.Add(rec);
        rec.movingIndex = movingBodies.Count;
        movingBodies.Add(rec);

        // take over the colliders on the object and below it, down to the next rigid body
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
        {
            if (!c.registered || c.body == rec || !ReferenceEquals(FindOwner(c), rec)) continue;
            MoveCollider(c, rec);
        }
        Rebuild(rec);
        b.Velocity = J(rb.StoredVelocity);
        b.AngularVelocity = J(rb.StoredAngularVelocity);
        stale = true;
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        var rec = rb.record;
        if (rec is null) return;
        // The live velocities are in the Jitter2 body, so the component must get them before that
        // body is destroyed.
        if (rec.body is not null) rb.KeepVelocities(V(rec.body.Velocity), V(rec.body.AngularVelocity));
        // Cleared before the colliders look for a new owner below, or FindOwner would return the
        // record being removed.
        rb.record = null;
        // A copy, because the record's own list is emptied before the colliders are handed on.
        var cols = rec.colliders.ToArray();
        foreach (var c in cols)
        {
            DetachShape(c);
            c.body = null;
        }
        rec.colliders.Clear();
        DestroyBody(rec);
        // colliders left behind become static (or join a rigid body further up)
        foreach (var c in cols)
        {
            if (!c.registered) continue;
            // The collider's body and shape are already null, so RemoveCollider only ends its
            // registration and raises its generation.
            if (!c.isActiveAndEnabled) { RemoveCollider(c); continue; }
            // The generation is not raised for a collider that stays, so a contact that lasts
            // through the change goes on as the same pair, without a second enter.
            var owner = FindOwner(c);
            if (owner is not null) { owner.colliders.Add(c); c.body = owner; Rebuild(owner); }
            else CreateStaticBody(c);
        }
        stale = true;
    }

    /// <summary>The body of the nearest rigid body in the world on the collider's object or a parent.</summary>
    private static PhysicsBody? FindOwner(Collider c)
    {
        // Climbs from the collider's own object to the root. A rigid body that is not in the world
        // yet is passed over, so its colliders may join one further up or become static until
        // AddRigidbody takes them over.
        for (Transform? t = c.transform; t is not null; t = t.parentInternal)
        {
            foreach (var comp in t.gameObject.components)
                if (comp is Rigidbody rb && !rb.destroyed && rb.record is not null) return rb.record;
        }
        return null;
    }

    private void MoveCollider(Collider c, PhysicsBody to)
    {
        // Takes the collider from its old body, which is destroyed if static and rebuilt
        // otherwise. The caller must rebuild the new body, since no shape is made for it here.
        var from = c.body;
        DetachShape(c);
        if (from is not null)
        {
            from.colliders.Remove(c);
            if (from.isStatic) DestroyBody(from);
            else Rebuild(from);
        }
        to.colliders.Add(c);
        c.body = to;
    }

    /// <summary>Set when a static collider's transform moved or a collider's shape changed: the next sync looks at every static body.</summary>
    internal static bool StaticMoved = true;

    private void CreateStaticBody(Collider c)
    {
        c.transform.carriesStaticCollider = true;
        var rec = new PhysicsBody { isStatic = true, transform = c.transform };
        var b = world.CreateRigidBody();
        b.Tag = rec;
        b.MotionType = MotionType.Static;
        rec.body = b;
        rec.colliders.Add(c);
        c.body = rec;
        rec.index = bodies.Count;
        bodies.Add(rec);
        Rebuild(rec);
    }

    private void DetachShape(Collider c)
    {
        var s = c.shape;
        if (s is null) return;
        c.shape = null;
        shapesById.Remove(s.ShapeId);
        var b = c.body?.body;
        // Preserve skips a mass update per removed box; Rebuild sets the mass once, after the new
        // boxes are on the body.
        if (b is not null && ReferenceEquals(s.RigidBody, b)) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
    }

    private void DestroyBody(PhysicsBody rec)
    {
        if (rec.body is null) return;
        foreach (var c in rec.colliders)
        {
            if (c.shape is not null) shapesById.Remove(c.shape.ShapeId);
            c.shape = null;
            if (ReferenceEquals(c.transform.watchedBy, rec)) c.transform.watchedBy = null;
        }
        if (ReferenceEquals(rec.transform.watchedBy, rec)) rec.transform.watchedBy = null;
        world.Remove(rec.body);
        rec.body = null;
        SwapRemove(bodies, rec, ref rec.index, static (r, i) => r.index = i);
        if (!rec.isStatic) SwapRemove(movingBodies, rec, ref rec.movingIndex, static (r, i) => r.movingIndex = i);
    }

    private static void SwapRemove(List<PhysicsBody> list, PhysicsBody rec, ref int index, Action<PhysicsBody, int> setIndex)
    {
        // Removes in constant time by moving the last record into the gap: taking index 1 out of
        // four records puts record 3 at index 1, and setIndex tells it so. The order of the list
        // is therefore not stable.
        int i = index;
        // An index that does not lead to this record means it is not in the list; the list is left
        // as it is.
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], rec)) { index = -1; return; }
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    // ------------------------------------------------------------------ shapes, mass, pose

    /// <summary>Builds the body's boxes again from its colliders, recentres on the centre of mass and places the body at its transform.</summary>
    private void Rebuild(PhysicsBody rec)
    {
        var b = rec.body;
        if (b is null) return;
        Flush(rec);
        rec.writtenBack = false;
        foreach (var c in rec.colliders) DetachShape(c);

        var T = rec.transform;
        Quaternion invR = Quaternion.Inverse(T.rotation);
        Vector3 comSum = Vector3.zero;
        float volSum = 0f;
        foreach (var c in rec.colliders)
        {
            ComputeRelative(c, T, invR, out c.relPosition, out c.relRotation, out c.builtSize);
            if (c.isTrigger) continue;
            float vol = MathF.Max(c.builtSize.x * c.builtSize.y * c.builtSize.z, 1e-9f);
            comSum += c.relPosition * vol;
            volSum += vol;
        }
        rec.com = rec.isStatic || volSum <= 0f ? Vector3.zero : comSum / volSum;

        foreach (var c in rec.colliders)
        {
            c.builtCenter = c.relPosition - rec.com;
            c.builtRotation = c.relRotation;
            var box = new BoxShape(J(c.builtSize));
            var shape = new ColliderShape(c, box, J(c.builtCenter), JMatrix.CreateFromQuaternion(J(c.builtRotation)))
            {
                onStaticBody = rec.isStatic,
                fallingOnly = OnFallingOnlyLayer(c),
            };
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapesById[shape.ShapeId] = shape;
            c.shape = shape;
            c.geometryDirty = false;
            c.transform.EnsureWorld();
            c.seenVersion = c.transform.version;
            c.root = c.transform.root;
            if (!rec.isStatic) c.transform.watchedBy = rec;
        }
        if (!rec.isStatic) ApplyMass(rec);
        SetBodyPose(rec);
        rec.rebuild = false;
        if (!rec.isStatic) b.SetActivationState(true);
    }

    /// <summary>The collider's box relative to the body's transform: centre, rotation and world size.</summary>
    private static void ComputeRelative(Collider c, Transform bodyT, Quaternion invBodyRot, out Vector3 relPos, out Quaternion relRot, out Vector3 size)
    {
        var ct = c.transform;
        Vector3 ls = ct.lossyScale;
        Vector3 s = Vector3.Scale(c.LocalSize, ls);
        // A mirrored (negative) scale still gives a positive size, and a flat box gets a minimum
        // thickness: (-2, 0, 1) becomes (2, 0.001, 1).
        size = new Vector3(MathF.Max(MathF.Abs(s.x), 1e-3f), MathF.Max(MathF.Abs(s.y), 1e-3f), MathF.Max(MathF.Abs(s.z), 1e-3f));
        // On the body's own object position and rotation cancel out, so only the scale matters and
        // no rounding error creeps in through world space.
        if (ReferenceEquals(ct, bodyT))
        {
            relPos = Vector3.Scale(c.LocalCenter, ls);
            relRot = Quaternion.identity;
        }
        else
        {
            // Goes through world space and undoes the body's pose: with the body at x = 10 turned
            // 180 degrees about y, a box centre at x = 12 lies at -2 in the body's frame.
            relPos = invBodyRot * (ct.TransformPoint(c.LocalCenter) - bodyT.position);
            relRot = (invBodyRot * ct.rotation).normalized;
        }
    }

    public void ApplyMass(PhysicsBody rec)
    {
        var b = rec.body;
        if (b is null || rec.rigidbody is null) return;
        // Jitter2 works out the inertia from the shapes on the body, so the boxes must be added
        // first. A mass it refuses is logged and does not break the caller.
        try { b.SetMassInertia(rec.rigidbody.mass); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"physics: mass of '{rec.rigidbody.name}' could not be applied ({ex.Message})");
        }
    }

    internal static void ApplyDamping(PhysicsBody rec)
    {
        var b = rec.body;
        var rb = rec.rigidbody;
        if (b is null || rb is null) return;
        // Drag is a rate per second while Jitter2 damps by a share per step: drag 0.5 with a step
        // of 0.02 s gives 0.01. Strong drag is held at 1, which stops the body within a step. The
        // result depends on the step length at the time of the call.
        b.Damping = (Mathf.Clamp01(rb.drag * Time.fixedDeltaTime), Mathf.Clamp01(rb.angularDrag * Time.fixedDeltaTime));
    }

    public void ApplyMotionType(PhysicsBody rec)
    {
        var b = rec.body;
        if (b is null || rec.rigidbody is null) return;
        b.MotionType = rec.rigidbody.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rec.rigidbody.isKinematic) ApplyMass(rec);
        Wake(rec);
        MarkWakePending(rec);
        GravityChanged(rec);
    }

    /// <summary>
    /// Places the body where its transform is. An awake body moved a little (a wagon posed by its
    /// train every step) gets its pose written straight into its state, dropping its cached
    /// contacts as a pose write does; the world step refreshes its bounds. Any other move goes
    /// through Jitter2's pose setters, which refresh bounds and wake at once but cost several
    /// microseconds each.
    /// </summary>
    private static void SetBodyPose(PhysicsBody rec)
    {
        var b = rec.body;
        if (b is null) return;
        rec.motionCount++;
        rec.writtenBack = false;
        rec.posePending = false;
        var T = rec.transform;
        Quaternion r = T.rotation;
        Vector3 wp = T.position + r * rec.com;
        rec.syncedVersion = T.version;
        if (!wp.IsFinite() || !float.IsFinite(r.x + r.y + r.z + r.w))
        {
            if (!rec.warnedBadPose) Log.Warning($"physics: '{T.name}' has a pose that is not a number; its body stays where it was");
            rec.warnedBadPose = true;
            return;
        }
        JVector p = J(wp);
        JQuaternion q = J(r);
        var bp = b.Position;
        var bq = b.Orientation;
        bool samePos = bp.X == p.X && bp.Y == p.Y && bp.Z == p.Z;
        bool sameRot = bq.X == q.X && bq.Y == q.Y && bq.Z == q.Z && bq.W == q.W;
        if (samePos && sameRot) return;
        if (!rec.isStatic && b.IsActive)
        {
            float dx = bp.X - p.X, dy = bp.Y - p.Y, dz = bp.Z - p.Z;
            float dot = MathF.Abs(bq.X * q.X + bq.Y * q.Y + bq.Z * q.Z + bq.W * q.W);
            if (dx * dx + dy * dy + dz * dz < SmallMove * SmallMove && dot > SmallTurnCos)
            {
                ref RigidBodyData d = ref b.Data;
                d.Position = p;
                d.Orientation = q;
                b.ClearContactCache();
                return;
            }
        }
        // one pose setter: each refreshes the body's boxes in the broad phase
        if (samePos) b.Orientation = q;
        else
        {
            if (!sameRot) b.Data.Orientation = q;
            b.Position = p;
        }
    }

    /// <summary>Largest move written straight into an awake body's state (units).</summary>
    private const float SmallMove = 2f;
    /// <summary>Cosine of half the largest turn written straight into an awake body's state (about 5 degrees).</summary>
    private const float SmallTurnCos = 0.999f;

    /// <summary>
    /// A rigid body's pose was written: hand it to the body now. A body that rests and touches
    /// nothing (a hidden wagon far from the player, posed by its train now and then) gets it only
    /// when something needs it: when it wakes, touches again, is rebuilt or its pose is read.
    /// Giving it each pose would move its boxes in the broad phase every time for nothing.
    /// </summary>
    internal static void PushPose(PhysicsBody rec)
    {
        if (Time.inFixedStep) rec.posedStep = Time.fixedStepCount;
        rec.motionCount++;
        var b = rec.body;
        if (b is not null && !rec.isStatic && !rec.wakePending && !rec.Collides && !b.IsActive)
        {
            rec.posePending = true;
            rec.writtenBack = false;
            rec.transform.EnsureWorld();
            rec.syncedVersion = rec.transform.version;
            return;
        }
        SetBodyPose(rec);
    }

    /// <summary>The body was asked to wake: it counts as awake until the next step has run.</summary>
    internal static void MarkWakePending(PhysicsBody rec)
    {
        rec.wakePending = true;
        if (rec.wakeListed || instance is null) return;
        rec.wakeListed = true;
        instance.wakeList.Add(rec);
    }

    /// <summary>A moving body's object, or the object or shape of one of its colliders, changed: the next sync looks at it.</summary>
    internal static void Touch(PhysicsBody rec)
    {
        if (rec.touched || instance is null) return;
        rec.touched = true;
        instance.touchedBodies.Add(rec);
    }

    /// <summary>Gives a resting body the pose its object was given meanwhile (see <see cref="PushPose"/>).</summary>
    internal static void Flush(PhysicsBody rec)
    {
        if (rec.posePending) SetBodyPose(rec);
    }

    /// <summary>Wakes a moving body, handing it its object's pose first.</summary>
    internal static void Wake(PhysicsBody rec)
    {
        var b = rec.body;
        if (b is null) return;
        Flush(rec);
        rec.motionCount++;
        b.SetActivationState(true);
    }

    private static void Wake(RigidBody b)
    {
        if (b.Tag is PhysicsBody rec && !rec.isStatic) { Flush(rec); rec.motionCount++; }
        b.SetActivationState(true);
    }

    internal static Vector3 ObjectPosition(PhysicsBody rec)
    {
        Flush(rec);
        var b = rec.body!;
        return V(b.Position) - Q(b.Orientation) * rec.com;
    }

    // ------------------------------------------------------------------ flags

    public void DetectCollisionsChanged(PhysicsBody rec)
    {
        if (rec.rigidbody is not null) rec.collides = rec.rigidbody.detectCollisions;
        ResetContacts(rec);
    }

    public void ColliderFilteringChanged(Collider c)
    {
        if (c.registered && c.body is not null) ResetContacts(c.body);
    }

    /// <summary>Wakes a body and those touching it and drops its cached contacts, so the filter's new verdict applies at once.</summary>
    private static void ResetContacts(PhysicsBody rec)
    {
        var b = rec.body;
        if (b is null) return;
        foreach (var arb in b.Contacts)
        {
            Wake(arb.Body1);
            Wake(arb.Body2);
        }
        b.ClearContactCache();
        if (!rec.isStatic) { Wake(rec); MarkWakePending(rec); }
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // As unsigned numbers, negative layers become very large (-1 turns into 4294967295), so
        // one comparison checks both ends of the range.
        if ((uint)a >= LayerMask.LayerCount || (uint)b >= LayerMask.LayerCount)
        {
            Log.Warning($"physics: IgnoreLayerCollision with a layer outside 0..31 ({a}, {b})");
            return;
        }
        if (ignore) { ignoreMatrix[a] |= 1u << b; ignoreMatrix[b] |= 1u << a; }
        else { ignoreMatrix[a] &= ~(1u << b); ignoreMatrix[b] &= ~(1u << a); }
        // Pairs already touching were let through under the old matrix; dropping their contacts
        // makes the filter's new answer count.
        foreach (var rec in movingBodies) ResetContacts(rec);
    }

    public void SetFallingOnlyLayer(int layer, bool fallingOnly)
    {
        if ((uint)layer >= LayerMask.LayerCount)
        {
            Log.Warning($"physics: SetFallingOnlyLayer with a layer outside 0..31 ({layer})");
            return;
        }
        if (fallingOnly) fallingOnlyLayers |= 1u << layer;
        else fallingOnlyLayers &= ~(1u << layer);
        foreach (var shape in shapesById.Values) shape.fallingOnly = OnFallingOnlyLayer(shape.collider);
        foreach (var rec in movingBodies) ResetContacts(rec);
    }

    public bool IsFallingOnlyLayer(int layer) => (uint)layer < LayerMask.LayerCount && (fallingOnlyLayers & (1u << layer)) != 0;

    /// <summary>
    /// A layer outside 0..31 is reported as not ignored.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a < LayerMask.LayerCount && (uint)b < LayerMask.LayerCount && (ignoreMatrix[a] & (1u << b)) != 0;

    public void MarkStale()
    {
        stale = true;
        StaticMoved = true;
    }

    // ------------------------------------------------------------------ transform sync

    /// <summary>Syncs when anything may have moved since the last sync (once per frame or step at most, unless marked stale).</summary>
    public void SyncIfStale()
    {
        // The frame goes into the upper 32 bits and the step into the lower, so a change in either
        // counter gives a new stamp: frame 2, step 5 is 2 * 2^32 + 5.
        long stamp = ((long)Time.frameCount << 32) ^ Time.fixedStepCount;
        if (!stale && stamp == syncStamp) return;
        SyncTransforms();
    }

    /// <summary>Hands every transform moved by the game, and every changed collider, to the world.</summary>
    public void SyncTransforms()
    {
        stale = false;
        syncStamp = ((long)Time.frameCount << 32) ^ Time.fixedStepCount;
        // static bodies (thousands of ground boxes) are looked at only after one of them may have
        // moved or changed; the moving ones every time
        bool statics = StaticMoved;
        StaticMoved = false;
        // the moving bodies whose objects or colliders changed, in the order of the moving bodies
        // (every body when a static one may have moved)
        var list = touchedBodies;
        (touchedBodies, touchedScratch) = (touchedScratch, touchedBodies);
        foreach (var rec in list) rec.touched = false;
        if (statics) list = bodies;
        else SortByMovingIndex(list);
        for (int i = 0; i < list.Count; i++)
        {
            var rec = list[i];
            if (rec.body is null || (!statics && rec.movingIndex < 0)) continue;
            var T = rec.transform;
            bool moved = T.version != rec.syncedVersion;
            bool rootChanged = false;
            Quaternion invR = default;
            bool haveInv = false;
            foreach (var c in rec.colliders)
            {
                if (c.geometryDirty) { rec.rebuild = true; continue; }
                var ct = c.transform;
                if (ct.version == c.seenVersion) continue;
                ct.EnsureWorld();
                c.seenVersion = ct.version;
                // a box on the body's own object sits where it sat unless a scale changed somewhere
                if (ReferenceEquals(ct, T) && c.seenScaleChanges == Transform.ScaleChanges && ReferenceEquals(ct.root, c.root)) continue;
                c.seenScaleChanges = Transform.ScaleChanges;
                var root = ct.root;
                if (!ReferenceEquals(root, c.root)) { c.root = root; rootChanged = true; }
                if (rec.rebuild) continue;
                if (!haveInv) { invR = Quaternion.Inverse(T.rotation); haveInv = true; }
                ComputeRelative(c, T, invR, out var relPos, out var relRot, out var size);
                if (!Close(relPos, c.relPosition) || !Close(size, c.builtSize) || Quaternion.Dot(relRot, c.relRotation) < 0.999999f && Quaternion.Dot(relRot, c.relRotation) > -0.999999f)
                    rec.rebuild = true;
            }
            if (rec.rebuild) Rebuild(rec);
            else if (moved) SetBodyPose(rec);
            if (rootChanged) ResetContacts(rec);
        }
        touchedScratch.Clear();
    }

    /// <summary>Insertion sort by place in the moving bodies (the lists are short and nearly sorted).</summary>
    private static void SortByMovingIndex(List<PhysicsBody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].movingIndex > x.movingIndex) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private static bool Close(Vector3 a, Vector3 b) =>
        MathF.Abs(a.x - b.x) <= 1e-4f && MathF.Abs(a.y - b.y) <= 1e-4f && MathF.Abs(a.z - b.z) <= 1e-4f;

    // ------------------------------------------------------------------ the step

    public FrameSection Section => FrameSection.Physics;

    public void PhysicsStep()
    {
        // An exception ends this step only; it is logged and does not reach the engine loop.
        try { StepOnce(); }
        catch (Exception ex) { Log.Exception(ex, "physics step"); }
    }

    private void StepOnce()
    {
        SyncTransforms();
        if (bodies.Count == 0 && contacts.Count == 0 && triggers.Count == 0) return;
        // the velocity before the step, for contact reports: a body with collisions off can neither
        // start a contact nor end one (one whose collisions just went off was woken then)
        foreach (var rec in movingBodies)
        {
            if (!rec.collides && !rec.wakePending) continue;
            rec.preVelocity = rec.body!.Velocity;
        }

        triggersNext.Clear();
        stepping = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { world.Step(Time.fixedDeltaTime, false); }
        finally
        {
            stepping = false;
            FrameTimings.AddWorldStep(System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }

        foreach (var rec in wakeList) { rec.wakePending = false; rec.wakeListed = false; }
        wakeList.Clear();
        // the awake bodies, taken in the order of the moving bodies (a body under another one is
        // written back after it when it was added after it)
        long stamp = ++writeBackStamp;
        foreach (var body in world.RigidBodies.Active)
            if (body.Tag is PhysicsBody awake) { awake.awakeStamp = stamp; awake.motionCount++; }
        foreach (var rec in movingBodies)
        {
            if (rec.awakeStamp != stamp) continue;
            var b = rec.body!;
            if (!b.IsActive) continue;
            // a body whose pose the game wrote in this step (a wagon on the rails) keeps that pose
            // on its object: the game writes it again next step, and reads the push from the body
            if (rec.posedStep == Time.fixedStepCount) continue;
            var bp = b.Position;
            var bq = b.Orientation;
            // a body that did not move since its pose was last written back, on an object nothing
            // moved since, already stands there: writing the same pose again would change nothing
            if (rec.writtenBack && rec.syncedVersion == rec.transform.version
                && bp.X == rec.writtenPosition.X && bp.Y == rec.writtenPosition.Y && bp.Z == rec.writtenPosition.Z
                && bq.X == rec.writtenOrientation.X && bq.Y == rec.writtenOrientation.Y
                && bq.Z == rec.writtenOrientation.Z && bq.W == rec.writtenOrientation.W)
                continue;
            Quaternion r = Q(bq);
            Vector3 p = V(bp) - r * rec.com;
            rec.transform.SetPositionAndRotation(p, r);
            rec.transform.EnsureWorld();
            rec.syncedVersion = rec.transform.version;
            rec.writtenPosition = bp;
            rec.writtenOrientation = bq;
            rec.writtenBack = true;
        }
        syncStamp = ((long)Time.frameCount << 32) ^ Time.fixedStepCount;

        CollectContacts();
        CollectTriggers();
        Deliver();
    }

    // ------------------------------------------------------------------ broad-phase filter

    /// <summary>
    /// Which overlapping boxes the dynamic tree keeps as pairs at all: never two shapes of one body,
    /// and never two static bodies (a static body never moves, so such a pair could only cost a
    /// look every step; the ground's thousands of boxes overlap their neighbours on purpose).
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb)
            return proxyA is not RigidBodyShape ra || proxyB is not RigidBodyShape rb || !ReferenceEquals(ra.RigidBody, rb.RigidBody);
        if (ReferenceEquals(sa.RigidBody, sb.RigidBody)) return false;
        if (sa.onStaticBody && sb.onStaticBody) return false;
        // the ground and a body posed by the game never become a pair (not even one the filter
        // turns down each step); a body that starts to fall is put back into the tree (GravityChanged)
        if (sa.fallingOnly && !Falls(sb.collider.body)) return false;
        if (sb.fallingOnly && !Falls(sa.collider.body)) return false;
        return true;
    }

    private bool OnFallingOnlyLayer(Collider c)
    {
        var o = c.owner;
        if (o is null) return false;
        int l = o.layer;
        return (uint)l < LayerMask.LayerCount && (fallingOnlyLayers & (1u << l)) != 0;
    }

    /// <summary>
    /// A body's gravity or motion type changed: while some layer is ground for falling bodies only,
    /// its boxes go back into the tree at the next sync, so the pairs it may now form (a wreck with
    /// the ground) are found, and those it may no longer form are dropped.
    /// </summary>
    public void GravityChanged(PhysicsBody rec)
    {
        if (fallingOnlyLayers == 0 || rec.body is null || rec.isStatic) return;
        rec.rebuild = true;
        Touch(rec);
        stale = true;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Proxies that are not our shapes are let through unjudged.
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
        var ca = sa.collider;
        var cb = sb.collider;
        if (!PairAllowed(ca, cb)) return false;
        if (ca.isTrigger || cb.isTrigger)
        {
            // The broad phase only knows that the bounds meet, so the boxes themselves are tested
            // before an overlap is recorded.
            if (stepping && ShapesOverlap(sa, sb))
            {
                long key = PairKey(ca, cb, out var first, out var second);
                triggersNext[key] = new TriggerPair(first, second, reported: true);
            }
            // Refused whether or not the boxes overlap, so the solver does not push on a trigger.
            return false;
        }
        return true;
    }

    private bool PairAllowed(Collider ca, Collider cb)
    {
        var ba = ca.body;
        var bb = cb.body;
        if (ba is null || bb is null || ReferenceEquals(ba, bb)) return false;
        if (!ba.Collides || !bb.Collides) return false;
        if (ReferenceEquals(ca.root, cb.root)) return false;
        int la = ca.owner!.layer, lb = cb.owner!.layer;
        if ((uint)la < LayerMask.LayerCount && (uint)lb < LayerMask.LayerCount && (ignoreMatrix[la] & (1u << lb)) != 0) return false;
        if (fallingOnlyLayers != 0)
        {
            if ((uint)la < LayerMask.LayerCount && (fallingOnlyLayers & (1u << la)) != 0 && !Falls(bb)) return false;
            if ((uint)lb < LayerMask.LayerCount && (fallingOnlyLayers & (1u << lb)) != 0 && !Falls(ba)) return false;
        }
        return true;
    }

    /// <summary>Adds the rigid bodies now falling (dynamic, under gravity) to <paramref name="into"/>, in the world's order.</summary>
    public void GetFallingBodies(List<Rigidbody> into)
    {
        foreach (var rec in movingBodies)
            if (Falls(rec)) into.Add(rec.rigidbody!);
    }

    /// <summary>A body left to the simulation under gravity (a wreck), not one posed by the game with gravity off.</summary>
    private static bool Falls(PhysicsBody? b) =>
        b is not null && !b.isStatic && b.rigidbody is not null && b.rigidbody.useGravity && !b.rigidbody.isKinematic;

    private static bool ShapesOverlap(ColliderShape a, ColliderShape b)
    {
        var ra = a.RigidBody;
        var rb = b.RigidBody;
        if (ra is null || rb is null) return false;
        var oa = ra.Orientation; var ob = rb.Orientation;
        var pa = ra.Position; var pb = rb.Position;
        // Each shape already carries its offset within the body, so only the two body poses are
        // passed.
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private static long PairKey(Collider a, Collider b, out Collider first, out Collider second)
    {
        // The smaller id goes first, so both orders of a pair give the same key: ids 7 and 12 give
        // 7 * 2^32 + 12 = 30064771084. The uint cast keeps a negative id from spilling into the
        // upper half.
        int ia = a.GetInstanceID(), ib = b.GetInstanceID();
        if (ia <= ib) { first = a; second = b; return ((long)ia << 32) | (uint)ib; }
        first = b; second = a;
        return ((long)ib << 32) | (uint)ia;
    }

    // ------------------------------------------------------------------ contacts

    private sealed class ContactPair
    {
        public Collider a = null!, b = null!;
        /// <summary>
        /// Generations at the time of recording. Same and Live compare them to notice a collider
        /// that left the world, even if it has come back since.
        /// </summary>
        public int genA, genB;
        /// <summary>
        /// A contact between two sleeping bodies is kept but sends no stay events.
        /// </summary>
        public bool awake;
        /// <summary>Normal from a towards b.</summary>
        public Vector3 normal;
        public float impulse;
        public ContactPoint[] points = Array.Empty<ContactPoint>();

        public bool Same(ContactPair o) => genA == o.genA && genB == o.genB;
        public bool Live => a.registered && b.registered && a.generation == genA && b.generation == genB;
    }

    private readonly struct TriggerPair
    {
        public readonly Collider a, b;
        public readonly int genA, genB;
        /// <summary>
        /// True when the filter saw the overlap in this step; false when CollectTriggers carried
        /// the pair over, which sends no stay.
        /// </summary>
        public readonly bool reported;

        /// <summary>The boxes and their bodies' poses when the two were last found overlapping.</summary>
        private readonly ColliderShape? shapeA, shapeB;
        private readonly JVector posA, posB;
        private readonly JQuaternion rotA, rotB;

        public TriggerPair(Collider a, Collider b, bool reported)
        {
            this.a = a; this.b = b; genA = a.generation; genB = b.generation; this.reported = reported;
            shapeA = a.shape; shapeB = b.shape;
            var ba = shapeA?.RigidBody;
            var bb = shapeB?.RigidBody;
            if (ba is not null) { posA = ba.Position; rotA = ba.Orientation; }
            if (bb is not null) { posB = bb.Position; rotB = bb.Orientation; }
        }

        /// <summary>
        /// Both boxes are the ones found overlapping and stand exactly where they stood then (a body
        /// at rest inside a trigger): they still overlap, without testing again.
        /// </summary>
        public bool StandsAsFound
        {
            get
            {
                var sa = a.shape;
                var sb = b.shape;
                if (sa is null || sb is null || !ReferenceEquals(sa, shapeA) || !ReferenceEquals(sb, shapeB)) return false;
                var ba = sa.RigidBody;
                var bb = sb.RigidBody;
                return ba is not null && bb is not null && Same(ba.Position, posA) && Same(ba.Orientation, rotA)
                    && Same(bb.Position, posB) && Same(bb.Orientation, rotB);
            }
        }

        private static bool Same(in JVector x, in JVector y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
            && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
            && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z);

        private static bool Same(in JQuaternion x, in JQuaternion y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
            && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
            && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z)
            && BitConverter.SingleToInt32Bits(x.W) == BitConverter.SingleToInt32Bits(y.W);

        public bool Same(in TriggerPair o) => genA == o.genA && genB == o.genB;
        public bool Live => a.registered && b.registered && a.generation == genA && b.generation == genB;
    }

    private void CollectContacts()
    {
        contactsNext.Clear();
        foreach (var rec in movingBodies)
        {
            // a body with collisions off has none (they were dropped when they went off)
            if (!rec.collides) continue;
            var contactsOfBody = rec.body!.Contacts;
            if (contactsOfBody.Count == 0) continue;
            foreach (var arb in contactsOfBody)
            {
                ref ContactData cd = ref arb.Handle.Data;
                uint used = cd.UsageMask & ContactData.MaskContactAll;
                if (used == 0) continue;
                if (!shapesById.TryGetValue(cd.Key.Key1, out var s1) || !shapesById.TryGetValue(cd.Key.Key2, out var s2)) continue;
                if (!ReferenceEquals(s1.RigidBody, arb.Body1)) (s1, s2) = (s2, s1);
                var c1 = s1.collider;
                var c2 = s2.collider;
                long key = PairKey(c1, c2, out _, out _);
                if (contactsNext.ContainsKey(key)) continue;

                var pair = new ContactPair { a = c1, b = c2, genA = c1.generation, genB = c2.generation };
                pair.awake = arb.Body1.IsActive || arb.Body2.IsActive;
                int n = System.Numerics.BitOperations.PopCount(used);
                var pts = new ContactPoint[n];
                int k = 0;
                Vector3 normal = Vector3.zero;
                float total = 0f;
                var p1 = V(arb.Body1.Position);
                var p2 = V(arb.Body2.Position);
                for (int slot = 0; slot < 4; slot++)
                {
                    if ((used & (1u << slot)) == 0) continue;
                    ref ContactData.Contact c = ref Slot(ref cd, slot);
                    Vector3 nrm = V(c.Normal);
                    Vector3 q1 = p1 + V(c.RelativePosition1);
                    Vector3 q2 = p2 + V(c.RelativePosition2);
                    if (k == 0) normal = nrm;
                    pts[k++] = new ContactPoint
                    {
                        point = (q1 + q2) * 0.5f,
                        normal = nrm,
                        separation = Vector3.Dot(q2 - q1, nrm),
                        impulse = c.Impulse,
                        thisCollider = c1,
                        otherCollider = c2,
                    };
                    total += c.Impulse;
                }
                pair.normal = normal;
                pair.impulse = total;
                pair.points = pts;
                contactsNext[key] = pair;
            }
        }

        foreach (var (key, pair) in contactsNext)
        {
            bool continuing = contacts.TryGetValue(key, out var old) && old.Same(pair);
            if (!continuing) QueueContact(EventKind.CollisionEnter, pair);
            else if (pair.awake) QueueContact(EventKind.CollisionStay, pair);
        }
        foreach (var (key, old) in contacts)
        {
            if (contactsNext.TryGetValue(key, out var now) && now.Same(old)) continue;
            if (old.Live) QueueContact(EventKind.CollisionExit, old);
        }
        (contacts, contactsNext) = (contactsNext, contacts);
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int slot)
    {
        // Jitter2 keeps the four contacts in separate fields, so the slot number is mapped by
        // hand. Returning a reference avoids copying the struct; callers must pass 0 to 3.
        if (slot == 0) return ref cd.Contact0;
        if (slot == 1) return ref cd.Contact1;
        if (slot == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private void QueueContact(EventKind kind, ContactPair pair)
    {
        // At an exit the stored points and impulse belong to an earlier step, so the event goes
        // out with neither.
        bool exit = kind == EventKind.CollisionExit;
        // Each side gets the other's velocity minus its own: if a moves at (5, 0, 0) and b is
        // static, a sees (-5, 0, 0) and b sees (5, 0, 0).
        Vector3 va = VelocityBefore(pair.a), vb = VelocityBefore(pair.b);
        // seen from a: normals point from b towards a, the impulse pushes a away from b
        var forA = new Collision
        {
            collider = pair.b,
            rigidbody = pair.b.attachedRigidbody,
            relativeVelocity = vb - va,
            impulse = exit ? Vector3.zero : -pair.normal * pair.impulse,
            contacts = exit ? Array.Empty<ContactPoint>() : Flip(pair.points, pair.a, pair.b, -1f),
        };
        var forB = new Collision
        {
            collider = pair.a,
            rigidbody = pair.a.attachedRigidbody,
            relativeVelocity = va - vb,
            impulse = exit ? Vector3.zero : pair.normal * pair.impulse,
            contacts = exit ? Array.Empty<ContactPoint>() : Flip(pair.points, pair.b, pair.a, 1f),
        };
        events.Add(new PendingEvent(kind, pair.a, forA, null));
        events.Add(new PendingEvent(kind, pair.b, forB, null));
    }

    private static ContactPoint[] Flip(ContactPoint[] src, Collider self, Collider other, float sign)
    {
        // Fills a new array for each receiver, so the two collisions do not share one. Stored
        // normals run from a towards b, so a gets them with sign -1 and b with 1.
        var r = new ContactPoint[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            r[i] = src[i];
            r[i].normal = src[i].normal * sign;
            r[i].thisCollider = self;
            r[i].otherCollider = other;
        }
        return r;
    }

    private static Vector3 VelocityBefore(Collider c)
    {
        var rec = c.body;
        // A static collider, or one that has no body any more, counts as standing still.
        return rec is null || rec.isStatic ? Vector3.zero : V(rec.preVelocity);
    }

    // ------------------------------------------------------------------ triggers

    private void CollectTriggers()
    {
        // pairs the broad phase did not ask about (a body asleep inside a trigger) stay while the boxes still overlap
        foreach (var (key, old) in triggers)
        {
            if (triggersNext.ContainsKey(key) || !old.Live) continue;
            var sa = old.a.shape;
            var sb = old.b.shape;
            if (sa is not null && sb is not null && PairAllowed(old.a, old.b) && (old.a.isTrigger || old.b.isTrigger) && (old.StandsAsFound || ShapesOverlap(sa, sb)))
                triggersNext[key] = new TriggerPair(old.a, old.b, reported: false);
        }

        foreach (var (key, now) in triggersNext)
        {
            bool continuing = triggers.TryGetValue(key, out var old) && old.Same(now);
            if (!continuing) QueueTrigger(EventKind.TriggerEnter, now);
            else if (now.reported) QueueTrigger(EventKind.TriggerStay, now);
        }
        foreach (var (key, old) in triggers)
        {
            if (triggersNext.TryGetValue(key, out var now) && now.Same(old)) continue;
            if (old.Live) QueueTrigger(EventKind.TriggerExit, old);
        }
        (triggers, triggersNext) = (triggersNext, triggers);
        triggersNext.Clear();
    }

    private void QueueTrigger(EventKind kind, in TriggerPair p)
    {
        events.Add(new PendingEvent(kind, p.a, null, p.b));
        events.Add(new PendingEvent(kind, p.b, null, p.a));
    }

    // ------------------------------------------------------------------ delivery

    private enum EventKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>
    /// Contact kinds fill Collision and trigger kinds fill Other; the one that does not apply is
    /// null.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider Self, Collision? Collision, Collider? Other);

    /// <summary>
    /// The order must match EventKind, whose number is used both as an index here and as a bit in
    /// the override mask; the first three take a Collision, the rest a Collider.
    /// </summary>
    private static readonly string[] MethodNames =
        { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

    private static readonly Dictionary<Type, int> overrideMasks = new();

    /// <summary>
    /// Tells which handlers a type overrides, one bit per EventKind: OnCollisionEnter and
    /// OnTriggerEnter give 1 + 8 = 9. Reflection runs once per type, after which the cached mask is
    /// used.
    /// </summary>
    private static int OverrideMask(Type t)
    {
        lock (overrideMasks)
        {
            // A failed lookup leaves m at 0, which is the starting value for the bits below.
            if (overrideMasks.TryGetValue(t, out int m)) return m;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            for (int i = 0; i < MethodNames.Length; i++)
            {
                var arg = i < 3 ? typeof(Collision) : typeof(Collider);
                var mi = t.GetMethod(MethodNames[i], flags, new[] { arg });
                // A method still declared by Behaviour itself is the base version, so calling it
                // for each event would be wasted work.
                if (mi is not null && mi.DeclaringType != typeof(Behaviour)) m |= 1 << i;
            }
            overrideMasks[t] = m;
            return m;
        }
    }

    private void Deliver()
    {
        if (events.Count == 0) return;
        // Copied and cleared before the first handler runs, so the loop does not walk a list that
        // could change under it.
        var batch = events.ToArray();
        events.Clear();
        foreach (var e in batch)
        {
            var self = e.Self;
            // Checked at delivery and not when queued, because an earlier handler in the batch may
            // have destroyed or deactivated the object.
            if (self.destroyed || self.owner is null || !self.owner.activeInHierarchy) continue;
            receivers.Clear();
            AddReceivers(self.owner, e.Kind);
            var rbObj = self.attachedRigidbody;
            // Skipped when the rigid body is on the collider's own object, whose behaviours would
            // otherwise be called twice.
            if (rbObj is not null && !ReferenceEquals(rbObj.owner, self.owner) && rbObj.owner is not null) AddReceivers(rbObj.owner, e.Kind);
            foreach (var b in receivers)
            {
                if (b.destroyed) continue;
                // Caught per call, so one failing handler does not keep the others from their
                // events.
                try
                {
                    switch (e.Kind)
                    {
                        case EventKind.CollisionEnter: b.OnCollisionEnter(e.Collision!); break;
                        case EventKind.CollisionStay: b.OnCollisionStay(e.Collision!); break;
                        case EventKind.CollisionExit: b.OnCollisionExit(e.Collision!); break;
                        case EventKind.TriggerEnter: b.OnTriggerEnter(e.Other!); break;
                        case EventKind.TriggerStay: b.OnTriggerStay(e.Other!); break;
                        case EventKind.TriggerExit: b.OnTriggerExit(e.Other!); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{b.GetType().Name}.{MethodNames[(int)e.Kind]} on '{b.name}'");
                }
            }
        }
        receivers.Clear();
    }

    private void AddReceivers(GameObject go, EventKind kind)
    {
        int bit = 1 << (int)kind;
        // Adds to the list without clearing it, since Deliver may call this for two objects.
        // Behaviours that have not had their Awake call, or do not override this handler, are left
        // out.
        foreach (var c in go.components)
            if (c is Behaviour b && !b.destroyed && b.awakeCalled && (OverrideMask(b.GetType()) & bit) != 0) receivers.Add(b);
    }

    // ------------------------------------------------------------------ ray casts

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        // An infinite maxDistance is allowed; NaN and negative distances find nothing.
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.magnitude;
        if (len < 1e-12f) return false;
        // With a unit direction lambda is a distance in world units: for direction (0, 0, 5) and a
        // surface 10 units away it is 10, not 2.
        Vector3 dir = direction / len;
        SyncIfStale();
        if (bodies.Count == 0) return false;
        rayMask = layerMask;
        // Only UseGlobal reads the world's setting; Collide and Ignore override it.
        rayTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        rayOrigin = origin;
        bool found = world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, rayPre, null, out var proxy, out var normal, out var lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit.collider = s.collider;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = V(normal).normalized;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.collider;
        var rec = c.body;
        if (!c.registered || rec is null || c.owner is null) return false;
        int layer = c.owner.layer;
        // An object on a layer outside 0..31 cannot be named by a mask, so rays pass it by.
        if ((uint)layer >= LayerMask.LayerCount || (rayMask & (1 << layer)) == 0) return false;
        if (c.isTrigger && !rayTriggers) return false;
        if (!rec.Collides) return false;
        // Tested last, as it needs the most arithmetic. Refusing the shape here lets the ray go on
        // to what lies behind it.
        return !ContainsPoint(s, rayOrigin);
    }

    /// <summary>Whether a world point lies inside the collider's box (a ray starting there does not hit it).</summary>
    private static bool ContainsPoint(ColliderShape s, Vector3 p)
    {
        var body = s.RigidBody;
        if (body is null) return false;
        var c = s.collider;
        // Undoes the body's pose and then the box's placement on the body, so the test becomes a
        // comparison with half the box size on each axis.
        Vector3 local = Quaternion.Inverse(Q(body.Orientation)) * (p - V(body.Position));
        Vector3 inBox = Quaternion.Inverse(c.builtRotation) * (local - c.builtCenter);
        Vector3 h = c.builtSize * 0.5f;
        const float eps = 1e-5f;
        // The small margin means a point on the surface is not inside, so a ray may start on a
        // face: in a box 2 wide, x = 1 is outside and x = 0.5 is inside.
        return MathF.Abs(inBox.x) < h.x - eps && MathF.Abs(inBox.y) < h.y - eps && MathF.Abs(inBox.z) < h.z - eps;
    }

    // ------------------------------------------------------------------ module hooks

    public void SceneUnloaded(Scene scene)
    {
        // the scene's objects are gone; forget every pair that involved them
        Purge(contacts);
        Purge(triggers);
        // The world is emptied only when no record is left, as objects outside the unloaded scene
        // may still have bodies in it.
        if (bodies.Count == 0)
        {
            world.Clear();
            shapesById.Clear();
        }
    }

    private void Purge<T>(Dictionary<long, T> pairs)
    {
        // Keys are gathered first and removed afterwards, so the dictionary does not change while
        // it is walked. Pairs dropped here send no exit.
        scratchKeys.Clear();
        foreach (var (key, value) in pairs)
        {
            bool live = value switch { ContactPair cp => cp.Live, TriggerPair tp => tp.Live, _ => true };
            if (!live) scratchKeys.Add(key);
        }
        foreach (var k in scratchKeys) pairs.Remove(k);
        scratchKeys.Clear();
    }

    public void Shutdown()
    {
        foreach (var rec in bodies.ToArray())
        {
            if (rec.rigidbody is not null) rec.rigidbody.record = null;
            foreach (var c in rec.colliders) { c.registered = false; c.generation++; c.body = null; c.shape = null; }
        }
        bodies.Clear();
        movingBodies.Clear();
        touchedBodies.Clear();
        wakeList.Clear();
        shapesById.Clear();
        contacts.Clear();
        triggers.Clear();
        events.Clear();
        world.Dispose();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
