using Blockline.Content.Scenes;
using Blockline.Engine;

namespace Blockline.Content;

/// <summary>Registers every scene of the build (in build order) and every asset and template the game loads by path.</summary>
public static class GameContent
{
    private static bool registered;

    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;
        SceneManager.RegisterScene(BootScene.Name, BootScene.Build);
        SceneManager.RegisterScene(MenuScene.Name, MenuScene.Build);
        SceneManager.RegisterScene(RenderTestScene.Name, RenderTestScene.Build);
        SceneManager.RegisterScene(WidgetsTestScene.Name, WidgetsTestScene.Build);
        Trains.TrainTemplates.RegisterAll();
        Interface.InterfaceTemplate.Register();
        Traffic.TrafficTemplates.RegisterAll();
        Traffic.TrafficScenes.RegisterAll();
        SceneManager.RegisterScene(SoundTestScene.Name, SoundTestScene.Build);
        Trains.TrainTemplates.RegisterAll();
        Audio.GameSounds.RegisterAll();
        World.WorldContent.RegisterAll();
        Driving.DrivingScenes.RegisterAll();
        Markers.MarkerObjects.RegisterAll();
        Minimap.MinimapContent.RegisterAll();
    }

    /// <summary>Forgets registrations so a test can start from a blank engine.</summary>
    public static void ResetForTests() => registered = false;
}
