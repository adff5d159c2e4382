using Blockline.Content.Trains;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The drivable trains as the free-play menu hands them over, on full power from a stand on the
/// long level: each settles at its nominal top speed, the heavier ones get going and stop more
/// slowly, the catalogue's bars show what the templates do, and the orbit camera keeps the train
/// on screen and clear of the buttons at every speed it reaches, a surge's kick included.
/// </summary>
public class TrainTopSpeedTests : ScriptedPlayTest
{
    public TrainTopSpeedTests(ITestOutputHelper output) : base(output) { }

    private sealed record Run(string train, float nominal, float top, float fastest, float mass, float to20, float stop20, string? covered);

    private static readonly string[] Buttons =
        { "Image_GO", "Image_STOP", "Image_REVERSE", "Image_SWITCH", "Image_OPEN_DOOR", "Image_CONNECT", "Image_HORN", "Image_CAMERA_POINT", "Image_MAP", "Image_PAUSE", "Image_FOLLOW_TRAIN" };

    /// <summary>The first button (or screen edge) that the train's middle or head lies under, seen through the main camera.</summary>
    private static string? Covered(MainTrain t, Camera cam, IReadOnlyList<(string name, Rect rect)> buttons)
    {
        foreach (var w in new[] { t.averagePos, t.wagon_pos[0] })
        {
            var s = cam.WorldToScreenPoint(w);
            if (s.z <= 0f || s.x < 0f || s.y < 0f || s.x > Screen.width || s.y > Screen.height) return $"off screen at {s}";
            foreach (var (name, rect) in buttons)
                if (rect.Contains(new Vector2(s.x, s.y))) return $"{name} at {s}";
        }
        return null;
    }

    private Run Drive(string train, int power)
    {
        var link = new GameObject(Freeplay_link.ObjectName);
        var fp = link.AddComponent<Freeplay_link>();
        fp.task = "free_hunt_main";
        fp.train = train;
        fp.train_power_type = power;
        fp.difficulty = 0;
        EngineObject.DontDestroyOnLoad(link);
        var og = WorldTestScene.LoadAndBuild("fp_level_main");
        Assert.True(og.build_finished, og.build_error);
        var p = new ScriptedPlayer();
        p.Step(5);
        var t = p.train;
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var buttons = Buttons.Select(b => GameObject.Find(b)).Where(g => g != null)
            .Select(g => (g!.name, g.GetComponent<RectTransform>()!.GetScreenRect())).ToList();
        string? covered = null;
        float fastest = 0f;
        void step()
        {
            p.Step();
            Assert.False(t.train_collided, $"{train} crashed or derailed at {t.speed:0.0} units/s, point {t.cur}");
            fastest = MathF.Max(fastest, t.speed);
            // the camera needs a moment to swing round from where the level build left it
            if (p.ctrl.timer > 3f) covered ??= Covered(t, cam, buttons);
        }

        p.Hold("Image_GO");
        float to20 = -1f, start = p.ctrl.timer, last = 0f, lastAt = start;
        bool kicked = false;
        float top = 0f;
        while (p.ctrl.timer - start < 240f)
        {
            step();
            if (to20 < 0f && t.speed >= 20f) to20 = p.ctrl.timer - start;
            if (t.shock_type != 0) { last = 0f; lastAt = p.ctrl.timer; continue; }
            if (p.ctrl.timer - lastAt < 5f) continue;
            if (MathF.Abs(t.speed - last) < 0.002f * t.speed)
            {
                // settled; an electric train then takes a blue pickup's surge, the fastest it goes
                if (!kicked) top = t.speed;
                if (!t.is_electric || kicked) break;
                kicked = true;
                top = t.speed;
                t.start_train_shock(1);
            }
            last = t.speed; lastAt = p.ctrl.timer;
        }
        while (t.speed > 20f) { p.Hold("Image_STOP"); step(); }
        p.Hold(null);
        while (t.speed < 20f) { p.Hold("Image_GO"); step(); }
        p.Hold("Image_STOP");
        float from = p.ctrl.timer;
        while (t.speed > 0f && p.ctrl.timer - from < 60f) step();
        return new Run(train, t.max_speed, top, fastest, t.mass, to20, p.ctrl.timer - from, covered);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void Each_train_runs_at_its_nominal_top_speed_and_the_catalogue_says_so(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        var runs = new List<Run>();
        foreach (var (train, power) in new[] { (TrainTemplates.ElectricLocomotive, 0), (TrainTemplates.DieselLocomotive, 1), (TrainTemplates.Emu, 0), (TrainTemplates.ElectricPassenger, 0), (TrainTemplates.DieselFreight, 1) })
        {
            var r = Drive(train, power);
            output.WriteLine($"{r.train,-16} {r.mass / 1000f,5:0} t  nominal {r.nominal,4:0.0}  top {r.top,5:0.0}  fastest {r.fastest,5:0.0}  0-20 in {r.to20,5:0.0} s  20-0 in {r.stop20,4:0.00} s  {r.covered}");
            runs.Add(r);
        }
        var catalogue = FreePlayCatalogue();
        foreach (var r in runs)
        {
            Assert.InRange(r.top, 0.9f * r.nominal, 1.1f * r.nominal);
            Assert.True(r.covered == null, $"{r.train}: the train went under {r.covered}");
            var c = catalogue[r.train];
            Assert.Equal((int)MathF.Round(r.nominal * 1.8f), c.speed); // the read-out's figure
            var mt = Resources.Load<GameObject>(r.train)!.GetComponent<MainTrain>()!;
            Assert.Equal(2f * mt.engine_force, c.power);
            Assert.Equal(3f * mt.brake_force, c.brake);
        }
        // heavier trains are slower to get going and to stop (the list runs from light to heavy)
        for (int i = 1; i < runs.Count; i++)
        {
            Assert.True(runs[i].mass > runs[i - 1].mass);
            Assert.True(runs[i].to20 > runs[i - 1].to20, $"{runs[i].train} gets to 20 more slowly than {runs[i - 1].train}");
            Assert.True(runs[i].stop20 > runs[i - 1].stop20, $"{runs[i].train} stops from 20 more slowly than {runs[i - 1].train}");
        }
    }

    private static Dictionary<string, (int speed, float power, float brake)> FreePlayCatalogue()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(Resources.Load<TextAsset>("FreePlay")!.text);
        return doc.RootElement.GetProperty("train").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!,
            e => (e.GetProperty("speed").GetInt32(), (float)e.GetProperty("power").GetInt32(), (float)e.GetProperty("brake").GetInt32()));
    }
}
