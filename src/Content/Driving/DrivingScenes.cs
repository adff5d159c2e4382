using Blockline.Content.Trains;
using Blockline.Content.World;

namespace Blockline.Content.Driving;

/// <summary>
/// The driving scenes of the build: missions ("mission_" followed by their number) and free-play
/// levels (names containing "fp_level"), all made by the one driving-scene recipe from their
/// authored values.
/// </summary>
public static class DrivingScenes
{
    /// <summary>A mission scene: its number, level, train and start; its target list is "targets/mission_N_targets".</summary>
    public static DrivingSetup Mission(int number, string level, string train, int start, int increment, params int[] starts)
    {
        string name = "mission_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new DrivingSetup
        {
            scene_name = name,
            level_name = level,
            train_template = train,
            start_point = start,
            start_points = starts,
            start_increment = increment,
            target_list = "targets/" + name + "_targets",
        };
    }

    /// <summary>
    /// A free-play level scene: the controller replaces the train and the start fields from the
    /// hand-over object and the start line of the chosen task's target file
    /// ("Freeplay/&lt;scene&gt;_&lt;task&gt;"); the values here are what the scene starts with before that.
    /// </summary>
    public static DrivingSetup FreePlay(string sceneName, string level, string train, int start, int increment)
    {
        if (!sceneName.Contains("fp_level", StringComparison.Ordinal))
            throw new ArgumentException($"a free-play scene's name contains \"fp_level\" ('{sceneName}' does not)", nameof(sceneName));
        return new DrivingSetup
        {
            scene_name = sceneName,
            level_name = level,
            train_template = train,
            start_point = start,
            start_increment = increment,
            target_list = "Freeplay/" + sceneName,
        };
    }

    /// <summary>Mission 1: the multiple unit at Alder on the small level, heading east for Birch.</summary>
    public static readonly DrivingSetup Mission1 =
        Mission(1, LevelCatalog.Small, TrainTemplates.Emu, LevelCatalog.SmallLevel.marks["start_alder"], 1);

    public static void RegisterAll()
    {
        DrivingScene.Register(Mission1);
        Missions.RegisterAll();
        FreePlayScenes.RegisterAll();
    }
}
