using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The next-switch indicator on "switch_detect": two arrows over the player's switch, the straight
/// one and the diverging one, each coloured by the way behind its branch (red held, yellow free
/// but the block one signal further is not, green free, a dark shade for the branch that is not
/// set, a blocked colour for a buffer stop), the set branch's arrow larger and drawn on top. With
/// the switch thrown onto a branch without power, the no-power icon blinks for an electric train.
/// The track network moves the indicator onto the switch; this component only paints it.
/// </summary>
public class switch_detect : Behaviour
{
    [NonSerialized] public int[] switch_info = new int[PathAnalizer.switch_info_length];
    [NonSerialized] public int[] paths = Array.Empty<int>();
    [NonSerialized] public int[] paths_reserve = Array.Empty<int>();
    public Color color_red_on = new(1f, 0.12f, 0.08f, 0.9f);
    public Color color_green_on = new(0.15f, 1f, 0.25f, 0.9f);
    public Color color_yellow_on = new(1f, 0.85f, 0.1f, 0.9f);
    public Color color_red_on_dark = new(0.45f, 0.05f, 0.03f, 0.55f);
    public Color color_green_on_dark = new(0.05f, 0.4f, 0.1f, 0.55f);
    public Color color_yellow_on_dark = new(0.45f, 0.38f, 0.04f, 0.55f);
    public Color color_red_blocked = new(0.6f, 0f, 0.6f, 0.9f);
    public Color curcolor;
    [NonSerialized] public PathAnalizer? pathanalizer;
    [NonSerialized] public Transform? forward_trans;
    [NonSerialized] public Transform? turn_trans;
    public Vector3 disabled_scale = new(1f, 1f, 0.8f);
    public Vector3 enabled_scale = new(1.2f, 1.2f, 2f);
    /// <summary>The renderers of the straight arrow (its own and its children's).</summary>
    [NonSerialized] public Renderer[] rend_forward = Array.Empty<Renderer>();
    /// <summary>The renderers of the diverging arrow (its own and its children's).</summary>
    [NonSerialized] public Renderer[] rend_turn = Array.Empty<Renderer>();
    [NonSerialized] public MaterialPropertyBlock propBlockForward = new();
    [NonSerialized] public MaterialPropertyBlock propBlockTurn = new();
    public int colorID;
    public int turnOccupation;
    public int Occupation;
    public int train_id = PathAnalizer.main_train_id;
    [NonSerialized] public GameObject? no_electricity;
    /// <summary>The level loader (for its current player train); none in a scene without one.</summary>
    [NonSerialized] public Component? objgen;

    /// <summary>Render queue of the set branch's arrow (drawn over the other).</summary>
    public const int queue_enabled = 3000;
    public const int queue_disabled = 2500;

    /// <summary>How long the arrows flash after a refused throw (seconds).</summary>
    public float refused_seconds = 0.8f;
    /// <summary>The colour the arrows flash in after a refused throw.</summary>
    public Color color_refused = new(1f, 0f, 0f, 1f);
    /// <summary>Scene time until which the refusal shows; -1 when none is showing.</summary>
    [NonSerialized] public float refused_until = -1f;

    /// <summary>The player's throw was refused (the switch lies under another train's way): the arrows flash red for a moment.</summary>
    public void refuse() => refused_until = Time.time + refused_seconds;

    /// <summary>A refusal is showing now.</summary>
    public bool refusal_showing => refused_until >= 0f && Time.time < refused_until;

    [NonSerialized] private int shownQueueForward = -1;
    [NonSerialized] private int shownQueueTurn = -1;

    public override void Start()
    {
        objgen = LevelLoaderLink.find();
        var path = GameObject.Find("path");
        pathanalizer = path != null ? path.GetComponent<PathAnalizer>() : null;
        if (pathanalizer != null)
        {
            switch_info = pathanalizer.switch_info;
            paths = pathanalizer.paths;
            paths_reserve = pathanalizer.paths_reserve;
        }
        if (transform.childCount > 0)
        {
            var arrows = transform.GetChild(0);
            if (arrows.childCount > 0) forward_trans = arrows.GetChild(0);
            if (arrows.childCount > 1) turn_trans = arrows.GetChild(1);
        }
        if (forward_trans != null) rend_forward = forward_trans.GetComponentsInChildren<Renderer>(true);
        if (turn_trans != null) rend_turn = turn_trans.GetComponentsInChildren<Renderer>(true);
        colorID = Shader.PropertyToID("_Color");
        if (rend_forward.Length > 0) rend_forward[0].GetPropertyBlock(propBlockForward);
        if (rend_turn.Length > 0) rend_turn[0].GetPropertyBlock(propBlockTurn);

        var t = GameObject.Find("train");
        var mt = t != null ? t.GetComponent<MainTrain>() : null;
        if (mt != null) train_id = mt.train_id;

        no_electricity = GameObject.Find("no_electricity");
        if (no_electricity == null)
        {
            // an icon that starts hidden is found under the indicator
            var under = transform.Find("no_electricity");
            if (under != null) no_electricity = under.gameObject;
        }
    }

