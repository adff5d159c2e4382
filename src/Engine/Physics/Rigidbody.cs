namespace Blockline.Engine;

/// <summary>
/// A simulated body. Dynamic by default; kinematic bodies are moved only by the game. The
/// colliders on its object and its children (down to the next rigid body) move with it. The
/// body follows its object: it leaves the world when the object is deactivated or removed.
///
/// Writes of <see cref="position"/>, <see cref="rotation"/>, <see cref="velocity"/> take effect
/// at once (the transform follows a pose write at once too); after each physics step the
/// simulated pose of an awake dynamic body is written back to its transform, and
/// <see cref="velocity"/> reads what the solver left, including pushes from contacts.
/// </summary>
[ExecutionOrder(PhysicsWorld.ComponentOrder)]
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float mass_ = 1f;
    [SerializeField] private float drag_;
    [SerializeField] private float angularDrag_ = 0.05f;
    [SerializeField] private bool useGravity_ = true;
    [SerializeField] private bool isKinematic_;
    [SerializeField] private bool detectCollisions_ = true;

    [NonSerialized] private Vector3 velocity_;
    [NonSerialized] private Vector3 angularVelocity_;
    [NonSerialized] internal PhysicsBody? record;

    internal bool InWorld => record is not null && record.body is not null;

    public float mass
    {
        get => mass_;
        set
        {
            float m = float.IsFinite(value) && value > 1e-7f ? value : 1e-7f;
            if (mass_ == m) return;
            mass_ = m;
            if (InWorld) PhysicsWorld.Current?.ApplyMass(record!);
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => drag_;
        set { drag_ = MathF.Max(0f, value); if (InWorld) PhysicsWorld.ApplyDamping(record!); }
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => angularDrag_;
        set { angularDrag_ = MathF.Max(0f, value); if (InWorld) PhysicsWorld.ApplyDamping(record!); }
    }

    public bool useGravity
    {
        get => useGravity_;
        set
        {
            if (useGravity_ == value) return;
            useGravity_ = value;
            if (InWorld)
            {
                record!.body!.AffectedByGravity = value;
                WakeUp();
                PhysicsWorld.Current?.GravityChanged(record);
            }
        }
    }

    /// <summary>A kinematic body is moved only by the game; it pushes dynamic bodies but gets no contacts with static or other kinematic ones.</summary>
    public bool isKinematic
    {
        get => isKinematic_;
        set
        {
            if (isKinematic_ == value) return;
            isKinematic_ = value;
            if (InWorld) PhysicsWorld.Current?.ApplyMotionType(record!);
        }
    }

    /// <summary>Off: the body's colliders neither touch nor trigger anything and ray casts pass through them.</summary>
    public bool detectCollisions
    {
        get => detectCollisions_;
        set
        {
            if (detectCollisions_ == value) return;
            detectCollisions_ = value;
            if (InWorld) PhysicsWorld.Current?.DetectCollisionsChanged(record!);
        }
    }

    /// <summary>Velocity of the body's centre in units per second.</summary>
    public Vector3 velocity
    {
        get => InWorld ? PhysicsWorld.V(record!.body!.Velocity) : velocity_;
        set
        {
            if (!value.IsFinite()) return;
            velocity_ = value;
            if (!InWorld) return;
            record!.motionCount++;
            var b = record.body!;
            b.Velocity = PhysicsWorld.J(value);
            if (!b.IsActive && value.sqrMagnitude > 0f) WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => InWorld ? PhysicsWorld.V(record!.body!.AngularVelocity) : angularVelocity_;
        set
        {
            if (!value.IsFinite()) return;
            angularVelocity_ = value;
            if (!InWorld) return;
            record!.motionCount++;
            var b = record.body!;
            b.AngularVelocity = PhysicsWorld.J(value);
            if (!b.IsActive && value.sqrMagnitude > 0f) WakeUp();
        }
    }

    /// <summary>World position of the body's object.</summary>
    public Vector3 position
    {
        get => InWorld ? PhysicsWorld.ObjectPosition(record!) : transform.position;
        set
        {
            transform.position = value;
            if (InWorld) PhysicsWorld.PushPose(record!);
        }
    }

    /// <summary>World rotation of the body's object.</summary>
    public Quaternion rotation
    {
        get
        {
            if (!InWorld) return transform.rotation;
            PhysicsWorld.Flush(record!);
            return PhysicsWorld.Q(record!.body!.Orientation);
        }
        set
        {
            transform.rotation = value;
            if (InWorld) PhysicsWorld.PushPose(record!);
        }
    }

    /// <summary>Both world values of the body's object at once, handed to the body in one pose write.</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        transform.SetPositionAndRotation(p, r);
        if (InWorld) PhysicsWorld.PushPose(record!);
    }

    /// <summary>Moves the body to a position (a direct pose write: the body is placed there for the next step).</summary>
    public void MovePosition(Vector3 p) => position = p;

    /// <summary>Turns the body to a rotation (a direct pose write, as <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion r) => rotation = r;

    /// <summary>
    /// Changes whenever the body may have moved, turned or changed speed: a pose or velocity
    /// written, woken or put to sleep, or awake after a physics step. While it stays the same, the
    /// body stands exactly as it stood, at the same speeds. −1 while the body is not in the world.
    /// </summary>
    public long motionStamp => InWorld ? record!.motionCount : -1;

    public bool IsSleeping() => InWorld && !record!.body!.IsActive && !record.wakePending;

    public void WakeUp()
    {
        if (!InWorld) return;
        PhysicsWorld.Wake(record!);
        PhysicsWorld.MarkWakePending(record!);
    }

    public void Sleep()
    {
        if (!InWorld) return;
        record!.motionCount++;
        record.body!.SetActivationState(false);
        record.wakePending = false;
    }

    internal Vector3 StoredVelocity => velocity_;
    internal Vector3 StoredAngularVelocity => angularVelocity_;

    internal void KeepVelocities(Vector3 v, Vector3 w) { velocity_ = v; angularVelocity_ = w; }

    public override void OnEnable() => PhysicsWorld.Instance.AddRigidbody(this);
    public override void OnDisable() => PhysicsWorld.Current?.RemoveRigidbody(this);

    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        PhysicsWorld.Current?.RemoveRigidbody(this);
    }
}
