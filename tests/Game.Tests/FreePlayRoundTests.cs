/*
 * Builds free-play scenes from a level, task, train, power type and difficulty, then checks them
 * against the task files under Freeplay or lets a ScriptedPlayer drive them. Start does the common
 * set-up and returns a player already a few steps into the scene. The driving tests pass Play a
 * callback that watches the controller and returns true once the goal is met; it gathers readings
 * in captured locals, which the asserts after Play examine. The help-script test reads only the
 * catalogue and the task files and builds no scene.
 */
using System.Diagnostics;
using System.Globalization;
using Blockline.Content.Driving;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The free-play levels with each task of the catalogue: the hand-over object the menu leaves,
/// the scene built, the train on the start line's point, and every object the task names standing
/// in the scene.
/// </summary>
public class FreePlayRoundTests : ScriptedPlayTest
{
    public FreePlayRoundTests(ITestOutputHelper output) : base(output) { }

    /// <summary>
    /// The link's fields must be filled before LoadAndBuild, because the scene takes its task and
    /// train from that object while it is built. A power of 0 means an electric train, which the
    /// first test asserts through is_electric.
    /// </summary>
    private static ScriptedPlayer Start(string scene, string task, string train, int power, int difficulty)
    {
        var link = new GameObject(Freeplay_link.ObjectName);
        var fp = link.AddComponent<Freeplay_link>();
        fp.task = task;
        fp.train = train;
        fp.train_power_type = power;
        fp.difficulty = difficulty;
        // Keeps the link alive across the scene load; without it the choices would go down with
        // the old scene.
        EngineObject.DontDestroyOnLoad(link);
        var og = WorldTestScene.LoadAndBuild(scene);
        // A failed build stops here with the builder's own error as the message, before any step
        // runs on a half-built scene.
        Assert.True(og.build_finished, og.build_error);
        var p = new ScriptedPlayer();
        p.Step(5);
        return p;
    }

    /// <summary>
    /// The last argument is the suffix of the task file to compare with and is not passed to Start.
    /// It cannot be derived from the power type: 2te10m_freight has power 1 but uses the file
    /// without "_diesel".
    /// </summary>
    [Theory]
    [InlineData("fp_level_small", "stopping_passenger_small", "er2", 0, "")]
    [InlineData("fp_level_small", "free_hunt_small", "er2", 0, "")]
    [InlineData("fp_level_small", "free_hunt_small", "2te10m", 1, "_diesel")]
    [InlineData("fp_level_small", "sequence_freight_small", "chs2t", 0, "")]
    [InlineData("fp_level_small", "sequence_freight_small", "2te10m", 1, "_diesel")]
    [InlineData("fp_level_main", "stopping_passenger_main", "chs2t_passenger", 0, "")]
    [InlineData("fp_level_main", "free_hunt_main", "chs2t", 0, "")]
    [InlineData("fp_level_main", "free_hunt_main", "2te10m", 1, "_diesel")]
    [InlineData("fp_level_main", "free_hunt_passenger_main", "er2", 0, "")]
    [InlineData("fp_level_main", "sequence_freight_main", "2te10m_freight", 1, "")]
    [InlineData("fp_level_main", "sequence_quarry_main", "chs2t", 0, "")]
    [InlineData("fp_level_main", "sequence_quarry_main", "2te10m", 1, "_diesel")]
    public void A_task_starts_its_train_on_the_start_line_with_its_targets_in_the_scene(string scene, string task, string train, int power, string variant)
    {
        var sw = Stopwatch.StartNew();
        var p = Start(scene, task, train, power, 1);
        output.WriteLine($"{scene} {task}{variant} with {train}: built in {sw.ElapsedMilliseconds} ms");
        // Written out before the assert so that a failing case shows each error in full.
        foreach (var e in Log.Errors) output.WriteLine("error: " + e);
        Assert.Empty(Log.Errors);
        var lines = Resources.Load<TextAsset>($"Freeplay/{scene}_{task}{variant}")!.text.Split('\n');
        // The first line of a task file is the start line, colon-separated integers: the first is
        // the path point of the train's head and the last its direction along the path.
        var start = lines[0].Split(':').Select(f => int.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        // Each line after the start line is one target, so a file of five lines gives four. A
        // trailing line break would add an empty entry to the split and fail this count.
        Assert.Equal(lines.Length - 1, p.ctrl.targets.Length);
        Assert.Equal(train, GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!.Main_train_name);
        Assert.Equal(power == 0, p.train.is_electric);
        Assert.Equal(start[^1], p.train.increment);
        // Two points of play either way: with a start point of 120, a head at 118 to 122 passes.
        Assert.True(MathF.Abs(p.train.cur - start[0]) <= 2, $"the train's head at {p.train.cur}, the start line says {start[0]}");
        // Level, task and a number, the same shape as the best-score keys in FrontendPrefsTests.
        Assert.Equal($"{scene}_{task}_1", p.ctrl.Full_level_name);
        Assert.Equal(task.Contains("free_hunt"), p.ctrl.free_hunt_mode);
        foreach (var t in p.ctrl.targets)
            if (t.type is 1 or 2) Assert.True(t.gameobject != null, $"{task}: a type-{t.type} target names a wagon group of the scene");
        // The link outlives scene loads, so one left behind would still be there when the next
        // level is built.
        Assert.True(GameObject.Find(Freeplay_link.ObjectName) == null, "the hand-over object is used up");
    }

    /// <summary>
    /// A task's name picks its help: "sequence" tasks are told to drive to the wagons they collect
    /// and "free_hunt" tasks to serve what they find, so every task named so begins as it is told.
    /// </summary>
    [Fact]
    public void Every_task_named_for_a_help_script_begins_as_the_help_says()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(Resources.Load<TextAsset>("FreePlay")!.text);
        int sequences = 0;
        foreach (var level in doc.RootElement.GetProperty("level").EnumerateArray())
        {
            string scene = level.GetProperty("levelname").GetString()!;
            // Tasks are numbered from 1 and tasknum is included: a tasknum of 3 reads task1, task2
            // and task3.
            for (int i = 1; i <= level.GetProperty("tasknum").GetInt32(); i++)
            {
                string task = level.GetProperty("task" + i.ToString(CultureInfo.InvariantCulture)).GetString()!;
                foreach (var variant in new[] { "", "_diesel" })
                {
                    var asset = Resources.Load<TextAsset>($"Freeplay/{scene}_{task}{variant}");
                    // Not every task has both files, so an absent variant is skipped.
                    if (asset == null) continue;
                    var first = asset.text.Split('\n')[1].Split(':');
                    if (task.Contains("sequence", StringComparison.Ordinal))
                    {
                        sequences++;
                        Assert.True(first[0] == "2", $"{scene}_{task}{variant} opens with wagons to collect");
                    }
                    // A name holding both words would match two help scripts at once.
                    Assert.False(task.Contains("sequence", StringComparison.Ordinal) && task.Contains("free_hunt", StringComparison.Ordinal), task);
                }
            }
        }
        // Guards against passing without having checked anything, for instance if no task file
        // were found.
        Assert.True(sequences > 0);
    }

