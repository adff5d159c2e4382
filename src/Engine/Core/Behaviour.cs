using System.Collections;

namespace Blockline.Engine;

/// <summary>
/// A component with an enabled flag and the life-cycle steps: Awake (creation), OnEnable/OnDisable,
/// Start, FixedUpdate (physics step), Update (frame), LateUpdate, OnDestroy, contact, trigger and
/// visibility notifications; plus resumable routines and delayed calls by name.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled_ = true;
    [NonSerialized] internal bool awakeCalled;
    [NonSerialized] internal bool startCalled;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal bool enableNotified;
    [NonSerialized] internal long sequence;
    [NonSerialized] internal int order;

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabled_ && owner is not null && !destroyed && owner.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnBecameVisible() { }
    public virtual void OnBecameInvisible() { }
    /// <summary>Immediate overlay drawing, once per rendered frame.</summary>
    public virtual void OnGUI() { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnApplicationPause(bool paused) { }

    // ---- resumable routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine, null);

    /// <summary>Starts the routine method of this name (an IEnumerator method, with at most one argument).</summary>
    public Coroutine? StartCoroutine(string methodName, object? arg = null)
    {
        var routine = ReflectionCache.GetRoutine(this, methodName, arg);
        if (routine is null)
        {
            Log.Error($"{GetType().Name} on '{name}': no routine named '{methodName}'");
            return null;
        }
        return Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(string methodName) => Coroutines.StopByName(this, methodName);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Coroutines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => Coroutines.StopByEnumerator(this, routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls the named method after delay seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Invokes.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Invokes.Schedule(this, methodName, delay, rate);
    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Invokes.IsPending(this, methodName);

    internal override void OnRemovedInternal()
    {
        Coroutines.StopAll(this);
        Invokes.Cancel(this, null);
    }
}
