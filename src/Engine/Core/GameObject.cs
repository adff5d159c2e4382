/*
 * Ties a name, a tag, a layer and an active flag to a transform and a list of components. The
 * constructor makes the transform, and AttachComponent brings in the other components and reports
 * them to Lifecycle. Parent links live in the transforms, so questions about parents or children
 * walk those. Two static counters, raised on changes, tell caches when to work their answers out
 * again; activeInHierarchy is such a cache, so code that changes the tree must raise
 * HierarchyVersion.
 */
namespace Blockline.Engine;

/// <summary>A named scene object with a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    [NonSerialized] internal readonly List<Component> components = new();
    /// <summary>Bumped whenever any object gains or loses a component (caches of who has what watch it).</summary>
    internal static int ComponentsVersion;
    /// <summary>Bumped whenever the loaded objects' tree changes: objects made, moved, shown, hidden or removed, components gained or lost.</summary>
    internal static int HierarchyVersion;
    /// <summary>
    /// The Scene property reads this field on the root object only; a child's own value is not
    /// consulted there.
    /// </summary>
    [NonSerialized] internal Scene? scene;
    [NonSerialized] internal bool awakeDone;
    [NonSerialized] internal bool isTemplate;

    private bool activeSelf_ = true;
    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }
    private string name_ = "";
    public override string name { get => name_; set => name_ = value ?? ""; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name)
    {
        // The transform joins the list directly, not through AttachComponent, so it is the first
        // component and Lifecycle.ComponentAdded is not called for it here.
        this.name = name;
        transform = new Transform();
        transform.owner = this;
        components.Add(transform);
        scene = SceneManager.SceneForNewObject(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, bool template) : this(name)
    {
        isTemplate = template;
    }

    public bool activeSelf => activeSelf_;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (activeVersion == HierarchyVersion) return activeInHierarchy_;
            activeInHierarchy_ = WorkOutActiveInHierarchy();
            activeVersion = HierarchyVersion;
            return activeInHierarchy_;
        }
    }

    // whether this and every parent are active, kept until the objects' tree changes
    [NonSerialized] private bool activeInHierarchy_;
    /// <summary>
    /// The HierarchyVersion at which the kept answer was worked out; -1 makes the first read work
    /// it out, since the counter starts at 0 and rises.
    /// </summary>
    [NonSerialized] private int activeVersion = -1;

    private bool WorkOutActiveInHierarchy()
    {
        // Removal raises HierarchyVersion after setting this flag, so an answer kept from before
        // gives way to false.
        if (destroyed) return false;
        for (Transform? t = transform; t is not null; t = t.parentInternal)
            if (!t.gameObject.activeSelf_) return false;
        return true;
    }

    /// <summary>Part of a template (never runs); a template's copies are live objects.</summary>
    public bool IsTemplate
    {
        get
        {
            // Only the object carrying the flag is marked, so its descendants find out by walking
            // up; nothing is kept between calls.
            for (Transform? t = transform; t is not null; t = t.parentInternal)
                if (t.gameObject.isTemplate) return true;
            return false;
        }
    }

    public Scene? Scene => transform.root.gameObject.scene;

    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        // Read before the flag changes. With the counter at 7 this keeps the answer for 7; raising
        // it to 8 makes the second read walk the parents again. Without that the two would match
        // and Lifecycle would hear nothing. Under an inactive parent both are false, so no notice
        // is sent.
        bool wasActive = activeInHierarchy;
        activeSelf_ = value;
        HierarchyVersion++;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type t) =>
        AttachComponent((Component)(Activator.CreateInstance(t) ?? throw new InvalidOperationException(t.Name)));

    internal Component AttachComponent(Component c)
    {
        // Owner, list and counters are set before the two hooks run, so code called from them
        // already finds the component on its object.
        c.owner = this;
        components.Add(c);
        ComponentsVersion++;
        HierarchyVersion++;
        c.OnAttachedInternal();
        Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Removing a whole object leaves its components in this list with their flag set, hence
        // the destroyed test.
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> AllComponents => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch; otherwise the order is depth
        // first, own components before children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags.
        for (Transform? t = transform; t is not null; t = t.parentInternal)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>An active object by name, or by path "a/b" from a root.</summary>
    public static GameObject? Find(string name) => SceneManager.FindActiveByName(name);

    public static GameObject? FindWithTag(string tag) => SceneManager.FindWithTag(tag).FirstOrDefault();
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindWithTag(tag).ToArray();

    /// <summary>Calls the named method on every behaviour of this object that has it.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        // Walks a copy because a called method may add or remove components; one removed on the
        // way is skipped, one added is not called.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !c.destroyed) ReflectionCache.Call(b, method, arg);
    }
}
