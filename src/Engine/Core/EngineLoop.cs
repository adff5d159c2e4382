namespace Blockline.Engine;

/// <summary>
/// A part of the engine that hooks into the frame: physics, drawing, audio, widgets, input.
/// Every hook is optional.
/// </summary>
public interface IEngineModule
{
    /// <summary>Before anything else in a frame (input polling).</summary>
    void BeginFrame() { }
    /// <summary>After every component's physics step: the world step and its notifications.</summary>
    void PhysicsStep() { }
    /// <summary>After the frame step, routines and LateUpdate, before removals.</summary>
    void EndFrame() { }
    /// <summary>After removals and a scene change: drawing.</summary>
    void Render() { }
    void SceneUnloaded(Scene scene) { }
    void Shutdown() { }
    /// <summary>Where the frame-time overlay counts this module's time.</summary>
    FrameSection Section => FrameSection.Logic;
}

/// <summary>The frame loop: physics steps, frame steps, routines, removals, scene changes, drawing.</summary>
public static class EngineLoop
{
    private static readonly List<IEngineModule> modules = new();
    private static readonly List<EngineObject> destroyQueue = new();
    private static readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    private static double accumulator;

    public static bool Headless { get; set; } = true;
    public static IReadOnlyList<IEngineModule> Modules => modules;

    public static void AddModule(IEngineModule m) { if (!modules.Contains(m)) modules.Add(m); }
    public static T? GetModule<T>() where T : class, IEngineModule => modules.OfType<T>().FirstOrDefault();
    public static void RemoveModule(IEngineModule m) => modules.Remove(m);

    /// <summary>Physics steps run in the last frame.</summary>
    public static int LastFrameSteps { get; private set; }

    /// <summary>Puts the engine back to a blank state (new process semantics): used by tests and tools.</summary>
    public static void Reset()
    {
        SceneManager.ResetAll();
        Coroutines.Clear();
        Invokes.Clear();
        Lifecycle.Reset();
        destroyQueue.Clear();
        delayedDestroy.Clear();
        accumulator = 0;
        Time.Reset();
        DrawnPoses.Reset();
        FrameTimings.Reset();
        Application.loadingLevel = false;
        Application.ResetQuit();
        foreach (var m in modules.ToArray()) m.Shutdown();
        modules.Clear();
    }

    /// <summary>One frame of dt real seconds.</summary>
    public static void Frame(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        float capped = MathF.Min(dt, Time.FixedStep * Time.MaxStepsPerFrame);
        Time.frameCount++;
        Time.unscaledDeltaTime_ = dt;
        Time.unscaledTime_ += dt;
        Time.realtime_ += dt;
        float scaled = capped * Time.timeScale;
        Time.deltaTime_ = scaled;
        FrameTimings.BeginFrame();

        RunHook(Hook.Begin);
        Lifecycle.RunPendingStarts();

        accumulator += scaled;
        int steps = 0;
        while (accumulator >= Time.FixedStep - 1e-7 && steps < Time.MaxStepsPerFrame && Time.timeScale > 0f)
        {
            accumulator -= Time.FixedStep;
            steps++;
            PhysicsStepOnce();
        }
        if (accumulator >= Time.FixedStep) accumulator = 0; // drop the backlog beyond the cap
        LastFrameSteps = steps;

        Time.time_ += scaled;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Coroutines.Resume(Coroutine.WaitKind.NextFrame);
        Invokes.Run();
        Lifecycle.RunLateUpdate();
        RunHook(Hook.End);
        Coroutines.Resume(Coroutine.WaitKind.EndOfFrame);
        ProcessDelayedDestroy();
        FlushDestroyed();
        if (SceneManager.HasPendingLoad)
        {
            SceneManager.ProcessPendingLoad();
            FlushDestroyed();
        }
        DrawnPoses.Prepare((float)(accumulator / Time.FixedStep));
        RunHook(Hook.Render);
        FrameTimings.EndFrame();
    }

    private enum Hook { Begin, Physics, End, Render }

