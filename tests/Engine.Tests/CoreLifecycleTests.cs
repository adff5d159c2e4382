/*
 * Checks when the engine calls the life-cycle methods of a behaviour, and how scenes, templates,
 * routines, removal and fixed steps behave. The helper behaviours record what happens to them:
 * Probe and its ordered subclasses write to one static journal, RoutineOwner to a log of its own,
 * and Holder has fields that show how copying treats them. Tests build a scene, usually through
 * Scene, then step EngineLoop and compare the record. The journal is shared, so the test
 * constructor clears it, which xUnit runs before each test.
 */
using System.Collections;
using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>Records every life-cycle step it sees into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so that entries of different probes fall into one sequence whose order can be
    /// compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Set only after AddComponent returns. Awake entries carry it because creation steps wait
    /// until the scene is built.
    /// </summary>
    public string label = "";
    public override void Awake() => Journal.Add($"{label}.Awake");
    public override void OnEnable() => Journal.Add($"{label}.OnEnable");
    public override void Start() => Journal.Add($"{label}.Start");
    public override void OnDisable() => Journal.Add($"{label}.OnDisable");
    public override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
    public override void Update() => Journal.Add($"{label}.Update");
    public override void FixedUpdate() => Journal.Add($"{label}.FixedUpdate");
}

/// <summary>
/// Lower values run first, so these two fall before and after a Probe without the attribute.
/// </summary>
[ExecutionOrder(-100)] public class EarlyProbe : Probe { }
[ExecutionOrder(100)] public class LateProbe : Probe { }

/// <summary>
/// The fields cover the ways of copying: references into the same hierarchy, an array and a list,
/// and a value marked NonSerialized that a copy does not take over.
/// </summary>
public class Holder : Behaviour
{
    public GameObject? other;
    public Holder? self;
    public int[] numbers = { 1, 2 };
    public List<string> words = new() { "a" };
    [NonSerialized] public int runtimeOnly;
    /// <summary>
    /// Holds the object's name as it was when Awake ran, which shows that a copy is renamed before
    /// that. It stays empty if Awake has not run.
    /// </summary>
    public string seenInAwake = "";
    public override void Awake() => seenInAwake = gameObject.name;
}

public class RoutineOwner : Behaviour
{
    public readonly List<string> log = new();
    /// <summary>
    /// One wait object serves each turn of the loop in Ticker, so it has to work again after it has
    /// run out.
    /// </summary>
    public readonly WaitForSeconds wait = new(1f);

    /// <summary>
    /// The first entry is logged before any wait, so it appears while StartCoroutine is still
    /// running. Tests start and stop this routine by its name in a string, so a rename must reach
    /// them too.
    /// </summary>
    public IEnumerator Ticker()
    {
        log.Add("start");
        while (true)
        {
            yield return wait;
            log.Add($"tick@{Time.time:0.00}");
        }
    }

    /// <summary>
    /// Logs before it yields, so n frames after the start the log holds n + 1 entries.
    /// </summary>
    public IEnumerator Frames()
    {
        while (true) { log.Add("frame"); yield return null; }
    }

    /// <summary>
    /// Called by name through Invoke.
    /// </summary>
    public void Ping() => log.Add($"ping@{Time.time:0.00}");
}

public class CoreLifecycleTests : EngineTest
{
    public CoreLifecycleTests() => Probe.Journal.Clear();

    /// <summary>
    /// Runs the build action inside LoadNow. The creation steps have also run when it returns, so
    /// callers may check Awake and OnEnable entries straight away.
    /// </summary>
    private static void Scene(string name, Action build)
    {
        SceneManager.RegisterScene(name, build);
        SceneManager.LoadNow(name);
    }

    [Fact]
    public void Scene_is_built_completely_before_creation_steps_run_in_declared_order()
    {
        // The objects are created in the reverse of their declared order, so plain creation order
        // could not produce the expected journal.
        Scene("s", () =>
        {
            var a = new GameObject("a"); a.AddComponent<LateProbe>().label = "late";
            var b = new GameObject("b"); b.AddComponent<Probe>().label = "mid";
            var c = new GameObject("c"); c.AddComponent<EarlyProbe>().label = "early";
            // nothing ran while the scene was being built
            Assert.Empty(Probe.Journal);
        });
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "mid.Awake", "mid.OnEnable", "late.Awake", "late.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        // The frame is far shorter than the 0.02 s fixed step, so no FixedUpdate entry gets in
        // between. All Start calls come before the first Update.
        EngineLoop.Frame(0.001f);
        Assert.Equal(new[] { "early.Start", "mid.Start", "late.Start", "early.Update", "mid.Update", "late.Update" }, Probe.Journal);
    }

