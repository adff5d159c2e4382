/*
 * Runs missions of one to two targets on the small level and checks when the periodic checkers
 * pass a target, take points or end the mission. Load, from the base class, takes the scene name
 * and the target lines; the tests then drive, work the doors or set a train's state directly, and
 * let game time run until a checker reacts. Results are read from the current target, the points
 * after Drain, the text of the result window and the stored mission number. A scene name starting
 * with mission_ carries the number that is stored on success, while an fp_level_ name stores none.
 */
using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>A count of station stops kept on a rival, as the traffic train keeps its own.</summary>
public class RivalStops : Behaviour
{
    /// <summary>
    /// The rival test sets it before play starts: 0 lets the mission be completed, 1 makes it fail.
    /// </summary>
    public int station_stops_count;
}

/// <summary>
/// The target checkers on the real small level: passenger stops at Alder with the load bar and the
/// door penalty, the rival, the free-play wrap, the speed run, the runaway and the accident watch.
/// </summary>
public class TargetCheckerTests : MissionTest
{
    private static TestDriver Driver(MainTrain t, float speed)
    {
        var d = new GameObject("test_driver").AddComponent<TestDriver>();
        d.train = t;
        d.target_speed = speed;
        return d;
    }

    /// <summary>
    /// Counts the frames of 1/60 s until the condition holds. If it never does, the result is max,
    /// so the caller has to check the range: 600 frames are 10 s, well outside the 3.2 s allowed
    /// below.
    /// </summary>
    private static int FramesUntil(Func<bool> done, int max)
    {
        int n = 0;
        while (!done() && n < max) { EngineLoop.Frame(1f / 60f); n++; }
        return n;
    }

