/*
 * Takes behaviours from registration through Awake, OnEnable, Start and the repeated update steps
 * to OnDisable and OnDestroy. ComponentAdded files a behaviour in the ordered lists and wakes it
 * if its object is active; enabling queues it, and RunPendingStarts must start it before the Run
 * methods will call it. Flags on the behaviour record which steps have happened, as several paths
 * lead to the same step. While suspendDepth is above zero, steps are held back. Destroyed
 * behaviours are skipped, and leave the lists in Compact after MarkRemoved.
 */
namespace Blockline.Engine;

/// <summary>
/// Creation, enable/disable and start steps of components, and the ordered per-step lists.
/// </summary>
internal static class Lifecycle
{
    private static long s_sequence;
    /// <summary>While a scene or template is being built, creation steps wait.</summary>
    internal static int suspendDepth;

    private static readonly OrderedList fixedList = new("FixedUpdate");
    private static readonly OrderedList updateList = new("Update");
    private static readonly OrderedList lateList = new("LateUpdate");
    private static readonly OrderedList guiList = new("OnGUI");
    private static readonly List<Behaviour> startQueue = new();
    private static readonly List<Behaviour> all = new();

    /// <summary>
    /// Filters the live list while the caller enumerates, so adding a behaviour inside such a loop
    /// makes the enumeration throw; copy it first.
    /// </summary>
    public static IEnumerable<Behaviour> AllBehaviours => all.Where(b => !b.destroyed);

    public static void Reset()
    {
        fixedList.Clear(); updateList.Clear(); lateList.Clear(); guiList.Clear();
        startQueue.Clear(); all.Clear();
        removedSinceCompact = false;
        // No queue has length -1, so this value cannot match and the next non-empty queue is
        // examined.
        startsLookedAt = (-1, -1, -1);
    }

