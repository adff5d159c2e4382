/*
 * Runs the shipped diesel driving scene and checks what its sounds and particle effects produce.
 * Each test gets a finished level from Build, then works the throttle and brake or calls the crash
 * hook, advances frames and looks at the result. Two tests step the engine loop without a window;
 * the third draws through the Raylib host and compares captures pixel by pixel. Both crash tests
 * script the random draws and must remove the script before frames run again.
 */
using Blockline.Content.Driving;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>
/// The shipped driving-scene recipe with the diesel freight train on the larger level: heard through
/// the model's effective gains as it accelerates, brakes and coasts, smoking from its stack, and a
/// crash throwing fire and dust; under a display the same is checked on screen.
/// </summary>
public class SoundDrivingSceneTests : GameTest
{
    private readonly ITestOutputHelper output;

    public SoundDrivingSceneTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    private const string Scene = "sound_drive_main";

    /// <summary>The world picture's recipe (the diesel freight train at Central) under a scene name of its own.</summary>
    private static readonly DrivingSetup Setup = WorldScreenshotTests.Setup with { scene_name = Scene };

    /// <summary>
    /// A test that draws passes its own frame step, whose return value is ignored; with null the
    /// engine loop advances 1/60 s at a time.
    /// </summary>
    private static (MainTrain train, AudioManager audio) Build(Func<bool>? frame = null)
    {
        // the volumes a first menu visit saves
        SettingsStore.SetFloat("FXVolume", 1f);
        SettingsStore.SetFloat("MusicVolume", 0.5f);
        DrivingScene.Register(Setup);
        SceneManager.LoadNow(Scene);
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        // Stops on success, on a build error or after 5000 frames, so a stalled build fails the
        // assertion below instead of hanging.
        for (int i = 0; i < 5000 && !og.build_finished && og.build_error == null; i++)
            if (frame is null) EngineLoop.Frame(1f / 60f); else frame();
        Assert.True(og.build_finished);
        var audio = GameObject.Find("AudioManager")!.GetComponent<AudioManager>()!;
        return (og.maintrain!, audio);
    }

    /// <summary>
    /// The effective gain includes the listener volume and the distance roll-off, so it tells what
    /// is heard, not just what was set. The entry must have a source of its own.
    /// </summary>
    private static float Gain(AudioManager am, int entry) => am.sounds[entry].source!.EffectiveGain;

    /// <summary>
    /// Advances game time, not wall time. The cast drops a partial frame: 0.5 s gives 30 frames,
    /// 1.5 s gives 90.
    /// </summary>
    private static void Seconds(float s)
    {
        for (int i = 0; i < (int)(s * 60f); i++) EngineLoop.Frame(1f / 60f);
    }

