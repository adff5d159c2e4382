/*
 * Covers the way from the boot scene to the menu, and the reading of mission numbers from scene
 * names. The base class replaces the menu loader with one that only records names in Loaded, so a
 * test that needs a real scene change must restore the loader first.
 */
using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

public class FrontendSceneFlowTests : FrontendTest
{
    [Fact]
    public void The_boot_scene_opens_the_menu_once_on_its_twentieth_frame()
    {
        SceneManager.RegisterScene(BootScene.Name, BootScene.Build);
        SceneManager.LoadNow(BootScene.Name);
        EngineLoop.Run(19);
        Assert.Empty(Loaded);
        EngineLoop.Frame(1 / 60f);
        Assert.Equal(new[] { "main_menu" }, Loaded);
        EngineLoop.Run(40);
        Assert.Single(Loaded);
    }

    [Fact]
    public void The_boot_scene_really_loads_the_menu()
    {
        // Puts the real loader back in place of the recording one; without this the menu's builder
        // would not run.
        MenuSceneLoader.Reset();
        bool menuBuilt = false;
        SceneManager.RegisterScene(BootScene.Name, BootScene.Build);
        SceneManager.RegisterScene("main_menu", () => { menuBuilt = true; new GameObject("Canvas"); });
        SceneManager.LoadNow(BootScene.Name);
        EngineLoop.Run(20);
        Assert.True(menuBuilt);
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData("mission_3", true, 3)]
    [InlineData("mission_12", true, 12)]
    [InlineData("mission_", false, 0)]
    [InlineData("mission_x", false, 0)]
    [InlineData("mission_-2", false, 0)]
    [InlineData("mission_99999999999", false, 0)]
    [InlineData("fp_level_1", false, 0)]
    public void A_mission_number_is_read_safely_from_a_scene_name(string scene, bool ok, int n)
    {
        // 99999999999 exceeds the int range and must be refused without an exception, and a
        // refused name must leave 0 in the out value.
        Assert.Equal(ok, return_in_menu.TryParseMissionNumber(scene, out int got));
        Assert.Equal(n, got);
    }
}