    /// <summary>One hook of every module, each module's time charged to its section.</summary>
    private static void RunHook(Hook hook)
    {
        // a hook may add a module (modules are made on first use): walk by index, new ones run too
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            // the physics hook runs in every step: modules without one are not timed there
            if (hook == Hook.Physics && !HasPhysicsStep(m)) continue;
            FrameTimings.Charge(FrameSection.Logic);
            switch (hook)
            {
                case Hook.Begin: m.BeginFrame(); break;
                case Hook.Physics: m.PhysicsStep(); break;
                case Hook.End: m.EndFrame(); break;
                default: m.Render(); break;
            }
            FrameTimings.Charge(m.Section);
        }
    }

    private static readonly Dictionary<Type, bool> physicsStepOf = new();

    /// <summary>Whether the module's type has a physics hook of its own (not the interface's empty one).</summary>
    private static bool HasPhysicsStep(IEngineModule m)
    {
        var t = m.GetType();
        if (physicsStepOf.TryGetValue(t, out bool has)) return has;
        var map = t.GetInterfaceMap(typeof(IEngineModule));
        has = true;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == nameof(IEngineModule.PhysicsStep))
                has = map.TargetMethods[i].DeclaringType != typeof(IEngineModule);
        physicsStepOf[t] = has;
        return has;
    }

    private static void PhysicsStepOnce()
    {
        Time.inFixedStep = true;
        Time.fixedTime_ += Time.FixedStep;
        Time.fixedStepCount++;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdate();
            RunHook(Hook.Physics);
            Coroutines.Resume(Coroutine.WaitKind.FixedUpdate);
        }
        finally
        {
            Time.inFixedStep = false;
            FrameTimings.AddStep(System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

    /// <summary>Runs n frames of dt seconds each (headless runs and tests).</summary>
    public static void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames until simulated seconds of scaled time have passed (or the frame limit).</summary>
    public static void RunFor(float seconds, float dt = 1f / 60f, int maxFrames = 1_000_000)
    {
        double end = Time.timeAsDouble + seconds;
        for (int i = 0; i < maxFrames && Time.timeAsDouble < end - 1e-9; i++) Frame(dt);
    }

    /// <summary>Calls OnGUI of every behaviour: the drawing backend invokes it inside its overlay pass.</summary>
    public static void RunGUI() => Lifecycle.RunGUI();

    internal static void QueueDestroy(EngineObject o)
    {
        if (o.destroyPending) return;
        o.destroyPending = true;
        destroyQueue.Add(o);
    }

    internal static void DestroyLater(EngineObject o, float delay) => delayedDestroy.Add((o, Time.timeAsDouble + delay));

    private static void ProcessDelayedDestroy()
    {
        if (delayedDestroy.Count == 0) return;
        double now = Time.timeAsDouble;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at > now) continue;
            QueueDestroy(delayedDestroy[i].obj);
            delayedDestroy.RemoveAt(i);
        }
    }

    private static void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        Lifecycle.Compact();
    }

    /// <summary>Removes an object (with its children) or a component at once.</summary>
    internal static void DestroyNow(EngineObject o)
    {
        if (o.destroyed) return;
        GameObject.HierarchyVersion++;
        switch (o)
        {
            case GameObject go:
                foreach (var ch in go.transform.children.ToArray()) DestroyNow(ch.gameObject);
                foreach (var c in go.components.ToArray())
                {
                    if (c is Transform) continue;
                    RemoveComponent(c);
                }
                go.transform.parentInternal?.children.Remove(go.transform);
                SceneManager.RemoveRoot(go);
                go.transform.destroyed = true;
                go.destroyed = true;
                GameObject.HierarchyVersion++;
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component comp:
                RemoveComponent(comp);
                comp.owner?.components.Remove(comp);
                GameObject.ComponentsVersion++;
                GameObject.HierarchyVersion++;
                break;
        }
    }

    private static void RemoveComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b) Lifecycle.Removed(b);
        try { c.OnRemovedInternal(); } catch (Exception ex) { Log.Exception(ex, $"removing {c.GetType().Name}"); }
        c.destroyed = true;
        GameObject.ComponentsVersion++;
        GameObject.HierarchyVersion++;
        Lifecycle.MarkRemoved();
    }

    internal static void NotifySceneUnloaded(Scene s)
    {
        for (int i = 0; i < modules.Count; i++) modules[i].SceneUnloaded(s);
    }

    /// <summary>Tells every behaviour the application quits, then shuts the modules down.</summary>
    public static void Quit()
    {
        foreach (var b in Lifecycle.AllBehaviours.ToArray())
            if (b.awakeCalled) Lifecycle.Safe(b, "OnApplicationQuit", b.OnApplicationQuit);
        foreach (var m in modules.ToArray()) m.Shutdown();
    }
}
