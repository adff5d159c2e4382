using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The plain wagon sensor of a traffic train: the same crash rule as <see cref="TrainCollisionMain"/>
/// with a fixed side angle, handled at once, without marker, sound or effect.
/// </summary>
public class TrainCollision : Behaviour
{
    [NonSerialized] public Rigidbody? rb;
    [NonSerialized] public DummyTrain? dt;
    public int index;
    public float imp;
    public float angle;
    public Vector3 wagon_dir;
    public float low_imp = 100f;
    public float hi_imp = 1000f;
    public float cur_imp;

    /// <summary>Above this contact angle the side limit applies.</summary>
    public const float side_angle = 20f;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        dt = GetComponentInParent<DummyTrain>();
        index = transform.GetSiblingIndex();
    }

    public override void OnCollisionEnter(Collision c) => contact(c, true);
    public override void OnCollisionStay(Collision c) => contact(c, false);

    private void contact(Collision c, bool first)
    {
        if (dt == null) return;
        if (first) Log.Info("Collision! " + dt.name);
        if (index < 0 || index >= dt.wagon_collided.Length || index >= dt.wagon_dir.Length) return;
        if (dt.wagon_collided[index])
        {
            if (rb != null && rb.velocity.sqrMagnitude > 25f) rb.velocity *= 0.97f;
            return;
        }
        imp = TrainCollisionMain.hit_impulse(c, rb != null ? rb : GetComponent<Rigidbody>());
        wagon_dir = dt.wagon_dir[index];
        angle = c.contactCount > 0 ? TrainCollisionMain.contact_angle(c.GetContact(0).normal, wagon_dir) : 0f;
        cur_imp = angle > side_angle ? low_imp : hi_imp;
        if (imp > cur_imp)
        {
            if (rb != null) rb.useGravity = true;
            dt.wagon_collided[index] = true;
            dt.train_collided = true;
        }
        else dt.collision(index);
    }
}

/// <summary>
/// The plain wagon sensor of a free train: crashes by the same rule, soft hits do nothing. The owner
/// is the free train while it is enabled, otherwise the driven train "train".
/// </summary>
public class TrainCollisionFree : Behaviour
{
    [NonSerialized] public Rigidbody? rb;
    [NonSerialized] public FreeTrain? dt;
    [NonSerialized] public MainTrain? mt;
    public int index;
    /// <summary>The wagon's index in the driven train, when that train owns it.</summary>
    public int mt_index;
    public float imp;
    public float angle;
    public Vector3 wagon_dir;
    public float low_imp = 100f;
    public float hi_imp = 1000f;
    public float cur_imp;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        dt = GetComponentInParent<FreeTrain>();
        var t = GameObject.Find("train");
        mt = t == null ? null : t.GetComponent<MainTrain>();
        index = transform.GetSiblingIndex();
    }

    public override void OnCollisionEnter(Collision c) => contact(c);
    public override void OnCollisionStay(Collision c) => contact(c);

    private void contact(Collision c)
    {
        Vector3[] dirs;
        bool[] crashed;
        int i;
        if (dt != null && dt.enabled) { dirs = dt.wagon_dir; crashed = dt.wagon_collided; i = index; }
        else if (mt != null) { dirs = mt.wagon_dir; crashed = mt.wagon_collided; i = mt_index; }
        else return;
        if (i < 0 || i >= dirs.Length || i >= crashed.Length) return;
        if (crashed[i])
        {
            if (rb != null && rb.velocity.sqrMagnitude > 25f) rb.velocity *= 0.97f;
            return;
        }
        imp = TrainCollisionMain.hit_impulse(c, rb != null ? rb : GetComponent<Rigidbody>());
        wagon_dir = dirs[i];
        angle = c.contactCount > 0 ? TrainCollisionMain.contact_angle(c.GetContact(0).normal, wagon_dir) : 0f;
        cur_imp = angle > TrainCollision.side_angle ? low_imp : hi_imp;
        if (imp > cur_imp)
        {
            if (rb != null) rb.useGravity = true;
            crashed[i] = true;
            if (dt != null && dt.enabled) dt.train_collided = true;
            else if (mt != null) mt.train_collided = true;
        }
    }
}
