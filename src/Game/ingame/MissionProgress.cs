using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The mission progress bar on "Image_MISSION_PROGRESS": each target the bar counts takes an equal
/// share, and the current target's share fills as the train closes in on it (never more than 0.9
/// of the share until the target is passed). <see cref="Complete"/> pins it full.
/// </summary>
public class MissionProgress : Behaviour
{
    /// <summary>The covered fraction of a target's share stops here until the target is passed.</summary>
    public const float max_dist_koef = 0.9f;

    [NonSerialized] public Signal_Arrow_on_screen? sarrow;
    [NonSerialized] public controls? control;
    [NonSerialized] public Image? mission_progress;
    /// <summary>The target distance when the current target was taken over.</summary>
    public float last_dist;
    /// <summary>Fraction of that distance already covered, 0 to 0.9.</summary>
    public float dist_koef;
    /// <summary>Index of the current target among the counted ones, as last taken over; -100 after a reset.</summary>
    public int last_target_num = -100;
    public Vector3 last_target_pos;
    [NonSerialized] public WaitForSeconds? mission_progress_delay;
    /// <summary>The bar shows full.</summary>
    public bool mission_complete;

    public override void Awake()
    {
        mission_progress_delay = new WaitForSeconds(1f);
        var a = find("Image_TARGET_ARROW");
        sarrow = a != null ? a.GetComponent<Signal_Arrow_on_screen>() : null;
        var c = find("Interface Camera");
        control = c != null ? c.GetComponent<controls>() : null;
        var p = find("Image_MISSION_PROGRESS");
        mission_progress = p != null ? p.GetComponent<Image>() : null;
        if (sarrow == null || control == null || mission_progress == null)
            Log.Warning("mission progress bar: \"Image_TARGET_ARROW\", \"Interface Camera\" or \"Image_MISSION_PROGRESS\" is missing; the bar stays as it is");
        StartCoroutine(ProgressUpdate());
    }

    public override void Start() => reset_to_start();

    /// <summary>Empties the bar and forgets the target it counted (start step and quick restart).</summary>
    public void reset_to_start()
    {
        mission_complete = false;
        last_target_num = -100;
        if (sarrow != null)
        {
            last_target_pos = sarrow.target_pos;
            last_dist = sarrow.target_dist;
        }
        set_fill(0f);
    }

    /// <summary>The mission is done: the bar shows full until the next reset.</summary>
    public void Complete()
    {
        mission_complete = true;
        set_fill(1f);
    }

    /// <summary>Refreshes the bar every second (the first time after a second).</summary>
    public IEnumerator ProgressUpdate()
    {
        while (true)
        {
            yield return mission_progress_delay;
            step();
        }
    }

    /// <summary>One refresh of the bar.</summary>
    public void step()
    {
        if (mission_complete)
        {
            set_fill(1f);
            return;
        }
        if (sarrow == null || control == null) return;
        int shift = control.target_shift_for_mission_progress;
        int num = control.currentTarget - shift;
        if (sarrow.target_pos != last_target_pos && last_target_num != num && last_dist != sarrow.target_dist)
        {
            // a new target: count from here
            sarrow.Calculate_target_distance_Force();
            last_target_num = num;
            last_target_pos = sarrow.target_pos;
            last_dist = sarrow.target_dist;
        }
        dist_koef = Mathf.Clamp(1f - sarrow.target_dist / (last_dist + 0.01f), 0f, max_dist_koef);
        int counted = control.targets.Length - shift;
        set_fill(counted > 0 ? (last_target_num + dist_koef) / counted : 0f);
    }

    private void set_fill(float fill)
    {
        if (mission_progress != null) mission_progress.fillAmount = fill;
    }

    private GameObject? find(string objectName) => SceneLinks.FindOwnFirst(transform, objectName, false);
}
