using System.Diagnostics;
using Blockline.Content.Driving;
using Blockline.Content.World;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// Each mission played by the scripted player while the help texts it is given are noted: the help
/// script finds the places of its mission's level, every step of it comes in its order, and each
/// text is said while what it speaks of holds. In mission 3 the player follows the first text and
/// reverses, as the mission needs.
/// </summary>
public class MissionHelpTextTests : ScriptedPlayTest
{
    public MissionHelpTextTests(ITestOutputHelper output) : base(output) { }

    /// <summary>Notes every text queued on the plate after each frame's updates.</summary>
    [ExecutionOrder(10000)]
    private sealed class PlateWatcher : Behaviour
    {
        public Action? each_frame;
        public override void LateUpdate() => each_frame?.Invoke();
    }

    /// <summary>A help text as it came: its key and where the run stood.</summary>
    private sealed record Said(string key, float time, int target, int type, bool doors, int point, int station, int path);

    /// <summary>What must hold when a text is said: the current target's type, or a train that can open its doors.</summary>
    private static readonly Dictionary<string, (string what, Func<Said, bool> holds)> WhenSaid = new()
    {
        ["message_opendoor"] = ("doors", s => s.doors),
        ["message_closedoor"] = ("doors", s => s.doors),
        ["message_stopandopen"] = ("doors", s => s.doors),
        ["message_closeandgotonext"] = ("doors", s => s.doors),
        ["message_makepassengerload"] = ("doors and a passenger stop", s => s.doors && s.type == Targets.passenger_transportation),
        ["message_closeandfullgo"] = ("doors", s => s.doors),
        ["message_disconnectwagons"] = ("a delivery", s => s.type == Targets.free_train_transportation),
        ["message_movetorepair"] = ("a delivery", s => s.type == Targets.free_train_transportation),
        ["message_connectwagons"] = ("a coupling", s => s.type == Targets.free_train_connect),
        ["message_connecttrain"] = ("a coupling", s => s.type == Targets.free_train_connect),
        ["message_connectwagonsnexttrack"] = ("a coupling", s => s.type == Targets.free_train_connect),
        ["message_occupypathnearwagonsandcouple"] = ("a coupling", s => s.type == Targets.free_train_connect),
        ["message_gototargetwagons"] = ("a coupling", s => s.type == Targets.free_train_connect),
        ["message_touchtrain"] = ("a take-over", s => s.type == Targets.train_switch),
        ["message_lefttrack"] = ("a section stop", s => s.type == Targets.section_stop),
        ["message_trystop"] = ("a runaway", s => s.type == Targets.crazy_train_stop),
        ["message_findplacetohighspeed"] = ("a speed run", s => s.type == Targets.speed_run),
    };