    public static void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.sequence = ++s_sequence;
        b.order = ReflectionCache.OrderOf(b.GetType());
        all.Add(b);
        fixedList.Add(b); updateList.Add(b); lateList.Add(b); guiList.Add(b);
        var go = c.gameObject;
        if (suspendDepth > 0 || go.IsTemplate) return;
        if (go.activeInHierarchy) AwakeAndEnable(new List<Behaviour> { b });
    }

    /// <summary>Runs creation steps (then enable) over behaviours in execution order, then scene order.</summary>
    public static void AwakeAndEnable(List<Behaviour> list)
    {
        list.Sort(CompareOrder);
        foreach (var b in list)
        {
            // Checked per item, because an Awake or OnEnable earlier in this pass may have
            // destroyed or deactivated a later behaviour.
            if (b.destroyed || b.owner is null || !b.owner.activeInHierarchy) continue;
            if (!b.awakeCalled)
            {
                // Set before the call, so an Awake that switches its object off and on does not
                // run twice, and one that throws is not retried.
                b.awakeCalled = true;
                Safe(b, "Awake", b.Awake);
            }
            if (b.destroyed || !b.owner.activeInHierarchy) continue;
            if (b.enabled && !b.enableNotified) Enable(b);
        }
    }

    private static void Enable(Behaviour b)
    {
        b.enableNotified = true;
        Safe(b, "OnEnable", b.OnEnable);
        // startQueued stays set, so a behaviour that is enabled, disabled and enabled again joins
        // the queue once.
        if (!b.startCalled && !b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    private static void Disable(Behaviour b)
    {
        // Keeps OnDisable paired with OnEnable: a behaviour that was not told it is enabled hears
        // nothing.
        if (!b.enableNotified) return;
        b.enableNotified = false;
        Safe(b, "OnDisable", b.OnDisable);
    }

    public static void EnabledChanged(Behaviour b)
    {
        // Counted before the early returns, since RunPendingStarts compares the count to decide
        // whether the waiting queue needs another look.
        enabledChanges++;
        if (b.owner is null || b.destroyed || suspendDepth > 0 || b.owner.IsTemplate) return;
        if (!b.owner.activeInHierarchy || !b.awakeCalled) return;
        if (b.enabled) Enable(b); else Disable(b);
    }

    public static void HierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (suspendDepth > 0 || go.IsTemplate) return;
        var list = new List<Behaviour>();
        // Takes the switched object without testing its own flag, which is already off on
        // deactivation.
        Collect(go, list);
        if (nowActive) AwakeAndEnable(list);
        else
        {
            foreach (var b in list) Disable(b);
            StopRoutines(go);
        }
    }

    private static void StopRoutines(GameObject go)
    {
        Coroutines.StopAllOn(go);
        foreach (var c in go.transform.children) StopRoutines(c.gameObject);
    }

    /// <summary>Behaviours of the object and every descendant that is active itself, in scene order.</summary>
    private static void Collect(GameObject go, List<Behaviour> list)
    {
        foreach (var c in go.components) if (c is Behaviour b && !b.destroyed) list.Add(b);
        foreach (var ch in go.transform.children)
            if (ch.gameObject.activeSelf) Collect(ch.gameObject, list);
    }

    public static void CollectForStart(GameObject root, List<Behaviour> list) => Collect(root, list);

    /// <summary>
    /// Sequence numbers are unique, which fixes the result although List.Sort is not stable: (order
    /// 0, sequence 7), (0, 4) and (-5, 9) run as 9, 4, 7.
    /// </summary>
    private static int CompareOrder(Behaviour a, Behaviour b)
    {
        int c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    /// <summary>Runs pending start steps of enabled, active behaviours, in execution order.</summary>
    public static void RunPendingStarts()
    {
        if (startQueue.Count == 0) return;
        // behaviours waiting on an inactive object stay in the queue: look at them again only
        // after an object was switched, added or removed, a behaviour switched, or one joined
        if (startsLookedAt == (GameObject.HierarchyVersion, enabledChanges, startQueue.Count)) return;
        // A Start may enable or create further behaviours; they are started in another round of
        // the same call, until none is ready.
        while (true)
        {
            var ready = startQueue.Where(b => !b.destroyed && b.isActiveAndEnabled && !b.startCalled).ToList();
            if (ready.Count == 0) break;
            ready.Sort(CompareOrder);
            foreach (var b in ready)
            {
                // An earlier Start in this batch may have switched this behaviour off; it then
                // stays queued.
                if (b.startCalled || !b.isActiveAndEnabled) continue;
                b.startCalled = true;
                Safe(b, "Start", b.Start);
            }
            startQueue.RemoveAll(b => b.startCalled || b.destroyed);
        }
        startQueue.RemoveAll(b => b.startCalled || b.destroyed);
        // Taken after the loop, so changes made by the Starts themselves are covered and do not
        // force another scan.
        startsLookedAt = (GameObject.HierarchyVersion, enabledChanges, startQueue.Count);
    }

    /// <summary>Counts switches of behaviours' enabled flags.</summary>
    private static int enabledChanges;
    /// <summary>The object tree's version, the switch count and the queue's length when no waiting start could run.</summary>
    private static (int, int, int) startsLookedAt = (-1, -1, -1);

    private static bool Runs(Behaviour b) => b.startCalled && !b.destroyed && b.isActiveAndEnabled;

    public static void RunFixedUpdate() => fixedList.Run(b => { if (Runs(b)) b.FixedUpdate(); });
    public static void RunUpdate() => updateList.Run(b => { if (Runs(b)) b.Update(); });
    public static void RunLateUpdate() => lateList.Run(b => { if (Runs(b)) b.LateUpdate(); });
    public static void RunGUI() => guiList.Run(b => { if (Runs(b)) b.OnGUI(); });

    /// <summary>Removal of a behaviour: disable, destroy notification, forget.</summary>
    public static void Removed(Behaviour b)
    {
        // A behaviour that never woke gets neither OnDisable nor OnDestroy.
        if (b.awakeCalled && suspendDepth == 0)
        {
            Disable(b);
            Safe(b, "OnDestroy", b.OnDestroy);
        }
    }

    /// <summary>A behaviour was removed since the lists were last compacted.</summary>
    private static bool removedSinceCompact;

    internal static void MarkRemoved() => removedSinceCompact = true;

    /// <summary>
    /// Must not be called from within a Run: removal shifts later items down, and the running index
    /// would pass over some.
    /// </summary>
    public static void Compact()
    {
        if (!removedSinceCompact) return;
        removedSinceCompact = false;
        fixedList.Compact(); updateList.Compact(); lateList.Compact(); guiList.Compact();
        all.RemoveAll(b => b.destroyed);
    }

    /// <summary>
    /// A failing step is logged and swallowed, so the other behaviours in the caller's loop still
    /// get theirs.
    /// </summary>
    public static void Safe(Behaviour b, string step, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{step} on '{(b.owner is null ? "?" : b.owner.name)}'"); }
    }

    /// <summary>Behaviours that override one step, kept sorted by execution order then creation.</summary>
    private sealed class OrderedList
    {
        private readonly string method;
        private readonly List<Behaviour> items = new();
        private bool dirty;
        public OrderedList(string method) => this.method = method;

        public void Add(Behaviour b)
        {
            if (!ReflectionCache.Overrides(b.GetType(), method)) return;
            items.Add(b);
            dirty = true;
        }

        public void Clear() => items.Clear();

        public void Compact() => items.RemoveAll(b => b.destroyed);

        public void Run(Action<Behaviour> step)
        {
            if (dirty) { items.Sort(CompareOrder); dirty = false; }
            // Behaviours added during the run land past n and wait for the next one: with three
            // items, a new one gets index 3. The second bound covers a Clear from inside a step.
            int n = items.Count;
            for (int i = 0; i < n && i < items.Count; i++)
            {
                var b = items[i];
                try { step(b); }
                catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{method} on '{(b.owner is null ? "?" : b.owner.name)}'"); }
            }
        }
    }
}
