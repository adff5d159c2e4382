/*
 * Plays the menu and a mission without a window, feeding simulated mouse input frame by frame, and
 * looks for damage afterwards. Touch is the driver: it draws presses, drags and releases from a
 * seeded generator, advances the engine and regularly checks train positions and the error log.
 * One test gives a single scene a long run; the other alternates menu and mission and compares
 * object and routine counts between rounds. Much of the state is static, so the constructor sets
 * it and Dispose puts it back.
 */
using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Game;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The shipped scenes run headless for simulated minutes under seeded random touches, and the
/// scenes are changed back and forth: nothing may escape into the engine's safety net, no train
/// may get a non-number position, and objects and routines must not pile up across changes.
/// </summary>
public class SoakTests : GameTest
{
    private readonly ITestOutputHelper output;

    /// <summary>
    /// Language and screen size are fixed because touch positions are drawn within Screen.width and
    /// Screen.height; another size would turn the same seed into other touches.
    /// </summary>
    public SoakTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
        LocalizeMain.DeviceLanguage = () => "English";
        Screen.width = 1280;
        Screen.height = 720;
        Input.Simulated.ReleaseAll();
    }

    /// <summary>
    /// Resets static state that would otherwise carry over into the next test, such as held input,
    /// train links, the menu loader and the time scale.
    /// </summary>
    public override void Dispose()
    {
        Input.Simulated.ReleaseAll();
        TrainLinks.Clear();
        LocalDictionary.Reset();
        MenuSceneLoader.Reset();
        LocalizeMain.DeviceLanguage = () => Application.systemLanguage;
        Log.Enabled = true;
        RenderSettings.ResetToDefaults();
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Picks log entries that mention an exception or hold a stack trace line. Other logged errors
    /// do not fail a run; they are only counted and printed.
    /// </summary>
    private static List<string> Escaped() =>
        Log.Errors.Where(e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("\n   at ", StringComparison.Ordinal)).ToList();

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>Every train part (the follower and every object under it) stands at a number.</summary>
    private static void AssertTrainsFinite()
    {
        // Goes up to the root of each follower and down again, inactive objects included. A scene
        // without followers passes with nothing checked.
        foreach (var f in EngineObject.FindObjectsOfType<RailFollower>())
            foreach (var t in f.transform.root.GetComponentsInChildren<Transform>(true))
                Assert.True(Finite(t.position), $"'{t.name}' of train '{f.transform.root.name}' is at {t.position} at t={Time.time:F2}");
    }

    /// <summary>
    /// Names are repeated to weight the draw: Image_GO fills 4 of the 13 places.
    /// </summary>
    private static readonly string[] Controls =
        { "Image_GO", "Image_GO", "Image_GO", "Image_GO", "Image_STOP", "Image_REVERSE", "Image_HORN", "Image_CAMERA_POINT",
          "Image_MAP", "Image_SWITCH", "Image_CONNECT", "Image_OPEN_DOOR", "Image_FOLLOW_TRAIN" };

    /// <summary>Random presses, drags and releases at seeded places for the given simulated time.</summary>
    private void Touch(System.Random rnd, float seconds)
    {
        // Sixty frames make a second, so 150 s are 9000 frames.
        int frames = (int)(seconds * 60f);
        bool down = false;
        for (int i = 0; i < frames; i++)
        {
            // Ten chances a second for a touch event.
            if (i % 6 == 0)
            {
                var at = new Vector2(rnd.Next(Screen.width), rnd.Next(Screen.height));
                if (rnd.Next(2) == 0)
                {
                    // half of the touches go to the driving controls, power most often
                    var g = GameObject.Find(Controls[rnd.Next(Controls.Length)]);
                    // A control that the current scene lacks leaves the random place in force.
                    var rt = g != null ? g.GetComponent<RectTransform>() : null;
                    if (rt != null) at = rt.GetScreenRect().center;
                }
                // With the button up, 0 and 1 press and 2 and 3 do nothing. With it down, 2 drags
                // and 0, 1 and 3 release, so presses and releases always alternate.
                int what = rnd.Next(4);
                if (!down && what < 2) { Input.Simulated.PressMouse(0, at); down = true; }
                else if (down && what == 2) Input.Simulated.MoveMouse(at);
                else if (down) { Input.Simulated.ReleaseMouse(0); down = false; }
            }
            EngineLoop.Frame(1f / 60f);
            // Positions are checked once a simulated second and the log every ten, both also on
            // the first frame.
            if (i % 60 == 0) AssertTrainsFinite();
            if (i % 600 == 0) Assert.Empty(Escaped());
        }
        // No press may outlast the run; the extra frame lets the scene see the release.
        Input.Simulated.ReleaseMouse(0);
        EngineLoop.Frame(1f / 60f);
    }

    [Theory]
    [InlineData("mission_1", 11, 150f)]
    [InlineData(MenuScene.Name, 12, 60f)]
    public void A_scene_under_random_touches_stays_sound(string scene, int seed, float seconds)
    {
        var rnd = new System.Random(seed);
        // The engine has its own generator, seeded apart from the one that draws the touches.
        Blockline.Engine.Random.InitState(seed);
        MainTrain? train = null;
        if (scene == "mission_1")
        {
            var og = WorldTestScene.LoadAndBuild(scene);
            Assert.True(og.build_finished);
            train = og.maintrain;
        }
        else SceneManager.LoadNow(scene);
        int start = train != null ? train.cur : -1;
        Touch(rnd, seconds);
        if (train != null) output.WriteLine($"the train went from point {start} to {train.cur}");
        output.WriteLine($"ended in '{SceneManager.GetActiveScene().name}' after {Time.frameCount} frames; {Log.Errors.Count} errors, {Log.Warnings.Count} warnings");
        foreach (var e in Log.Errors.Take(10)) output.WriteLine("error: " + e);
        Assert.Empty(Escaped());
        // The touches may have led to another scene, so the active one is asked for, not the one
        // that was loaded.
        Assert.True(SceneManager.HasScene(SceneManager.GetActiveScene().name));
        AssertTrainsFinite();
    }

    [Fact]
    public void Changing_scenes_again_and_again_leaves_no_objects_or_routines_behind()
    {
        // One generator serves all rounds, so each round gets different touches.
        var rnd = new System.Random(5);
        var counts = new List<(int menuObjects, int menuRoutines, int driveObjects, int driveRoutines)>();
        for (int round = 0; round < 4; round++)
        {
            SceneManager.LoadNow(MenuScene.Name);
            // One second lets the menu settle before its objects and routines are counted.
            EngineLoop.RunFor(1f);
            int mo = SceneManager.AllObjects().Count(), mr = Coroutines.Count;
            var og = WorldTestScene.LoadAndBuild("mission_1");
            Assert.True(og.build_finished);
            Touch(rnd, 5f);
            Input.Simulated.ReleaseAll();
            // If the touches left the mission it is loaded again, so that the driving counts
            // always describe the same scene.
            if (SceneManager.GetActiveScene().name != "mission_1") Assert.True(WorldTestScene.LoadAndBuild("mission_1").build_finished);
            EngineLoop.RunFor(1f);
            counts.Add((mo, mr, SceneManager.AllObjects().Count(), Coroutines.Count));
            output.WriteLine($"round {round}: menu {mo} objects {mr} routines; driving {counts[^1].driveObjects} objects {counts[^1].driveRoutines} routines");
        }
        Assert.Empty(Escaped());
        // the first round may fill caches; later rounds hold the same number of objects and routines
        for (int r = 2; r < counts.Count; r++)
        {
            // Round 1 is the yardstick for rounds 2 and 3. The untouched menu must match it
            // exactly in objects.
            Assert.Equal(counts[1].menuObjects, counts[r].menuObjects);
            Assert.True(counts[r].menuRoutines <= counts[1].menuRoutines + 1, $"menu routines {counts[r].menuRoutines} after round {r}");
            // Driving follows different touches each round, so up to 20 objects more or fewer are
            // accepted; for routines only growth is limited.
            Assert.True(Math.Abs(counts[r].driveObjects - counts[1].driveObjects) <= 20, $"driving objects {counts[r].driveObjects} after round {r}");
            Assert.True(counts[r].driveRoutines <= counts[1].driveRoutines + 2, $"driving routines {counts[r].driveRoutines} after round {r}");
        }
    }
}
