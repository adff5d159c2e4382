using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Tile streaming on "objects": keeps the tile groups near the main camera's focus point active and
/// the far ones inactive. Each physics step it looks at up to <see cref="steps"/> groups, going
/// round them with a cursor, and switches at most one. It is disabled in the scene; the level build
/// enables it once every group exists, and its start step then collects the groups, gives the
/// terrain tiles their baked shadow textures (with shadows on) and switches every group for the
/// starting train's position at once.
/// <para>
/// The focus point is the <c>curpos</c> of the main camera's <see cref="CameraControl"/> on "Main
/// Camera"; while the scene's camera has no such controller any other focus component of "Main
/// Camera" serves (<see cref="IStreamingFocus"/>, the follow camera of the driving scenes), and
/// without one the starting train's first wagon.
/// </para>
/// </summary>
public class DisableFarObjects : Behaviour
{
    public const float default_unit = 500f;

    public string Level_name = "";
    public float unit = default_unit;
    /// <summary>Activation radius in tiles (Manhattan metric); the main camera widens it in its far modes.</summary>
    public float dist = 1.5f;
    public int steps = 10;
    public int[] xPos = Array.Empty<int>();
    public int[] zPos = Array.Empty<int>();
    public GameObject[] child = Array.Empty<GameObject>();
    public int cur_obj;
    public int xCur;
    public int zCur;
    public float calc_dist;
    /// <summary>The first wagon of the starting train "train".</summary>
    public Transform? main_train_trans;
    /// <summary>The main camera's controller on "Main Camera", whose <c>curpos</c> is the focus.</summary>
    public CameraControl? cc;

    /// <summary>The component on "Main Camera" that gives the focus point.</summary>
    [NonSerialized] private IStreamingFocus? focus_source;

    public override void Start()
    {
        var objects = GameObject.Find("objects");
        var loader = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
        if (loader != null) Level_name = loader.Level_name;
        if (!(unit > 0f) || !float.IsFinite(unit)) unit = default_unit;

        if (ObjectsGenerator.shadow_quality() != 0) set_terrain_shadows();

        var train = GameObject.Find("train");
        main_train_trans = train != null && train.transform.childCount > 0 ? train.transform.GetChild(0) : null;
        find_focus();

        collect_groups();
        var at = start_focus();
        for (int g = 0; g < child.Length; g++)
            child[g].SetActive(tile_distance(g, at.x, at.z) <= dist);
    }

    /// <summary>Each physics step: look at up to <see cref="steps"/> groups from the cursor and switch at most one.</summary>
    public override void FixedUpdate()
    {
        if (child.Length == 0) return;
        var focus = focus_point();
        xCur = PlacementRecord.tile_index(focus.x, unit);
        zCur = PlacementRecord.tile_index(focus.z, unit);
        for (int i = 0; i < steps; i++)
        {
            if (cur_obj >= child.Length || cur_obj < 0) cur_obj = 0;
            int g = cur_obj;
            int d = Math.Abs(xPos[g] - xCur) + Math.Abs(zPos[g] - zCur);
            calc_dist = d;
            var go = child[g];
            if (go == null) { cur_obj = g + 1 >= child.Length ? 0 : g + 1; continue; }
            bool active = go.activeSelf;
            if (d > dist && active) { go.SetActive(false); return; }
            if (d <= dist && !active) { go.SetActive(true); return; }
            cur_obj = g + 1 >= child.Length ? 0 : g + 1;
        }
    }

    /// <summary>Quick restart: the groups round the starting train come on at once; far ones go as the sweep reaches them.</summary>
    public void restart()
    {
        var at = start_focus();
        for (int g = 0; g < child.Length; g++)
            if (child[g] != null && tile_distance(g, at.x, at.z) <= dist) child[g].SetActive(true);
    }

    /// <summary>Tile distance of group g from a position: |tx − xPos| + |tz − zPos|.</summary>
    public int tile_distance(int g, float x, float z) =>
        Math.Abs(xPos[g] - PlacementRecord.tile_index(x, unit)) + Math.Abs(zPos[g] - PlacementRecord.tile_index(z, unit));

    /// <summary>
    /// The groups in child order of "objects", with their indexes read from their names. A child
    /// whose name is no "&lt;integer&gt;x&lt;integer&gt;" is no tile group: it is left out (and left as it is)
    /// with a log line; a level without groups streams nothing.
    /// </summary>
    private void collect_groups()
    {
        var groups = new List<GameObject>();
        var xs = new List<int>();
        var zs = new List<int>();
        foreach (var t in transform.Children)
        {
            var go = t.gameObject;
            if (!PlacementRecord.try_parse_tile_name(go.name, out int tx, out int tz))
            {
                Log.Warning($"tile streaming of '{Level_name}': '{go.name}' under \"objects\" is not named <x>x<z>; it is not streamed");
                continue;
            }
            groups.Add(go);
            xs.Add(tx);
            zs.Add(tz);
        }
        if (groups.Count == 0) Log.Warning($"tile streaming of '{Level_name}': \"objects\" holds no tile groups; nothing is streamed");
        child = groups.ToArray();
        xPos = xs.ToArray();
        zPos = zs.ToArray();
        cur_obj = 0;
    }

    /// <summary>Baked shadow textures "terrain\&lt;Level&gt;\shadows\terrain&lt;x&gt;x&lt;z&gt;direct_shadow" on the terrain tiles that have one.</summary>
    private void set_terrain_shadows()
    {
        foreach (var tile in GameObject.FindGameObjectsWithTag("terrain"))
        {
            string suffix = tile.name.StartsWith("terrain", StringComparison.Ordinal) ? tile.name["terrain".Length..] : tile.name;
            var tex = Resources.Load<Texture2D>("terrain\\" + Level_name + "\\shadows\\terrain" + suffix + "direct_shadow");
            if (tex is null) continue;
            var r = tile.GetComponent<Renderer>();
            if (r == null) continue;
            var block = new MaterialPropertyBlock();
            r.GetPropertyBlock(block);
            block.SetTexture("_ShadowTex", tex);
            r.SetPropertyBlock(block);
        }
    }

    private void find_focus()
    {
        var cam = GameObject.Find("Main Camera");
        cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        focus_source = cc;
        if (focus_source != null || cam == null) return;
        foreach (var c in cam.AllComponents)
        {
            if (c is IStreamingFocus f && c != null)
            {
                focus_source = f;
                return;
            }
        }
    }

    /// <summary>The focus point this step: the camera's <c>curpos</c>, else the starting train's first wagon.</summary>
    public Vector3 focus_point()
    {
        if (focus_source is Component c && c != null) return focus_source.curpos_focus;
        return start_focus();
    }

    private Vector3 start_focus() => main_train_trans != null ? main_train_trans.position : Vector3.zero;
}

/// <summary>A camera whose focus point drives tile streaming.</summary>
public interface IStreamingFocus
{
    /// <summary>The point the camera looks at (its <c>curpos</c>).</summary>
    Vector3 curpos_focus { get; }
}