    /// <summary>
    /// Plays the mission and answers the help texts it was given. The plate's ring is read from the
    /// slot after the last one written before the scene ran, so the texts the script queued in the
    /// controller's start step count too.
    /// </summary>
    private List<Said> PlayNoting(int n, float maxSeconds, float cruise, float brake, bool reverseFirst)
    {
        var sw = Stopwatch.StartNew();
        var og = WorldTestScene.LoadAndBuild("mission_" + n);
        Assert.True(og.build_finished, og.build_error);
        // the plate holds texts: they are told apart by the keys of the game's messages
        var keyOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var k in LocalDictionary.Parse(Resources.Load<TextAsset>("English/dictionary")!.text).Keys)
            if (k == "greeting" || k.StartsWith("message_", StringComparison.Ordinal)) Assert.True(keyOf.TryAdd(LocalDictionary.dictionary[k], k), $"'{k}' has a text of its own");
        var said = new List<Said>();
        int last = ScreenMessages.SM!.message_num - 1;
        ScriptedPlayer? p = null;
        void note()
        {
            var plate = ScreenMessages.SM;
            if (plate == null) return;
            while (last != plate.last_added_message)
            {
                last = plate.next_slot(last);
                if (!keyOf.TryGetValue(plate.messages[last].message, out var key)) continue;
                var c = p != null ? p.ctrl : GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
                var t = c.train;
                int type = c.targets is { Length: > 0 } l && c.currentTarget >= 0 && c.currentTarget < l.Length ? l[c.currentTarget].type : -1;
                said.Add(new Said(key, c.timer, c.currentTarget, type, t != null && t.allow_door_open, t != null ? t.cur : -1,
                    t != null ? t.station_number_cur : -1, t != null ? t.station_path_number_cur : -1));
            }
        }
        note();
        new GameObject("test_plate_watcher").AddComponent<PlateWatcher>().each_frame = note;
        p = new ScriptedPlayer();
        p.Step(10);
        p.cruise = cruise;
        p.planned_brake = brake;
        if (reverseFirst) ReverseWhenTold(p, said);
        bool ended = p.Play(maxSeconds);
        output.WriteLine($"mission_{n}: ended {ended} after {p.ctrl.timer:0.0} s of game time, {sw.ElapsedMilliseconds} ms wall");
        foreach (var s in said)
            output.WriteLine($"  {s.time,7:0.0}s target {s.target} (type {s.type}{(s.doors ? ", doors" : "")}) point {s.point} station {s.station}/{s.path}: {s.key}");
        Assert.True(ended, $"mission_{n} ended within {maxSeconds} s");
        return said;
    }

    /// <summary>A player who does what the first text asks: reverses while standing, once the text has had its pause.</summary>
    private static void ReverseWhenTold(ScriptedPlayer p, List<Said> said)
    {
        int waited = 0;
        while (!said.Any(s => s.key == "message_reversetrain") && waited++ < 500) p.Step();
        p.Step(100);
        p.Tap("Image_REVERSE");
        Assert.True(p.train.reversed);
    }

    /// <summary>
    /// Every step of the mission's script is reached before the mission ends, in order (the steps a
    /// script says only in some states left out; other senders' texts may come between), and each
    /// text is said while what it speaks of holds.
    /// </summary>
    [Theory]
    [InlineData(1, 900, 16f, 0.5f, false, "greeting,message_opendoor,message_closedoor,message_gotonextstation,message_stop,message_opendoor,message_closeandgotonext,message_switchswitch,message_stopandopen,message_closeandgotonext,message_stopandopen,message_closeandgotonext,message_stopandopen")]
    [InlineData(2, 1500, 16f, 0.5f, false, "message_usehighlightedstation")]
    [InlineData(3, 900, 16f, 0.5f, true, "message_reversetrain,message_gototargetwagons,message_usemap,message_occupypathnearwagons,message_pushwagonsandstop,message_connectwagons,message_gototargetsiding,message_occupypath,message_stopsiding,message_disconnectwagons")]
    [InlineData(4, 900, 34f, 1.5f, false, "message_makepassengerload,message_closeandfullgo")]
    [InlineData(5, 2500, 16f, 0.5f, false, "message_goforwardtobridge,message_takeoncoming,message_connecttrain,message_movetorepair,message_usemap,message_returnaccident,message_connecttrain,message_movetorepair,message_usemap")]
    [InlineData(6, 500, 16f, 0.5f, false, "message_goforward,message_turnrightbridge,message_trystop")]
    [InlineData(7, 3000, 16f, 0.5f, false, "message_connectwagonsnexttrack,message_gototargetstation,message_usemap,message_stopandopen,message_closeandgotonext,message_stopandopen,message_closeandgotonext,message_farrighttrack,message_stopandopen,message_disconnectwagons,message_lefttrack,message_touchtrain,message_occupypathnearwagonsandcouple,message_closeandgotonext,message_usemap,message_stopandopen,message_closeandgotonext,message_stopandopen")]
    [InlineData(8, 120, 16f, 0.5f, false, "message_findplacetohighspeed")]
    public void Every_step_of_a_missions_help_comes_at_its_moment(int n, float maxSeconds, float cruise, float brake, bool reverseFirst, string steps)
    {
        var said = PlayNoting(n, maxSeconds, cruise, brake, reverseFirst);
        var script = "mission_" + n + "_help";
        Assert.DoesNotContain(Log.Warnings, w => w.StartsWith(script, StringComparison.Ordinal));
        var keys = said.Select(s => s.key).ToList();
        if (NeverSaid.TryGetValue(n, out var never))
            foreach (var k in never) Assert.True(!keys.Contains(k), $"mission_{n}: '{k}' said; said: {string.Join(", ", keys)}");
        int at = 0;
        foreach (var k in steps.Split(','))
        {
            int i = keys.IndexOf(k, at);
            Assert.True(i >= 0, $"mission_{n}: '{k}' after the texts before it; said: {string.Join(", ", keys)}");
            at = i + 1;
        }
        foreach (var s in said)
            if (WhenSaid.TryGetValue(s.key, out var rule))
                Assert.True(rule.holds(s), $"mission_{n}: '{s.key}' at {s.time:0.0} s wants {rule.what}, but target {s.target} is of type {s.type}{(s.doors ? "" : " and the train has no doors")}");
    }

    /// <summary>
    /// Texts a mission's help must not give on its level: the yard and depot tracks where mission 5
    /// couples its wagons lead on at both ends, so nothing asks the player to reverse there.
    /// </summary>
    private static readonly Dictionary<int, string[]> NeverSaid = new() { [5] = new[] { "message_reversetrain" } };

    /// <summary>
    /// The help's test for a dead end ahead, in the shipped levels: the bay where mission 3's coaches
    /// stand ends at a buffer stop (the track goes on behind it), mission 5's yard and depot tracks
    /// lead on both ways, and so does the main line.
    /// </summary>
    [Theory]
    [InlineData("mission_3", Missions.BayCoaches, 1, true)]
    [InlineData("mission_3", Missions.BayCoaches, -1, false)]
    [InlineData("mission_5", 994, 1, false)]
    [InlineData("mission_5", 994, -1, false)]
    [InlineData("mission_5", 871, 1, false)]
    [InlineData("mission_5", 871, -1, false)]
    [InlineData("mission_5", 262, 1, false)]
    public void The_reverse_hint_tells_a_dead_end_from_a_track_that_leads_on(string scene, int point, int increment, bool ends)
    {
        var og = WorldTestScene.LoadAndBuild(scene);
        Assert.True(og.build_finished, og.build_error);
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        Assert.Equal(ends, pa.way_ahead_ends(point, increment, controls.dead_end_look_ahead));
    }

    /// <summary>The fields of a level's list of named points and station tracks, as the level tool writes it.</summary>
    private static List<string[]> MarkLines(string level)
    {
        var root = LevelTool.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the tests run outside the source tree");
        return File.ReadAllLines(Path.Combine(root, LevelTool.RawFolder(level), "marks.txt")).Select(l => l.Split(':')).ToList();
    }

    private static int Mark(string level, string name) => Int(MarkLines(level).Single(f => f[0] == "mark" && f[1] == name)[2]);

    private static int Int(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The places the scripts wait for are named points of the levels their missions play on.</summary>
    [Fact]
    public void The_help_scripts_name_places_of_their_missions_levels()
    {
        Assert.Equal(controls.Mission1Help.level, DrivingScenes.Mission1.level_name);
        Assert.Equal(controls.Mission1Help.tupik_point, Mark(controls.Mission1Help.level, "loop_a_w"));
        Assert.Equal(controls.Mission3Help.level, Missions.Mission3.level_name);
        Assert.Equal(controls.Mission5Help.level, Missions.Mission5.level_name);
        Assert.Equal(controls.Mission5Help.p_point, Mark(controls.Mission5Help.level, "yard_e"));
        Assert.Equal(controls.Mission6Help.level, Missions.Mission6.level_name);
        Assert.Equal(controls.Mission6Help.p_point, Mark(controls.Mission6Help.level, "start_westhill_down"));
        // mission 3's coaches stand in the bay beyond Birch, whose record the train carries there
        var bay = MarkLines(controls.Mission3Help.level).Single(f => f[0] == "chain" && f[1] == "sidings");
        Assert.InRange(Missions.BayCoaches, Int(bay[2]), Int(MarkLines(controls.Mission3Help.level).Single(f => f[0] == "buffer" && f[1] == "bay_stop")[2]) - 1);
        Assert.Single(MarkLines(controls.Mission3Help.level), f => f[0] == "station"
            && Int(f[2]) == controls.Mission3Help.wagons_station && Int(f[3]) == controls.Mission3Help.wagons_path && f[1] == "Birch");
    }
}
