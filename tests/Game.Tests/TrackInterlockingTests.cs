using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The interlocking seen from the player's side, on the shipped levels: a throw under another
/// train's way is refused with the indicator's feedback, the route preview follows a switch that
/// traffic sets on it, every reserved path is released again (also paths no switch lists), and no
/// touch acts before the level is built.
/// </summary>
public class TrackInterlockingTests : GameTest
{
    public TrackInterlockingTests() => WorldTestScene.RegisterGame();

    public override void Dispose()
    {
        Input.Simulated.ReleaseAll();
        Time.timeScale = 1f;
        base.Dispose();
    }

    private static (PathAnalizer pa, controls ctrl) Mission(int n)
    {
        var og = WorldTestScene.LoadAndBuild("mission_" + n);
        Assert.True(og.build_finished, og.build_error);
        EngineLoop.Frame(1f / 50f);
        return (GameObject.Find("path")!.GetComponent<PathAnalizer>()!, GameObject.Find("Interface Camera")!.GetComponent<controls>()!);
    }

    [Theory]
    // which cell of the player's switch's block is set, by whom -> the throw is refused
    [InlineData("block", 3, true)]           // a traffic train holds the block as a whole
    [InlineData("block_reserve", 3, true)]   // ... or has reserved it
    [InlineData("path", 3, true)]            // a traffic train stands on the switch's path
    [InlineData("path_reserve", 3, true)]    // ... or has reserved its way over it
    [InlineData("block_reserve", 0, false)]  // the player's own reservation
    [InlineData("path", 200000, false)]      // a buffer stop locks nothing
    [InlineData("block", 10000, false)]      // nor do standing wagons, which the player drives in to couple
    [InlineData("", -1, false)]              // nobody
    public void The_players_throw_is_refused_while_another_train_holds_the_way_over_the_switch(string cell, int id, bool refused)
    {
        var (pa, ctrl) = Mission(4);
        int s = pa.switch_num;
        Assert.True(pa.is_switch_number(s), "mission 4 starts with a switch to throw");
        int b = pa.switch_block[s], p = pa.points_path[pa.switch_point_number[s]];
        switch (cell)
        {
            case "block": pa.blocks[b] = id; break;
            case "block_reserve": pa.blocks_reserve[b] = id; break;
            case "path": pa.paths[p] = id; break;
            case "path_reserve": pa.paths_reserve[p] = id; break;
        }
        byte before = pa.switch_state[s];
        var indicator = GameObject.Find("switch_detect")!.GetComponentInChildren<switch_detect>()!;

        ctrl.Switch_switch();

        Assert.Equal(refused, pa.switch_state[s] == before);
        Assert.Equal(refused, indicator.refusal_showing);
        if (!refused) return;
        // the feedback fades, and once the way is free the throw goes through
        for (int i = 0; i < 60; i++) EngineLoop.Frame(1f / 50f);
        Assert.False(indicator.refusal_showing);
        pa.blocks[b] = pa.blocks_reserve[b] = pa.paths[p] = pa.paths_reserve[p] = -1;
        ctrl.Switch_switch();
        Assert.NotEqual(before, pa.switch_state[s]);
    }

    [Fact]
    public void The_route_preview_follows_the_switch_when_traffic_sets_it()
    {
        var (pa, _) = Mission(4);
        // a switch with a preview: in a simple block of two or more switches
        int s = Enumerable.Range(0, pa.switch_count).First(k => pa.switch_switcheable[k] && pa.switch_block[k] >= 0
            && pa.block_simple[pa.switch_block[k]] && pa.block_switches[pa.switch_block[k]].Length >= 2);
        pa.find_switch_init(pa.switch_point_number[s], pa.switch_dir[s], MainTrain.main_train_id);
        var line = pa.path_highlight_helper!;
        var before = line.points.ToArray();
        byte now = pa.switch_state[s] == 0 ? (byte)1 : (byte)0;

        pa.switch_switch_to_state(s, now, 3); // a traffic train sets its way over the player's switch
        EngineLoop.Frame(1f / 50f);

        Assert.Equal(now, pa.switch_info[0]);   // the arrows follow
        Assert.NotEqual(before, line.points);   // and so does the line, along the branch now set
        var beyond = pa.points[pa.switch_targets[s, now]] + new Vector3(0f, PathAnalizer.highlight_height, 0f);
        Assert.True((line.points[1] - beyond).sqrMagnitude < 1e-6f, $"the preview runs on to {line.points[1]}, the switch leads to {beyond}");
    }

