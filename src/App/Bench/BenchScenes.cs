using Blockline.Content;
using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.App.Bench;

/// <summary>The driving scenes the benchmarks measure, set up the same way for each.</summary>
internal static class BenchScenes
{
    /// <summary>Every resource, scene and cached level world dropped, then the game's content registered afresh.</summary>
    public static void FreshContent()
    {
        Resources.ClearRegistered();
        SceneManager.ClearRegistry();
        LevelWorld.ClearCache();
        GameContent.ResetForTests();
        GameContent.RegisterAll();
    }

    /// <summary>Registers the driving scene <paramref name="scene_name"/>: the electric passenger train at the level's first mark.</summary>
    public static DrivingSetup RegisterDriving(string scene_name, LevelInfo level, Action? extras = null)
    {
        var setup = new DrivingSetup
        {
            scene_name = scene_name,
            level_name = level.name,
            train_template = TrainTemplates.ElectricPassenger,
            start_point = level.marks.Values.First(),
            extras = extras,
        };
        DrivingScene.Register(setup);
        return setup;
    }

    /// <summary>The loaded scene's level loader, or null when it has none.</summary>
    public static ObjectsGenerator? Loader()
    {
        var go = GameObject.Find("objects");
        return go == null ? null : go.GetComponent<ObjectsGenerator>();
    }

    /// <summary>Runs frames until the level is built or has failed (at most 100 000); answers how many ran.</summary>
    public static int RunUntilBuilt(ObjectsGenerator? og, Action frame)
    {
        int frames = 0;
        while (og != null && !og.build_finished && og.build_error == null && frames < 100_000) { frame(); frames++; }
        return frames;
    }
}
