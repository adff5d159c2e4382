/*
 * Plays short missions, restarts them at awkward moments and checks that nothing of the
 * interrupted run is left. The delivery test takes a State before driving and another after
 * quick_restart, and AssertSame compares the two. The other tests read the controls directly after
 * restarting from a pause, from the result window, or from both at once. MissionTest supplies the
 * loading, driving and waiting helpers, and each test builds its own mission from a target string.
 */
using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Quick restart from the middle of a mission on the small level: everything back to the state the
/// scene started in (trains, the track's holds, targets, timer, score, markers, the interface), and
/// the mission playable again from its first target.
/// </summary>
public class QuickRestartTests : MissionTest
{
    /// <summary>What the start of a mission looks like, to compare a restarted one with.</summary>
    private sealed record State(int[] blocks, int[] blocks_reserve, int[] paths, int[] paths_reserve, int[] switches,
        int train_cur, int train_increment, int train_wagons, Vector3[] train_axles, bool train_enabled,
        int group_cur, int group_wagons, Vector3[] group_axles, bool group_enabled,
        int target, float timer, float score, int score_add, float[] complete_times, bool dialog, bool load_bar, float time_mult);

    /// <summary>
    /// The track arrays are cloned because the mission goes on writing to them; without copies both
    /// snapshots would show the later values. Axle positions are cut to Real_wagon_count, so slots
    /// beyond the last wagon never enter the comparison. The loading bar must exist already, as its
    /// enabled flag is read without a null check.
    /// </summary>
    private static State Take(Mission m, FreeTrain g)
    {
        var c = m.ctrl;
        var t = m.train;
        return new State((int[])m.pa.blocks.Clone(), (int[])m.pa.blocks_reserve.Clone(), (int[])m.pa.paths.Clone(),
            (int[])m.pa.paths_reserve.Clone(), m.pa.switch_state.Select(s => (int)s).ToArray(),
            t.cur, t.increment, t.Real_wagon_count, t.wagon_pos.Take(t.Real_wagon_count).ToArray(), t.enabled,
            g.cur, g.Real_wagon_count, g.wagon_pos.Take(g.Real_wagon_count).ToArray(), g.enabled,
            c.currentTarget, c.timer, c.score, c.score_add, c.targets.Select(x => x.completeTime).ToArray(),
            m.DialogOpen, c.open_door_progress!.enabled, c.timeMult);
    }

    /// <summary>
    /// Compares everything that has to be equal after a restart. The timer, score and score_add are
    /// left to the caller, because game time passes between the restart and the second snapshot and
    /// the timer has moved on by then.
    /// </summary>
    private static void AssertSame(State a, State b)
    {
        Assert.Equal(a.blocks, b.blocks);
        Assert.Equal(a.blocks_reserve, b.blocks_reserve);
        Assert.Equal(a.paths, b.paths);
        Assert.Equal(a.paths_reserve, b.paths_reserve);
        Assert.Equal(a.switches, b.switches);
        Assert.Equal(a.train_cur, b.train_cur);
        Assert.Equal(a.train_increment, b.train_increment);
        Assert.Equal(a.train_wagons, b.train_wagons);
        // Wagon counts were compared just above, so b has as many axles as a and the index stays
        // in range. Positions may differ by up to 0.01 units, while the point index and the holds
        // must match exactly.
        for (int i = 0; i < a.train_axles.Length; i++) Assert.True(Vector3.Distance(a.train_axles[i], b.train_axles[i]) < 0.01f, $"train axle {i}");
        Assert.Equal(a.train_enabled, b.train_enabled);
        Assert.Equal(a.group_cur, b.group_cur);
        Assert.Equal(a.group_wagons, b.group_wagons);
        for (int i = 0; i < a.group_axles.Length; i++) Assert.True(Vector3.Distance(a.group_axles[i], b.group_axles[i]) < 0.01f, $"group axle {i}");
        Assert.Equal(a.group_enabled, b.group_enabled);
        Assert.Equal(a.target, b.target);
        Assert.Equal(a.complete_times, b.complete_times);
        Assert.Equal(a.dialog, b.dialog);
        Assert.Equal(a.load_bar, b.load_bar);
        Assert.Equal(a.time_mult, b.time_mult);
    }

