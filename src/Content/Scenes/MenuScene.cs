using Blockline.Engine;

namespace Blockline.Content.Scenes;

/// <summary>The main menu scene.</summary>
public static class MenuScene
{
    public const string Name = "main_menu";

    public static void Build()
    {
        new GameObject("Canvas");
    }
}
