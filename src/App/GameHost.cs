using Blockline.Content;
using Blockline.Engine;

namespace Blockline.App;

public sealed class PlayOptions
{
    public bool Headless;
    public int? Frames;
    public string? Scene;
    public string? Screenshot;
}

/// <summary>Starts the engine, registers the game's content and runs the frame loop.</summary>
public static class GameHost
{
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
        SceneManager.sceneLoaded += s => Log.Info($"scene changed to '{s.name}'");
        EngineLoop.Headless = true;
        SceneManager.LoadNow(first);
        int limit = o.Frames ?? int.MaxValue;
        for (int i = 0; i < limit && !Application.QuitRequested; i++)
            EngineLoop.Frame(1f / 60f);
        EngineLoop.Quit();
        SettingsStore.Save();
        return 0;
    }
}
