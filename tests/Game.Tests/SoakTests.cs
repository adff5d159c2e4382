using System.Diagnostics;
using System.Globalization;
using Blockline.Content.Driving;
using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Game;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// Every shipped scene runs headless for half an hour of game time under a careless player's seeded
/// touches (<see cref="SoakPlayer"/>): nothing may escape into the engine's safety net, no train part
/// may stand at a non-number, and objects, routines and the engine's registries must not pile up
/// across quick restarts and scene changes.
/// The long runs carry the trait Category=Soak; the test script runs them in processes of their own,
/// each taking the share of the scenes that BLOCKLINE_SOAK_SHARE names ("2/4": the second of four).
/// BLOCKLINE_SOAK_SECONDS shortens or lengthens a scene's run; BLOCKLINE_SOAK_SEED (a number) plays other touches.
/// </summary>
public class SoakTests : GameTest
{
    public const string ShareVariable = "BLOCKLINE_SOAK_SHARE";
    public const string SecondsVariable = "BLOCKLINE_SOAK_SECONDS";
    public const string SeedVariable = "BLOCKLINE_SOAK_SEED";

    /// <summary>The scenes a player can reach, in build order.</summary>
    public static readonly string[] ShippedScenes =
    {
        BootScene.Name, MenuScene.Name, "mission_1", "mission_2", "mission_3", "mission_4", "mission_5", "mission_6",
        "mission_7", "mission_8", FreePlayScenes.SmallScene, FreePlayScenes.MainScene,
    };

    /// <summary>
    /// The shares of the scenes, heaviest first so that the shares come out about even: a scene goes
    /// to the share at its place counted back and forth over the shares (1 2 3 3 2 1 1 2 ...).
    /// </summary>
    private static readonly string[] ByWeight =
    {
        "mission_8", FreePlayScenes.MainScene, "mission_7", "mission_5", "mission_4", MenuScene.Name,
        "mission_6", FreePlayScenes.SmallScene, "mission_1", BootScene.Name, "mission_2", "mission_3",
    };

    /// <summary>Free-play tasks by level (task, train, power type), taken in turn at each start.</summary>
    private static readonly Dictionary<string, (string task, string train, int power)[]> FreePlayTasks = new()
    {
        [FreePlayScenes.SmallScene] = new[] { ("stopping_passenger_small", "er2", 0), ("free_hunt_small", "2te10m", 1), ("sequence_freight_small", "chs2t", 0) },
        [FreePlayScenes.MainScene] = new[] { ("free_hunt_main", "chs2t", 0), ("sequence_freight_main", "2te10m_freight", 1), ("free_hunt_passenger_main", "er2", 0) },
    };

    private readonly ITestOutputHelper output;
    private int freePlayStarts;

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

    /// <summary>The scenes of this process's share (all of them when no share is named).</summary>
    public static TheoryData<string> Share()
    {
        var data = new TheoryData<string>();
        var share = Environment.GetEnvironmentVariable(ShareVariable);
        int k = 1, n = 1;
        if (!string.IsNullOrEmpty(share))
        {
            var parts = share.Split('/');
            if (parts.Length != 2 || !int.TryParse(parts[0], out k) || !int.TryParse(parts[1], out n) || n < 1 || k < 1 || k > n)
                throw new ArgumentException($"{ShareVariable}='{share}': expected a share such as 2/4");
        }
        for (int i = 0; i < ByWeight.Length; i++)
        {
            int round = i / n, place = i % n;
            int to = round % 2 == 0 ? place : n - 1 - place;
            if (to == k - 1) data.Add(ByWeight[i]);
        }
        return data;
    }