    [Fact]
    public void From_the_middle_of_a_delivery_mission_the_restart_returns_to_its_exact_starting_state()
    {
        FreeTrain? g = null;
        // The coach group is made in the callback given to Load, and the snapshot below relies on
        // g having been set there.
        var m = Load("mission_71", "2:0:0:wagons\n1:1:1:wagons\n0:2:1:",
            extra: _ => g = Group("wagons", 12), start: 4, train: TrainTemplates.ElectricLocomotive);
        var c = m.ctrl;
        var t = m.train;
        var start = Take(m, g!);
        Assert.Equal(0, start.target);

        // couple, push into Alder, leave the coaches there (two targets passed), drive on a little
        DriveUntil(t, 0.8f, () => t.collision_gameobject != null, 120f);
        c.connect();
        Assert.True(t.connect_status);
        RunFor(2f);
        // The same connect call that coupled the coaches now lets them go once the train has
        // reached point 21; the second target then has 2.5 seconds to be counted.
        DriveUntil(t, 4f, () => t.cur >= 21, 90f);
        c.connect();
        Assert.True(RunUntil(() => c.currentTarget == 2, 2.5f));
        // Points can be split between score_add and score at this moment, so their sum is tested.
        // Together with the timer and the completion time it proves the mission is well away from
        // its start, otherwise the later comparison would show nothing.
        Assert.True(c.score_add + c.score > 250f);
        Assert.True(c.timer > 10f);
        Assert.True(c.targets[1].completeTime > 0f);
        c.Open_Door(); // the locomotive has no doors: nothing happens

        c.quick_restart();
        // Half a second of play shows that the timer restarted from zero and is running: it must
        // read between 0.4 and 0.6, where it read over 10 before.
        RunFor(0.5f);
        var again = Take(m, g!);
        Assert.InRange(again.timer, 0.4f, 0.6f);
        Assert.Equal(0f, again.score, 2);
        Assert.Equal(0, again.score_add);
        AssertSame(start, again);
        // The arrow must still point at the very group made during loading, not at a replacement.
        Assert.Same(g, c.signal_arrow_on_screen!.freetrain_to_display);
        Assert.False(c.check_target_pereodicaly_running);
        Assert.False(c.target_path_reserved);
        Assert.Same(t, c.train);

        // and the mission plays again from its first target
        DriveUntil(t, 0.8f, () => t.collision_gameobject != null, 120f);
        c.connect();
        Assert.True(t.connect_status);
        Assert.Equal(1, c.currentTarget);
        // One target is worth 100 here; anything left of the 250 and more from the first run would
        // show in the total.
        m.Drain();
        Assert.Equal(100, m.Points);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Restart_while_paused_in_the_middle_of_a_passenger_stop_resumes_hides_the_load_bar_and_closes_the_doors()
    {
        var m = Load("mission_72", "0:1:1:\n0:2:1:");
        var c = m.ctrl;
        c.Open_Door();
        // Long enough for the bar to pass a fifth, too short to finish the stop, which the last
        // part of the test allows 4.5 seconds.
        RunFor(2.2f);
        Assert.True(c.open_door_progress!.enabled);
        Assert.True(c.open_door_progress.fillAmount > 0.2f);
        c.Pause();
        Assert.Equal(0f, Time.timeScale);

        c.Restart();
        Assert.False(c.pause);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.False(c.open_door_progress.enabled, "the interrupted stop leaves no bar");
        Assert.Equal(0f, c.open_door_progress.fillAmount);
        Assert.False(m.train.doors_status);
        // Five seconds is longer than a whole stop takes, so an interrupted stop still running in
        // the background would have moved currentTarget to 1.
        RunFor(5f);
        Assert.Equal(0, c.currentTarget);

        // the stop begins again with the doors
        c.Open_Door();
        RunFor(4.5f);
        Assert.Equal(1, c.currentTarget);
        m.Drain();
        Assert.Equal(200, m.Points);
    }

    [Fact]
    public void The_result_windows_first_button_restarts_the_mission()
    {
        var m = Load("mission_73", "7:0:0::0:500:3");
        var c = m.ctrl;
        Assert.True(RunUntil(() => m.DialogOpen, 10f));
        Assert.Equal(0f, c.timeMult);
        c.dialog_btn1!.onClick.Invoke();
        Assert.False(m.DialogOpen);
        Assert.Equal(1f, c.timeMult);
        // Read with no frame in between, so the button's handler itself must have reset the timer
        // to exactly zero.
        Assert.Equal(0f, c.timer);
        // the speed checker runs again: it fails once more after the time limit
        Assert.True(RunUntil(() => m.DialogOpen, 10f));
        Assert.InRange(c.timer, 3f, 3.6f);
    }
    [Fact]
    public void Paused_behind_the_result_window_its_restart_resumes_the_game_with_the_controls_shown()
    {
        var m = Load("mission_74", "7:0:0::0:500:3");
        var c = m.ctrl;
        Assert.True(RunUntil(() => m.DialogOpen, 10f));
        // The window and the pause stop the game separately, through timeMult and Time.timeScale,
        // so one button has to undo both.
        c.Pause();
        Assert.True(c.pause);
        Assert.False(c.transparent_interface!.gameObject.activeSelf);
        c.dialog_btn1!.onClick.Invoke();
        Assert.False(m.DialogOpen);
        Assert.False(c.pause);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.True(c.transparent_interface.gameObject.activeSelf, "the driving controls show again");
        Assert.False(c.menu_image!.gameObject.activeSelf);
        // A timer near 1 after one second shows that the clock really runs again, beyond the flags
        // being reset.
        RunFor(1f);
        Assert.InRange(c.timer, 0.9f, 1.1f);
    }
}
