using System.Diagnostics;
using Blockline.Content.Driving;
using Blockline.Engine;
using Blockline.Game;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>The shipped missions: each builds on its level, its target list reads, and every object it names stands in the scene.</summary>
public class MissionPlayTests : GameTest
{
    private readonly ITestOutputHelper output;

    public MissionPlayTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    [Theory]
    [InlineData(1, "0")]
    [InlineData(2, "2,1,5,2,1")]
    [InlineData(3, "2,1")]
    [InlineData(4, "3,0")]
    [InlineData(5, "2,1")]
    [InlineData(6, "4")]
    [InlineData(7, "2,0,1,5,6")]
    [InlineData(8, "7")]
    public void A_mission_builds_and_its_targets_name_objects_of_the_scene(int n, string types)
    {
        var sw = Stopwatch.StartNew();
        var og = WorldTestScene.LoadAndBuild("mission_" + n);
        EngineLoop.Frame(1f / 50f);
        output.WriteLine($"mission_{n} built in {sw.ElapsedMilliseconds} ms over {Time.frameCount} frames");
        Assert.True(og.build_finished, og.build_error);
        foreach (var e in Log.Errors) output.WriteLine("error: " + e);
        Assert.Empty(Log.Errors);
        var c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        // The comparison runs one way and ignores counts: "2,1,5,2,1" proves that types 1, 2 and 5
        // occur, while a further type in the mission would still pass.
        var got = c.targets.Select(t => t.type).Distinct().ToList();
        Assert.All(types.Split(',').Select(int.Parse), t => Assert.Contains(t, got));
        // Targets of type 0, 5 and 7 pass here without an object.
        foreach (var t in c.targets)
            if (t.type is 1 or 2 or 3 or 4 or 6) Assert.True(t.gameobject != null, $"mission_{n}: a type-{t.type} target names an object of the scene");
        Assert.NotNull(GameObject.Find("train"));
    }

    /// <summary>
    /// Wagon groups and trains stand where the traffic never needs the track: a group in a block that
    /// the traffic's line runs through (or, in a block of separate paths, on a path of that line)
    /// would hold the line for good, and every traffic train would queue behind it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Nothing_stands_on_the_traffic_line_of_a_mission(int n)
    {
        var og = WorldTestScene.LoadAndBuild("mission_" + n);
        EngineLoop.Frame(1f / 50f);
        Assert.True(og.build_finished, og.build_error);
        var gen = EngineObject.FindObjectOfType<DummyTrainGenerator>();
        if (gen == null || gen.quantitys.Sum() == 0) return;
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        int line = gen.points_in_main_line;
        var lineBlocks = new HashSet<int>();
        var linePaths = new HashSet<int>();
        for (int p = 0; p < line; p++)
        {
            if (pa.points_block[p] >= 0) lineBlocks.Add(pa.points_block[p]);
            linePaths.Add(pa.points_path[p]);
        }
        foreach (var f in EngineObject.FindObjectsOfType<FreeTrain>())
        {
            if (!f.enabled) continue;
            foreach (int p in new[] { f.cur, f.points_passed[f.sec_point] })
            {
                int b = pa.points_block[p];
                if (b < 0) continue;
                bool holdsLine = pa.block_simple[b] ? lineBlocks.Contains(b) : linePaths.Contains(pa.points_path[p]);
                Assert.False(holdsLine, $"mission_{n}: '{f.name}' at point {p} holds block {b} of the traffic's line");
            }
        }
        // and once set up (a drivable train sets the route of the signal behind it, and a thrown
        // switch makes its block held as a whole), no standing train holds the line's track, and
        // the driven train holds or reserves none of it beyond the stretch it stands on
        for (int p = 0; p < line; p++)
        {
            int b = pa.points_block[p];
            if (b < 0) continue;
            Assert.False(pa.blocks[b] == FreeTrain.free_train_id || pa.paths[pa.points_path[p]] == FreeTrain.free_train_id,
                $"mission_{n}: a standing train holds block {b} (path {pa.points_path[p]}) of the traffic's line at point {p}");
        }
        var driven = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        Assert.Empty(ShippedStartTests.LineHeldBeyondTrain(pa, line, driven, MainTrain.main_train_id));
    }

