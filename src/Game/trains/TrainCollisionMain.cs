using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>The contact handler of a wagon's current owner.</summary>
public delegate void delegate_collision();

/// <summary>
/// A wagon's data sheet and contact sensor: its axle geometry and mass, its minimap marker, and on
/// every contact the decision between a crash and a soft hit, handed to whichever train owns the
/// wagon at that moment through the <see cref="collision"/> slot.
/// </summary>
public class TrainCollisionMain : Behaviour
{
    /// <summary>Front end to front axle.</summary>
    public float first_axis;
    /// <summary>Front axle to rear axle.</summary>
    public float second_axis;
    /// <summary>Rear axle to rear end.</summary>
    public float third_axis;
    public float mass;
    [NonSerialized] public Rigidbody? rb;
    /// <summary>
    /// The owner that collision_Main reports to; mt_this_train is the parent train found in Start.
    /// ftcur and ft are paired in the same way for free trains.
    /// </summary>
    [NonSerialized] public MainTrain? mtcur;
    [NonSerialized] public MainTrain? mt_this_train;
    [NonSerialized] public FreeTrain? ftcur;
    [NonSerialized] public FreeTrain? ft;
    [NonSerialized] public DummyTrain? dt;
    [NonSerialized] public GameObject? col_gameObject;
    public Vector3 col_point;
    public Vector3 col_normal;
    /// <summary>
    /// Set by a crash in any of the three handlers; from then on contact only damps the wagon and
    /// no handler is invoked.
    /// </summary>
    public bool collided;
    /// <summary>
    /// True for a new contact, false for a continuing one; it keeps a lasting contact from
    /// replaying its sound on every callback.
    /// </summary>
    public bool collision_enter;
    /// <summary>
    /// The sibling position, also used as the slot in the owner's wagon_dir and wagon_collided, so
    /// reordering the siblings would misdirect reports.
    /// </summary>
    public int index;
    public float imp;
    public float angle;
    /// <summary>
    /// In degrees on the folded 0 to 90 scale of contact_angle; above it low_imp is the limit,
    /// otherwise hi_imp.
    /// </summary>
    public float angle_tresh = 16f;
    public Vector3 wagon_dir;
    public float low_imp = 100f;
    public float hi_imp = 1000f;
    public float cur_imp;
    public float max_sound_distance;
    /// <summary>The level loader (the player's current train).</summary>
    [NonSerialized] public Component? objgen;
    public Color color_dummy = new(0f, 0.18f, 0f, 1f);
    public Color color_free = new(0f, 0f, 0.5f, 1f);
    public Color color_free_selected = new(0.5f, 0.25f, 0f, 1f);
    public Color color_main = new(0.5f, 0f, 0f, 1f);
    [NonSerialized] public MaterialPropertyBlock? propBlock;
    [NonSerialized] public Renderer? rend;
    /// <summary>Explosiveness handed to the crash effect.</summary>
    public float explosiable = 1f;
    [NonSerialized] public delegate_collision? collision;

    /// <summary>Template of the minimap marker box.</summary>
    public const string marker_template = "minimap_cube";

    public override void Awake()
    {
        var template = Resources.Load<GameObject>(marker_template);
        if (template != null)
        {
            var marker = Instantiate(template);
            marker.transform.SetParent(transform, false);
            // Axle distances 2, 10 and 2 give a length scale of 14, centred at z 5, midway along
            // the axle spacing.
            marker.transform.localScale = new Vector3(4f, 1f, first_axis + second_axis + third_axis);
            marker.transform.localPosition = new Vector3(0f, 5f, second_axis * 0.5f);
            marker.transform.localRotation = Quaternion.identity;
            rend = marker.GetComponent<Renderer>();
            if (rend == null) rend = marker.GetComponentInChildren<Renderer>();
            if (rend != null)
            {
                propBlock = new MaterialPropertyBlock();
                // Loads the renderer's present overrides, so that changing the colour later keeps
                // the others.
                rend.GetPropertyBlock(propBlock);
            }
        }
        max_sound_distance = TrainLinks.main_sound_distance;
        collided = false;
        collision_enter = false;
        index = transform.GetSiblingIndex();

        string n = gameObject.name;
        // Later matches overwrite earlier ones; a name matching none keeps the field's value.
        if (n.Contains("poluvagon")) explosiable = 0f;
        if (n.Contains("kritii")) explosiable = Random.Range(0f, 0.5f);
        if (n.Contains("cistern")) explosiable = Random.Range(0.1f, 10f);
    }

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        objgen = LevelLoaderLink.find();

