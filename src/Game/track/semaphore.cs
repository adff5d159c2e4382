using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// A trackside signal at a semaphore point, facing one direction. While its lamp is visible it
/// looks at the block and path ahead (and the one behind) every 0.3 s: red when the way ahead
/// is held or reserved by someone else, green when free (or reserved by the train standing
/// behind it), yellow instead of green when the block beyond the next signal is not free for
/// that train. The signal's own object carries the renderer whose visibility starts and stops
/// the cycles; <see cref="light"/> names the lamp whose colour changes (it may be the same object).
/// <para>
/// The lamp decides again whenever any of the six cells it watches changed since its last
/// decision (two different states can add up to the same sums), and always on its first cycle.
/// </para>
/// </summary>
public class semaphore : Behaviour
{
    public int point;
    public int increment = 1;
    public int block;
    public int prev_block;
    public int path;
    public int prev_path;
    public int status;
    public int status_reserve;
    public int prestatus;
    public bool next_block_status;
    public bool semaphore_is_green;
    public bool status_changed;
    public GameObject? path_object;
    public int laststatus = -1;
    public int laststatus_reserve = -1;
    public int lastprestatus;
    public bool last_next_block_status;
    public GameObject? light;
    public Color color_red_on = new(1f, 0.05f, 0.05f, 1f);
    public Color color_green_on = new(0.1f, 1f, 0.2f, 1f);
    public Color color_yellow_on = new(1f, 0.8f, 0.05f, 1f);
    public Color curcolor = new(0, 0, 0, 0);
    /// <summary>The lamp's colour override.</summary>
    [NonSerialized] public MaterialPropertyBlock? propBlock;
    public int colorID;
    public int cur_train_id = PathAnalizer.no_train_id;
    /// <summary>The lamp's renderer, taken from <see cref="light"/> at start.</summary>
    [NonSerialized] public Renderer? rend_light;
    [NonSerialized] public int[]? blocks;
    [NonSerialized] public int[]? blocks_reserve;
    [NonSerialized] public int[]? paths;
    [NonSerialized] public int[]? paths_reserve;
    [NonSerialized] public PathAnalizer? pathanalizer;
    [NonSerialized] public WaitForSeconds delay = new(0.3f);

    /// <summary>The cells of the last decision: block, path, block reservation, path reservation ahead; block and path behind.</summary>
    [NonSerialized] public readonly int[] decided_cells = new int[6];
    /// <summary>The lamp has made its first decision.</summary>
    [NonSerialized] public bool has_decided;
    /// <summary>The signal found its track network and cells at start.</summary>
    [NonSerialized] public bool ready;

    public override void Start()
    {
        pathanalizer = path_object != null ? path_object.GetComponent<PathAnalizer>() : null;
        if (pathanalizer == null || !pathanalizer.network_loaded)
        {
            Log.Warning($"signal '{name}': no loaded track network on its path object; the lamp stays dark");
            return;
        }
        var pa = pathanalizer;
        blocks = pa.blocks;
        blocks_reserve = pa.blocks_reserve;
        paths = pa.paths;
        paths_reserve = pa.paths_reserve;
        rend_light = light != null ? light.GetComponent<Renderer>() : null;
        propBlock = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        if (rend_light != null) rend_light.GetPropertyBlock(propBlock);
        if (!pa.is_point(point) || pa.points_block[point] != -1 || (increment != 1 && increment != -1))
        {
            Log.Warning($"signal '{name}': point {point} (direction {increment}) is no semaphore point of '{pa.Level_name}'");
            return;
        }
        int q = pa.get_prev_point(point, increment);
        if (!pa.is_point(q) || block < 0 || block >= blocks.Length || path < 0 || path >= paths.Length)
        {
            Log.Warning($"signal '{name}': block {block} / path {path} ahead or the point behind {point} is not in the network");
            return;
        }
        // behind a signal standing right after another one there is no block: it reads as free
        prev_block = pa.points_block[q];
        prev_path = pa.points_path[q];
        ready = true;
    }

    public override void OnBecameVisible() => StartCoroutine("check_status");

    public override void OnBecameInvisible() => StopCoroutine("check_status");

    /// <summary>The lamp's routine: one decision every 0.3 s while visible.</summary>
    public IEnumerator check_status()
    {
        while (true)
        {
            status_cycle();
            yield return delay;
        }
    }

    /// <summary>One cycle of the lamp: read the cells, decide the colour when something changed, light the lamp.</summary>
    public void status_cycle()
    {
        if (!ready || pathanalizer == null || blocks == null || blocks_reserve == null || paths == null || paths_reserve == null) return;
        int bAhead = blocks[block], pAhead = paths[path];
        int brAhead = blocks_reserve[block], prAhead = paths_reserve[path];
        int bBehind = prev_block >= 0 ? blocks[prev_block] : PathAnalizer.no_id, pBehind = paths[prev_path];
        status = bAhead + pAhead;
        status_reserve = brAhead + prAhead;
        prestatus = bBehind + pBehind;
        status_changed = false;

        bool changed = !has_decided
            || decided_cells[0] != bAhead || decided_cells[1] != pAhead
            || decided_cells[2] != brAhead || decided_cells[3] != prAhead
            || decided_cells[4] != bBehind || decided_cells[5] != pBehind;
        if (changed)
        {
            cur_train_id = PathAnalizer.no_train_id;
            if (bAhead < 0 && pAhead < 0 && brAhead < 0 && prAhead < 0)
            {
                curcolor = color_green_on;
                semaphore_is_green = true;
                last_next_block_status = false;
            }
            else
            {
                curcolor = color_red_on;
                semaphore_is_green = false;
                int reserving = brAhead >= 0 ? brAhead : prAhead >= 0 ? prAhead : PathAnalizer.no_id;
                if (reserving >= 0)
                {
                    cur_train_id = reserving;
                    // the block ahead is reserved by the train standing behind the signal, and
                    // nobody else stands in it (a reservation never outweighs a train in the way)
                    bool taken_by_other = (bAhead >= 0 && bAhead != reserving) || (pAhead >= 0 && pAhead != reserving);
                    if ((reserving == bBehind || reserving == pBehind) && !taken_by_other)
                    {
                        curcolor = color_green_on;
                        semaphore_is_green = true;
                    }
                }
            }
            laststatus = status;
            laststatus_reserve = status_reserve;
            lastprestatus = prestatus;
            decided_cells[0] = bAhead; decided_cells[1] = pAhead;
            decided_cells[2] = brAhead; decided_cells[3] = prAhead;
            decided_cells[4] = bBehind; decided_cells[5] = pBehind;
            has_decided = true;
            status_changed = true;
        }

        next_block_status = pathanalizer.checkoccupation_and_reservationnext(point, increment, cur_train_id);
        if (semaphore_is_green && (next_block_status != last_next_block_status || status_changed))
        {
            curcolor = next_block_status ? color_yellow_on : color_green_on;
            last_next_block_status = next_block_status;
        }
        apply_lamp_colour();
    }

    /// <summary>Hands <see cref="curcolor"/> to the lamp as its "_Color" override.</summary>
    public void apply_lamp_colour()
    {
        if (propBlock == null || rend_light == null) return;
        propBlock.SetColor(colorID, curcolor);
        rend_light.SetPropertyBlock(propBlock);
    }
}
