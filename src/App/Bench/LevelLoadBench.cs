/*
 * Times how long a driving scene takes to load and finish building, without a window. For each
 * level it clears engine, resource, scene and world state, registers the content and scene again,
 * then steps frames until the generator reports success or an error. Each level yields its build
 * time and frame count.
 */
using System.Diagnostics;
using Blockline.Content;
using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench level_load`: wall time of a driving scene's level build, headless (scenery,
/// terrain tiles made on first use, signals, until the loading panel is hidden), for each shipped level.
/// </summary>
public sealed class LevelLoadBench : IBenchmark
{
    public string Name => "level_load";

    public IEnumerable<(string measure, double value, string unit)> Run()
    {
        var rows = new List<(string, double, string)>();
        foreach (var level in LevelCatalog.All)
        {
            // Without this clearing, a level could reuse tiles cached by the one before and look
            // faster than it is.
            EngineLoop.Reset();
            Resources.ClearRegistered();
            SceneManager.ClearRegistry();
            LevelWorld.ClearCache();
            GameContent.ResetForTests();
            GameContent.RegisterAll();
            var setup = new DrivingSetup
            {
                scene_name = "bench_" + level.name,
                level_name = level.name,
                train_template = TrainTemplates.ElectricPassenger,
                start_point = level.marks.Values.First(),
            };
            DrivingScene.Register(setup);
            // Started after registration, so only the scene load and build frames are timed.
            var sw = Stopwatch.StartNew();
            SceneManager.LoadNow(setup.scene_name);
            var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
            int frames = 0;
            while (!og.build_finished && og.build_error == null && frames < 100_000) { EngineLoop.Frame(1f / 60f); frames++; }
            sw.Stop();
            rows.Add(($"{level.name}: level build", sw.Elapsed.TotalMilliseconds, "ms"));
            rows.Add(($"{level.name}: frames", frames, "frames"));
            // Added beside the timing rows, which then cover only the time up to the error.
            if (og.build_error != null) rows.Add(($"{level.name}: FAILED {og.build_error}", 0, ""));
        }
        EngineLoop.Reset();
        return rows;
    }
}
