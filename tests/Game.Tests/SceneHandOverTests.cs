/*
 * Loads shipped scenes by name and checks the object that carries a mission's name back to the
 * menu. One test looks for it in mission and free play scenes as they load; the other builds
 * mission_3, makes the next mission choice and follows it into the menu. Language and screen size
 * are fixed before each test, and Dispose puts the shared static state back.
 */
using Blockline.Content.Driving;
using Blockline.Content.Scenes;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The objects the shipped scenes hand each other: every mission scene holds "return_in_menu_link",
/// and its "next mission" choice takes the mission's name to the menu, which opens the missions
/// panel on the following mission.
/// </summary>
public class SceneHandOverTests : GameTest
{
    public SceneHandOverTests()
    {
        WorldTestScene.RegisterGame();
        LocalizeMain.DeviceLanguage = () => "English";
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>
    /// These settings are static and would otherwise carry over into the next test, for example a
    /// time scale left at zero by a stopped game.
    /// </summary>
    public override void Dispose()
    {
        TrainLinks.Clear();
        LocalDictionary.Reset();
        LocalizeMain.DeviceLanguage = () => Application.systemLanguage;
        Time.timeScale = 1f;
        base.Dispose();
    }

    [Theory]
    [InlineData("mission_1", true)]
    [InlineData("mission_4", true)]
    [InlineData("mission_8", true)]
    [InlineData(FreePlayScenes.SmallScene, false)]
    [InlineData(FreePlayScenes.MainScene, false)]
    public void Every_mission_scene_holds_the_return_object_and_no_free_play_scene_does(string scene, bool holds)
    {
        // The scene is only loaded, with no level build, so the object has to be part of the scene
        // itself.
        SceneManager.LoadNow(scene);
        var link = GameObject.Find(return_in_menu.ObjectName);
        Assert.Equal(holds, link != null);
        if (holds) Assert.True(link!.GetComponent<return_in_menu>() != null);
    }

    [Fact]
    public void The_next_mission_choice_opens_the_missions_panel_on_the_following_mission_without_a_complaint()
    {
        var og = WorldTestScene.LoadAndBuild("mission_3");
        Assert.True(og.build_finished);
        var c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        // The controls must hold the object before the choice is made, since it carries the name
        // across the scene change.
        Assert.True(c.returnobj != null);
        c.dialog_next_mission_pressed();
        // A few frames let the menu scene load and its start code open the panel.
        EngineLoop.Run(3);
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        var panel = EngineObject.FindObjectOfType<Mission_Menu>();
        Assert.True(panel != null, "the missions panel is open");
        // Finishing mission 3 leads to 4.
        Assert.Equal(4, panel!.mission);
        Assert.True(GameObject.Find(return_in_menu.ObjectName) == null, "the menu used the return object up");
        Assert.DoesNotContain(Log.Warnings, w => w.Contains(return_in_menu.ObjectName, StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }
}
