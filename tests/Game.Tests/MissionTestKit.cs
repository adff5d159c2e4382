using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Real driving scenes for the mission tests: the game's own driving-scene recipe on the small
/// level (track network, level loader, interface, audio, the player's multiple unit at Alder),
/// built headless, with a target list and extra trains of the test's own. Alder's track 1 is
/// points 15..24 of the main line, Birch's points 88..97 (each up to its exit signal); points lie 20 units apart and the main
/// line runs +1 eastwards from point 0.
/// </summary>
public abstract class MissionTest : GameTest
{
    public const int Alder = 1, Birch = 2;

    protected MissionTest()
    {
        WorldTestScene.RegisterGame();
        LocalDictionary.Reset();
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        Screen.width = 1280;
        Screen.height = 720;
    }

    public override void Dispose()
    {
        AudioListener.pause = false;
        base.Dispose();
    }

    /// <summary>
    /// Builds and loads a driving scene named <paramref name="scene"/> with the given target list;
    /// <paramref name="extra"/> adds objects inside the scene builder (wagon groups, rivals). Runs
    /// frames until the level is built and the clock runs.
    /// </summary>
    protected Mission Load(string scene, string targets, Action<Mission>? extra = null, int start = 22, int increment = 1,
        string train = TrainTemplates.Emu, string? list_name = null)
    {
        var m = new Mission();
        string list = list_name ?? "targets/" + scene + "_targets";
        Resources.Register(list, new TextAsset(list, targets));
        var setup = DrivingScenes.Mission(1, LevelCatalog.Small, train, start, increment) with { scene_name = scene, target_list = list };
        SceneManager.RegisterScene(scene, () =>
        {
            DrivingScene.Build(setup);
            // no power-surge pickups: their points would blur the targets' points the tests count
            var surges = GameObject.Find("ElectricShockGenerator");
            var generator = surges != null ? surges.GetComponent<ElectricShockGenerator>() : null;
            if (generator != null) generator.quantity = 0;
            extra?.Invoke(m);
        });
        var og = WorldTestScene.LoadAndBuild(scene);
        Assert.Null(og.build_error);
        m.objgen = og;
        m.pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        m.ctrl = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        m.train = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        // the clock runs 0.1 s after the build; let the interface settle
        RunFor(0.5f);
        return m;
    }

    /// <summary>A wagon group of the game's coaches standing with its head at <paramref name="point"/>.</summary>
    protected static FreeTrain Group(string name, int point, int increment = 1, string template = TrainTemplates.PassengerCoaches)
    {
        var go = FreeTrainPlacement.Add(null, template, point, increment, 0f, name)!;
        return go.GetComponent<FreeTrain>()!;
    }

    public static void RunFor(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < n; i++) EngineLoop.Frame(1f / 60f);
    }

    /// <summary>Runs frames until the condition holds or the seconds are over; answers whether it held.</summary>
    public static bool RunUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++)
        {
            if (done()) return true;
            EngineLoop.Frame(1f / 60f);
        }
        return done();
    }

    /// <summary>Drives the train at about <paramref name="speed"/> until the condition holds, then brakes to a stand.</summary>
    public static void DriveUntil(MainTrain t, float speed, Func<bool> done, float seconds = 120f)
    {
        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = speed;
        bool ok = RunUntil(done, seconds);
        driver.enabled = false;
        EngineObject.Destroy(driver.gameObject);
        Assert.True(ok, "the train got where it was driven");
        Stop(t);
    }

    /// <summary>Brakes the train to a stand and lets go of the brake.</summary>
    public static void Stop(MainTrain t)
    {
        t.engine_force_mult = 0f;
        t.brake_force_mult = 1f;
        Assert.True(RunUntil(() => t.speed == 0f, 30f), "the train stopped");
        RunFor(0.2f);
        t.brake_force_mult = 0f;
    }
}

/// <summary>What a mission test holds of its scene.</summary>
public sealed class Mission
{
    public ObjectsGenerator objgen = null!;
    public PathAnalizer pa = null!;
    public controls ctrl = null!;
    public MainTrain train = null!;

    public GameObject? Dialog => GameObject.Find("Panel_Dialog");
    public bool DialogOpen => ctrl.dialog_panel != null && ctrl.dialog_panel.activeSelf;
    public string DialogText => ctrl.dialog_text != null ? ctrl.dialog_text.text : "";

    /// <summary>Lets the points still to come drain into the shown score (one per frame).</summary>
    public void Drain()
    {
        MissionTest.RunUntil(() => ctrl.score_add == 0, 30f);
    }

    /// <summary>Points earned so far: the shown score without its speed bonus, plus the points still to come.</summary>
    public int Points => (int)MathF.Floor(ctrl.score + 0.5f) + ctrl.score_add;
}
