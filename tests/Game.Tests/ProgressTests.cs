/*
 * Checks how the mission progress bar turns a target index, a target place and a remaining
 * distance into a fill amount. The constructor builds and loads a tiny scene and stores its parts
 * in fields; xUnit makes a new instance for each test, so that setup runs again every time. A test
 * calls Targets, sets the arrow's place and distance, then lets RunFor pass a refresh before it
 * reads the bar. The expected fill is the targets already passed plus the share of the current
 * distance covered, divided by the number of counted targets.
 */
using Blockline.Engine;
using Arrow = Blockline.Game.Signal_Arrow_on_screen;

namespace Blockline.Game.Tests;

/// <summary>
/// The mission progress bar beside a controller and a target arrow that stay inactive, so the test
/// sets the target index, the target's place and its distance itself; the bar refreshes every second.
/// </summary>
public class ProgressTests : GameTest
{
    private MissionProgress bar = null!;
    private controls ctrl = null!;
    private Arrow arrow = null!;
    private Image fill = null!;

    public ProgressTests()
    {
        // Time scale is static state, so it is set here to keep the one-second timings independent
        // of its earlier value.
        Time.timeScale = 1f;
        SceneManager.RegisterScene("progress_test", () =>
        {
            var root = new GameObject("interface");
            var cam = new GameObject("Interface Camera");
            cam.transform.SetParent(root.transform, false);
            // Switched off before the component is added, so the controller is never on an active
            // object and cannot overwrite the values a test sets.
            cam.SetActive(false);
            cam.AddComponent<controls>();
            var a = new GameObject("Image_TARGET_ARROW");
            a.transform.SetParent(root.transform, false);
            a.SetActive(false);
            a.AddComponent<Arrow>();
            var p = RectTransform.Create("Image_MISSION_PROGRESS", root.transform);
            var img = p.gameObject.AddComponent<Image>();
            img.type = Image.Type.Filled;
            p.gameObject.AddComponent<MissionProgress>();
        });
        SceneManager.LoadNow("progress_test");
        EngineLoop.Frame(1f / 60f); // the start steps, before the test names a target
        var root = GameObject.Find("interface")!.transform;
        ctrl = root.Find("Interface Camera")!.gameObject.GetComponent<controls>()!;
        arrow = root.Find("Image_TARGET_ARROW")!.gameObject.GetComponent<Arrow>()!;
        var bo = root.Find("Image_MISSION_PROGRESS")!.gameObject;
        bar = bo.GetComponent<MissionProgress>()!;
        fill = bo.GetComponent<Image>()!;
        // The test assigns neither reference; the bar has to find both inactive objects itself
        // during the frame above.
        Assert.Same(ctrl, bar.control);
        Assert.Same(arrow, bar.sarrow);
    }

