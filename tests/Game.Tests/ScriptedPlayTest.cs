using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>Base of the tests that play shipped scenes with the scripted player: the game's content and a 1280x720 screen.</summary>
public abstract class ScriptedPlayTest : GameTest
{
    protected readonly ITestOutputHelper output;

    protected ScriptedPlayTest(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
        Screen.width = 1280;
        Screen.height = 720;
    }
}