    [Fact]
    public void Doors_opened_while_rolling_cost_points_and_the_bar_fills_only_at_a_stand_in_about_three_seconds()
    {
        var m = Load("mission_41", "0:1:1:\n0:2:1:", start: 20);
        var t = m.train;
        var c = m.ctrl;
        // Starting points for the penalty to be taken from: 500 less 50 is the 450 expected below.
        c.score = 500f;
        var driver = Driver(t, 1f);
        Assert.True(RunUntil(() => t.speed >= 0.9f, 20f), "the train rolls");
        c.Open_Door();
        RunFor(2.5f);
        Assert.True(t.doors_status, "the doors opened on the move");
        Assert.True(t.speed > 0.5f);
        var bar = c.open_door_progress!;
        Assert.True(bar.enabled, "the load bar shows");
        Assert.Equal(0f, bar.fillAmount);
        // it reads over a station's strip: opaque, in its dark track and frame, unlike the faded controls
        Assert.Equal(1f, CanvasGroup.AlphaAt(bar.gameObject) * bar.color.a, 3);
        Assert.True(CanvasGroup.AlphaAt(c.transparent_interface!.gameObject) < 0.9f);
        var trackAndFrame = new[] { "Load_Bar_Back", "Load_Bar_Frame" }.Select(n => GameObject.Find(n)!.GetComponent<Image>()!).ToArray();
        Assert.All(trackAndFrame, g => Assert.True(g.enabled && g.color.a > 0.9f, g.name));
        Assert.Equal(0, c.currentTarget);
        Assert.Equal(450, m.Points); // the check 2 s after opening found the train rolling

        // The test driver goes off first, as it would otherwise keep working the controls towards
        // its target speed while the train is being braked.
        driver.enabled = false;
        t.engine_force_mult = 0f;
        t.brake_force_mult = 1f;
        Assert.True(RunUntil(() => t.speed == 0f, 10f));
        t.brake_force_mult = 0f;
        // The doors are already open, so the time counted from the stand is the filling of the bar
        // alone.
        int frames = FramesUntil(() => c.currentTarget == 1, 600);
        Assert.InRange(frames / 60f, 2.9f, 3.2f);
        m.Drain();
        // The 450 left after the penalty plus 200 for the stop.
        Assert.Equal(650, m.Points); // no penalty at a stand
        Assert.False(m.DialogOpen);
        RunFor(1.5f);
        Assert.False(bar.enabled, "the bar faded out");
        Assert.All(trackAndFrame, g => Assert.False(g.enabled, g.name + " goes with the bar"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Closing_the_doors_before_the_bar_is_full_empties_it_and_the_stop_begins_again_with_the_doors()
    {
        var m = Load("mission_41", "0:1:1:\n0:2:1:");
        var c = m.ctrl;
        c.Open_Door();
        RunFor(2.5f);
        float fill = c.open_door_progress!.fillAmount;
        // If the bar takes about 3 s, this range means 1.05 to 2.1 s of filling; the rest of the
        // 2.5 s goes by before it starts, while the doors open.
        Assert.InRange(fill, 0.35f, 0.7f);
        c.Open_Door(); // close
        RunFor(1.2f);
        Assert.False(m.train.doors_status);
        Assert.Equal(0f, c.open_door_progress.fillAmount);
        // Longer than a whole filling, so a bar that went on behind closed doors would have passed
        // the target by now.
        RunFor(5f);
        Assert.Equal(0, c.currentTarget);
        c.Open_Door();
        // Time for the doors to open and for a filling from empty; the earlier half is not
        // credited.
        RunFor(4.3f);
        Assert.Equal(1, c.currentTarget);
        m.Drain();
        Assert.Equal(200, m.Points);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_rival_that_made_a_station_stop_fails_the_mission_at_its_last_passenger_stop(int stops, bool complete)
    {
        var m = Load("mission_42", "3:0:0:rival\n0:1:1:", extra: _ =>
        {
            var r = new GameObject("rival");
            new GameObject("rival_wagon").transform.SetParent(r.transform, false);
            r.AddComponent<RivalStops>().station_stops_count = stops;
        });
        var c = m.ctrl;
        // The rival line is no stop to drive to: its index 0 is kept aside, play begins at target
        // 1, and the shown progress is shifted by one to match.
        Assert.Equal(0, c.targetNumSave);
        Assert.Equal(1, c.currentTarget);
        Assert.Equal(1, c.target_shift_for_mission_progress);
        c.Open_Door();
        // The stop itself succeeds in both rows. The rival's count is what decides the result once
        // this last stop is done.
        RunFor(4.5f);
        Assert.True(m.DialogOpen);
        var d = LocalDictionary.dictionary;
        Assert.Equal(complete ? d["mission_done"] : d["mission_fail"], m.DialogText);
        Assert.Equal(0f, c.timeMult);
        Assert.Equal(complete ? 42 : 0, SettingsStore.GetInt(controls.mission_complete_key));
    }

    [Fact]
    public void A_free_play_level_starts_its_list_again_after_the_last_passenger_stop()
    {
        var m = Load("fp_level_41", "0:1:1:");
        var c = m.ctrl;
        c.Open_Door();
        RunFor(4.5f);
        Assert.False(m.DialogOpen, "a free-play level does not end");
        // With a single line in the list, the wrap brings the index back to 0 where a mission
        // would have opened its result window.
        Assert.Equal(0, c.currentTarget);
        m.Drain();
        Assert.Equal(200, m.Points);
        // a second stop (doors closed and opened again) counts again
        c.Open_Door();
        // Lets the doors close fully; the next stop counts because they are opened anew.
        RunFor(1.5f);
        c.Open_Door();
        RunFor(4.5f);
        m.Drain();
        Assert.Equal(400, m.Points);
        Assert.Equal(0, SettingsStore.GetInt(controls.mission_complete_key));
    }

    /// <summary>
    /// The last two numbers of a line are the speed to reach and the time limit in seconds, and the
    /// limit may be left out. Driving at 8 reaches 6 but never 500; a train left standing reaches
    /// neither, so those rows run into their limit of 4 s.
    /// </summary>
    public static TheoryData<string, string, float, bool, int> SpeedRuns => new()
    {
        // scene, target line, speed driven to (0: stand), completed, MissionComplete afterwards
        { "mission_43", "7:0:0::0:6:90", 8f, true, 43 },
        { "mission_43", "7:0:0::0:6", 8f, true, 43 },
        { "mission_43", "7:0:0::0:500:4", 8f, false, 0 },
        { "mission_43", "7:0:0::0:6:4", 0f, false, 0 },
        // a speed run in free play ends in the result window without a mission number
        { "fp_level_43", "7:0:0::0:6:90", 8f, true, 0 },
    };

    [Theory]
    [MemberData(nameof(SpeedRuns))]
    public void A_speed_run_completes_when_the_speed_is_reached_and_fails_after_its_time_limit(string scene, string line, float drive, bool complete, int progress)
    {
        var m = Load(scene, line);
        var c = m.ctrl;
        if (drive > 0f) Driver(m.train, drive);
        // 30 s is well below the limit of 90, so the rows with that limit can end in time by
        // reaching the speed, not by running out.
        Assert.True(RunUntil(() => m.DialogOpen, 30f), "the mission ended");
        var d = LocalDictionary.dictionary;
        Assert.Equal(complete ? d["mission_done"] : d["mission_fail"], m.DialogText);
        // The end comes at the first check after the limit, hence the margin of 0.6 s above 4.
        if (!complete) Assert.InRange(c.timer, 4f, 4.6f);
        m.Drain();
        Assert.Equal(complete ? 400 : 0, m.Points);
        Assert.Equal(progress, SettingsStore.GetInt(controls.mission_complete_key));
        // A next mission is offered after a completed numbered one; a failure or a free-play run
        // offers the way back to the menu.
        bool numbered = scene.StartsWith("mission_");
        Assert.Equal(complete && numbered ? d["next_mission"] : d[complete ? "exit_to_menu" : "exit_to_menu"], c.dialog_btn2_text!.text);
        // the store went to disk with the progress
        SettingsStore.Reload();
        Assert.Equal(progress, SettingsStore.GetInt(controls.mission_complete_key));
        Assert.Empty(Log.Errors);
    }

    public static TheoryData<bool, bool, bool> Runaways => new()
    {
        // runaway crashes, driven train crashes, completed
        { false, false, true },
        { true, false, false },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_stop_completes_when_both_trains_stand_unharmed_and_fails_on_a_crash(bool runaway_crash, bool own_crash, bool complete)
    {
        DummyTrain? runaway = null;
        var m = Load("mission_44", "4:0:0:runaway", extra: _ =>
        {
            var r = new GameObject("runaway");
            new GameObject("runaway_wagon").transform.SetParent(r.transform, false);
            // its driver is not part of this test: the checker reads the state set here
            runaway = r.AddComponent<DummyTrain>();
        });
        var c = m.ctrl;
        Assert.Same(runaway, c.dummytrain);
        // Well above standing speed, so the mission has to stay open however long the driven train
        // has stood.
        runaway!.calc_speed = 0.5f;
        RunFor(5f);
        Assert.False(m.DialogOpen, "the runaway still runs");
        if (runaway_crash) runaway.train_collided = true;
        if (own_crash)
        {
            // what a crash leaves on the driven train: the flag and the crash brake
            m.train.train_collided = true;
            m.train.crash_brake_force = m.train.brake_force * 10f;
        }
        if (runaway_crash)
        {
            // a crash of the runaway fails at the next check, even while it still moves
            Assert.True(RunUntil(() => m.DialogOpen, 2.2f));
        }
        else
        {
            // The same 2.2 s in which the crashed runaway ends the mission. Here nothing may
            // happen yet, even with the driven train crashed, because the runaway still moves at
            // 0.5.
            RunFor(2.2f);
            Assert.False(m.DialogOpen, own_crash ? "the driven train's crash is judged once both stand" : "the runaway still moves");
            // Slow enough to count as standing, though not exactly zero. From here the two
            // remaining rows part: unharmed trains complete the mission, a crashed driven train
            // fails it.
            runaway.calc_speed = 0.01f;
            Assert.True(RunUntil(() => m.DialogOpen, 2.2f));
        }
        var d = LocalDictionary.dictionary;
        Assert.Equal(complete ? d["mission_done"] : d["mission_fail"], m.DialogText);
        m.Drain();
        Assert.Equal(complete ? 400 : 0, m.Points);
        if (complete) Assert.Equal(runaway.brake_force, runaway.crash_brake_force); // it stays held
    }

    [Fact]
    public void A_crash_of_the_coupling_target_while_uncoupled_fails_the_mission_by_accident()
    {
        FreeTrain? g = null;
        var m = Load("mission_45", "2:0:0:wagons\n1:1:1:wagons", extra: _ => g = Group("wagons", 60), train: TrainTemplates.ElectricLocomotive);
        var c = m.ctrl;
        Assert.Same(g, c.signal_arrow_on_screen!.freetrain_to_display);
        // Time for the accident watch to look at an unharmed group first, so the window below is
        // due to the crash flag alone.
        RunFor(3f);
        Assert.False(m.DialogOpen);
        g!.train_collided = true;
        Assert.True(RunUntil(() => m.DialogOpen, 2.2f));
        // An accident has its own text, different from the plain failure of the other tests.
        Assert.Equal(LocalDictionary.dictionary["mission_fail_accident"], m.DialogText);
        Assert.Equal(LocalDictionary.dictionary["exit_to_menu"], c.dialog_btn2_text!.text);
    }

    [Fact]
    public void The_result_window_stops_the_door_penalty_and_a_passenger_stop_in_progress()
    {
        var m = Load("mission_46", "0:1:1:\n0:2:1:", start: 20);
        var c = m.ctrl;
        c.score = 500f;
        Driver(m.train, 1f);
        Assert.True(RunUntil(() => m.train.speed >= 0.9f, 20f));
        c.Open_Door();
        // Stops short of the penalty check, which comes 2 s after the doors open, so the penalty
        // is still pending when the window appears.
        RunFor(1.5f);
        c.mission_fail_window();
        Assert.False(c.open_door_progress!.enabled, "the window hides the load bar");
        // Points still being paid in are settled first; otherwise they could look like a change
        // during the wait.
        m.Drain();
        int before = m.Points;
        // Outlasts both the pending penalty check and a full filling of about 3 s, so either one
        // still running would show in the points or the target.
        RunFor(6f);
        Assert.Equal(before, m.Points);
        Assert.Equal(0, c.currentTarget);
    }
}