    [Fact]
    public void Together_the_missions_use_every_target_type()
    {
        var types = new HashSet<int>();
        for (int n = 1; n <= 8; n++)
        {
            var text = Resources.Load<TextAsset>($"targets/mission_{n}_targets")!.text;
            // int.Parse throws on an empty line, so both layout checks stand before the parsing
            // loop.
            Assert.DoesNotContain("\n\n", text);
            Assert.False(text.EndsWith('\n'), $"mission_{n}: no empty line at the end");
            foreach (var line in text.Split('\n')) types.Add(int.Parse(line.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture));
        }
        // Range(0, 8) is 0 to 7, so a missing type and an extra one such as 8 both fail.
        Assert.Equal(Enumerable.Range(0, 8), types.OrderBy(t => t));
    }
}

/// <summary>Each mission played from its start by the scripted player, through the interface buttons.</summary>
public class MissionScriptedPlayTests : ScriptedPlayTest
{
    public MissionScriptedPlayTests(ITestOutputHelper output) : base(output) { }

    private PlayWindow? window;

    public override void Dispose()
    {
        window?.Dispose();
        base.Dispose();
    }

    private ScriptedPlayer Start(int n)
    {
        window = PlayWindow.Open();
        var og = WorldTestScene.LoadAndBuild("mission_" + n);
        Assert.True(og.build_finished, og.build_error);
        var p = new ScriptedPlayer { window = window };
        p.Step(10);
        return p;
    }

    private void Report(int n, ScriptedPlayer p, Stopwatch sw)
    {
        output.WriteLine($"mission_{n}: {p.ctrl.timer:0.0} s of game time, {p.frames} frames, {sw.ElapsedMilliseconds} ms wall, score {p.ctrl.score:0}");
        foreach (var l in p.log) output.WriteLine(l);
    }

    [Theory]
    [InlineData(1, 900)]
    [InlineData(2, 1500)]
    [InlineData(3, 900)]
    [InlineData(4, 900, 34f, 1.5f)] // the race with the freight wants brisk running and firm braking
    [InlineData(5, 2500)]
    [InlineData(6, 500)]
    [InlineData(7, 3000)]
    [InlineData(8, 120)]
    public void The_scripted_player_completes_the_mission(int n, float maxSeconds, float cruise = 16f, float brake = 0.5f)
    {
        var sw = Stopwatch.StartNew();
        var p = Start(n);
        p.cruise = cruise;
        p.planned_brake = brake;
        p.log.Add("groups: " + p.DescribeGroups());
        bool ended = p.Play(maxSeconds);
        if (window != null) p.log.Add("last picture: " + window.Save($"mission_{n}_end"));
        Report(n, p, sw);
        Assert.True(ended, $"mission_{n} ended within {maxSeconds} s");
        Assert.Equal(n, SettingsStore.GetInt(controls.mission_complete_key));
        Assert.False(p.train.train_collided);
        Assert.Equal(0, p.passed_at_danger);
    }

    /// <summary>Mission 8 is a speed run against the clock: a player who holds back at a cruising speed runs out of time.</summary>
    [Fact]
    public void In_mission_8_a_player_who_holds_back_runs_out_of_time()
    {
        var p = Start(8);
        var target = p.target!;
        while (!p.finished && p.ctrl.timer < 2f * target.timeLimit) { p.Drive(0.4f * target.end); p.Step(); } // a surge's kick stays below the mark
        Assert.True(p.finished, "the result window opened");
        Assert.InRange(p.ctrl.timer, target.timeLimit, target.timeLimit + 1f);
        Assert.NotEqual(8, SettingsStore.GetInt(controls.mission_complete_key));
    }

    /// <summary>Mission 4 is a race: left standing, the player sees the rival freight reach the depot and stop there within about five minutes.</summary>
    [Fact]
    public void In_mission_4_the_rival_freight_makes_its_depot_stop_unless_the_player_is_quicker()
    {
        var p = Start(4);
        var rival = GameObject.Find(Missions.Rival)!.GetComponent<DummyTrain>()!;
        while (rival.station_stops_count == 0 && p.ctrl.timer < 400f) p.Step(50);
        output.WriteLine($"the rival stopped at station {rival.station_num_cur} at {p.ctrl.timer:0.0} s");
        Assert.Equal(1, rival.station_stops_count);
        Assert.Equal(5, rival.station_num_cur); // the depot
        Assert.InRange(p.ctrl.timer, 240f, 360f);
    }
}
