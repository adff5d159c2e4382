namespace Blockline.Engine;

/// <summary>
/// Base of the colliders (box colliders are what the game uses). A collider follows its object:
/// it is in the physics world while it is enabled and its object is active. It belongs to the
/// nearest rigid body on its object or a parent; without one it is a static body of its own.
/// </summary>
[ExecutionOrder(PhysicsWorld.ComponentOrder)]
public abstract class Collider : Behaviour
{
    [SerializeField] private bool isTrigger_;

    // ---- state kept by the physics world ----
    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal ColliderShape? shape;
    [NonSerialized] internal bool registered;
    /// <summary>Bumped every time the collider leaves the world, so old pair records are not mistaken for new ones.</summary>
    [NonSerialized] internal int generation;
    [NonSerialized] internal int seenVersion = int.MinValue;
    /// <summary><see cref="Transform.ScaleChanges"/> when the box was last measured against its body.</summary>
    [NonSerialized] internal long seenScaleChanges = -1;
    [NonSerialized] internal Transform? root;
    [NonSerialized] internal bool geometryDirty;
    /// <summary>Box pose relative to the body's centre of mass frame, and its world size, as last built.</summary>
    [NonSerialized] internal Vector3 builtCenter;
    [NonSerialized] internal Quaternion builtRotation = Quaternion.identity;
    [NonSerialized] internal Vector3 builtSize;
    /// <summary>Pose relative to the body's transform, before the centre-of-mass shift (used to detect moves of child colliders).</summary>
    [NonSerialized] internal Vector3 relPosition;
    [NonSerialized] internal Quaternion relRotation = Quaternion.identity;

    /// <summary>A trigger exerts no force; it reports OnTriggerEnter/OnTriggerExit instead of contacts.</summary>
    public bool isTrigger
    {
        get => isTrigger_;
        set
        {
            if (isTrigger_ == value) return;
            isTrigger_ = value;
            PhysicsWorld.Current?.ColliderFilteringChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => registered && body is not null ? body.rigidbody : null;

    /// <summary>World axis-aligned box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (registered && shape is not null && body?.body is not null)
            {
                PhysicsWorld.Current?.SyncIfStale();
                PhysicsWorld.Flush(body);
                var b = body.body!;
                Quaternion r = PhysicsWorld.Q(b.Orientation);
                var m = Matrix4x4.TRS(PhysicsWorld.V(b.Position) + r * builtCenter, r * builtRotation, Vector3.one);
                return new Bounds(Vector3.zero, builtSize).Transformed(m);
            }
            return new Bounds(LocalCenter, LocalSize).Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>Centre of the box in the collider's own object space.</summary>
    internal abstract Vector3 LocalCenter { get; }
    /// <summary>Size of the box in the collider's own object space.</summary>
    internal abstract Vector3 LocalSize { get; }

    /// <summary>Called by subclasses when their shape changes.</summary>
    internal void GeometryChanged()
    {
        if (!registered) return;
        geometryDirty = true;
        if (body is not null && !body.isStatic) PhysicsWorld.Touch(body);
        PhysicsWorld.Current?.MarkStale();
    }

    public sealed override void OnEnable() => PhysicsWorld.Instance.AddCollider(this);
    public sealed override void OnDisable() => PhysicsWorld.Current?.RemoveCollider(this);

    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        PhysicsWorld.Current?.RemoveCollider(this);
    }
}

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center_ = Vector3.zero;
    [SerializeField] private Vector3 size_ = Vector3.one;

    public Vector3 center
    {
        get => center_;
        set { if (center_.Equals(value)) return; center_ = value; GeometryChanged(); }
    }

    public Vector3 size
    {
        get => size_;
        set { if (size_.Equals(value)) return; size_ = value; GeometryChanged(); }
    }

    internal override Vector3 LocalCenter => center_;
    internal override Vector3 LocalSize => size_;
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    /// <summary>World position of the contact.</summary>
    public Vector3 point;
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Distance between the two surfaces along the normal (negative while they overlap).</summary>
    public float separation;
    /// <summary>Impulse the solver applied at this point in the last step (along <see cref="normal"/>).</summary>
    public float impulse;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// What a contact notification carries, seen from the receiving collider: the other collider,
/// the contact points (normals point towards the receiver), the impulse the solver applied to
/// the receiver in the step just taken, and the relative velocity before that step.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody;
    /// <summary>Velocity of the other body minus the receiver's velocity, both taken before the step.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Total impulse applied to the receiver by this contact in the step (the contact normal times the summed point impulses).</summary>
    public Vector3 impulse;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();

    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The other body's transform (its rigid body's, else its collider's).</summary>
    public Transform transform => rigidbody != null ? rigidbody!.transform : collider.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];

    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, contacts.Length);
        Array.Copy(contacts, buffer, n);
        return n;
    }
}