    [Fact]
    public void Instantiate_runs_creation_before_returning_and_names_the_copy()
    {
        GameObject template = Templates.Build(() =>
        {
            var root = new GameObject("wagon");
            var h = root.AddComponent<Holder>();
            var child = new GameObject("model");
            child.transform.SetParent(root.transform, false);
            h.other = child;
            h.self = h;
            h.runtimeOnly = 42;
            return root;
        });
        Scene("s", () => { });
        var copy = EngineObject.Instantiate(template);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal("wagon(Clone)", copy.name);
        Assert.Equal("wagon(Clone)", holder.seenInAwake);
        // references inside the copied hierarchy point at the copies; arrays and lists are copies
        Assert.True(holder.other == copy.transform.Find("model")!.gameObject);
        Assert.Same(holder, holder.self);
        var original = template.GetComponent<Holder>()!;
        Assert.NotSame(original.numbers, holder.numbers);
        Assert.NotSame(original.words, holder.words);
        // The template holds 42 here, so 0 shows that the copy kept the field's default.
        Assert.Equal(0, holder.runtimeOnly);
        // a template itself never runs
        Assert.Equal("", original.seenInAwake);
        Assert.Same(SceneManager.GetActiveScene(), copy.Scene);
    }

    [Fact]
    public void A_copy_made_while_a_scene_is_built_runs_its_creation_with_the_scene()
    {
        GameObject template = Templates.Build(() =>
        {
            var root = new GameObject("placed");
            root.AddComponent<Probe>().label = "copy";
            return root;
        });
        Scene("s", () =>
        {
            // Outside a scene build Instantiate runs the creation steps before it returns. Here
            // they have to wait, or copy.Awake would come ahead of early.Awake.
            EngineObject.Instantiate(template);
            new GameObject("first").AddComponent<EarlyProbe>().label = "early";
            Assert.Empty(Probe.Journal);
        });
        // the scene's declared order holds for the copy too
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "copy.Awake", "copy.OnEnable" }, Probe.Journal);
        Assert.NotNull(GameObject.Find("placed(Clone)"));
    }

    [Theory]
    [InlineData(false, true)]   // component disabled, object active
    [InlineData(true, false)]   // component enabled, object inactive
    public void Start_waits_until_enabled_and_active(bool componentEnabled, bool objectActive)
    {
        Probe p = null!;
        Scene("s", () =>
        {
            var go = new GameObject("g");
            p = go.AddComponent<Probe>();
            p.label = "p";
            p.enabled = componentEnabled;
            go.SetActive(objectActive);
        });
        EngineLoop.Run(3);
        Assert.DoesNotContain("p.Start", Probe.Journal);
        // One of the two is already true in each row. Setting it again must not cause a second
        // Awake or Start.
        p.enabled = true;
        p.gameObject.SetActive(true);
        EngineLoop.Frame(0.01f);
        Assert.Single(Probe.Journal, "p.Start");
        Assert.Single(Probe.Journal, "p.Awake");
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame_and_then_compares_equal_to_null()
    {
        // Static, so a target left by an earlier run is cleared before the scene exists.
        Remover.target = null;
        GameObject victim = null!;
        Scene("s", () =>
        {
            victim = new GameObject("victim");
            victim.AddComponent<Probe>().label = "v";
            new GameObject("killer").AddComponent<Remover>();
        });
        Remover.target = victim;
        EngineLoop.Frame(0.01f);
        Assert.True(Remover.sawAliveAfterDestroy);
        Assert.True(victim == null);
        // The variable still holds a reference; it is the engine's comparison and its conversion
        // to bool that report a removed object as missing.
        Assert.False((bool)victim);
        Assert.Contains("v.OnDestroy", Probe.Journal);
        Assert.Null(GameObject.Find("victim"));
    }

    public class Remover : Behaviour
    {
        public static GameObject? target;
        public static bool sawAliveAfterDestroy;
        public override void Update()
        {
            // Tests the reference itself. Together with the reset at the end of the method it
            // makes the removal happen once.
            if (target is null) return;
            Destroy(target);
            // Read in the same Update as Destroy: the object must still compare as alive and still
            // be found by name.
            sawAliveAfterDestroy = target != null && GameObject.Find("victim") != null;
            target = null;
        }
    }

    [Fact]
    public void Routines_run_to_first_wait_at_once_stop_by_name_and_all()
    {
        RoutineOwner r = null!;
        Scene("s", () => r = new GameObject("r").AddComponent<RoutineOwner>());
        EngineLoop.Frame(0.001f);
        r.StartCoroutine("Ticker");
        Assert.Equal(new[] { "start" }, r.log);
        // The ticks fall about 1 s and 2 s after the start, giving three entries with "start". The
        // extra 0.05 s allows for rounding and whole frames.
        EngineLoop.RunFor(2.05f, 0.05f);
        Assert.Equal(3, r.log.Count);
        r.StopCoroutine("Ticker");
        EngineLoop.RunFor(2f, 0.05f);
        Assert.Equal(3, r.log.Count);

        r.StartCoroutine(r.Frames());
        r.StartCoroutine("Ticker");
        r.StopAllCoroutines();
        // Both routines logged once as they were started, so the count is taken only now and any
        // later entry would be one too many.
        int n = r.log.Count;
        EngineLoop.Run(5);
        Assert.Equal(n, r.log.Count);
    }

    [Fact]
    public void Routines_survive_a_disabled_component_and_end_with_a_deactivated_object()
    {
        RoutineOwner r = null!;
        Scene("s", () => r = new GameObject("r").AddComponent<RoutineOwner>());
        EngineLoop.Frame(0.01f);
        r.StartCoroutine(r.Frames());
        r.enabled = false;
        EngineLoop.Run(3);
        // One entry from the start and one from each of three frames, so disabling the component
        // changed nothing. Deactivating the object ends the routine for good, and the count is
        // still 4 after reactivation.
        Assert.Equal(4, r.log.Count);
        r.gameObject.SetActive(false);
        EngineLoop.Run(3);
        r.gameObject.SetActive(true);
        EngineLoop.Run(3);
        Assert.Equal(4, r.log.Count);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_scaled_waits_but_not_frame_waits()
    {
        RoutineOwner r = null!;
        Probe p = null!;
        Scene("s", () =>
        {
            var go = new GameObject("r");
            r = go.AddComponent<RoutineOwner>();
            p = go.AddComponent<Probe>();
            p.label = "p";
        });
        EngineLoop.Frame(0.001f);
        Time.timeScale = 0f;
        r.StartCoroutine(r.Frames());
        r.StartCoroutine("Ticker");
        r.Invoke("Ping", 0.5f);
        Probe.Journal.Clear();
        // These 120 frames cover 6 s of unscaled time. The frame routine logs 1 + 120 = 121 times,
        // while the waits of 1 s and 0.5 s make no progress.
        EngineLoop.Run(120, 0.05f);
        Assert.DoesNotContain("p.FixedUpdate", Probe.Journal);
        Assert.Equal(121, r.log.Count(l => l == "frame"));
        Assert.DoesNotContain(r.log, l => l.StartsWith("tick") || l.StartsWith("ping"));
        Time.timeScale = 1f;
        // The waits were held and not dropped, so 1.1 s of scaled time completes both.
        EngineLoop.RunFor(1.1f, 0.05f);
        Assert.Contains(r.log, l => l.StartsWith("tick"));
        Assert.Contains(r.log, l => l.StartsWith("ping"));
    }

    /// <summary>
    /// The fixed step is 0.02 s, so 0.5 s would need 25 steps and 3 s would need 150; both are cut
    /// to five.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]     // 2.5 steps: two now, the half carries over
    [InlineData(0.5f, 5)]      // capped at five a frame
    [InlineData(3f, 5)]
    public void Physics_steps_per_frame_follow_the_fixed_step_with_a_catch_up_cap(float dt, int steps)
    {
        Scene("s", () => new GameObject("p").AddComponent<Probe>());
        // A first frame of zero length gets the start-up work done without adding time, so the
        // steps counted next belong to dt alone.
        EngineLoop.Frame(0f);
        EngineLoop.Frame(dt);
        Assert.Equal(steps, EngineLoop.LastFrameSteps);
    }

    [Fact]
    public void Find_sees_active_objects_only_but_child_paths_find_inactive_ones()
    {
        Scene("s", () =>
        {
            var root = new GameObject("root");
            var a = new GameObject("a"); a.transform.SetParent(root.transform);
            var b = new GameObject("b"); b.transform.SetParent(a.transform);
            // b stays active itself but sits under an inactive parent, so Find has to judge the
            // whole chain above an object.
            a.SetActive(false);
            new GameObject("t") { tag = "train" };
        });
        Assert.Null(GameObject.Find("b"));
        var root = GameObject.Find("root")!;
        Assert.NotNull(root.transform.Find("a/b"));
        Assert.Single(GameObject.FindGameObjectsWithTag("train"));
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_change()
    {
        SceneManager.RegisterScene("one", () =>
        {
            var keep = new GameObject("keep");
            EngineObject.DontDestroyOnLoad(keep);
            new GameObject("gone");
        });
        SceneManager.RegisterScene("two", () => { });
        SceneManager.LoadNow("one");
        SceneManager.LoadScene("TWO"); // letter case is not significant
        // The change of scene is carried out by this frame: what was marked persistent is kept,
        // and the rest of the old scene is removed.
        EngineLoop.Frame(0.01f);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("keep"));
        Assert.Null(GameObject.Find("gone"));
    }
}