    [Fact]
    public void Every_reserved_path_is_released_also_one_that_no_switch_lists()
    {
        var pa = TrackTestScene.Load("Level_main");
        var unlisted = new List<int>();
        for (int r = 0; r < pa.points.Length; r++)
        {
            int b = pa.points_block[r];
            if (b < 0 || pa.block_simple[b] || pa.block_paths[b].Contains(pa.points_path[r]) || unlisted.Any(u => pa.points_path[u] == pa.points_path[r])) continue;
            unlisted.Add(r);
        }
        Assert.NotEmpty(unlisted);
        foreach (int r in unlisted)
        {
            int p = pa.points_path[r];
            pa.reserve(r, 5);
            pa.dereserve(r, 5);
            Assert.True(pa.paths_reserve[p] == -1, $"path {p} (point {r}) stays reserved");
            pa.reserve(r, 5);
            pa.dereserve_full(r);
            Assert.Equal(-1, pa.paths_reserve[p]);
        }

        // the depot's cargo track, a delivery target, reserved with the junction into the depot
        // thrown: the target holds its siding, not the up line through the same block
        int at = pa.station_path_reservation_point(5, 2);
        int blk = pa.points_block[at];
        foreach (int sw in pa.block_switches[blk]) pa.switch_switch_to_state(sw, 1, 3);
        Assert.True(pa.reserve_station_path(5, 2, MainTrain.main_train_id));
        for (int q = 0; q < 379; q++)
            if (pa.points_block[q] == blk)
                Assert.False(pa.checkoccupation_and_reservation(q, 3), $"the up line at {q} is reserved with the depot's cargo track");
        pa.dereserve_station_path(5, 2, MainTrain.main_train_id);
        Assert.False(pa.check_reserve_station_path(5, 2, MainTrain.main_train_id));
        Assert.All(pa.paths_reserve, v => Assert.Equal(-1, v));
        Assert.All(pa.blocks_reserve, v => Assert.Equal(-1, v));
    }

    [Fact]
    public void No_touch_acts_before_the_level_is_built()
    {
        SceneManager.LoadNow("mission_1");
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        var ctrl = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        for (int i = 0; i < 2000 && ctrl.train == null && !og.build_finished; i++) EngineLoop.Frame(1f / 60f);
        Assert.False(og.build_finished, "the level is still being built");
        var train = ctrl.train;
        Assert.True(train != null, "the driven train exists while the level is built");
        bool reversed = train!.reversed;

        ControlsTest.Tap("Image_REVERSE");
        ControlsTest.Tap("Image_PAUSE");
        ControlsTest.Tap("Image_PAUSE");
        ControlsTest.Tap("Image_PAUSE");

        Assert.Equal(reversed, train.reversed);
        Assert.False(ctrl.pause);
        for (int i = 0; i < 4000 && !og.build_finished; i++) EngineLoop.Frame(1f / 60f);
        Assert.True(og.build_finished);
        Assert.Equal(1f, Time.timeScale);

        ControlsTest.Tap("Image_PAUSE");
        Assert.True(ctrl.pause);
        Assert.Equal(0f, Time.timeScale);
        ControlsTest.Tap("Image_PAUSE");
        Assert.False(ctrl.pause);
        ControlsTest.Tap("Image_REVERSE");
        Assert.NotEqual(reversed, train.reversed);
    }
}
