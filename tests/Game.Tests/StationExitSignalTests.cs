using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Every platform of the shipped levels that a signal closes, driven up to that signal in the game's own
/// driving scene: the train enters through the platform's border, stops with its head at the red exit
/// signal, and is at the station the way the passenger targets ask (its own station record and the check
/// that it stands wholly within the station path).
/// </summary>
public sealed class StationExitSignalTests : MissionTest
{
    /// <summary>Other train id holding the block beyond the exit signal, so that the signal shows red.</summary>
    private const int other_train = 7;

    [Theory]
    [InlineData("Level_small")]
    [InlineData("Level_main")]
    public void A_train_drawn_up_to_a_platforms_exit_signal_is_at_the_station(string level)
    {
        string scene = "exit_signal_" + level;
        // the diesel locomotive: it runs on the unpowered Quarry branch too
        var setup = DrivingScenes.Mission(1, level, TrainTemplates.DieselLocomotive, 0, 1) with { scene_name = scene, target_list = "targets/" + scene };
        Resources.Register(setup.target_list, new TextAsset(setup.target_list, ""));
        SceneManager.RegisterScene(scene, () => DrivingScene.Build(setup));
        var og = WorldTestScene.LoadAndBuild(scene);
        Assert.Null(og.build_error);
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        var train = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        RunFor(0.5f);

        int checkedExits = 0;
        var failures = new List<string>();
        for (int k = 1; k <= pa.stations.Length; k++)
            for (int p = 1; 2 * p <= pa.stations[k - 1].Length; p++)
            {
                int a = pa.stations[k - 1][2 * p - 2], b = pa.stations[k - 1][2 * p - 1];
                int lo = Math.Min(a, b), hi = Math.Max(a, b);
                foreach (int d in new[] { 1, -1 })
                {
                    int exit = d == 1 ? hi : lo, entry = d == 1 ? lo : hi;
                    if (pa.points_block[exit] != -1) continue; // no signal closes the platform this way
                    checkedExits++;
                    string what = $"{level}: station {k} path {p} (points {lo}..{hi}), running {d:+0;-0} to the signal at {exit}";
                    string? trouble = DriveToExit(pa, train, entry, exit, d, k, p);
                    if (trouble != null) failures.Add($"{what}: {trouble}");
                }
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // every exit border of the shipped levels stands on its signal
        Assert.Equal(level == "Level_small" ? 3 : 14, checkedExits);
    }

    /// <summary>Places the train two points before the platform, drives it through the platform up to the red
    /// exit signal and checks the station; null when it is at the station.</summary>
    private static string? DriveToExit(PathAnalizer pa, MainTrain train, int entry, int exit, int d, int station, int path)
    {
        pa.restart();
        // two points back from the entry border, facing the platform
        int start = entry, inc = -d;
        for (int i = 0; i < 2; i++) pa.get_next_point(start, inc, out start, out inc);
        train.start_cur = start;
        train.start_points = new[] { start };
        train.start_increment = -inc;
        train.reset_to_start();

        // the way out is another train's: the exit signal shows red
        int beyond = pa.find_next_block_point(exit, d);
        pa.reserve(beyond, other_train);

        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = train;
        driver.target_speed = 6f;
        bool near = RunUntil(() => train.cur == exit - d || train.cur == exit, 90f);
        driver.target_speed = 1.5f;
        bool arrived = near && RunUntil(() => train.cur == exit && Vector3.Distance(train.pos, pa.points[exit]) < 3f, 60f);
        driver.enabled = false;
        EngineObject.Destroy(driver.gameObject);
        Stop(train);

        string where = $"head at {train.cur}, tail at {train.points_passed[train.sec_point]}, station {train.station_number_cur}/{train.station_path_number_cur}";
        if (!arrived || train.cur != exit) return $"the train did not draw up to the signal ({where})";
        if (!pa.checkoccupation_and_reservation(beyond, train.train_id)) return "the signal's block beyond is free";
        if (!pa.check_train_is_near_right_station(station, path)) return $"the train took no note of the station ({where})";
        if (!pa.check_train_is_on_station()) return $"the train is not wholly within its station path ({where})";
        if (!pa.check_train_is_on_station(station, path, 0f, 100f)) return $"the target's station check fails ({where})";
        return null;
    }
}
