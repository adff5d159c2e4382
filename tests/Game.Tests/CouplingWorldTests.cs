using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// Shunting on the small level, built by the driving-scene recipe with the game's own train
/// templates and its driving interface: a diesel locomotive fetches the covered wagons from the goods
/// siding and puts them back, drives on towards Birch, the player taps the passenger train standing
/// there to take it over and opens its doors with the door button.
/// </summary>
public static class CouplingWorldRun
{
    public const string Scene = "coupling_small";
    /// <summary>The junction of the goods siding's west end with the main line (point 121).</summary>
    public const int goods_junction = 5;

    /// <summary>The diesel locomotive on the main line west of the goods siding, heading east.</summary>
    public static readonly DrivingSetup Setup = new()
    {
        scene_name = Scene,
        level_name = LevelCatalog.Small,
        train_template = TrainTemplates.DieselLocomotive,
        start_point = 126,
        start_increment = -1,
    };

    /// <summary>The scene with its standing trains: the covered wagons in the goods siding, the passenger train at Birch.</summary>
    public static void Register()
    {
        SceneManager.RegisterScene(Scene, () =>
        {
            DrivingScene.Build(Setup);
            FreeTrainPlacement.Add(null, TrainTemplates.CoveredWagons, LevelCatalog.SmallLevel.marks["goods_wagons"], 1, name: "goods");
            FreeTrainPlacement.Add(null, TrainTemplates.ElectricPassenger, LevelCatalog.SmallLevel.marks["start_birch"], 1, name: "passenger");
        });
    }

    /// <summary>A main-line point west of the goods junction (the siding's own points are numbered from 265).</summary>
    private static bool OnMainWest(int point) => point > 121 && point < 155;

    /// <summary>Frame length of the run: 1/60 s headless; a window draws fewer, longer frames (several physics steps each).</summary>
    public static float dt = 1f / 60f;

