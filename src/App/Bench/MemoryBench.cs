using System.Diagnostics;
using Blockline.Content;
using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench memory`: the process's peak working set once the larger level's driving scene
/// is built headless and has run ten simulated seconds, with the managed heap beside it.
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";

    public IEnumerable<(string measure, double value, string unit)> Run()
    {
        const double MB = 1024.0 * 1024.0;
        // what earlier benchmarks of the same run left behind is given back first
        EngineLoop.Reset();
        LevelWorld.ClearCache();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        ResetPeak();
        long before = Process.GetCurrentProcess().WorkingSet64;

        EngineLoop.Reset();
        Resources.ClearRegistered();
        SceneManager.ClearRegistry();
        LevelWorld.ClearCache();
        GameContent.ResetForTests();
        GameContent.RegisterAll();
        var level = LevelCatalog.All.First(l => l.name == LevelCatalog.Main);
        var setup = new DrivingSetup
        {
            scene_name = "bench_memory_" + level.name,
            level_name = level.name,
            train_template = TrainTemplates.ElectricPassenger,
            start_point = level.marks.Values.First(),
        };
        DrivingScene.Register(setup);
        SceneManager.LoadNow(setup.scene_name);
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        for (int f = 0; f < 100_000 && !og.build_finished && og.build_error == null; f++) EngineLoop.Frame(1f / 60f);
        for (int f = 0; f < 600; f++) EngineLoop.Frame(1f / 60f);

        var p = Process.GetCurrentProcess();
        p.Refresh();
        var rows = new List<(string, double, string)>
        {
            ($"{level.name}: peak working set", p.PeakWorkingSet64 / MB, "MB"),
            ($"{level.name}: working set", p.WorkingSet64 / MB, "MB"),
            ("working set before the level", before / MB, "MB"),
            ($"{level.name}: managed heap", GC.GetTotalMemory(false) / MB, "MB"),
        };
        if (og.build_error != null) rows.Add(($"{level.name}: FAILED {og.build_error}", 0, ""));
        EngineLoop.Reset();
        return rows;
    }

    /// <summary>On Linux the peak is reset so earlier benchmarks of the same run do not count.</summary>
    private static void ResetPeak()
    {
        try { if (OperatingSystem.IsLinux()) File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
