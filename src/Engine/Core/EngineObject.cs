namespace Blockline.Engine;

/// <summary>
/// Base of every scene object and component. A removed object compares equal to null and
/// converts to false, so engine objects are tested with <c>== null</c> or as a bool,
/// never with <c>is null</c>, <c>?.</c> or <c>??</c>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId = 1;

    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyPending;
    [NonSerialized] private int instanceId = s_nextId++;

    public virtual string name { get; set; } = "";

    public int GetInstanceID() => instanceId;
    internal void NewInstanceId() => instanceId = s_nextId++;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : (obj is null && destroyed);
    public override int GetHashCode() => instanceId;
    public override string ToString() => name;

    /// <summary>Removes an object or component at the end of the frame (or after the delay, in scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        if (delay > 0f) { EngineLoop.DestroyLater(obj, delay); return; }
        EngineLoop.QueueDestroy(obj);
    }

    /// <summary>Removes at once; for editors, tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        EngineLoop.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        SceneManager.MarkPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => ObjectCloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, position, rotation);

    /// <summary>Every active component of type T in the loaded scenes, in scene order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => SceneManager.FindAllActive<T>().ToArray();

    public static T? FindObjectOfType<T>() where T : class => SceneManager.FindAllActive<T>().FirstOrDefault();
}
