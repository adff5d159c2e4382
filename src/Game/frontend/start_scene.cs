using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The boot scene: clears the screen to black each frame and opens the menu on the 20th frame.</summary>
public class start_scene : Behaviour
{
    public const string MenuScene = "main_menu";

    /// <summary>Frames drawn so far.</summary>
    public int count;

    public override void Update()
    {
        if (count++ == 19) load();
    }

    public void load() => MenuSceneLoader.Load(MenuScene);
}
