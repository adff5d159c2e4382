using System.Diagnostics;
using Blockline.Content.Traffic;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Blockline.Game;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench driving_render`: frames per second and frame-time percentiles (median, 95th,
/// 99th, worst) of a real driving scene in a 1280×720 window, the train driven off as a player does
/// and running at line speed through the signals among the level's traffic, with the scenery
/// streaming in, for each of the three camera modes and each shipped level (sun shadows at medium,
/// as a player's first run sets them).
/// Needs a display (run under xvfb-run on a machine without one). <c>BLOCKLINE_BENCH_ANTIALIASING</c>
/// (0, 1 or 2) drives with that position of the anti-aliasing setting instead of off.
/// Besides the frame times it gives the world's mean resolution and how often it changed while
/// measured (a steady load should not make it swing), and the process's processor time per frame
/// (every thread, the software rasteriser's included): what a frame costs a machine that has other
/// work to do.
/// </summary>
public sealed class DrivingRenderBench : IBenchmark
{
    public string Name => "driving_render";

    private const int Warmup = 30, Measured = 240, DriveOff = 600;
    private static readonly string[] Modes = { "orbit", "close follow", "top down" };

    public IEnumerable<(string measure, double value, string unit)> Run(string variant)
    {
        if (!RaylibHost.HasDisplay)
        {
            Log.Error("bench driving_render needs a display: run it under xvfb-run");
            return new[] { ("no display", double.NaN, "") };
        }
        var rows = new List<(string, double, string)>();
        string oldSettings = SettingsStore.FilePath;
        string tmp = Path.Combine(Path.GetTempPath(), $"blockline-bench-drive-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        SettingsStore.FilePath = Path.Combine(tmp, "settings.json");
        // a player's settings after the first run: sun shadows at medium
        SettingsStore.SetInt("ShadowQuality", 1);
        SettingsStore.SetInt("AntiAliasing", AntiAliasing());
        EngineLoop.Reset();
        try
        {
            if (!RaylibHost.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false }))
                return new[] { ("window failed", double.NaN, "") };
            try
            {
                foreach (var level in LevelCatalog.All) rows.AddRange(MeasureLevel(level));
            }
            finally { RaylibHost.Close(); }
        }
        finally
        {
            Input.Simulated.ReleaseAll();
            EngineLoop.Reset();
            SceneManager.ClearRegistry();
            SettingsStore.FilePath = oldSettings;
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
        return rows;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>
    /// The calling thread's processor time in ms (NaN where it cannot be read): the main thread's
    /// share of a frame is its serial part (the game, and the rasteriser's vertex and binning work).
    /// </summary>
    private static double MainThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.sec * 1e3 + t.nsec / 1e6 : double.NaN; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    /// <summary>The anti-aliasing position to drive with (0 unless the environment names 1 or 2).</summary>
    private static int AntiAliasing()
    {
        var v = Environment.GetEnvironmentVariable("BLOCKLINE_BENCH_ANTIALIASING");
        if (string.IsNullOrWhiteSpace(v)) return 0;
        if (int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int aa) && aa is >= 0 and <= 2) return aa;
        Log.Warning($"BLOCKLINE_BENCH_ANTIALIASING '{v}' is not 0, 1 or 2; driving with anti-aliasing off");
        return 0;
    }

    private static IEnumerable<(string, double, string)> MeasureLevel(LevelInfo level)
    {
        BenchScenes.FreshContent();
        var setup = BenchScenes.RegisterDriving("bench_drive_" + level.name, level, () =>
        {
            // the level's own traffic runs too
            var traffic = TrafficSetup.For(level.name);
            if (traffic is null) return;
            var holder = GameObject.Find(TrafficSetup.holder_name);
            if (holder == null) holder = new GameObject(TrafficSetup.holder_name);
            TrafficSetup.Attach(holder, traffic);
        });
        SceneManager.LoadNow(setup.scene_name);
        var og = BenchScenes.Loader()!;
        BenchScenes.RunUntilBuilt(og, RaylibHost.Frame);
        if (og.build_error != null) return new[] { ($"{level.name}: FAILED {og.build_error}", double.NaN, "") };

        var rows = new List<(string, double, string)>();
        var cc = GameObject.Find("Main Camera")!.GetComponent<CameraControl>()!;
        var sim = Input.Simulated;
        // the train under way, as a player drives off: the go button held until it runs at line
        // speed, then let go; it runs on through the signals with the scenery streaming in
        var go = GameObject.Find("Image_GO");
        if (go != null) sim.PressMouse(0, go.GetComponent<RectTransform>()!.GetScreenRect().center);
        for (int i = 0; i < DriveOff; i++) RaylibHost.Frame();
        sim.ReleaseMouse(0);
        var frameMs = new double[Measured];
        for (int m = 0; m < Modes.Length; m++)
        {
            for (int i = 0; i < Warmup; i++) RaylibHost.Frame();
            var sw = Stopwatch.StartNew();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            double main0 = MainThreadCpuMs();
            double scaleSum = 0, tris = 0, shadowTris = 0;
            int changes = 0;
            float lastScale = RaylibHost.LastWorldScale;
            for (int i = 0; i < Measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RaylibHost.Frame();
                frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                scaleSum += RaylibHost.LastWorldScale;
                tris += RaylibHost.LastTriangleCount;
                shadowTris += RaylibHost.LastShadowTriangleCount;
                if (RaylibHost.LastWorldScale != lastScale) changes++;
                lastScale = RaylibHost.LastWorldScale;
            }
            double s = sw.Elapsed.TotalSeconds;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Measured;
            double mainMs = (MainThreadCpuMs() - main0) / Measured;
            string mode = Modes[cc.cameracur % Modes.Length];
            rows.Add(($"{level.name}: fps, camera {mode}", Measured / s, "frames/s"));
            var sorted = frameMs.OrderBy(v => v).ToArray();
            rows.Add(($"{level.name}: frame time median, camera {mode}", BenchCommand.Percentile(sorted, 50), "ms"));
            rows.Add(($"{level.name}: frame time 95th percentile, camera {mode}", BenchCommand.Percentile(sorted, 95), "ms"));
            rows.Add(($"{level.name}: frame time 99th percentile, camera {mode}", BenchCommand.Percentile(sorted, 99), "ms"));
            rows.Add(($"{level.name}: frame time worst, camera {mode}", sorted[^1], "ms"));
            rows.Add(($"{level.name}: world resolution, camera {mode}", scaleSum / Measured, "x"));
            rows.Add(($"{level.name}: world resolution changes, camera {mode}", changes, "changes"));
            rows.Add(($"{level.name}: processor time per frame, camera {mode}", cpuMs, "ms"));
            if (!double.IsNaN(mainMs)) rows.Add(($"{level.name}: main thread's processor time per frame, camera {mode}", mainMs, "ms"));
            rows.Add(($"{level.name}: triangles per frame, camera {mode}", tris / Measured, "triangles"));
            rows.Add(($"{level.name}: shadow map triangles per frame, camera {mode}", shadowTris / Measured, "triangles"));
            var button = GameObject.Find("Image_CAMERA_v2");
            if (button == null) break;
            sim.ClickMouse(0, button.GetComponent<RectTransform>()!.GetScreenRect().center);
            for (int i = 0; i < 2; i++) RaylibHost.Frame();
        }
        rows.Add(($"{level.name}: draws per frame", RaylibHost.LastDrawCount, "draws"));
        return rows;
    }
}
