/*
 * Builds a shipped driving scene by name, lets it run briefly, then looks for null references in
 * the trains. Static delegate fields of TrainLinks are read by reflection, so a newly added link
 * is checked with no edit here; the slots on train and wagon components are listed by hand and
 * need a new line each. Each gap goes as text into one shared list through Require, and the test
 * fails at the end with that list.
 */
using System.Reflection;
using Blockline.Content.Driving;
using Blockline.Content.Traffic;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Every shipped driving scene, built by the game's own recipe and run until its level is built:
/// no slot or link of the trains that the game expects to be filled is left empty, neither the
/// trains' links to the rest of the game nor any train's, wagon's or traffic train's own.
/// </summary>
public class SceneIntegrityTests : GameTest
{
    /// <summary>
    /// xUnit creates a new instance for each scene, so this setup runs again before every case.
    /// </summary>
    public SceneIntegrityTests()
    {
        WorldTestScene.RegisterGame();
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>
    /// Each string becomes one test case: mission_1 to mission_8 plus three named scenes, 11 in
    /// all.
    /// </summary>
    public static TheoryData<string> DrivingScenes()
    {
        var data = new TheoryData<string>();
        for (int n = 1; n <= 8; n++) data.Add("mission_" + n);
        data.Add(FreePlayScenes.SmallScene);
        data.Add(FreePlayScenes.MainScene);
        data.Add(TrafficScenes.MainName);
        return data;
    }

    private static void Require(List<string> empty, object? value, string what)
    {
        // The pattern gives o the static type EngineObject, so an == defined by that type decides;
        // comparing value as a plain object would only test the reference.
        bool missing = value is null || (value is EngineObject o && o == null);
        if (missing) empty.Add(what);
    }

    [Theory]
    [MemberData(nameof(DrivingScenes))]
    public void A_shipped_driving_scene_leaves_no_slot_of_its_trains_empty(string scene)
    {
        // The link must exist before the scene is loaded, so this block comes ahead of
        // LoadAndBuild. Names without "fp_level" skip it.
        if (scene.Contains("fp_level", StringComparison.Ordinal))
        {
            // as the menu hands a free-play level over: a task and a train
            var link = new GameObject(Freeplay_link.ObjectName);
            var fp = link.AddComponent<Freeplay_link>();
            fp.task = scene == FreePlayScenes.SmallScene ? "free_hunt_small" : "free_hunt_passenger_main";
            fp.train = "er2";
            fp.train_power_type = 0;
            // Keeps the link alive through the scene load that follows.
            EngineObject.DontDestroyOnLoad(link);
        }
        var og = WorldTestScene.LoadAndBuild(scene);
        // Checked before build_finished, so a failed build reports its own error and not just that
        // it did not finish.
        Assert.Null(og.build_error);
        Assert.True(og.build_finished, "the level was built");
        MissionTest.RunFor(1f);

        // Gaps are gathered instead of asserted one by one, so a single run names them all.
        var empty = new List<string>();
        // the trains' links to the rest of the game: every one of them
        foreach (var f in typeof(TrainLinks).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) Require(empty, f.GetValue(null), "TrainLinks." + f.Name);

        int mains = 0, frees = 0, dummies = 0, wagons = 0;
        foreach (var go in SceneManager.AllObjects())
        {
            foreach (var t in go.GetComponents<MainTrain>())
            {
                mains++;
                // The trailing dot joins the field name, giving for example "MainTrain on
                // 'x'.ctrl".
                string w = $"MainTrain on '{go.name}'.";
                Require(empty, t.first_axis, w + nameof(t.first_axis));
                Require(empty, t.Force_Calculate, w + nameof(t.Force_Calculate));
                Require(empty, t.door_animation, w + nameof(t.door_animation));
                Require(empty, t.pathanalizer, w + nameof(t.pathanalizer));
                Require(empty, t.freetrainMirror, w + nameof(t.freetrainMirror));
                Require(empty, t.ctrl, w + nameof(t.ctrl));
            }
            foreach (var t in go.GetComponents<FreeTrain>())
            {
                frees++;
                string w = $"FreeTrain on '{go.name}'.";
                Require(empty, t.door_animation, w + nameof(t.door_animation));
                Require(empty, t.pathanalizer, w + nameof(t.pathanalizer));
                Require(empty, t.objgen, w + nameof(t.objgen));
                // A disabled FreeTrain may have no first_axis; its other slots are required either
                // way.
                if (t.enabled) Require(empty, t.first_axis, w + nameof(t.first_axis));
            }
            foreach (var t in go.GetComponents<DummyTrain>())
            {
                dummies++;
                string w = $"DummyTrain on '{go.name}'.";
                Require(empty, t.first_axis, w + nameof(t.first_axis));
                Require(empty, t.Force_Calculate, w + nameof(t.Force_Calculate));
                Require(empty, t.door_animation, w + nameof(t.door_animation));
                Require(empty, t.station_check, w + nameof(t.station_check));
                Require(empty, t.set_switch_to_free_way_and_find_next_block_point, w + nameof(t.set_switch_to_free_way_and_find_next_block_point));
                Require(empty, t.early_set_switch_to_free_way, w + nameof(t.early_set_switch_to_free_way));
                Require(empty, t.pathanalizer, w + nameof(t.pathanalizer));
                Require(empty, t.audiomanager, w + nameof(t.audiomanager));
                Require(empty, t.objgen, w + nameof(t.objgen));
            }
            foreach (var c in go.GetComponents<TrainCollisionMain>())
            {
                wagons++;
                string w = $"wagon '{go.name}'.";
                Require(empty, c.collision, w + nameof(c.collision));
                Require(empty, c.rb, w + nameof(c.rb));
                Require(empty, c.objgen, w + nameof(c.objgen));
                Require(empty, c.rend, w + nameof(c.rend) + " (its minimap marker)");
                // the handler's owner: the train it hands its contacts to
                var handler = c.collision?.Method.Name;
                // The owner depends on which method the delegate points at: with collision_Free,
                // ftcur must be set, or "owner of collision_Free" is reported. An unlisted handler
                // gives null and is reported too.
                object? owner = handler switch
                {
                    nameof(TrainCollisionMain.collision_Main) => c.mtcur,
                    nameof(TrainCollisionMain.collision_Free) => c.ftcur,
                    nameof(TrainCollisionMain.collision_Dummy) => c.dt,
                    _ => null,
                };
                // A null collision was already recorded above, so it is not reported a second time
                // as a missing owner.
                if (handler is not null) Require(empty, owner, w + "owner of " + handler);
            }
        }
        // Without trains the list could stay empty and the test would pass having checked nothing.
        // Free faces and traffic trains are counted only for the message, since a scene may have
        // none.
        Assert.True(mains >= 1 && wagons >= 1, $"the scene holds trains ({mains} driven faces, {frees} free faces, {dummies} traffic trains, {wagons} wagons)");
        // The count includes repeats while the text drops them and stops at 40 lines: two wagons
        // of the same name without rb count as 2 but print once.
        Assert.True(empty.Count == 0, $"{scene}: {empty.Count} empty slots or links:\n  " + string.Join("\n  ", empty.Distinct().Take(40)));
    }
}
