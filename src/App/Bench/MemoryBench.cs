using System.Diagnostics;
using System.Globalization;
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

    private const string ChildVariable = "BLOCKLINE_MEMORY_BENCH_CHILD";

    /// <summary>
    /// Run in a fresh process of its own, so that windows, textures and caches of benchmarks run
    /// before it in this one do not count; measured here when that process cannot be started.
    /// </summary>
    public IEnumerable<(string measure, double value, string unit)> Run()
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) != "1" && InChild(out var rows)) return rows;
        return Measure();
    }

    private static bool InChild(out List<(string, double, string)> rows)
    {
        rows = new List<(string, double, string)>();
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(MemoryBench).Assembly.Location);
        psi.ArgumentList.Add("bench");
        psi.ArgumentList.Add("memory");
        psi.Environment[ChildVariable] = "1";
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex) { Log.Warning($"memory benchmark: no fresh process ({ex.Message}); measured in this one"); return false; }
        if (p is null) return false;
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in text.Split('\n'))
            {
                var cells = line.Split('|', StringSplitOptions.TrimEntries);
                // | memory | measure | value | unit |
                if (cells.Length >= 6 && cells[1] == "memory" &&
                    double.TryParse(cells[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                    rows.Add((cells[2], v, cells[4]));
            }
            if (rows.Count == 0) Log.Warning($"memory benchmark: the fresh process printed no figures ({err.Result.Trim()}); measured in this one");
        }
        return rows.Count > 0;
    }

    private static List<(string, double, string)> Measure()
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
        BenchScenes.FreshContent();
        var level = LevelCatalog.All.First(l => l.name == LevelCatalog.Main);
        var setup = BenchScenes.RegisterDriving("bench_memory_" + level.name, level);
        SceneManager.LoadNow(setup.scene_name);
        var og = BenchScenes.Loader()!;
        BenchScenes.RunUntilBuilt(og, () => EngineLoop.Frame(1f / 60f));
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
