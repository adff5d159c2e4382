using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Scenes;

/// <summary>The scene the game opens on: black frames, then the menu.</summary>
public static class BootScene
{
    public const string Name = "boot";

    public static void Build()
    {
        var go = new GameObject("start_scene");
        go.AddComponent<start_scene>();
    }
}
