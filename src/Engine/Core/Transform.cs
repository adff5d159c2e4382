namespace Blockline.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, with ordered children.</summary>
public sealed class Transform : Component
{
    private Vector3 localPosition_ = Vector3.zero;
    private Quaternion localRotation_ = Quaternion.identity;
    private Vector3 localScale_ = Vector3.one;
    [NonSerialized] internal Transform? parentInternal;
    [NonSerialized] internal readonly List<Transform> children = new();

    [NonSerialized] private bool worldDirty = true;
    [NonSerialized] private Matrix4x4 localToWorld_;
    [NonSerialized] private Quaternion worldRotation_;
    /// <summary>The inverse of the world matrix, worked out on first use after a move.</summary>
    [NonSerialized] private Matrix4x4 worldToLocal_;
    [NonSerialized] private bool worldToLocalValid;

    /// <summary>Counts this transform's own changes (see <see cref="version"/>).</summary>
    [NonSerialized] private int localVersion;

    /// <summary>
    /// Changes whenever this transform or a parent moves (and never comes back to an earlier value);
    /// physics and rendering compare it. It is the sum of the own change counts up the parents, so
    /// a move need not visit every child to bump theirs.
    /// </summary>
    public int version => parentInternal is null ? localVersion : unchecked(localVersion + parentInternal.version);
    /// <summary>A static collider's body follows this transform: a move tells the physics world to look at its static bodies again.</summary>
    [NonSerialized] internal bool carriesStaticCollider;
    /// <summary>The moving body that follows this transform or carries a collider on it: a move lists it for the physics world's next sync.</summary>
    [NonSerialized] internal PhysicsBody? watchedBy;

    /// <summary>The pose before the last physics step and the drawn pose (see <see cref="DrawnPoses"/>); made on first use.</summary>
    [NonSerialized] internal DrawnPose? drawn;

