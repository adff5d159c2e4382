/*
 * Start caches the network's arrays and the renderer's property block, and Update turns the
 * train's position into a lamp state. It asks the network for the next two block points, sums the
 * block and path entries of the first into status and picks green or red from that; yellow is a
 * second step, taken only while status is 0. The last shown state is remembered, so the renderer
 * is touched only on a change.
 */
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// A simple next-signal lamp on a renderer: green, yellow or red by the occupation of the next
/// block and of the block after it, ignoring reservations and the player's switch. It shows the
/// line of the starting train "train" for the whole scene, also after the player changed trains.
/// Its colour goes through a per-renderer override, so the shared material is never copied.
/// </summary>
public class HUD_next_semaphore : Behaviour
{
    public Color color_red_on = new(1f, 0.1f, 0.05f, 1f);
    public Color color_green_on = new(0.1f, 1f, 0.25f, 1f);
    public Color color_yellow_on = new(1f, 0.85f, 0.1f, 1f);
    public Color curcolor;
    [NonSerialized] public MaterialPropertyBlock? propBlock;
    public int colorID;
    [NonSerialized] public MainTrain? maintrain;
    public int block, path, point1, point2;
    [NonSerialized] public int[] points_block = Array.Empty<int>(), points_path = Array.Empty<int>();
    public int status;
    public bool next_block_status, last_next_block_status;
    [NonSerialized] public int[] blocks = Array.Empty<int>(), paths = Array.Empty<int>();
    [NonSerialized] public Renderer? rend_light;
    public int laststatus = -1;
    public int block_point_to_check, block_point_to_check_increment;
    [NonSerialized] public PathAnalizer? pathanalizer;

    public override void Start()
    {
        var p = GameObject.Find("path");
        if (p != null) pathanalizer = p.GetComponent<PathAnalizer>();
        var t = GameObject.Find("train");
        if (t != null) maintrain = t.GetComponent<MainTrain>();
        if (pathanalizer != null)
        {
            blocks = pathanalizer.blocks;
            points_block = pathanalizer.points_block;
            paths = pathanalizer.paths;
            points_path = pathanalizer.points_path;
        }
        rend_light = GetComponent<Renderer>();
        propBlock = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        // Loads the overrides already on the renderer, so that writing the block back later
        // changes the colour and keeps the rest.
        if (rend_light != null) rend_light.GetPropertyBlock(propBlock);
    }

    public override void Update()
    {
        if (maintrain == null || pathanalizer == null || !pathanalizer.network_loaded) return;
        block_point_to_check = maintrain.block_point_to_check;
        block_point_to_check_increment = maintrain.block_point_to_check_increment;
        if (!is_point(block_point_to_check)) return;
        pathanalizer.find_next_2_block_point(block_point_to_check, block_point_to_check_increment, out point1, out point2);
        // With no next point the lamp keeps its last colour. points_path is read with the same
        // index, so it must be at least as long as points_block.
        if (!is_point(point1)) return;
        block = points_block[point1];
        path = points_path[point1];
        // The 2 offsets two entries of -1, giving 0 and green. A block entry of 3 with a path
        // entry of -1 gives 4, which is red.
        status = cell(blocks, block) + cell(paths, path) + 2;
        if (status != laststatus)
        {
            if (status < 1)
            {
                // Green is now showing, so the yellow test below must start from false. Otherwise
                // a lamp going yellow, red and back to status 0 with the second block still
                // occupied would see no change and stay green.
                last_next_block_status = false;
                apply(color_green_on);
            }
            else apply(color_red_on);
            laststatus = status;
        }
        next_block_status = is_point(point2) && pathanalizer.checkoccupation(point2);
        if (status == 0 && next_block_status != last_next_block_status)
        {
            apply(next_block_status ? color_yellow_on : color_green_on);
            last_next_block_status = next_block_status;
        }
    }

    private void apply(Color c)
    {
        curcolor = c;
        if (propBlock is null || rend_light == null) return;
        propBlock.SetColor(colorID, c);
        rend_light.SetPropertyBlock(propBlock);
    }

    private bool is_point(int p) => p >= 0 && p < points_block.Length;

    /// <summary>
    /// An index outside the array counts as -1, the same as an entry that adds nothing to status.
    /// </summary>
    private static int cell(int[] a, int i) => i >= 0 && i < a.Length ? a[i] : -1;
}