    public override void Update()
    {
        if (pathanalizer == null) return;
        bool straight = switch_info[0] == 0;

        Color forward = straight_arrow_colour(straight);
        Color turn = diverging_arrow_colour(straight);
        if (refusal_showing)
        {
            // four flashes in the refusal's time: the refused colour, then the arrows' own
            float phase = (refused_until - Time.time) / refused_seconds * 4f;
            if (phase - MathF.Floor(phase) >= 0.5f) forward = turn = color_refused;
        }
        else refused_until = -1f;
        curcolor = turn;

        propBlockForward.SetColor(colorID, forward);
        foreach (var r in rend_forward) if (r != null) r.SetPropertyBlock(propBlockForward);
        propBlockTurn.SetColor(colorID, turn);
        foreach (var r in rend_turn) if (r != null) r.SetPropertyBlock(propBlockTurn);

        if (!straight)
        {
            set_arrow(turn_trans, rend_turn, enabled_scale, queue_enabled, ref shownQueueTurn);
            set_arrow(forward_trans, rend_forward, disabled_scale, queue_disabled, ref shownQueueForward);
            if (no_electricity != null)
            {
                bool show = switch_info[6] == 3 && player_train_is_electric();
                if (no_electricity.activeSelf != show) no_electricity.SetActive(show);
            }
        }
        else
        {
            set_arrow(forward_trans, rend_forward, enabled_scale, queue_enabled, ref shownQueueForward);
            set_arrow(turn_trans, rend_turn, disabled_scale, queue_disabled, ref shownQueueTurn);
            if (no_electricity != null && no_electricity.activeSelf) no_electricity.SetActive(false);
        }
    }

    /// <summary>The straight arrow's colour from the way through the switch straight; <see cref="Occupation"/> keeps the test.</summary>
    public Color straight_arrow_colour(bool straight)
    {
        var pa = pathanalizer!;
        Occupation = occupation_2(pa, switch_info[1]);
        if (Occupation >= 1)
            return Occupation == 2 ? color_red_blocked : straight ? color_red_on : color_red_on_dark;
        if (occupied(pa, switch_info[2])) return straight ? color_yellow_on : color_yellow_on_dark;
        return straight ? color_green_on : color_green_on_dark;
    }

    /// <summary>
    /// The diverging arrow's colour from the way through the switch thrown and the path just behind
    /// the diverging branch; <see cref="turnOccupation"/> keeps the test.
    /// </summary>
    public Color diverging_arrow_colour(bool straight)
    {
        var pa = pathanalizer!;
        turnOccupation = occupation_2(pa, switch_info[3]);
        int behind = switch_info[5];
        if (turnOccupation == 0 && behind >= 0 && behind < paths.Length)
            turnOccupation = paths[behind] + paths_reserve[behind] + 2;
        if (turnOccupation >= 1)
            return turnOccupation == pa.blocker_id + 1 ? color_red_blocked : !straight ? color_red_on : color_red_on_dark;
        if (occupied(pa, switch_info[4])) return !straight ? color_yellow_on : color_yellow_on_dark;
        return !straight ? color_green_on : color_green_on_dark;
    }

    private int occupation_2(PathAnalizer pa, int point) =>
        pa.is_point(point) && pa.points_block[point] >= 0 ? pa.checkoccupation_and_reservation_2(point, train_id) : 0;

    private bool occupied(PathAnalizer pa, int point) =>
        pa.is_point(point) && pa.points_block[point] >= 0 && pa.checkoccupation_and_reservation(point, train_id);

    private bool player_train_is_electric()
    {
        var mt = LevelLoaderLink.maintrain(objgen);
        return mt != null && mt.is_electric;
    }

    private static void set_arrow(Transform? arrow, Renderer[] rends, Vector3 scale, int queue, ref int shown)
    {
        if (arrow == null) return;
        if (arrow.localScale != scale) arrow.localScale = scale;
        if (shown == queue) return;
        shown = queue;
        foreach (var r in rends)
        {
            if (r == null) continue;
            var m = r.material;
            if (m != null) m.renderQueue = queue;
        }
    }
}
