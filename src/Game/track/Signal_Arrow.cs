using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The arrow target marker over a train or a wagon group, under "display_target_arrow" (its
/// holder). The holder rides on the middle wagon of the displayed train, looking towards the wagon
/// before it; the arrow itself sinks 3 units each second and jumps back, and fades by
/// <see cref="opacity"/>.
/// </summary>
public class Signal_Arrow : Behaviour
{
    [NonSerialized] public Material? mat;
    public float opacity = 1f;
    public float phase;
    public int opacityID;
    public Vector3 offset;
    public Vector3 startpos;
    [NonSerialized] public Transform? vagon_to_display;
    [NonSerialized] public Transform? vagon_to_look_at;
    [NonSerialized] public Transform? parent;
    [NonSerialized] public Renderer? rend;

    public override void Start()
    {
        parent = transform.parent;
        rend = GetComponent<Renderer>();
        if (rend != null) mat = rend.material;
        opacityID = Shader.PropertyToID("_Opacity");
        offset = new Vector3(0f, -3f, 0f);
        startpos = transform.localPosition;
        if (vagon_to_display != null) place_over_wagon();
    }

    public override void Update()
    {
        if (rend == null || !rend.isVisible) return;
        phase = Time.time % 1f;
        transform.localPosition = startpos + offset * phase;
        if (mat != null) mat.SetFloat(opacityID, opacity);
    }

    /// <summary>
    /// Puts the arrow over the middle wagon of <paramref name="train"/> (the rear one of the two
    /// middle wagons of an even count), looking towards the wagon before it; over a train of one
    /// wagon it looks along that wagon towards its front. Before the arrow's start step the
    /// placement waits for it.
    /// </summary>
    public void Set_Train_to_Display(GameObject train)
    {
        if (train == null) return;
        int n = train.transform.childCount;
        if (n == 0)
        {
            Log.Warning($"target arrow: '{train.name}' has no wagons to stand over");
            return;
        }
        vagon_to_display = train.transform.GetChild(n / 2);
        vagon_to_look_at = n >= 2 ? train.transform.GetChild(n / 2 - 1) : null;
        if (parent != null) place_over_wagon();
    }

    private void place_over_wagon()
    {
        var holder = parent;
        var wagon = vagon_to_display;
        if (holder == null || wagon == null) return;
        holder.position = wagon.position;
        Vector3 look = vagon_to_look_at != null ? vagon_to_look_at.position - wagon.position : -wagon.forward;
        if (look.sqrMagnitude < 1e-10f) look = -wagon.forward;
        holder.rotation = Quaternion.LookRotation(look, Vector3.up);
        var carrier = wagon.childCount > 0 ? wagon.GetChild(0) : wagon;
        holder.SetParent(carrier, true);
    }
}
