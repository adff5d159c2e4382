/*
 * Steps IEnumerator routines for Behaviour components and calls their methods by name after a
 * delay. Coroutines.Start lists a Coroutine handle and advances it at once; Advance turns the
 * yielded object into a wait kind plus its data on the handle, and later Resume passes test that
 * wait and advance again. Stopping only sets a flag, and flagged entries leave the list when a
 * pass ends. Invokes keeps its own list with the same mark-then-sweep scheme, worked off by Run.
 * Both lists are static and unlocked, so calls must stay on one thread.
 */
using System.Collections;

namespace Blockline.Engine;

/// <summary>Waits this many seconds of scaled time. One object can be yielded again and again.</summary>
public sealed class WaitForSeconds
{
    /// <summary>
    /// Read once, when the object is yielded; the deadline is stored on the routine's handle, so a
    /// later change does not move a wait already begun.
    /// </summary>
    public float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits this many seconds of real time (runs at time scale 0).</summary>
public sealed class WaitForSecondsRealtime
{
    public float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Waits until the condition holds (tested once a frame).</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>
/// Waits until the condition turns false; it is tested at the yield too, so one that is already
/// false costs no frame.
/// </summary>
public sealed class WaitWhile
{
    internal readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Resumes at the end of this frame, before drawing.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Handle of a running routine; yielding it waits for it to finish.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly string? methodName;
    /// <summary>
    /// Nested enumerators, innermost on top. Only the top is stepped; when it ends, the one beneath
    /// goes on.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Kept beside the stack so that StopByEnumerator can match the enumerator given at the start,
    /// even while a nested one is on top.
    /// </summary>
    internal readonly IEnumerator root;
    internal bool done;

    // what the routine waits for
    internal enum WaitKind { NextFrame, ScaledTime, RealTime, Until, While, Routine, Task, FixedUpdate, EndOfFrame }
    /// <summary>
    /// Decides which of the fields below counts; the others may hold leftovers of earlier waits.
    /// </summary>
    internal WaitKind kind;
    internal double resumeAt;
    internal Func<bool>? predicate;
    internal Coroutine? waitOn;
    internal Task? task;
    internal int lastFrame;

    internal Coroutine(Behaviour owner, IEnumerator root, string? methodName)
    {
        this.owner = owner; this.root = root; this.methodName = methodName;
        stack.Push(root);
    }

    /// <summary>
    /// True after a normal end, but also after a stop, an exception or the loss of the owner, so it
    /// does not mean success.
    /// </summary>
    public bool IsDone => done;
}

/// <summary>The routine scheduler: one list, resumed once a frame after the frame step.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> running = new();
    /// <summary>
    /// Snapshot for Resume, because a routine's body can start others and so grow the running list
    /// during the loop.
    /// </summary>
    private static readonly List<Coroutine> scratch = new();

    public static int Count => running.Count(c => !c.done);

    public static Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var co = new Coroutine(owner, routine, name) { lastFrame = Time.frameCount };
        // Only the object's active state counts here, not the component's enabled flag. The caller
        // gets a finished handle rather than null, so yielding it does not wait.
        if (owner.owner is null || owner.destroyed || !owner.owner.activeInHierarchy)
        {
            Log.Warning($"routine {name ?? routine.GetType().Name} not started: '{owner.name}' is inactive");
            co.done = true;
            return co;
        }
        // Listed before its first step, so that stop calls made inside that step can find it.
        running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// A routine that stops itself still runs on to its next yield, where Advance sees the flag.
    /// </summary>
    public static void Stop(Coroutine co) => co.done = true;

    public static void StopByName(Behaviour owner, string name)
    {
        foreach (var c in running) if (c.owner == owner && c.methodName == name) c.done = true;
    }

    public static void StopByEnumerator(Behaviour owner, IEnumerator e)
    {
        foreach (var c in running) if (c.owner == owner && c.root == e) c.done = true;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var c in running) if (ReferenceEquals(c.owner, owner)) c.done = true;
    }

    public static void StopAllOn(GameObject go)
    {
        foreach (var c in running) if (ReferenceEquals(c.owner.owner, go)) c.done = true;
    }

    public static void Clear() => running.Clear();

    /// <summary>Resumes every routine whose wait is over (not those started or resumed this very pass).</summary>
    public static void Resume(Coroutine.WaitKind phase)
    {
        scratch.Clear();
        scratch.AddRange(running);
        int frame = Time.frameCount;
        foreach (var co in scratch)
        {
            if (co.done) continue;
            var ob = co.owner.owner;
            // Deactivating the object ends its routines for good; activating it again does not
            // resume them.
            if (co.owner.destroyed || ob is null || ob.destroyed || !ob.activeInHierarchy) { co.done = true; continue; }
            bool ready;
            switch (co.kind)
            {
                case Coroutine.WaitKind.FixedUpdate: ready = phase == Coroutine.WaitKind.FixedUpdate; break;
                case Coroutine.WaitKind.EndOfFrame: ready = phase == Coroutine.WaitKind.EndOfFrame; break;
                default:
                    // Time, condition, routine and task waits are tested in the frame pass only,
                    // so the other two phases leave them alone.
                    if (phase != Coroutine.WaitKind.NextFrame) continue;
                    ready = co.kind switch
                    {
                        Coroutine.WaitKind.NextFrame => co.lastFrame < frame,
                        Coroutine.WaitKind.ScaledTime => Time.timeAsDouble >= co.resumeAt,
                        Coroutine.WaitKind.RealTime => Time.realtimeAsDouble >= co.resumeAt,
                        Coroutine.WaitKind.Until => co.predicate!(),
                        Coroutine.WaitKind.While => !co.predicate!(),
                        Coroutine.WaitKind.Routine => co.waitOn!.done,
                        Coroutine.WaitKind.Task => co.task!.IsCompleted,
                        _ => true,
                    };
                    break;
            }
            if (ready) Advance(co);
        }
        running.RemoveAll(c => c.done);
    }

