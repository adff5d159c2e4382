using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Content.Traffic;

/// <summary>
/// A driving scene of the larger level with its traffic, to watch the traffic in the window
/// (`blockline --scene traffic_main`): the player's diesel locomotive stands on the fourth yard
/// siding beside the north main lines.
/// </summary>
public static class TrafficScenes
{
    public const string MainName = "traffic_main";

    public static readonly DrivingSetup Main = new()
    {
        scene_name = MainName,
        level_name = TrafficSetup.LevelMain.level,
        train_template = TrainTemplates.DieselLocomotive,
        start_point = TrafficSetup.LevelMain.player_start,
    };

    /// <summary>The driving-scene recipe, then the level's traffic on its "DummyTrainGenerator".</summary>
    public static void BuildMain()
    {
        DrivingScene.Build(Main);
        var holder = GameObject.Find(TrafficSetup.holder_name);
        if (holder == null) holder = new GameObject(TrafficSetup.holder_name);
        TrafficSetup.Attach(holder, TrafficSetup.LevelMain);
    }

    public static void RegisterAll() => SceneManager.RegisterScene(MainName, BuildMain);
}