    private static float SoakSeconds()
    {
        var s = Environment.GetEnvironmentVariable(SecondsVariable);
        return !string.IsNullOrEmpty(s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f ? v : 1800f;
    }

    /// <summary>
    /// Picks log entries that mention an exception or hold a stack trace line. Other logged errors
    /// do not fail a run; they are only counted and printed.
    /// </summary>
    private static List<string> Escaped() =>
        Log.Errors.Where(e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("\n   at ", StringComparison.Ordinal)).ToList();

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private static string Recent(SoakPlayer p) => "\nlast touches:\n  " + string.Join("\n  ", p.recent);

    private readonly List<Transform> trainRoots = new();
    private int trainsSeen;
    private Scene? trainScene;

    /// <summary>Every part of every train (shown or hidden) and every camera stands at a number and turns by numbers.</summary>
    private void AssertTrainsFinite(SoakPlayer p, bool look = false)
    {
        foreach (var cam in RenderWorld.Cameras)
            Assert.True(Finite(cam.transform.position) && Finite(cam.transform.forward),
                $"camera '{cam.name}' is at {cam.transform.position} looking {cam.transform.forward} at {Time.unscaledTime:F2} s{Recent(p)}");
        var scene = SceneManager.GetActiveScene();
        if (look || !ReferenceEquals(scene, trainScene))
        {
            // trains are made while a level builds: look for them again now and then
            trainScene = scene;
            trainRoots.Clear();
            foreach (var g in SceneManager.AllObjects())
                foreach (var f in g.GetComponents<RailFollower>())
                    if (!trainRoots.Contains(f.transform.root)) trainRoots.Add(f.transform.root);
        }
        foreach (var r in trainRoots)
        {
            if (r == null) continue;
            trainsSeen++;
            foreach (var t in r.GetComponentsInChildren<Transform>(true))
            {
                var q = t.rotation;
                Assert.True(Finite(t.position) && float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w),
                    $"'{t.name}' of train '{r.name}' is at {t.position} turned {q} at {Time.unscaledTime:F2} s in '{scene.name}'{Recent(p)}");
            }
        }
    }

    private static void AssertNothingEscaped(SoakPlayer p)
    {
        var e = Escaped();
        Assert.True(e.Count == 0, e.Count == 0 ? "" : $"{e.Count} exceptions, the first:\n{e[0]}{Recent(p)}");
    }

    /// <summary>
    /// Opens a scene as the player reaches it, free-play levels with the menu's hand-over object for
    /// the next task in turn (or the given turn's).
    /// </summary>
    private void Open(string scene, int? turn = null)
    {
        if (FreePlayTasks.TryGetValue(scene, out var tasks))
        {
            if (turn.HasValue) freePlayStarts = turn.Value;
            var (task, train, power) = tasks[freePlayStarts % tasks.Length];
            var link = new GameObject(Freeplay_link.ObjectName);
            var fp = link.AddComponent<Freeplay_link>();
            fp.task = task;
            fp.train = train;
            fp.train_power_type = power;
            fp.difficulty = freePlayStarts % 3;
            EngineObject.DontDestroyOnLoad(link);
            freePlayStarts++;
        }
        SceneManager.LoadNow(scene);
    }

    /// <summary>Every mission open, as after a player has played them all (the menu must be loaded).</summary>
    private static void UnlockEveryMission()
    {
        var prefs = GameObject.Find("Canvas")!.GetComponent<MenuPlayerPrefs>()!;
        prefs.mission_complete_value = 8;
        SettingsStore.SetInt(prefs.mission_complete, 8);
    }

    /// <summary>From the menu's main panel to the missions panel, along to mission N and its start button.</summary>
    private static void StartMissionFromMenu(SoakPlayer p, int n)
    {
        Assert.True(p.Tap("Button_Missions"), "the missions button shows");
        var panel = EngineObject.FindObjectOfType<Mission_Menu>()!;
        for (int i = 0; i < 10 && panel.mission != n; i++) Assert.True(p.Tap(panel.mission < n ? "Button_Next" : "Button_Prev"));
        Assert.Equal(n, panel.mission);
        Assert.True(p.Tap("Button_Start"), "the start button shows");
    }

    private static bool Driving => GameObject.Find("objects") is { } o && o.GetComponent<ObjectsGenerator>() is { } og && og.build_finished;

    private static controls? Controller()
    {
        var ic = GameObject.Find("Interface Camera");
        return ic != null ? ic.GetComponent<controls>() : null;
    }

