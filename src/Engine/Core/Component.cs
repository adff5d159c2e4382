namespace Blockline.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;

    public override string name { get => owner?.name ?? ""; set { if (owner is not null) owner.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T? c) where T : class { c = GetComponent<T>(); return c is not null; }

    /// <summary>Called by the engine when the component is attached (before any creation step).</summary>
    internal virtual void OnAttachedInternal() { }
    /// <summary>Called when the component or its object is removed.</summary>
    internal virtual void OnRemovedInternal() { }
    /// <summary>Called after a copy was made by Instantiate, before its creation step.</summary>
    internal virtual void OnClonedInternal(Component original) { }
}