    [Theory]
    [InlineData("fp_level_small", "stopping_passenger_small", "er2", 600)]
    [InlineData("fp_level_main", "stopping_passenger_main", "chs2t_passenger", 1800)]
    public void The_scripted_player_plays_a_round_of_the_passenger_task(string scene, string task, string train, float maxSeconds)
    {
        var sw = Stopwatch.StartNew();
        var p = Start(scene, task, train, 0, 0);
        int passed = 0, last = p.ctrl.currentTarget;
        bool done = p.Play(maxSeconds, () =>
        {
            // Counts changes of target, not calls. With three targets the index goes 0, 1, 2, 0,
            // which is three changes, so the round ends just as the list wraps.
            if (p.ctrl.currentTarget != last) { passed++; last = p.ctrl.currentTarget; }
            return passed >= p.ctrl.targets.Length;
        });
        output.WriteLine($"{scene} {task}: {p.ctrl.timer:0.0} s of game time, {p.frames} frames, {sw.ElapsedMilliseconds} ms wall, score {p.ctrl.score:0}");
        foreach (var l in p.log) output.WriteLine(l);
        Assert.True(done, $"a round of {p.ctrl.targets.Length} stops within {maxSeconds} s");
        Assert.Equal(0, p.ctrl.currentTarget); // the list starts over
        Assert.False(p.finished, "free play does not end");
        Assert.False(p.train.train_collided);
        Assert.Equal(0, p.passed_at_danger);
    }

    /// <summary>
    /// A train standing behind signal 57 (past Central's exit signal at 47) shows the player yellow
    /// at Central and red at the exit signal: it leaves at the yellow speed, stops short of signal 57,
    /// waits there until the block is free and then goes on to Eastport.
    /// </summary>
    [Fact]
    public void The_scripted_player_slows_for_yellow_and_waits_at_a_red_signal_until_the_block_clears()
    {
        const int standing = 60;
        var p = Start("fp_level_main", "stopping_passenger_main", "er2", 0, 0);
        // No second train is built; marking the point as occupied is enough to turn the signals.
        p.pa.occupy(standing, 99);
        // Start stepped while the block was still free, so one more step is needed before the lamp
        // is read.
        p.Step();
        Assert.Equal(ScriptedPlayer.Aspect.yellow, p.Lamp);
        // The two -1 values mean "not yet" and make the asserts below fail if the train never
        // stood at red.
        float fastestOnYellow = 0f, clearedAt = -1f, stoodAt = -1f;
        bool reached = p.Play(900, () =>
        {
            if (p.Lamp == ScriptedPlayer.Aspect.yellow) fastestOnYellow = MathF.Max(fastestOnYellow, p.train.speed);
            if (clearedAt < 0f && p.Lamp == ScriptedPlayer.Aspect.red && p.train.speed == 0f)
            {
                if (stoodAt < 0f) stoodAt = p.DistanceToSignal();
                // The block is freed after more than 3000 frames at red. Setting clearedAt closes
                // the outer condition, so this happens once.
                if (p.frames_at_red > 60 * 50) { p.pa.deoccupy(standing); clearedAt = p.ctrl.timer; }
            }
            // The round begins at target 0, so any other index means the first stop has been
            // served.
            return p.ctrl.currentTarget != 0;
        });
        foreach (var l in p.log) output.WriteLine(l);
        output.WriteLine($"fastest on yellow {fastestOnYellow:0.0}, stood {stoodAt:0.0} short of the signal, cleared at {clearedAt:0.0} s");
        // The lower bound proves the train really moved under yellow; the upper one allows 2 above
        // the yellow speed.
        Assert.InRange(fastestOnYellow, 1f, p.yellow_speed + 2f);
        Assert.InRange(stoodAt, 0f, 2f * p.signal_margin);
        Assert.True(clearedAt > 0f, "the player stood at the red signal");
        Assert.True(reached, "after the block cleared the player went on and served Eastport");
        Assert.Equal(0, p.passed_at_danger);
        Assert.False(p.train.train_collided);
    }
}