    public Vector3 localPosition { get => localPosition_; set { BeforeChange(); localPosition_ = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRotation_; set { BeforeChange(); localRotation_ = value.normalized; MarkDirty(); } }
    public Vector3 localScale { get => localScale_; set { BeforeChange(); localScale_ = value; ScaleChanges++; MarkDirty(); } }

    /// <summary>Counts scale writes and changes of parent anywhere: while it stands, no transform's world scale changed.</summary>
    internal static long ScaleChanges;

    private void BeforeChange() => DrawnPoses.BeforeChange(this, localPosition_, localRotation_, localScale_);
    public Vector3 localEulerAngles { get => localRotation_.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentInternal is not null) t = t.parentInternal;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A transform without a parent reports its place among the scene's roots, or 0 if it belongs
    /// to no scene.
    /// </summary>
    public int GetSiblingIndex() => parentInternal?.children.IndexOf(this) ?? SceneManager.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentInternal is null) return;
        var list = parentInternal.children;
        GameObject.HierarchyVersion++;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentInternal && (newParent is not null || parentInternal is null)) return;
        for (Transform? t = newParent; t is not null; t = t.parentInternal)
            if (t == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        int versionBefore = version;
        ScaleChanges++;
        bool wasActive = gameObject.activeInHierarchy;
        var oldRoot = root.gameObject;
        GameObject.HierarchyVersion++;
        if (parentInternal is not null) parentInternal.children.Remove(this);
        else SceneManager.RemoveRoot(gameObject);
        parentInternal = newParent is not null && !newParent.destroyed ? newParent : null;
        if (parentInternal is not null) parentInternal.children.Add(this);
        else SceneManager.AddRoot(gameObject, oldRoot.scene);
        // under the new parent the version goes on from where it stood, for this transform and its children
        localVersion = unchecked(versionBefore + 1 - (parentInternal is null ? 0 : parentInternal.version));
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            Vector3 ps = parentInternal?.lossyScale ?? Vector3.one;
            localScale = new Vector3(ps.x != 0 ? ws.x / ps.x : ws.x, ps.y != 0 ? ws.y / ps.y : ws.y, ps.z != 0 ? ws.z / ps.z : ws.z);
        }
        MarkDirty();
        // the pose before the step was in the old parent's frame
        DrawnPoses.Forget(this);
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(gameObject, nowActive);
    }

    public void DetachChildren()
    {
        // SetParent removes each child from this list, so the loop needs a copy.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    private void MarkDirty()
    {
        unchecked { localVersion++; }
        MarkWorldDirty();
    }

    /// <summary>
    /// The world pose of this transform and those below it must be worked out again. A child whose
    /// world pose is already out of date is passed over: so is everything below it (a transform's
    /// world pose is only brought up to date after its parent's), and it has told the physics world
    /// already, since a watched transform's version is only taken while its world pose is up to date.
    /// </summary>
    private void MarkWorldDirty()
    {
        worldDirty = true;
        worldToLocalValid = false;
        if (carriesStaticCollider) PhysicsWorld.StaticMoved = true;
        if (watchedBy is not null) PhysicsWorld.Touch(watchedBy);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.worldDirty) c.MarkWorldDirty();
        }
    }

    /// <summary>Brings the world pose up to date (before the physics world takes the version of a transform it watches).</summary>
    internal void EnsureWorld() => UpdateWorld();

    /// <summary>
    /// Recurses upwards through the parent's getters. A clean flag can be trusted because any
    /// change above marks everything beneath it.
    /// </summary>
    private void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.TRS(localPosition_, localRotation_, localScale_);
        if (parentInternal is null)
        {
            localToWorld_ = local;
            worldRotation_ = localRotation_;
        }
        else
        {
            // The local matrix applies first, then the parent's: local (1,0,0) under an unrotated
            // parent at (10,0,0) with scale 2 gives world (12,0,0).
            localToWorld_ = parentInternal.localToWorldMatrix * local;
            // Rotation is combined separately from the matrix, so scale does not enter into it.
            worldRotation_ = (parentInternal.rotation * localRotation_).normalized;
        }
        worldDirty = false;
    }

    public Matrix4x4 localToWorldMatrix { get { UpdateWorld(); return localToWorld_; } }

    /// <summary>
    /// Where the coming picture draws this transform: between its poses before and after the last
    /// physics step when a step moved it or a parent (<see cref="DrawnPoses"/>), else where it
    /// stands. For drawing only: game logic reads <see cref="localToWorldMatrix"/>.
    /// </summary>
    public Matrix4x4 drawnLocalToWorldMatrix
    {
        get
        {
            var d = Drawn();
            return d is null ? localToWorldMatrix : d.world;
        }
    }

    /// <summary>The world position the coming picture draws (see <see cref="drawnLocalToWorldMatrix"/>).</summary>
    public Vector3 drawnPosition
    {
        get { var m = drawnLocalToWorldMatrix; return new Vector3(m.m03, m.m13, m.m23); }
    }

    /// <summary>The world rotation the coming picture draws.</summary>
    public Quaternion drawnRotation
    {
        get
        {
            var d = Drawn();
            return d is null ? rotation : d.worldRotation;
        }
    }

    /// <summary>The drawn pose of this picture, worked out once; null when it is the stepped one.</summary>
    private DrawnPose? Drawn()
    {
        if (!DrawnPoses.AnyBetween) return null;
        var d = drawn;
        if (d is not null && d.doneEpoch == DrawnPoses.Epoch) return d;
        if (!DrawnPoses.MovesInPicture(this)) return null;
        d ??= drawn = new DrawnPose();
        WorkOutDrawn(d);
        return d;
    }

    private void WorkOutDrawn(DrawnPose d)
    {
        Vector3 p = localPosition_, s = localScale_;
        Quaternion r = localRotation_;
        if (DrawnPoses.Between(d))
        {
            float a = DrawnPoses.Alpha;
            p = Vector3.LerpUnclamped(d.prevP, p, a);
            s = Vector3.LerpUnclamped(d.prevS, s, a);
            r = Quaternion.Slerp(d.prevR, r, a).normalized;
        }
        var local = Matrix4x4.TRS(p, r, s);
        if (parentInternal is null)
        {
            d.world = local;
            d.worldRotation = r;
        }
        else
        {
            d.world = parentInternal.drawnLocalToWorldMatrix * local;
            d.worldRotation = (parentInternal.drawnRotation * r).normalized;
        }
        d.doneEpoch = DrawnPoses.Epoch;
    }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (worldDirty || !worldToLocalValid)
            {
                worldToLocal_ = localToWorldMatrix.inverse;
                worldToLocalValid = true;
            }
            return worldToLocal_;
        }
    }

    public Vector3 position
    {
        // The fourth column of the matrix holds the translation.
        get { UpdateWorld(); return new Vector3(localToWorld_.m03, localToWorld_.m13, localToWorld_.m23); }
        set
        {
            localPosition = parentInternal is null ? value : parentInternal.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRotation_; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left.
            localRotation = parentInternal is null ? value : Quaternion.Inverse(parentInternal.rotation) * value;
        }
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>
    /// Multiplies local scales per axis up the chain without regard to rotation, so it is only
    /// approximate under rotated parents with uneven scale.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScale_;
            for (Transform? t = parentInternal; t is not null; t = t.parentInternal) s = Vector3.Scale(s, t.localScale_);
            return s;
        }
    }

    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    public Vector3 right { get => rotation * Vector3.right; }
    public Vector3 up { get => rotation * Vector3.up; }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Directions are only rotated and keep their length, while TransformVector applies scale as
    /// well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    /// <summary>
    /// Both world values at once: the same local values as setting the position, then the rotation,
    /// marking the children once. In a physics step, a write that leaves the local values as they
    /// are to the bit (a standing train posing its wagons again) changes nothing and marks nothing.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        Vector3 lp = parentInternal is null ? p : parentInternal.InverseTransformPoint(p);
        Quaternion lr = (parentInternal is null ? r : Quaternion.Inverse(parentInternal.rotation) * r).normalized;
        if (Time.inFixedStep && Vector3.SameBits(lp, localPosition_) && Quaternion.SameBits(lr, localRotation_)) return;
        BeforeChange();
        localPosition_ = lp;
        localRotation_ = lr;
        MarkDirty();
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 d = target - position;
        // Within about 1e-6 units of the target there is no usable direction, and the rotation
        // stays as it is.
        if (d.sqrMagnitude > 1e-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// By default d follows this transform's own axes; its scale does not stretch the distance.
    /// </summary>
    public void Translate(Vector3 d, bool worldSpace = false) => position += worldSpace ? d : TransformDirection(d);

    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Quaternion.Euler(euler);
        // Multiplying on the left turns about the world axes, on the right about the transform's
        // own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRotation_ * q;
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point and keeps its length: from (2,0,0), 180 degrees about
        // the up axis through the origin leads to (-2,0,0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>A child by name, or a path "a/b" of children; inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" means the same as "a/b".
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first match in sibling order and does not go back: if two children are
            // named "a" and only the second has a "b", "a/b" returns null.
            foreach (var c in cur!.children)
                if (!c.destroyed && !c.gameObject.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform p)
    {
        for (Transform? t = this; t is not null; t = t.parentInternal) if (t == p) return true;
        return false;
    }

    internal void SetLocalRaw(Vector3 p, Quaternion r, Vector3 s)
    {
        BeforeChange();
        localPosition_ = p; localRotation_ = r; localScale_ = s; ScaleChanges++; MarkDirty();
    }
}
