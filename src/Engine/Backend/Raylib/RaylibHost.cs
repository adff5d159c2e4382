using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>How the window is opened.</summary>
public sealed class WindowOptions
{
    public string Title = "Blockline";
    public int Width = 1280;
    public int Height = 720;
    /// <summary>Wait for the display's refresh (off for benchmarks and screenshots).</summary>
    public bool VSync = true;
    public bool Resizable = true;
    /// <summary>Open without showing the window (tests).</summary>
    public bool Hidden;
}

/// <summary>
/// The game's window: opens it (anti-aliasing from the saved "AntiAliasing" setting, Escape freed
/// for the game's back key), runs frames through <see cref="EngineLoop.Frame"/> with the real frame
/// time, keeps <see cref="Screen"/> in step with the window, and closes cleanly (quit notifications,
/// settings saved, GPU data freed).
/// </summary>
public static class RaylibHost
{
    private static RaylibRenderer? renderer;
    private static bool closeRequested;
    /// <summary>The frame rate the window keeps to (0: none), and whether the loading frames have lifted it.</summary>
    private static int sweptAt;

    public static bool IsOpen { get; private set; }

    /// <summary>True when there is a display variable to open a window on (always outside Linux).</summary>
    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Why no window can be opened here, or null when one can: on Linux the window is an X11 one, so
    /// DISPLAY must name an X server that answers (the window library crashes the process otherwise).
    /// The connection that asked is handed back in <paramref name="held"/>: an X server starts afresh
    /// when its last client leaves, so it stays open until the window has its own connection.
    /// </summary>
    private static string? WhyNoWindow(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0)
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY is not set): run with --headless, or under xvfb-run"
                : "only a Wayland display is set (WAYLAND_DISPLAY); the game's window needs X11: set DISPLAY to an X server (XWayland), or run under xvfb-run";
        string? authority = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(authority))
        {
            string home = Environment.GetEnvironmentVariable("HOME") ?? "";
            authority = home.Length > 0 ? Path.Combine(home, ".Xauthority") : null;
        }
        var answer = XServerProbe.Probe(display, authority, TimeSpan.FromSeconds(10));
        held = answer.Connection;
        if (answer.Refusal is not null)
            return $"the X server on DISPLAY '{display}' refuses the game's connection ({answer.Refusal}): check XAUTHORITY, or run with --headless";
        if (held is null)
            return $"no X server answers on DISPLAY '{display}': start one, unset DISPLAY and run under xvfb-run, or run with --headless";
        return null;
    }

    /// <summary>Opens the window; false (with a log line) when there is no display or it cannot be made.</summary>
    public static bool Open(WindowOptions? options = null)
    {
        if (IsOpen) return true;
        var o = options ?? new WindowOptions();
        string? why = WhyNoWindow(out var probe);
        if (why is not null)
        {
            Log.Error("the window cannot be opened: " + why);
            return false;
        }
        using (probe)
            return OpenWindow(o);
    }

    private static bool OpenWindow(WindowOptions o)
    {
        int aa = SettingsStore.GetInt("AntiAliasing", 0);
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (aa > 0) flags |= ConfigFlags.Msaa4xHint;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, o.Width), Math.Max(64, o.Height), o.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("the window could not be opened (no OpenGL 3.3 context?)");
            return false;
        }
        RL.SetExitKey(KeyboardKey.Null);
        // where the display does not wait for its refresh (a virtual display), do not spin either:
        // the host paces the frames itself, so that it knows how long each frame really worked
        framePeriod = 0;
        if (o.VSync)
        {
            int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            framePeriod = 1.0 / (hz is >= 30 and <= 360 ? hz : 60);
        }
        DynamicResolution.Reset();
        if (o.Resizable) RL.SetWindowMinSize(320, 240);
        QualitySettings.antiAliasing = aa switch { <= 0 => 0, 1 => 2, _ => 4 };
        QualitySettings.ApplyShadowQuality(SettingsStore.GetInt("ShadowQuality", 1));

        ShaderLibrary.Load();
        renderer = new RaylibRenderer();
        RenderWorld.Backend = renderer;
        RenderWorld.Ensure();
        EngineLoop.Headless = false;
        closeRequested = false;
        Application.MinimizeHandler = RL.MinimizeWindow;
        Application.QuitHandler = () => closeRequested = true;
        OverlayPasses.Add(OverlayPasses.Immediate, EngineLoop.RunGUI);
        WidgetDraw.Install();
        AdvertDraw.Install();
        FrameTimingOverlay.Install();
        SettingsNoticeDraw.Install();
        IsOpen = true;
        SyncScreen();
        return true;
    }

    /// <summary>The window was closed or the game asked to quit.</summary>
    public static bool ShouldClose => !IsOpen || closeRequested || Application.QuitRequested || RL.WindowShouldClose();

    /// <summary>One frame: screen size, the engine's frame with the time the last one took, drawing.</summary>
    public static void Frame()
    {
        if (!IsOpen) return;
        long start = Stopwatch.GetTimestamp();
        SyncScreen();
        RenderWorld.Ensure();
        float dt = RL.GetFrameTime();
        EngineLoop.Frame(dt);
        // the GPU copies of meshes and textures that went with their scene go after the next full collection
        int full = GC.CollectionCount(2);
        if (full != sweptAt)
        {
            sweptAt = full;
            MeshUpload.ReleaseUnreferenced();
            TextureUpload.ReleaseUnreferenced();
        }
        double busy = Stopwatch.GetElapsedTime(start).TotalSeconds;
        LastFrameBusySeconds = busy;
        // frames without a scalable world (menus, the loading panel over a level build) say nothing about its cost
        if (renderer is { LastFrameHadPass: true }) DynamicResolution.FrameTook(busy);
        // loading frames go as fast as they can, so the loading bar fills without waiting for the display
        if (framePeriod > 0 && !Application.loadingLevel) WaitUntil(start, framePeriod);
    }

    /// <summary>What the last frame took without waiting for the display, seconds.</summary>
    public static double LastFrameBusySeconds { get; private set; }

    private static double framePeriod;

    /// <summary>Sleeps, then spins the last moment, until a frame period has passed since <paramref name="start"/>.</summary>
    private static void WaitUntil(long start, double period)
    {
        while (true)
        {
            double left = period - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(200);
        }
    }

    private static void SyncScreen()
    {
        Screen.width = Math.Max(1, RL.GetScreenWidth());
        Screen.height = Math.Max(1, RL.GetScreenHeight());
        Application.isFocused = RL.IsWindowFocused();
    }

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/> (read back from the window).</summary>
    public static void RequestScreenshot(string path) => renderer?.RequestScreenshot(path);

    /// <summary>The path of the last screenshot this window really wrote, or null.</summary>
    public static string? LastScreenshotWritten => renderer?.LastScreenshotWritten;

    /// <summary>Keeps the next drawn frame's pixels in <see cref="LastCapture"/>.</summary>
    public static void RequestCapture() => renderer?.RequestCapture();

    public static FrameCapture? LastCapture => renderer?.LastCapture;

    /// <summary>The share of the window's resolution the last frame drew the world at.</summary>
    public static float LastWorldScale => renderer?.LastWorldScale ?? 1f;

    /// <summary>Renderers and billboard batches drawn in the last frame.</summary>
    public static int LastDrawCount => renderer?.LastDrawCount ?? 0;
    public static int LastTriangleCount => renderer?.LastTriangleCount ?? 0;
    public static int LastShadowTriangleCount => renderer?.LastShadowTriangleCount ?? 0;

    /// <summary>
    /// 2-D drawing through a material's shader (for widgets such as the spotlight picture):
    /// begin, draw the picture with Raylib, end.
    /// </summary>
    public static void BeginMaterial2D(Material material, Rect pixelRect, Texture2D? texture = null) =>
        renderer?.BeginMaterial2D(material, pixelRect, texture);

    public static void EndMaterial2D() => renderer?.EndMaterial2D();

    /// <summary>Quit notifications, settings saved, GPU data freed, window closed.</summary>
    public static void Close()
    {
        if (!IsOpen) return;
        try { EngineLoop.Quit(); }
        finally
        {
            SettingsStore.Save();
            OverlayPasses.Remove(EngineLoop.RunGUI);
            WidgetDraw.Uninstall();
            AdvertDraw.Uninstall();
            FrameTimingOverlay.Uninstall();
            SettingsNoticeDraw.Uninstall();
            renderer?.Unload();
            MeshUpload.UnloadAll();
            TextureUpload.UnloadAll();
            ShaderLibrary.Unload();
            RenderWorld.Backend = null;
            renderer = null;
            Application.MinimizeHandler = null;
            Application.QuitHandler = null;
            RL.CloseWindow();
            EngineLoop.Headless = true;
            IsOpen = false;
        }
    }
}