    [Fact]
    public void The_train_is_heard_pulling_away_braking_and_coasting()
    {
        var (train, am) = Build();
        Assert.False(AudioListener.pause); // the level build resumed it
        Assert.Equal("engine_diesel", am.sounds[am.main_engine_source].name);
        Assert.Equal(train.svistok, am.sounddict["svistok_diesel"]);
        Assert.True(Gain(am, am.main_idle_source) > 0.3f, "the engine idles at the start");
        Assert.Equal(0f, Gain(am, am.main_engine_source));

        // Throttle and brake are set straight on the train, with no player input involved.
        train.engine_force_mult = 1f;
        Seconds(3f);
        output.WriteLine($"pulling: speed {train.speed:0.0}, engine {Gain(am, am.main_engine_source):0.00}, idle {Gain(am, am.main_idle_source):0.00}, noise {Gain(am, am.main_noise_source):0.00}");
        Assert.True(train.speed > 1f);
        Assert.True(Gain(am, am.main_engine_source) > 0.5f, "the engine is heard under throttle");
        Assert.True(Gain(am, am.main_noise_source) > 0f, "the wheels are heard rolling");

        train.engine_force_mult = 0f;
        train.brake_force_mult = 1f;
        Seconds(0.5f);
        output.WriteLine($"braking: speed {train.speed:0.0}, brake {Gain(am, am.main_brake_source):0.000}");
        Assert.True(am.sounds[am.main_brake_source].source!.isPlaying);
        Assert.True(Gain(am, am.main_brake_source) > 0f, "the brake is heard");

        // With throttle and brake both at zero, 90 frames must be enough for the brake loop to
        // stop and the engine gain to reach exactly zero.
        train.brake_force_mult = 0f;
        Seconds(1.5f);
        output.WriteLine($"coasting: speed {train.speed:0.0}, engine {Gain(am, am.main_engine_source):0.00}, noise {Gain(am, am.main_noise_source):0.00}");
        Assert.False(am.sounds[am.main_brake_source].source!.isPlaying);
        Assert.Equal(0f, Gain(am, am.main_engine_source));
        // Either loop will do, since the test does not fix whether the train is still rolling by
        // now.
        Assert.True(Gain(am, am.main_idle_source) > 0f || Gain(am, am.main_noise_source) > 0f);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_diesel_smokes_and_a_crash_throws_fire_and_dust()
    {
        var (train, _) = Build();
        var smoke = train.GetComponentInChildren<Smoke_Diesel>()!;
        Assert.True(smoke.enabled);
        Seconds(1f);
        var exhaust = smoke.GetComponent<ParticleSystem>()!;
        Assert.True(exhaust.particleCount > 0, "the stack smokes");

        var wagon = train.transform.GetChild(1).gameObject;
        var at = wagon.transform.position + new Vector3(0f, 2f, 0f);
        // The second value of each group is what differs between the two crashes: 0.1 for fire,
        // 0.9 for dust. The order and number of draws matter, because one draw more than the nine
        // queued here throws.
        var draws = new Queue<float>(new[] { 0.5f, 0.1f, 0.5f, 0.5f, /* fire */ 0.5f, 0.9f, 0.5f, 0.5f, 0.5f /* dust */ });
        Random.ScriptedValue = () => draws.Dequeue();
        TrainLinks.crash_effect!(wagon, at, 1f);
        TrainLinks.crash_effect!(wagon, at, 1f);
        // Must come before the next frames: any random draw made there would hit the emptied queue
        // and throw.
        Random.ScriptedValue = null;
        Seconds(0.5f);
        var systems = wagon.GetComponentsInChildren<ParticleSystem>();
        Assert.Contains(systems, p => p.name.StartsWith("Fire Particle System", StringComparison.Ordinal) && p.particleCount > 0);
        Assert.Contains(systems, p => p.name.StartsWith(Crash_FX.dust_name, StringComparison.Ordinal) && p.particleCount > 0);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void On_screen_the_stack_smokes_grey_and_a_crash_throws_fire_and_dust()
    {
        // Without a display the test returns here and passes without checking anything.
        if (!TestWindow.Available(output)) return;
        TestWindow.Open();
        try
        {
            var (train, _) = Build(() => { RaylibHost.Frame(); return true; });
            for (int i = 0; i < 90; i++) RaylibHost.Frame();
            var cam = Camera.main!;
            // look at the stack from close by, whatever mode the driving camera is in
            var driving = cam.GetComponent<CameraControl>();
            // Left enabled, the control could move the camera away from the position set below.
            if (driving != null) driving.enabled = false;
            var stackAt = train.GetComponentInChildren<Smoke_Diesel>()!.transform.position;
            // About 20 units from the stack. The camera stays put from here on, so the captures
            // can be compared at equal pixel coordinates.
            cam.transform.position = stackAt + new Vector3(14f, 5f, -14f);
            cam.transform.LookAt(stackAt + new Vector3(0f, 2f, 0f));
            for (int i = 0; i < 5; i++) RaylibHost.Frame();
            string dir = TestWindow.ShotsDir(Path.Combine(Path.GetTempPath(), "blockline-effects"));

            // the stack without and with its exhaust
            var smoke = train.GetComponentInChildren<Smoke_Diesel>()!;
            var exhaust = smoke.GetComponent<ParticleSystem>()!;
            smoke.enabled = false;
            // Disabling the component alone could leave earlier particles in the air, and the
            // reference picture has to be bare.
            exhaust.Clear();
            var clean = Capture(Path.Combine(dir, "effects_no_smoke.png"));
            smoke.enabled = true;
            for (int i = 0; i < 60; i++) RaylibHost.Frame();
            var before = Capture(Path.Combine(dir, "effects_smoke.png"));
            // the column above the stack: pixels the exhaust turned greyer and darker
            var sp = cam.WorldToScreenPoint(smoke.transform.position);
            // Screen points count up from the bottom and picture rows down from the top, so y is
            // flipped for a height of 720: 300 becomes 419.
            int sx = (int)sp.x, sy = 720 - 1 - (int)sp.y;
            // Scans 41 by 81 pixels, from the given row upwards, as smaller y is higher in the
            // picture.
            int Greyed(int cx, int bottom)
            {
                int n = 0;
                for (int y = bottom - 80; y <= bottom; y++)
                    for (int x = cx - 20; x <= cx + 20; x++)
                    {
                        var bare = clean.GetPixel(x, y);
                        var smoky = before.GetPixel(x, y);
                        // Both conditions must hold. Bare (0.5, 0.7, 0.9) against smoky (0.5, 0.6,
                        // 0.7) counts: saturation falls from 0.4 to 0.2 and the sum from 2.1 to
                        // 1.8.
                        if (Saturation(smoky) < Saturation(bare) - 0.08f && smoky.r + smoky.g + smoky.b < bare.r + bare.g + bare.b) n++;
                    }
                return n;
            }
            // The second column is a control: a change across the whole picture would show there
            // too and fail the test.
            int greyed = Greyed(sx, sy), elsewhere = Greyed(sx - 250, sy);
            output.WriteLine($"pixels greyed above the stack at ({sx}, {sy}): {greyed}, as far to the left: {elsewhere}");
            Assert.True(greyed >= 30, "the exhaust greys the picture above the stack");
            Assert.True(elsewhere < 10, "and nowhere else");

            // fire and dust at the second wagon, where the camera looks
            var wagon = train.transform.GetChild(1).gameObject;
            var at = wagon.transform.position + new Vector3(0f, 3f, 0f);
            // Nine draws in the same order as in the windowless test, four for the first crash and
            // five for the second.
            var draws = new Queue<float>(new[] { 0.5f, 0.1f, 0f, 0.5f, 0.5f, 0.9f, 0.5f, 0.5f, 0.5f });
            Random.ScriptedValue = () => draws.Dequeue();
            TrainLinks.crash_effect!(wagon, at, 1f);
            TrainLinks.crash_effect!(wagon, at, 1f);
            Random.ScriptedValue = null;
            for (int i = 0; i < 60; i++) RaylibHost.Frame();
            var after = Capture(Path.Combine(dir, "effects_crash.png"));
            output.WriteLine("screenshots in " + dir);

            // round the crash point the picture changed: the effects drew there
            var p = cam.WorldToScreenPoint(at);
            int cx = (int)p.x, cy = 720 - 1 - (int)p.y;
            // A point behind the camera can still project to plausible coordinates, hence the
            // check on z. The margins keep the 20-pixel patch sampled below inside the picture.
            Assert.True(p.z > 0 && cx > 20 && cx < 1260 && cy > 20 && cy < 700, $"the crash point is in view ({cx}, {cy})");
            float changed = 0f;
            int n = 0;
            // Every fourth pixel each way gives 11 by 11, or 121 samples.
            for (int y = cy - 20; y <= cy + 20; y += 4)
                for (int x = cx - 20; x <= cx + 20; x += 4)
                {
                    var a = before.GetPixel(x, y);
                    var b = after.GetPixel(x, y);
                    changed += MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
                    n++;
                }
            output.WriteLine($"mean change round the crash {changed / n:0.000}");
            // The mean sums three channels, so 0.05 is under 0.02 per channel.
            Assert.True(changed / n > 0.05f, "fire and dust show round the crash point");

            Assert.Empty(Log.Errors);
        }
        finally { RaylibHost.Close(); }
    }

    /// <summary>
    /// Spread between the strongest and weakest channel, not divided by brightness; any pure grey
    /// gives 0.
    /// </summary>
    private static float Saturation(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    /// <summary>
    /// The requests are served by the frame that follows, so each capture also moves the scene on
    /// by one frame.
    /// </summary>
    private static FrameCapture Capture(string file)
    {
        RaylibHost.RequestCapture();
        RaylibHost.RequestScreenshot(file);
        RaylibHost.Frame();
        return RaylibHost.LastCapture!;
    }
}
