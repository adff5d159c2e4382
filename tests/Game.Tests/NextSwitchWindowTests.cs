using Blockline.Content.Driving;
using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>Holds the main camera on a chosen view in place of the driving camera (switched off), and streams the tiles round that view.</summary>
[ExecutionOrder(100000)]
public class ShotCamera : Behaviour
{
    public Vector3 eye;
    public Vector3 target;

    public override void Start()
    {
        var follow = GetComponent<TrainFollowCamera>();
        if (follow != null) follow.enabled = false;
        var driving = GetComponent<CameraControl>();
        if (driving != null) driving.enabled = false;
    }

    public override void LateUpdate()
    {
        transform.position = eye;
        transform.LookAt(target);
        var driving = GetComponent<CameraControl>();
        if (driving != null) driving.curpos = target;
    }
}

/// <summary>
/// The markers in a real window (under Xvfb where there is no screen) in the shipped driving
/// scenes: the next-switch indicator and its throw, the no-power icon, the target strip, a spark
/// and the surge it gives, and the route preview over a yard ladder. Pictures are written to the
/// temporary folder and checked where known world points fall. Without a display the tests note
/// it and return.
/// </summary>
public class NextSwitchWindowTests : GameTest
{
    private readonly ITestOutputHelper output;
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "blockline-nextswitch");

    public NextSwitchWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    private static ObjectsGenerator Build(string scene)
    {
        SceneManager.LoadNow(scene);
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        for (int i = 0; i < 6000 && !og.build_finished && og.build_error == null; i++) RaylibHost.Frame();
        Assert.Null(og.build_error);
        Assert.True(og.build_finished);
        for (int i = 0; i < 20; i++) RaylibHost.Frame(); // the tiles round the train stream in
        return og;
    }

    private FrameCapture Shot(ShotCamera cam, Vector3 eye, Vector3 target, string name, int frames = 12)
    {
        cam.eye = eye;
        cam.target = target;
        for (int i = 0; i < frames; i++) RaylibHost.Frame();
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name + ".png");
        RaylibHost.RequestScreenshot(path);
        RaylibHost.RequestCapture();
        RaylibHost.Frame();
        output.WriteLine("screenshot: " + path);
        return RaylibHost.LastCapture!;
    }

    /// <summary>The mean colour of a small square round where a world point shows (rows from the top).</summary>
    private static Color At(FrameCapture cap, Vector3 world, int r = 1)
    {
        var cam = Camera.main!;
        var s = cam.WorldToScreenPoint(world);
        Assert.True(s.z > 0 && s.x >= r && s.y >= r && s.x < cap.width - r && s.y < cap.height - r, $"{world} is in the picture");
        return cap.Mean((int)s.x - r, cap.height - 1 - (int)s.y - r, 2 * r + 1, 2 * r + 1);
    }

    private static bool BrightGreen(Color c) => c.g > 0.7f && c.g > c.r + 0.35f && c.g > c.b + 0.35f;

    [Fact]
    public void In_the_first_mission_the_indicator_flips_with_the_switch_the_strip_marks_the_platform_and_a_spark_boosts_the_train()
    {
        if (!TestWindow.Available(output)) return;
        TestWindow.Open();
        try
        {
            var og = Build(DrivingScenes.Mission1.scene_name);
            var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
            var ctrl = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
            var train = og.maintrain!;
            var cam = Camera.main!.gameObject.AddComponent<ShotCamera>();
            // the mission's greeting plate would cover the arrows
            ctrl.StopCoroutine("mission_1_help");
            if (ScreenMessages.SM != null) ScreenMessages.SM.gameObject.SetActive(false);

            // the indicator on the next switch ahead of Alder (the east end, where the branch leaves without wires)
            var indicator = GameObject.Find("switch_detect")!.GetComponent<switch_detect>()!;
            int s = pa.switch_num;
            Assert.True(pa.is_switch_number(s));
            Assert.Equal(pa.points[pa.switch_point_number[s]], indicator.transform.position);
            var at = indicator.transform.position;
            var ahead = indicator.transform.forward;
            var side = Vector3.Cross(Vector3.up, ahead);
            var eye = at - ahead * 16f + Vector3.up * 18f + side * 4f;
            var cap = Shot(cam, eye, at + ahead * 8f, "indicator_straight");
            // inside the straight arrow's head, and on the diverging arrow's bend
            var straightMid = indicator.forward_trans!.TransformPoint(new Vector3(0f, 0f, -10f));
            Assert.True(BrightGreen(At(cap, straightMid)), $"the straight arrow shows bright green, got {At(cap, straightMid)}");

            ctrl.Switch_switch();
            Assert.Equal(1, pa.switch_state[s]);
            cap = Shot(cam, eye, at + ahead * 8f, "indicator_thrown");
            var turnTip = indicator.turn_trans!.TransformPoint(new Vector3(3.8f, 0f, -9f));
            Assert.True(BrightGreen(At(cap, turnTip)), $"the diverging arrow shows bright green, got {At(cap, turnTip)}");
            Assert.False(BrightGreen(At(cap, straightMid)), "the straight arrow is dark");
            // this branch has no wires: the no-power icon blinks for the electric train
            Assert.Equal(3, pa.switch_info[6]);
            Assert.True(indicator.no_electricity!.activeSelf);
            Shot(cam, at - ahead * 12f + Vector3.up * 6f, at + ahead * 6f + Vector3.up * 3f, "indicator_no_power", 20);
            ctrl.Switch_switch();
            RaylibHost.Frame();
            Assert.False(indicator.no_electricity!.activeSelf);

            // the target strip over Birch's platform
            var strip = pa.signalline!;
            Assert.Equal(1f, strip.opacity);
            var target = pa.target_pos_for_signal_arrow;
            var holder = pa.display_target_station!.transform;
            float length = MathF.Abs(holder.localScale.x);
            cap = Shot(cam, target + new Vector3(0f, length * 0.75f, length * 0.4f), target, "target_strip");
            // trains standing at the platform hide the strip where they stand
            var covers = GameObject.FindGameObjectsWithTag("train").SelectMany(t => t.GetComponentsInChildren<MeshRenderer>())
                .Select(r => ScreenBounds(Camera.main!, r.bounds, cap.height)).ToList();
            int amber = 0, looked = 0;
            foreach (float f in new[] { 0.05f, 0.15f, 0.25f, 0.35f, 0.45f, 0.55f, 0.65f, 0.75f, 0.85f, 0.95f })
            {
                // along the middle of the strip, over the track
                var q = holder.TransformPoint(new Vector3(f, MarkerModelsHeight, 0.5f));
                var sp = Camera.main!.WorldToScreenPoint(q);
                int qx = (int)sp.x, qy = cap.height - 1 - (int)sp.y;
                if (covers.Any(r => qx >= r.x0 - 3 && qx <= r.x1 + 3 && qy >= r.y0 - 3 && qy <= r.y1 + 3)) continue;
                var c = At(cap, q, 1);
                looked++;
                if (c.r > c.b + 0.12f && c.r >= c.g - 0.05f) amber++;
                output.WriteLine($"strip {f}: {c}");
            }
            Assert.True(looked >= 3, "the strip is in the picture clear of trains");
            Assert.True(amber >= looked - 1, $"the strip tints the platform track amber ({amber} of {looked})");

            // a blue spark a little ahead of the train; driven over, it boosts the train
            var pickup = pa.shock_at_switch_turn!;
            var shock = pa.elec_shock_at_turn!;
            int p = train.cur;
            for (int i = 0; i < 3; i++) p = pa.get_next_point(p, train.increment);
            pickup.position = pa.points[p];
            shock.red_prob = -1f;
            shock.blue_prob = -1f;
            shock.gettype();
            var dir = (pa.points[pa.get_next_point(p, train.increment)] - pa.points[p]).normalized;
            cap = Shot(cam, pa.points[p] - dir * 14f + Vector3.up * 4f + Vector3.Cross(Vector3.up, dir) * 3f, pa.points[p] + Vector3.up * 2f, "spark");
            var sc = At(cap, shock.spritetransform!.position, 2);
            Assert.True(sc.b > sc.r + 0.2f, $"the spark shows blue, got {sc}");

            float force = train.engine_force;
            for (int i = 0; i < 60 * 20 && train.shock_type == 0; i++)
            {
                train.engine_force_mult = 1f;
                RaylibHost.Frame();
            }
            Assert.Equal(1, train.shock_type);
            Assert.Equal(force * 1.3f, train.engine_force_cur, 2);
            Assert.Empty(Log.Errors);
        }
        finally
        {
            RaylibHost.Close();
        }
    }

    /// <summary>Samples the preview line every 4 units beyond the indicator's arrows, up to just before its end.</summary>
    private void CheckPreview(FrameCapture cap, LineRenderer line)
    {
        var pts = Enumerable.Range(0, line.positionCount).Select(line.GetPosition).ToList();
        float total = 0f;
        for (int i = 1; i < pts.Count; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        int cyan = 0, seen = 0;
        for (float d = 28f; d < MathF.Min(total - 2f, 110f); d += 4f)
        {
            float run = d;
            int k = 1;
            while (k < pts.Count - 1 && run > Vector3.Distance(pts[k - 1], pts[k])) { run -= Vector3.Distance(pts[k - 1], pts[k]); k++; }
            var q = Vector3.Lerp(pts[k - 1], pts[k], run / Vector3.Distance(pts[k - 1], pts[k]));
            var s = Camera.main!.WorldToScreenPoint(q);
            // clear of the top bar and the lamp at the bottom
            if (s.z <= 0 || s.x < 3 || s.y < 160 || s.x > cap.width - 3 || s.y > cap.height - 110) continue;
            seen++;
            // either side of the middle, where the contact wire may cross it
            bool shows = false;
            foreach (int dx in new[] { -2, 2 })
            {
                var c = cap.GetPixel((int)s.x + dx, cap.height - 1 - (int)s.y);
                shows |= c.b > 0.6f && c.g > 0.6f && c.b > c.r + 0.1f;
            }
            if (shows) cyan++;
        }
        output.WriteLine($"preview: {cyan} of {seen} places along the line show it");
        Assert.True(seen >= 2, "the preview is in the picture");
        Assert.True(cyan * 4 >= seen * 3, $"the preview line shows along the route ({cyan} of {seen})");
    }

    /// <summary>The screen rectangle (rows from the top) of a world box; nothing for a box behind the camera.</summary>
    private static (int x0, int y0, int x1, int y1) ScreenBounds(Camera cam, Bounds b, int height)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = b.center + new Vector3(((i & 1) == 0 ? -0.5f : 0.5f) * b.size.x, ((i & 2) == 0 ? -0.5f : 0.5f) * b.size.y, ((i & 4) == 0 ? -0.5f : 0.5f) * b.size.z);
            var s = cam.WorldToScreenPoint(c);
            if (s.z <= 0f) return (1, 1, 0, 0);
            int x = (int)s.x, y = height - 1 - (int)s.y;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    private const float MarkerModelsHeight = Content.Markers.MarkerModels.strip_height;

    [Fact]
    public void Over_the_north_yard_the_route_preview_follows_the_way_the_switches_are_set()
    {
        if (!TestWindow.Available(output)) return;
        TestWindow.Open();
        try
        {
            var setup = new DrivingSetup
            {
                scene_name = "nextswitch_yard",
                level_name = LevelCatalog.Main,
                train_template = TrainTemplates.Emu,
                start_point = 252,
                start_increment = 1,
                target_list = DrivingScenes.Mission1.target_list,
            };
            DrivingScene.Register(setup);
            Build(setup.scene_name);
            var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
            var cam = Camera.main!.gameObject.AddComponent<ShotCamera>();
            var preview = pa.path_highlight_helper!;
            Assert.True(preview.gameObject.activeSelf, "the yard's first switch lies in a ladder block");
            var line = preview.GetComponent<LineRenderer>()!;

            var at = pa.points[pa.cur_switch];
            var ahead = pa.switch_detect!.forward;
            var cap = Shot(cam, at - ahead * 10f + Vector3.up * 45f, at + ahead * 45f, "route_preview_straight");
            CheckPreview(cap, line);
            var straightEnd = line.GetPosition(line.positionCount - 1);

            // thrown, the preview runs into the yard
            pa.switch_switch(pa.switch_num, 1, MainTrain.main_train_id);
            Assert.NotEqual(straightEnd, line.GetPosition(line.positionCount - 1));
            cap = Shot(cam, at - ahead * 10f + Vector3.up * 45f, at + ahead * 45f, "route_preview_thrown");
            CheckPreview(cap, line);
            Assert.Empty(Log.Errors);
        }
        finally
        {
            RaylibHost.Close();
        }
    }
}
