using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// A finer switch for one tile group (added by the level build to each group that got a terrain
/// tile): its children on or off at once, or spread over frames with the terrain tile first.
/// Nothing in the game drives it; tile streaming switches whole groups.
/// </summary>
public class TileEnable : Behaviour
{
    /// <summary>Children are switched this many per frame at most (one twentieth of them, at least one).</summary>
    public const int spread_frames = 20;

    /// <summary>The group's children, the terrain tile moved to the front.</summary>
    public GameObject[] child = Array.Empty<GameObject>();
    /// <summary>The state last asked for.</summary>
    public bool curenable_status = true;
    /// <summary>Children switched per frame by the delayed switch.</summary>
    public int step = 1;

    public void init()
    {
        var list = new List<GameObject>();
        foreach (var t in transform.Children) list.Add(t.gameObject);
        // each terrain tile swaps places with the front
        int front = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].CompareTag("terrain")) continue;
            (list[front], list[i]) = (list[i], list[front]);
            front++;
        }
        child = list.ToArray();
        step = child.Length >= spread_frames ? child.Length / spread_frames : 1;
    }

    public void enable() => set_all(true);

    public void disable() => set_all(false);

    public void enable_delayed() => switch_delayed(true);

    public void disable_delayed() => switch_delayed(false);

    /// <summary>The delayed switch: child i gets the asked state, with a frame given up after every <see cref="step"/>-th.</summary>
    public IEnumerator enable_disable_delayed()
    {
        for (int i = 0; i < child.Length; i++)
        {
            if (child[i] != null) child[i].SetActive(curenable_status);
            if (i % step == 0) yield return null;
        }
    }

    private void set_all(bool on)
    {
        curenable_status = on;
        StopAllCoroutines();
        foreach (var c in child) if (c != null) c.SetActive(on);
    }

    private void switch_delayed(bool on)
    {
        if (curenable_status == on) return;
        curenable_status = on;
        StopAllCoroutines();
        StartCoroutine("enable_disable_delayed");
    }
}
