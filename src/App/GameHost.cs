using Blockline.Content;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;

namespace Blockline.App;

public sealed class PlayOptions
{
    public bool Headless;
    public int? Frames;
    public string? Scene;
    public string? Screenshot;
    /// <summary>The frame-time overlay on from the start.</summary>
    public bool FrameTimes;
}

/// <summary>Starts the engine, registers the game's content and runs the frame loop (in a window unless headless).</summary>
public static class GameHost
{
    /// <summary>Frames drawn before a screenshot when no count is given.</summary>
    public const int DefaultScreenshotFrames = 5;

    public static int Play(PlayOptions o)
    {
#if DEBUG
        Application.isDebugBuild = true;
#endif
        Log.Info($"settings file: {SettingsStore.FilePath}");
        GameContent.RegisterAll();
        string first = o.Scene ?? Content.Scenes.BootScene.Name;
        if (!SceneManager.HasScene(first))
        {
            Log.Error($"there is no scene '{first}'");
            return 2;
        }
        if (o.Frames is < 0)
        {
            Log.Error($"--frames must be 0 or more (got {o.Frames})");
            return 2;
        }
        FrameTimings.overlayVisible = o.FrameTimes;
        SceneManager.sceneLoaded += s => Log.Info($"scene changed to '{s.name}'");
        // another copy of the game may have saved progress since: the next scene starts from the file
        SceneManager.sceneUnloaded += _ => SettingsStore.Refresh();
        return o.Headless ? RunHeadless(o, first) : RunWindowed(o, first);
    }

    private static int RunHeadless(PlayOptions o, string first)
    {
        if (o.Screenshot is not null) Log.Warning("--screenshot needs a window; ignored with --headless");
        EngineLoop.Headless = true;
        SceneManager.LoadNow(first);
        int limit = o.Frames ?? int.MaxValue;
        for (int i = 0; i < limit && !Application.QuitRequested; i++)
            EngineLoop.Frame(1f / 60f);
        EngineLoop.Quit();
        SettingsStore.Save();
        return 0;
    }

    private static int RunWindowed(PlayOptions o, string first)
    {
        bool shot = o.Screenshot is not null;
        if (!RaylibHost.Open(new WindowOptions { VSync = !shot })) return 3;
        int code = 0;
        try
        {
            SceneManager.LoadNow(first);
            int limit = o.Frames ?? (shot ? DefaultScreenshotFrames : int.MaxValue);
            if (shot && limit < 1) limit = 1;
            bool written = false;
            for (int i = 0; i < limit && !RaylibHost.ShouldClose; i++)
            {
                if (shot && i == limit - 1) RaylibHost.RequestScreenshot(o.Screenshot!);
                RaylibHost.Frame();
                if (shot && RaylibHost.LastScreenshotWritten == o.Screenshot) written = true;
            }
            // a file left there by an earlier run does not count
            if (shot && !written) { Log.Error($"no screenshot was written to '{o.Screenshot}'"); code = 4; }
        }
        finally
        {
            RaylibHost.Close();
        }
        return code;
    }
}
