using Blockline.Content;
using Blockline.Content.World;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Runs the shipped driving scenes headless: the game's content registered, a scene loaded and built.</summary>
public static class WorldTestScene
{
    /// <summary>Registers every scene and template of the game (a blank engine first, as each test has).</summary>
    public static void RegisterGame()
    {
        LevelWorld.ClearCache();
        GameContent.ResetForTests();
        GameContent.RegisterAll();
    }

    /// <summary>Loads a scene and runs frames until its level build has finished (or gave up, or the frame limit).</summary>
    public static ObjectsGenerator LoadAndBuild(string scene, int maxFrames = 4000)
    {
        SceneManager.LoadNow(scene);
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        for (int i = 0; i < maxFrames && !og.build_finished && og.build_error == null; i++) EngineLoop.Frame(1f / 60f);
        return og;
    }
}
