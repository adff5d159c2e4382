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

    public static bool IsOpen { get; private set; }

    /// <summary>True when there is a display variable to open a window on (always outside Linux).</summary>
    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Why no window can be opened here, or null when one can: on Linux the window is an X11 one, so
    /// DISPLAY must name an X server that answers (the window library crashes the process otherwise).
    /// </summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0)
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY is not set): run with --headless, or under xvfb-run"
                : "only a Wayland display is set (WAYLAND_DISPLAY); the game's window needs X11: set DISPLAY to an X server (XWayland), or run under xvfb-run";
        if (x11Answered == display) return null;
        // the library stays loaded: the window library uses the same one, and unloading Xlib after
        // it has talked to a server leaves its handlers dangling
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"DISPLAY is '{display}' but the X11 library (libX11.so.6) is not installed";
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 library has no XOpenDisplay";
        unsafe
        {
            // the window library makes Xlib thread-safe, which has to come before any other Xlib call
            _ = ((delegate* unmanaged<int>)initThreads)();
            var conn = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (conn == IntPtr.Zero)
                return $"no X server answers on DISPLAY '{display}': start one, unset DISPLAY and run under xvfb-run, or run with --headless";
            _ = ((delegate* unmanaged<IntPtr, int>)close)(conn);
        }
        x11Answered = display;
        return null;
    }

    /// <summary>The display an X server last answered on in this process.</summary>
    private static string? x11Answered;

    /// <summary>Opens the window; false (with a log line) when there is no display or it cannot be made.</summary>
    public static bool Open(WindowOptions? options = null)
    {
        if (IsOpen) return true;
        var o = options ?? new WindowOptions();
        string? why = WhyNoWindow();
        if (why is not null)
        {
            Log.Error("the window cannot be opened: " + why);
            return false;
        }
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
        // where the display does not wait for its refresh (a virtual display), do not spin either
        if (o.VSync)
        {
            int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            RL.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
        }
        if (o.Resizable) RL.SetWindowMinSize(320, 240);
        QualitySettings.antiAliasing = aa > 0 ? 4 : 0;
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
        OverlayPasses.Add(OverlayPasses.Adverts + 50, SettingsNotice.Draw);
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
        SyncScreen();
        RenderWorld.Ensure();
        float dt = RL.GetFrameTime();
        EngineLoop.Frame(dt);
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

    /// <summary>Renderers and billboard batches drawn in the last frame.</summary>
    public static int LastDrawCount => renderer?.LastDrawCount ?? 0;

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
            OverlayPasses.Remove(SettingsNotice.Draw);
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
