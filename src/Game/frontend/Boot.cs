using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The boot scene's only job: a black screen, then the menu on the 20th frame.</summary>
public sealed class Boot : Behaviour
{
    public const string MenuScene = "main_menu";
    private int frames;

    public override void Update()
    {
        frames++;
        if (frames == 20) SceneManager.LoadScene(MenuScene);
    }
}