    [Fact]
    public void The_soak_covers_every_scene_a_player_can_reach_once()
    {
        var shipped = Enumerable.Range(0, SceneManager.sceneCountInBuildSettings).Select(SceneManager.GetSceneNameByBuildIndex)
            .Where(n => n == BootScene.Name || n == MenuScene.Name || n.StartsWith("mission_", StringComparison.Ordinal) || n.Contains("fp_level", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(shipped, ShippedScenes.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(ShippedScenes.Order(StringComparer.Ordinal), ByWeight.Order(StringComparer.Ordinal));
        foreach (int n in new[] { 1, 2, 3, 4, 5 })
        {
            var all = new List<string>();
            for (int k = 1; k <= n; k++)
            {
                var saved = Environment.GetEnvironmentVariable(ShareVariable);
                Environment.SetEnvironmentVariable(ShareVariable, $"{k}/{n}");
                try { all.AddRange(Share().Cast<object[]>().Select(r => (string)r[0])); }
                finally { Environment.SetEnvironmentVariable(ShareVariable, saved); }
            }
            Assert.Equal(ShippedScenes.Order(StringComparer.Ordinal), all.Order(StringComparer.Ordinal));
        }
    }

    [Theory]
    [Trait("Category", "Soak")]
    [MemberData(nameof(Share))]
    public void A_shipped_scene_stays_sound_for_half_an_hour_of_careless_play(string scene)
    {
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int shift);
        int seed = 1000 + 100 * shift + Array.IndexOf(ShippedScenes, scene);
        var rnd = new System.Random(seed);
        Blockline.Engine.Random.InitState(seed);
        var player = new SoakPlayer(rnd);
        float seconds = SoakSeconds();
        int frames = (int)(seconds / SoakPlayer.Frame);
        // a player who wandered off (into the menu, another mission) comes back after this long
        const int awayFrames = 45 * 60;
        var sw = Stopwatch.StartNew();
        Open(scene);
        if (scene == MenuScene.Name) UnlockEveryMission();
        int away = 0, loads = 0, crashes = 0, movingFrames = 0;
        float topSpeed = 0f;
        bool collided = false;
        var lastScene = SceneManager.GetActiveScene();
        for (int i = 0; i < frames; i++)
        {
            player.Step();
            var now = SceneManager.GetActiveScene();
            if (!ReferenceEquals(now, lastScene)) { loads++; lastScene = now; player.LetGo(); }
            if (now.name != scene && ++away > awayFrames)
            {
                away = 0;
                player.LetGo();
                Open(scene);
                continue;
            }
            if (now.name == scene) away = 0;
            if (i % 30 == 0 && Controller() is { } c && c.train != null)
            {
                var t = c.train;
                if (MathF.Abs(t.speed) > 1f) movingFrames += 30;
                topSpeed = MathF.Max(topSpeed, MathF.Abs(t.speed));
                if (t.train_collided && !collided) crashes++;
                collided = t.train_collided;
            }
            if (i % 60 == 0) AssertTrainsFinite(player, look: i % 600 == 0);
            if (i % 600 == 0) AssertNothingEscaped(player);
        }
        player.LetGo();
        EngineLoop.Frame(SoakPlayer.Frame);
        AssertTrainsFinite(player, look: true);
        double wall = sw.Elapsed.TotalSeconds;
        output.WriteLine($"{scene} (seed {seed}): {seconds:F0} s of play in {frames} frames, {wall:F1} s wall ({frames / wall:F0} frames a second)");
        output.WriteLine($"  {loads} scene changes, {player.Touched("Image_RESTART") + player.Touched("Button_1")} restart touches, {crashes} crashes or derailments, " +
            $"moving for {movingFrames * SoakPlayer.Frame:F0} s, top speed {topSpeed:F1}");
        output.WriteLine("  touches: " + string.Join(", ", player.touched.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")));
        output.WriteLine($"  ended in '{SceneManager.GetActiveScene().name}'; {Log.Errors.Count} errors, {Log.Warnings.Count} warnings");
        foreach (var e in Log.Errors.Distinct().Take(10)) output.WriteLine("  error: " + e);
        foreach (var w in Log.Warnings.Distinct().Take(10)) output.WriteLine("  warning: " + w);
        AssertNothingEscaped(player);
        Assert.True(SceneManager.HasScene(SceneManager.GetActiveScene().name));
        if (scene.StartsWith("mission_", StringComparison.Ordinal) || scene.Contains("fp_level", StringComparison.Ordinal))
        {
            Assert.True(movingFrames > 0, $"the train in '{scene}' never got going");
            Assert.True(trainsSeen > 0, $"no train of '{scene}' was looked at");
        }
    }

    private static readonly System.Reflection.FieldInfo RunningField =
        typeof(Coroutines).GetField("running", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    /// <summary>The routines that run now.</summary>
    private static List<Coroutine> Running() => ((List<Coroutine>)RunningField.GetValue(null)!).Where(c => !c.done).ToList();

    private static string RoutineName(Coroutine c) => $"{c.owner.GetType().Name}.{c.methodName ?? c.root.GetType().Name}";

    /// <summary>Signals run their routine only while seen, power-surge pickups theirs (and have their collider) only while switched on.</summary>
    private static bool ComesAndGoes(Coroutine c) => c.owner is semaphore or ElectricShock;

    /// <summary>
    /// What the engine holds at one moment: a leak shows as one of these growing. Routines and bodies
    /// of signals and pickups are counted apart (they follow the view and the pickups' draws); one
    /// routine running twice on one component is listed as doubled.
    /// </summary>
    private sealed record Counts(int objects, int routines, int signalRoutines, string doubled, int behaviours, int held, int renderers, int cameras,
        int bodies, int canvases, int selectables, int tweens, int voices, long memory)
    {
        public static Counts Take(bool collect)
        {
            long mem = 0;
            if (collect)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                mem = GC.GetTotalMemory(true);
            }
            var physics = EngineLoop.GetModule<PhysicsWorld>();
            var running = Running();
            int signals = running.Count(ComesAndGoes);
            int pickups = EngineObject.FindObjectsOfType<ElectricShock>().Count(e => e.GetComponent<Collider>() is { } c && c.enabled);
            var doubled = string.Join(", ", running.GroupBy(c => (c.owner, RoutineName(c))).Where(g => g.Count() > 1)
                .Select(g => $"{g.Key.Item2} x{g.Count()} on '{g.Key.owner.name}'"));
            var objects = SceneManager.AllObjects().ToList();
            int behaviours = objects.Sum(g => g.GetComponents<Behaviour>().Length);
            return new Counts(objects.Count, running.Count - signals, signals, doubled, behaviours, Lifecycle.AllBehaviours.Count() - behaviours,
                RenderWorld.Renderers.Count, RenderWorld.Cameras.Count, (physics != null ? physics.BodyCount : 0) - pickups,
                Canvas.enabledCanvases.Count, Selectable.enabledSelectables.Count, Graphic.activeTweens.Count,
                AudioSystem.Mixer.VoiceCount, mem);
        }

        public override string ToString() =>
            $"{objects} objects, {routines} routines (+{signalRoutines} of signals and pickups), {behaviours} behaviours (+{held} in templates), {renderers} renderers, {cameras} cameras, " +
            $"{bodies} bodies (pickups aside), {canvases} canvases, {selectables} selectables, {tweens} tweens, {voices} voices, {memory / (1024 * 1024)} MB" +
            (doubled.Length > 0 ? "; doubled: " + doubled : "");
    }

    private void Play(SoakPlayer p, float seconds)
    {
        int frames = (int)(seconds / SoakPlayer.Frame);
        for (int i = 0; i < frames; i++)
        {
            p.Step();
            if (i % 60 == 0) AssertTrainsFinite(p);
        }
        p.LetGo();
    }

    private void RunFor(float seconds)
    {
        int frames = (int)(seconds / SoakPlayer.Frame);
        for (int i = 0; i < frames; i++) EngineLoop.Frame(SoakPlayer.Frame);
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void Twenty_rounds_of_quick_restarts_and_scene_changes_leave_nothing_behind()
    {
        var rnd = new System.Random(5);
        Blockline.Engine.Random.InitState(5);
        var p = new SoakPlayer(rnd, quiet: true);
        var driving = ShippedScenes.Where(s => s.StartsWith("mission_", StringComparison.Ordinal) || s.Contains("fp_level", StringComparison.Ordinal)).ToArray();
        var menu = new List<Counts>();
        var first = new Dictionary<string, Counts>();
        var sw = Stopwatch.StartNew();
        SceneManager.LoadNow(MenuScene.Name);
        UnlockEveryMission();
        for (int round = 0; round < 20; round++)
        {
            Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
            RunFor(2f);
            menu.Add(Counts.Take(collect: true));
            output.WriteLine($"round {round}, menu: {menu[^1]}");

            // missions through the menu's buttons; free play with what the menu leaves for it, the
            // same task on both visits so that the visits compare
            var scene = driving[round % driving.Length];
            if (scene.StartsWith("mission_", StringComparison.Ordinal))
                StartMissionFromMenu(p, int.Parse(scene["mission_".Length..], CultureInfo.InvariantCulture));
            else Open(scene, turn: 1);
            for (int i = 0; i < 4000 && !Driving; i++) EngineLoop.Frame(SoakPlayer.Frame);
            Assert.True(Driving, $"'{scene}' built");
            Assert.Equal(scene, SceneManager.GetActiveScene().name);
            var restarts = new List<Counts>();
            for (int r = 0; r < 2; r++)
            {
                Play(p, 6f);
                Assert.True(p.Tap("Image_RESTART"), $"the restart button shows in '{scene}'");
                RunFor(1f);
                restarts.Add(Counts.Take(collect: false));
            }
            output.WriteLine($"round {round}, '{scene}' after the restarts: {restarts[0]} / {restarts[1]}");
            Assert.InRange(Controller()!.timer, 0.5f, 1.5f);
            // a second restart finds what the first one left
            AssertSame(restarts[0], restarts[1], $"'{scene}', restart against restart", routineSlack: 2);
            if (first.TryGetValue(scene, out var before))
                AssertSame(before, restarts[1], $"'{scene}', second visit against the first", routineSlack: 2);
            else first[scene] = restarts[1];

            // leave as a player does: pause, then the menu button (or the back key)
            if (round % 2 == 0)
            {
                Assert.True(p.Tap("Image_PAUSE"));
                Assert.True(p.Tap("Image_MENU"), "the menu button shows while paused");
            }
            else
            {
                p.LetGo();
                Input.Simulated.TapKey(KeyCode.Escape);
            }
            RunFor(0.1f);
            AssertNothingEscaped(p);
        }
        output.WriteLine($"{sw.Elapsed.TotalSeconds:F1} s wall");
        foreach (var e in Log.Errors.Distinct().Take(10)) output.WriteLine("error: " + e);
        AssertNothingEscaped(p);
        // the first round fills the caches (levels, meshes, templates); the menu then holds the same each time
        for (int r = 2; r < menu.Count; r++) AssertSame(menu[1], menu[r], $"the menu after round {r}", routineSlack: 1);
        // every scene was visited by round 10: the templates are all made, and memory stays near where it was then
        var settledCounts = menu[driving.Length];
        for (int r = driving.Length + 1; r < menu.Count; r++) AssertSame(settledCounts, menu[r], $"the menu after round {r}", routineSlack: 1, heldSlack: 0);
        long settled = settledCounts.memory;
        Assert.True(menu[^1].memory < settled + settled / 5 + 16 * 1024 * 1024,
            $"memory grew from {settled / (1024 * 1024)} MB after every level was visited once to {menu[^1].memory / (1024 * 1024)} MB");
    }

    private static string RoutineList() =>
        string.Join(", ", Running().GroupBy(RoutineName).Select(g => $"{g.Key} x{g.Count()}"));

    private static void AssertSame(Counts a, Counts b, string what, int routineSlack, int heldSlack = int.MaxValue / 2)
    {
        string m = $"{what}: {a}\n  then {b}\n  routines now: {RoutineList()}";
        Assert.True(a.objects == b.objects, m);
        Assert.True(b.routines <= a.routines + routineSlack, m);
        Assert.True(b.doubled.Length == 0, m);
        Assert.True(a.behaviours == b.behaviours, m);
        Assert.True(a.renderers == b.renderers && a.cameras == b.cameras, m);
        Assert.True(a.bodies == b.bodies, m);
        Assert.True(a.canvases == b.canvases && a.selectables == b.selectables, m);
        Assert.True(b.tweens <= a.tweens + 2 && b.voices <= a.voices + 2, m);
        Assert.True(b.held <= a.held + heldSlack, m);
    }
}