    /// <summary>
    /// Steps whole frames of 1/60 second, rounding up: 1.05 seconds gives 63 frames, enough to get
    /// past the first refresh.
    /// </summary>
    private static void RunFor(float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++) EngineLoop.Frame(1f / 60f);
    }

    /// <summary>
    /// Resets currentTarget to 0, so a test that wants another index must set it after this call.
    /// </summary>
    private void Targets(int n, int shift = 0)
    {
        ctrl.targets = Enumerable.Range(0, n).Select(i => new Targets(0, i + 1, 1, null, 0f, 100f, -100f, -100f)).ToArray();
        ctrl.target_shift_for_mission_progress = shift;
        ctrl.currentTarget = 0;
    }

    /// <summary>
    /// With two targets each is worth 0.5. The distance at takeover becomes the baseline in
    /// last_dist: from 1 down to 0.5 gives (0 + 0.5) / 2 = 0.25, the 0.9 cap gives 0.9 / 2 = 0.45,
    /// and the second target from 2 down to 1 gives (1 + 0.5) / 2 = 0.75.
    /// </summary>
    [Fact]
    public void Two_targets_fill_by_halves_and_a_new_target_counts_only_once_its_place_moved()
    {
        Targets(2);
        arrow.target_pos = new Vector3(1000f, 0f, 0f);
        arrow.target_dist = 1f;
        RunFor(1.05f);
        Assert.Equal(0, bar.last_target_num);
        Assert.Equal(1f, bar.last_dist);
        Assert.InRange(fill.fillAmount, 0f, 0.01f);

        arrow.target_dist = 0.5f; // halfway to the first
        RunFor(1f);
        Assert.Equal(0.25f, fill.fillAmount, 2);

        arrow.target_dist = 0f; // at the first: never more than 0.9 of its share
        RunFor(1f);
        Assert.Equal(0.45f, fill.fillAmount, 3);

        ctrl.currentTarget = 1; // the second target where the first was: still counting the first
        RunFor(1f);
        Assert.Equal(0, bar.last_target_num);
        Assert.Equal(0.45f, fill.fillAmount, 3);

        arrow.target_pos = new Vector3(0f, 0f, 2000f); // its place moved: taken over
        arrow.target_dist = 2f;
        RunFor(1f);
        Assert.Equal(1, bar.last_target_num);
        Assert.Equal(2f, bar.last_dist);
        Assert.InRange(fill.fillAmount, 0.5f, 0.51f);

        arrow.target_dist = 1f;
        RunFor(1f);
        Assert.Equal(0.75f, fill.fillAmount, 2);
    }

    /// <summary>
    /// The shift comes off both the count and the index: three targets count as two, and
    /// currentTarget 1 counts as 0.
    /// </summary>
    [Fact]
    public void A_leading_rival_target_is_not_counted()
    {
        Targets(3, shift: 1);
        ctrl.currentTarget = 1;
        arrow.target_pos = new Vector3(500f, 0f, 0f);
        arrow.target_dist = 0.5f;
        RunFor(1.05f);
        Assert.Equal(0, bar.last_target_num);
        arrow.target_dist = 0.25f;
        RunFor(1f);
        Assert.Equal(0.25f, fill.fillAmount, 2); // half of the first of two counted targets
    }

    [Fact]
    public void After_Complete_the_bar_stays_full_and_quick_restart_empties_it()
    {
        Targets(2);
        arrow.target_pos = new Vector3(1000f, 0f, 0f);
        arrow.target_dist = 1f;
        RunFor(1.05f);
        bar.Complete();
        Assert.Equal(1f, fill.fillAmount);
        arrow.target_pos = new Vector3(0f, 0f, 300f);
        arrow.target_dist = 0.3f;
        ctrl.currentTarget = 1;
        // Long enough for several refreshes, with a moved target and a new index that would
        // otherwise be taken over.
        RunFor(3f);
        Assert.Equal(1f, fill.fillAmount);

        bar.reset_to_start();
        Assert.Equal(0f, fill.fillAmount);
        // -100 marks that no target has been taken over yet; the reset also records the arrow's
        // present place and distance, so only a later change starts the counting.
        Assert.Equal(-100, bar.last_target_num);
        Assert.False(bar.mission_complete);
        Assert.Equal(arrow.target_pos, bar.last_target_pos);
        Assert.Equal(0.3f, bar.last_dist);
        RunFor(1f); // the same place and distance as at the reset: nothing to take over yet
        Assert.Equal(-100, bar.last_target_num);
        Assert.Equal(0f, fill.fillAmount);
    }

    [Fact]
    public void The_bar_waits_a_second_before_its_first_refresh()
    {
        Targets(1);
        arrow.target_pos = new Vector3(100f, 0f, 0f);
        arrow.target_dist = 0.1f;
        // With the constructor's frame this is about 0.87 seconds, short of the first refresh; the
        // next 0.25 seconds carry it past one second.
        RunFor(0.85f);
        Assert.Equal(-100, bar.last_target_num);
        RunFor(0.25f);
        Assert.Equal(0, bar.last_target_num);
    }
}
