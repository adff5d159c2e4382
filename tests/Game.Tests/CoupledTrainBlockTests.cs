using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// Mission 7 on the long level, played by the scripted player: the engine runs into Northfield's
/// loop, buffers up to the coaches standing at its platform, couples them and takes them away. The
/// track the consist has left is given back as behind any train: no block or path stays held in the
/// driven train's name once none of its wagons stands there, the loop's platform block included.
/// </summary>
public class CoupledTrainBlockTests : ScriptedPlayTest
{
    public CoupledTrainBlockTests(ITestOutputHelper output) : base(output) { }

    /// <summary>Blocks and paths held in the train's name with none of its points in them.</summary>
    private static List<string> HeldBehind(PathAnalizer pa, MainTrain t)
    {
        var blocks = new HashSet<int>();
        var paths = new HashSet<int>();
        foreach (int p in t.body_points())
        {
            if (!pa.is_point(p)) continue;
            blocks.Add(pa.points_block[p]);
            paths.Add(pa.points_path[p]);
        }
        var held = new List<string>();
        for (int b = 0; b < pa.blocks.Length; b++)
        {
            if (pa.blocks[b] == t.train_id && !blocks.Contains(b)) held.Add($"block {b}");
            foreach (int q in pa.block_paths[b])
                if (pa.paths[q] == t.train_id && !paths.Contains(q)) held.Add($"path {q} of block {b}");
        }
        return held;
    }

    [Fact]
    public void After_coupling_the_coaches_on_Northfields_loop_the_track_left_behind_is_released()
    {
        var og = WorldTestScene.LoadAndBuild("mission_7");
        Assert.True(og.build_finished, og.build_error);
        var p = new ScriptedPlayer();
        p.Step(10);
        var pa = p.pa;
        // the loop's platform: Northfield's third track
        Assert.True(pa.station_path_range(3, 3, out int lo, out int hi));
        int platform = pa.points_block[(lo + hi) / 2];
        var coaches = GameObject.Find(Content.Driving.Missions.Coaches)!.GetComponent<FreeTrain>()!;
        output.WriteLine($"the coaches stand at {coaches.cur}; the platform {lo}..{hi} is block {platform}");

        Assert.True(p.Play(900f, () => p.ctrl.currentTarget >= 1), "the coaches were coupled");
        Assert.True(p.train.connect_status);
        output.WriteLine($"coupled at {p.ctrl.timer:0.0} s: head {p.train.cur}, tail {p.train.points_passed[p.train.sec_point]}");

        // on to the next station. Behind any train the block its tail has left is given up when the
        // tail's last passed point lies in the next block (not while it is a signal's point, in no
        // block): from then on nothing behind may stay held for more than a moment
        var behind = new Dictionary<string, int>();
        var stale = new List<string>();
        bool left = false;
        p.Play(900f, () =>
        {
            int tail = p.train.points_passed[p.train.sec_point];
            var now = pa.points_block[tail] == -1 ? new List<string>() : HeldBehind(pa, p.train);
            foreach (var h in behind.Keys.Except(now).ToList()) behind.Remove(h);
            foreach (var h in now)
            {
                behind[h] = behind.GetValueOrDefault(h) + 1;
                if (behind[h] == 100) stale.Add($"{h} at {p.ctrl.timer:0.0} s, head {p.train.cur}, tail {tail}");
            }
            if (!p.train.body_points().Any(q => pa.is_point(q) && pa.points_block[q] == platform)) left = true;
            return p.ctrl.currentTarget >= 2;
        });
        foreach (var l in p.log.TakeLast(20)) output.WriteLine(l);
        Assert.True(left, "the consist left the loop's platform block");
        Assert.True(p.ctrl.currentTarget >= 2, "the consist called at the next station");
        Assert.True(stale.Count == 0, "held in the driven train's name behind it:\n" + string.Join("\n", stale.Take(10)));
        Assert.NotEqual(p.train.train_id, pa.blocks[platform]);
        Assert.DoesNotContain(pa.block_paths[platform], q => pa.paths[q] == p.train.train_id);
    }
}