    private static void Advance(Coroutine co)
    {
        co.lastFrame = Time.frameCount;
        while (!co.done)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine {co.methodName ?? top.GetType().Name} on '{co.owner.name}'");
                co.done = true;
                return;
            }
            // The step just run may have stopped this routine; what it yielded is then ignored.
            if (co.done) return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.done = true; return; }
                // The outer enumerator goes on in the same pass, so the end of a nested one costs
                // no frame.
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    co.kind = Coroutine.WaitKind.NextFrame; return;
                // A wait of 0.5 yielded at time 2.0 sets 2.5 and ends in the first frame pass at
                // or after that. There is no frame check, so a wait of zero can end in the same
                // frame if its pass is still to come.
                case WaitForSeconds w:
                    co.kind = Coroutine.WaitKind.ScaledTime; co.resumeAt = Time.timeAsDouble + w.seconds; return;
                case WaitForSecondsRealtime w:
                    co.kind = Coroutine.WaitKind.RealTime; co.resumeAt = Time.realtimeAsDouble + w.seconds; return;
                case WaitUntil w:
                    if (w.predicate()) continue;
                    co.kind = Coroutine.WaitKind.Until; co.predicate = w.predicate; return;
                case WaitWhile w:
                    if (!w.predicate()) continue;
                    co.kind = Coroutine.WaitKind.While; co.predicate = w.predicate; return;
                case WaitForFixedUpdate:
                    co.kind = Coroutine.WaitKind.FixedUpdate; return;
                case WaitForEndOfFrame:
                    co.kind = Coroutine.WaitKind.EndOfFrame; return;
                case Coroutine other:
                    if (other.done) continue;
                    co.kind = Coroutine.WaitKind.Routine; co.waitOn = other; return;
                // Runs as part of this same handle, starting at once, so stopping the handle stops
                // both levels.
                case IEnumerator nested:
                    co.stack.Push(nested); continue;
                case Task t:
                    // a headless run waits for the work here and goes on the next frame, so it
                    // takes the same frames however fast the disk and the other threads are, and
                    // plays the same game each time
                    if (EngineLoop.Headless)
                    {
                        // Wait throws when the task failed or was cancelled; that counts as
                        // finished, as IsCompleted does below, and the routine must look at the
                        // task itself for the outcome.
                        try { t.Wait(); } catch (AggregateException) { }
                        co.kind = Coroutine.WaitKind.NextFrame; return;
                    }
                    if (t.IsCompleted) continue;
                    co.kind = Coroutine.WaitKind.Task; co.task = t; return;
                default:
                    co.kind = Coroutine.WaitKind.NextFrame; return;
            }
        }
    }
}

/// <summary>Delayed calls of methods by name, in scaled time.</summary>
internal static class Invokes
{
    private sealed class Pending
    {
        public Behaviour owner = null!;
        public string method = "";
        public double at;
        /// <summary>
        /// Seconds between repeats; zero or less means a single call, and Invoke passes -1.
        /// </summary>
        public float rate;
        public bool cancelled;
    }

    private static readonly List<Pending> pending = new();

    /// <summary>
    /// A negative delay counts as zero. Even then the call waits for a Run, and scheduling the same
    /// method twice gives two calls.
    /// </summary>
    public static void Schedule(Behaviour owner, string method, float delay, float rate) =>
        pending.Add(new Pending { owner = owner, method = method, at = Time.timeAsDouble + Math.Max(0f, delay), rate = rate });

    /// <summary>
    /// A null method cancels all of the owner's calls. Marking instead of removing also reaches
    /// entries that a Run in progress still has ahead in its copy.
    /// </summary>
    public static void Cancel(Behaviour owner, string? method)
    {
        foreach (var p in pending)
            if (ReferenceEquals(p.owner, owner) && (method is null || p.method == method)) p.cancelled = true;
    }

    public static bool IsPending(Behaviour owner, string method) =>
        pending.Any(p => !p.cancelled && ReferenceEquals(p.owner, owner) && p.method == method);

    public static void Clear() => pending.Clear();

    public static void Run()
    {
        var now = Time.timeAsDouble;
        // The copy lets called methods schedule more; those new entries wait for the next Run.
        foreach (var p in pending.ToArray())
        {
            if (p.cancelled) continue;
            if (p.owner.destroyed || p.owner.owner is null || p.owner.owner.destroyed) { p.cancelled = true; continue; }
            if (now < p.at) continue;
            // Settled before the call, so a single-shot method no longer counts as pending while
            // it runs and may schedule itself again. A repeat due at 2.0 with rate 0.5, reached at
            // 3.2, is called once and moves to 2.5, so it catches up by one call per Run.
            if (p.rate > 0f) p.at += p.rate; else p.cancelled = true;
            // Tested after the entry has moved on: a call that falls due on an inactive object is
            // dropped, not postponed, while a repeat keeps its rhythm.
            if (!p.owner.owner.activeInHierarchy) continue;
            ReflectionCache.Call(p.owner, p.method, null);
        }
        pending.RemoveAll(p => p.cancelled);
    }
}