    private static bool RunUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / dt; i++)
        {
            if (done()) return true;
            EngineLoop.Frame(dt);
        }
        return done();
    }

    private static void Frames(int n) => EngineLoop.Run(n, dt);
    private static void For(float seconds) => EngineLoop.RunFor(seconds, dt);

    private static void Stop(MainTrain t, TestDriver driver)
    {
        driver.enabled = false;
        t.engine_force_mult = 0f;
        t.brake_force_mult = 1f;
        Assert.True(RunUntil(() => t.speed == 0f, 30f), "the train stopped");
        For(0.35f);
        t.brake_force_mult = 0f;
    }

    private static void Drive(MainTrain t, TestDriver driver, float speed)
    {
        driver.train = t;
        driver.target_speed = speed;
        driver.enabled = true;
    }

    /// <summary>Plays the run; <paramref name="shot"/> is told the moments worth a picture.</summary>
    public static void Play(ITestOutputHelper output, Action<string> shot)
    {
        Register();
        var og = WorldTestScene.LoadAndBuild(Scene);
        Assert.True(og.build_finished, og.build_error);
        Log.Enabled = true;
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        var ctrl = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        var loco = og.maintrain!;
        var goods = GameObject.Find("goods")!.GetComponent<FreeTrain>()!;
        var passenger = GameObject.Find("passenger")!.GetComponent<FreeTrain>()!;
        Assert.True(goods.enabled && passenger.enabled);
        Assert.Equal(4, goods.Real_wagon_count);
        Assert.True(passenger.allow_train_switch && passenger.allow_train_door_open);
        Assert.Equal(FreeTrain.free_train_id, pa.blocks[pa.points_block[282]]);
        var driver = new GameObject("driver").AddComponent<TestDriver>();

        // into the goods siding up to the wagons, then couple them
        pa.switch_switch_to_state(goods_junction, 1, MainTrain.main_train_id);
        Drive(loco, driver, 5f);
        Assert.True(RunUntil(() => loco.collision_gameobject != null, 90f), "the locomotive reached the wagons");
        Stop(loco, driver);
        // the push set the wagons rolling: they stop a moment later, close by
        Assert.True(RunUntil(() => goods.speed < 0.5f, 5f));
        Assert.False(loco.train_collided || goods.train_collided);
        Assert.True(loco.connect_possibility_check());
        loco.connect();
        Assert.True(loco.connect_status);
        Assert.Equal(5, loco.Real_wagon_count);
        For(4f);
        shot("coupled");

        // pull them out onto the main line
        loco.reverse();
        Drive(loco, driver, 6f);
        Assert.True(RunUntil(() => OnMainWest(loco.points_passed[loco.sec_point]) && OnMainWest(loco.cur), 90f), "out on the main line");
        Stop(loco, driver);
        var out_at = goods.wagon[0]!.position;
        output.WriteLine($"wagons pulled out to {out_at}");
        Assert.True(out_at.z < 402f, "the wagons stand on the main line");
        shot("pulled_out");

        // push them back into the siding and leave them there
        loco.reverse();
        Drive(loco, driver, 5f);
        Assert.True(RunUntil(() => loco.wagon_pos[0].x > 200f, 90f), "pushed back in");
        Stop(loco, driver);
        loco.connect();
        Assert.False(loco.connect_status);
        Assert.True(goods.enabled);
        loco.reverse();
        Drive(loco, driver, 6f);
        Assert.True(RunUntil(() => OnMainWest(loco.points_passed[loco.sec_point]) && OnMainWest(loco.cur), 90f), "the locomotive left the siding");
        Stop(loco, driver);
        for (int i = 0; i < goods.Real_wagon_count; i++)
            Assert.True(goods.wagon_pos[i].z > 404.9f && goods.wagon_pos_2[i].z > 404.9f, $"wagon {i} stands in the goods siding");
        Assert.Equal(FreeTrain.free_train_id, pa.blocks[pa.points_block[282]]);

        // on along the main line towards Birch, stopping short of the passenger train
        pa.switch_switch_to_state(goods_junction, 0, MainTrain.main_train_id);
        loco.reverse();
        Drive(loco, driver, 20f);
        Assert.True(RunUntil(() => loco.pos.x > 470f, 120f), "the locomotive came near Birch");
        Stop(loco, driver);
        Assert.True(passenger.pos.x - loco.pos.x > 20f, "stopped short of the passenger train");
        shot("before_birch");

        // the player turns the view until the passenger train is in sight ...
        var cam = Camera.main!;
        var view = cam.GetComponent<CameraControl>()!;
        var target = passenger.wagon[0]!.position + new Vector3(0f, 2.5f, 0f);
        Vector3 sp = default;
        bool seen = false;
        for (int turn = 0; turn < 24 && !seen; turn++)
        {
            if (turn > 0) view.setcamparams(MathF.PI / 12f, 0f, 0f, true, false);
            For(0.6f);
            sp = cam.WorldToScreenPoint(target);
            seen = sp.z > 0f && sp.x > 40f && sp.y > 40f && sp.x < Screen.width - 40f && sp.y < Screen.height - 40f
                && Physics.Raycast(cam.ScreenPointToRay(sp), out var look, 500f) && look.collider.GetComponentInParent<FreeTrain>() == passenger;
        }
        Assert.True(seen, $"the passenger train came into view (last at {sp})");
        shot("passenger_in_view");

        // ... and taps its locomotive: the train is taken over
        ControlsTest.Down(new Vector2(sp.x, sp.y));
        EngineLoop.Frame(dt);
        ControlsTest.Up();
        EngineLoop.Frame(dt);
        var p = passenger.GetComponent<MainTrain>()!;
        Assert.True(p.enabled, "the tap took the passenger train over");
        Assert.False(loco.enabled);
        Assert.Same(p, ctrl.train);
        Assert.Same(p, og.maintrain);
        Assert.Same(p, pa.train);
        For(0.5f);

        // the door button opens its doors at the platform
        Assert.True(p.allow_door_open);
        ControlsTest.Tap("Image_OPEN_DOOR");
        For(1.2f);
        Assert.True(p.doors_status);
        Assert.True(p.doors_trans.Length >= 16);
        Assert.All(Enumerable.Range(0, p.doors_trans.Length), i => Assert.NotEqual(p.door_start_pos[i], p.doors_trans[i].localPosition));
        // a closer look, from the side, at the coaches with their doors open
        view.setcamparams(0f, -50f, -20f, true, false);
        float best = -1f;
        int best_turn = 0;
        for (int turn = 0; turn < 24; turn++)
        {
            view.setcamparams(MathF.PI / 12f, 0f, 0f, true, false);
            For(0.6f);
            var a = cam.WorldToScreenPoint(p.wagon_pos[1]);
            var b = cam.WorldToScreenPoint(p.wagon_pos_2[p.Real_wagon_count - 1]);
            float spread = a.z > 0f && b.z > 0f ? MathF.Abs(a.x - b.x) : 0f;
            if (spread > best) { best = spread; best_turn = turn; }
        }
        view.setcamparams(MathF.PI / 12f * (best_turn + 1), 0f, 0f, true, false);
        For(1f);
        shot("doors_open");
        Assert.False(loco.train_collided || p.train_collided || goods.train_collided);
    }
}

public class CouplingWorldTests : GameTest
{
    private readonly ITestOutputHelper output;

    public CouplingWorldTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    [Fact]
    public void Fetch_the_wagons_from_the_goods_siding_put_them_back_then_take_over_the_passenger_train_by_a_tap_and_open_its_doors()
    {
        CouplingWorldRun.Play(output, _ => { });
        Assert.Empty(Log.Errors);
    }
}

/// <summary>The same run in a real window (under Xvfb where there is no screen), with pictures of its moments in BLOCKLINE_SHOTS (or the test's folder).</summary>
public class CouplingScreenshotTests : GameTest
{
    private readonly ITestOutputHelper output;

    public CouplingScreenshotTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void The_shunting_run_in_a_window()
    {
        if (!TestWindow.Available(output)) return;
        string dir = TestWindow.ShotsDir(TempDir);
        WorldTestScene.RegisterGame();
        TestWindow.Open();
        CouplingWorldRun.dt = 0.1f;
        try
        {
            RaylibHost.Frame();
            var shots = new List<string>();
            CouplingWorldRun.Play(output, name =>
            {
                string file = Path.Combine(dir, $"coupling_{name}.png");
                RaylibHost.RequestScreenshot(file);
                EngineLoop.Frame(0f);
                Assert.True(File.Exists(file), file);
                shots.Add(file);
                output.WriteLine(file);
            });
            Assert.Equal(5, shots.Count);
            Assert.Empty(Log.Errors);
        }
        finally
        {
            CouplingWorldRun.dt = 1f / 60f;
            RaylibHost.Close();
        }
    }
}