        mt_this_train = GetComponentInParent<MainTrain>();
        // Needs objgen from above. A wagon under a MainTrain other than the player's gets no
        // handler from this branch.
        if (mt_this_train != null && mt_this_train == maintrain())
        {
            mtcur = mt_this_train;
            collision = collision_Main;
            set_color(color_main);
        }
        dt = GetComponentInParent<DummyTrain>();
        if (dt != null)
        {
            collision = collision_Dummy;
            set_color(color_dummy);
        }
        ft = ftcur = GetComponentInParent<FreeTrain>();
        // For a base_train free train ft and ftcur are still filled, but handler and colour stay
        // as they were.
        if (ft != null && !ft.base_train)
        {
            collision = collision_Free;
            set_color(color_free);
        }
        if (rend != null && propBlock != null) rend.SetPropertyBlock(propBlock);
    }

    // ---------------------------------------------------------------- owner and colour

    public void set_collision_at_start_to_maintrain(bool basetrain)
    {
        if (basetrain)
        {
            mtcur = mt_this_train;
            collision = collision_Main;
        }
        else
        {
            ftcur = ft;
            collision = collision_Free;
        }
    }

    /// <summary>
    /// Leaves mtcur untouched; while that is null, collision_Main ignores contacts.
    /// </summary>
    public void set_collision_func_to_main() => collision = collision_Main;

    public void set_collision_func_to_main_global()
    {
        mtcur = maintrain();
        collision = collision_Main;
    }

    public void set_collision_func_to_free()
    {
        var main = maintrain();
        // The owner becomes the player train's freetrainMirror, not the wagon's own ft; with no
        // player train it is null and contacts are ignored.
        ftcur = main == null ? null : main.freetrainMirror;
        collision = collision_Free;
    }

    public void set_collision_func_to_free_simple() => collision = collision_Free;

    /// <summary>
    /// Goes back to the wagon's own free train while that is enabled, otherwise to the player's
    /// current train.
    /// </summary>
    public void re_set_collision_func()
    {
        ftcur = ft;
        if (ft != null && ft.enabled) collision = collision_Free;
        else
        {
            mtcur = maintrain();
            collision = collision_Main;
        }
    }

    /// <summary>The player's current train.</summary>
    private MainTrain? maintrain() => LevelLoaderLink.maintrain(objgen);

    public void set_free_to_defaultcolor() => set_color(color_free);
    public void set_free_to_selectedcolor() => set_color(color_free_selected);
    public void set_free_to_maincolor() => set_color(color_main);

    private void set_color(Color c)
    {
        if (rend == null || propBlock == null) return;
        propBlock.SetColor("_Color", c);
        rend.SetPropertyBlock(propBlock);
    }

    // ---------------------------------------------------------------- contacts

    public override void OnCollisionEnter(Collision c) => contact(c, true);
    public override void OnCollisionStay(Collision c) => contact(c, false);

    private void contact(Collision c, bool first)
    {
        if (collided)
        {
            if (rb != null && rb.velocity.sqrMagnitude > 25f) rb.velocity *= 0.97f;
            return;
        }
        if (c.contactCount > 0)
        {
            var cp = c.GetContact(0);
            col_normal = cp.normal;
            col_point = cp.point;
        }
        imp = hit_impulse(c, rb != null ? rb : GetComponent<Rigidbody>());
        col_gameObject = c.gameObject;
        collision_enter = first;
        collision?.Invoke();
    }

    /// <summary>
    /// How hard a contact hits the wagon: the effective mass of the two bodies times their closing
    /// speed along the contact normal, both as they were before the physics step. A static or
    /// kinematic other body counts as immovable (the wagon's own mass alone). Unlike the impulse
    /// the solver happens to apply in the step where the boxes first touch, this does not depend
    /// on how far the bodies had sunk into each other by then, so one closing speed always gets
    /// one verdict.
    /// </summary>
    public static float hit_impulse(Collision c, Rigidbody? own)
    {
        if (c.contactCount == 0) return 0f;
        // the receiver's normal points from the other body towards it
        float closing = Vector3.Dot(c.relativeVelocity, c.GetContact(0).normal);
        if (!(closing > 0f)) return 0f;
        float inverse = inverse_mass(own) + inverse_mass(c.rigidbody);
        return inverse > 0f ? closing / inverse : 0f;
    }

    private static float inverse_mass(Rigidbody? rb) =>
        rb == null || rb.isKinematic || !(rb.mass > 0f) ? 0f : 1f / rb.mass;

    /// <summary>0 when the contact normal lies along the wagon's axis, 90 when square to it.</summary>
    public static float contact_angle(Vector3 normal, Vector3 axis)
    {
        float a = Vector3.Angle(normal, axis);
        // Folds 0 to 180 degrees so that the normal's sign does not matter: 170 gives 90 - 80 =
        // 10, the same as 10.
        return 90f - MathF.Abs(a - 90f);
    }

    /// <summary>The shared rule: returns true for a crash, false for a soft hit.</summary>
    private bool judge(Vector3 owner_wagon_dir)
    {
        wagon_dir = owner_wagon_dir;
        angle = contact_angle(col_normal, wagon_dir);
        // With the default limits an impulse of 400 crashes at 30 degrees (limit 100) but is soft
        // at 10 degrees (limit 1000). An impulse equal to the limit is soft.
        cur_imp = angle > angle_tresh ? low_imp : hi_imp;
        return imp > cur_imp;
    }

    /// <summary>
    /// A crash of the owner's wagon: the wagon slowed to a tenth and dropped, marked crashed with its
    /// train, the train's own crash, then the sound and the effect.
    /// </summary>
    private void crash(bool[] wagon_collided, Action mark_train, Action collision_crash)
    {
        if (rb != null)
        {
            rb.velocity *= 0.1f;
            rb.useGravity = true;
        }
        wagon_collided[index] = true;
        mark_train();
        collided = true;
        collision_crash();
        crash_effects();
    }

    private void crash_effects()
    {
        if (collision_enter)
        {
            // Grows from 0 at the limit to 1 at five times the limit: impulse 300 against 100
            // gives 0.5, so volume 0.5.
            float t = Mathf.Clamp01((imp - cur_imp) / (4f * cur_imp));
            TrainLinks.play_positional_sound?.Invoke("hit_hard", col_point, max_sound_distance, 0.3f + 0.4f * t);
        }
        // Also runs for a crash found during a continuing contact, which has no sound; the
        // position is shifted along the normal.
        TrainLinks.crash_effect?.Invoke(gameObject, col_point + col_normal, explosiable);
    }

    private void soft_sound()
    {
        if (collision_enter)
            TrainLinks.play_positional_sound?.Invoke("hit_soft", col_point, max_sound_distance, Mathf.Clamp(0.5f * (imp / cur_imp), 0f, 0.5f));
    }

    private static bool in_range<T>(T[] a, int i) => i >= 0 && i < a.Length;

    public void collision_Main()
    {
        var owner = mtcur;
        if (owner == null || !in_range(owner.wagon_dir, index)) return;
        if (owner.wagon_collided[index]) return;
        if (judge(owner.wagon_dir[index]))
        {
            crash(owner.wagon_collided, () => owner.train_collided = true, owner.collision_crash);
        }
        else
        {
            owner.collision(index);
            owner.collision_gameobject = col_gameObject;
            owner.collision_pos = col_point;
            soft_sound();
        }
    }

    public void collision_Dummy()
    {
        var owner = dt;
        if (owner == null || !in_range(owner.wagon_dir, index)) return;
        if (judge(owner.wagon_dir[index]))
        {
            crash(owner.wagon_collided, () => owner.train_collided = true, owner.collision_crash);
        }
        else
        {
            owner.collision(index);
            soft_sound();
        }
    }

    public void collision_Free()
    {
        var owner = ftcur;
        if (owner == null || !in_range(owner.wagon_dir, index)) return;
        if (judge(owner.wagon_dir[index]))
        {
            crash(owner.wagon_collided, () => owner.train_collided = true, owner.collision_crash);
        }
        else
        {
            owner.collision(index);
            owner.last_collided_with_main = false;
            var other = col_gameObject == null ? null : col_gameObject.GetComponent<TrainCollisionMain>();
            if (other != null && other.mtcur != null && other.mtcur == maintrain())
                owner.last_collided_with_main = true;
            soft_sound();
        }
    }
}
