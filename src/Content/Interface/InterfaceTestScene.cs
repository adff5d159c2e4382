using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;

namespace Blockline.Content.Interface;

/// <summary>
/// A driving scene for trying the driving interface by hand and for its screenshots: the small
/// level built by the driving-scene recipe, the electric multiple unit at Alder heading east, and
/// an extra buffer stop holding the main line a few blocks ahead, so the next-signal lamp turns
/// yellow, then red, as the train runs up to it. Its target list is "targets/interface_test_targets".
/// </summary>
public static class InterfaceTestScene
{
    public const string Name = "interface_test";
    /// <summary>Main-line points ahead of the start where the extra buffer stop holds the line.</summary>
    public const int BlockedAhead = 40;

    public static readonly DrivingSetup Setup = new()
    {
        scene_name = Name,
        level_name = LevelCatalog.Small,
        train_template = TrainTemplates.Emu,
        start_point = LevelCatalog.SmallLevel.marks["start_alder"],
        start_increment = 1,
        target_list = "targets/" + Name + "_targets",
    };

    public static void Build()
    {
        DrivingScene.Build(Setup);
        var holder = new GameObject("test_buffer_stop");
        SignalModels.BuildBufferStop("tupik_test", Setup.start_point + BlockedAhead, holder.transform, InterfaceTemplate.MinimapLayer);
    }
}
