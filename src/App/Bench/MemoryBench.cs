using System.Diagnostics;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Blockline.Game;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench memory`: the process's peak working set once the larger level's driving scene
/// is built and has run 600 frames, headless and in a 1280×720 window (each in a fresh process),
/// with the managed heap beside it; then the scene is loaded again, and the growth over that reload
/// is what the first load left behind.
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";

    public IReadOnlyList<string> Variants => new[] { "headless", "window" };

    public IEnumerable<(string measure, double value, string unit)> Run(string variant)
    {
        bool window = variant == "window";
        if (window && !RaylibHost.HasDisplay)
        {
            Log.Error("bench memory in a window needs a display: run it under xvfb-run");
            return new[] { ("window: no display", double.NaN, "") };
        }
        string oldSettings = SettingsStore.FilePath;
        string tmp = Path.Combine(Path.GetTempPath(), $"blockline-bench-memory-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        SettingsStore.FilePath = Path.Combine(tmp, "settings.json");
        try
        {
            if (window && !RaylibHost.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false }))
                return new[] { ("window failed", double.NaN, "") };
            try { return Measure(window ? "window" : "headless", window ? RaylibHost.Frame : () => EngineLoop.Frame(1f / 60f)); }
            finally { if (window) RaylibHost.Close(); }
        }
        finally
        {
            EngineLoop.Reset();
            SettingsStore.FilePath = oldSettings;
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    private static List<(string, double, string)> Measure(string how, Action frame)
    {
        const double MB = 1024.0 * 1024.0;
        long before = Process.GetCurrentProcess().WorkingSet64;

        BenchScenes.FreshContent();
        var level = LevelCatalog.All.First(l => l.name == LevelCatalog.Main);
        var setup = BenchScenes.RegisterDriving("bench_memory_" + level.name, level);
        SceneManager.LoadNow(setup.scene_name);
        var og = BenchScenes.Loader()!;
        BenchScenes.RunUntilBuilt(og, frame);
        for (int f = 0; f < 600; f++) frame();

        var p = Process.GetCurrentProcess();
        p.Refresh();
        var rows = new List<(string, double, string)>
        {
            ($"{level.name}, {how}: peak working set", p.PeakWorkingSet64 / MB, "MB"),
            ($"{level.name}, {how}: working set", p.WorkingSet64 / MB, "MB"),
            ($"{how}: working set before the level", before / MB, "MB"),
            ($"{level.name}, {how}: managed heap", GC.GetTotalMemory(false) / MB, "MB"),
        };
        if (og.build_error != null) rows.Add(($"{level.name}: FAILED {og.build_error}", 0, ""));

        // the same scene loaded again (a restart): what the first load left behind shows as growth
        long first = p.WorkingSet64;
        SceneManager.LoadNow(setup.scene_name);
        og = BenchScenes.Loader()!;
        BenchScenes.RunUntilBuilt(og, frame);
        for (int f = 0; f < 120; f++) frame();
        p.Refresh();
        rows.Add(($"{level.name}, {how}: working set after loading it again", p.WorkingSet64 / MB, "MB"));
        rows.Add(($"{level.name}, {how}: growth over the reload", (p.WorkingSet64 - first) / MB, "MB"));
        return rows;
    }
}
