using System.Diagnostics;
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

    public IEnumerable<(string measure, double value, string unit)> Run(string variant)
    {
        var rows = new List<(string, double, string)>();
        foreach (var level in LevelCatalog.All)
        {
            EngineLoop.Reset();
            BenchScenes.FreshContent();
            var setup = BenchScenes.RegisterDriving("bench_" + level.name, level);
            var sw = Stopwatch.StartNew();
            SceneManager.LoadNow(setup.scene_name);
            var og = BenchScenes.Loader()!;
            int frames = BenchScenes.RunUntilBuilt(og, () => EngineLoop.Frame(1f / 60f));
            sw.Stop();
            rows.Add(($"{level.name}: level build", sw.Elapsed.TotalMilliseconds, "ms"));
            rows.Add(($"{level.name}: frames", frames, "frames"));
            if (og.build_error != null) rows.Add(($"{level.name}: FAILED {og.build_error}", 0, ""));
        }
        EngineLoop.Reset();
        return rows;
    }
}
