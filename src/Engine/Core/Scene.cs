/*
 * Switches between scenes that are registered as builder callbacks, and answers searches over the
 * loaded objects. LoadScene only notes a name; ProcessPendingLoad later hands it to LoadNow, which
 * destroys the old roots, runs the builder with lifecycle steps suspended, then wakes everything
 * together. Objects moved to the persistent scene survive this, as only the active scene's roots
 * are destroyed. Changes to the root lists raise GameObject.HierarchyVersion, which Lifecycle
 * compares before rescanning waiting starts. Searches walk down from the roots, active scene
 * first.
 */
namespace Blockline.Engine;

/// <summary>A loaded scene: a name, a path in the build and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public string path { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, string path, int buildIndex) { this.name = name; this.path = path; this.buildIndex = buildIndex; }

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => name;
}

/// <summary>Loads scenes by name from the build list, keeps persistent objects, finds objects.</summary>
public static class SceneManager
{
    private sealed record Entry(string Name, string Path, Action Build);

    private static readonly List<Entry> build = new();
    private static Scene? active;
    private static Scene? building;
    private static readonly Scene persistent = new("DontDestroyOnLoad", "", -1);
    /// <summary>
    /// A single slot: a second LoadScene before the load is processed replaces the first.
    /// </summary>
    private static string? pendingLoad;

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Adds a scene to the build list. The builder creates its objects and authored values.</summary>
    public static void RegisterScene(string name, Action builder, string? path = null)
    {
        // The position in the list is the build index, so registering a name again moves it to the
        // end: A, B, C with A repeated becomes B 0, C 1, A 2.
        build.RemoveAll(e => e.Name == name);
        build.Add(new Entry(name, path ?? $"Scenes/{name}.scene", builder));
    }

    public static void ClearRegistry() => build.Clear();

    public static int sceneCountInBuildSettings => build.Count;
    public static string GetScenePathByBuildIndex(int i) => i >= 0 && i < build.Count ? build[i].Path : "";
    public static string GetSceneNameByBuildIndex(int i) => i >= 0 && i < build.Count ? build[i].Name : "";
    public static bool HasScene(string name) => FindEntry(name) >= 0;

    /// <summary>
    /// Creates an empty scene on first use, so objects can be made before any load; ActiveOrNull
    /// looks without creating.
    /// </summary>
    public static Scene GetActiveScene() => active ??= new Scene("Untitled", "", -1) { isLoaded = true };

    internal static Scene? ActiveOrNull => active;

    private static int FindEntry(string name)
    {
        // An exact match wins wherever it stands. With "level" and "Level" registered, "Level"
        // finds the second, while "LEVEL" finds the first.
        int i = build.FindIndex(e => e.Name == name);
        return i >= 0 ? i : build.FindIndex(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Loads the scene at the end of the current frame (the name is matched exactly, else ignoring case).</summary>
    public static void LoadScene(string name)
    {
        if (FindEntry(name) < 0)
        {
            Log.Error($"scene '{name}' is not in the build");
            return;
        }
        pendingLoad = name;
    }

    public static void LoadScene(int buildIndex) => LoadScene(GetSceneNameByBuildIndex(buildIndex));

    internal static bool HasPendingLoad => pendingLoad is not null;

    internal static void ProcessPendingLoad()
    {
        if (pendingLoad is null) return;
        var name = pendingLoad;
        // Cleared before loading, so a LoadScene called from an Awake or a sceneLoaded handler is
        // kept for the next round.
        pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>Replaces the active scene at once (used by the loop at the end of a frame, and by tests).</summary>
    public static Scene LoadNow(string name)
    {
        int idx = FindEntry(name);
        // Thrown before anything is destroyed, so an unknown name leaves the current scene as it
        // was.
        if (idx < 0) throw new ArgumentException($"scene '{name}' is not in the build");
        var entry = build[idx];
        if (active is not null)
        {
            var old = active;
            // Iterates over a copy, because destroying objects may change the root list.
            foreach (var r in old.roots.ToArray()) EngineLoop.DestroyNow(r);
            old.roots.Clear();
            old.isLoaded = false;
            EngineLoop.NotifySceneUnloaded(old);
            sceneUnloaded?.Invoke(old);
        }
        var scene = new Scene(entry.Name, entry.Path, idx);
        // Made active before the build, so GetActiveScene called by the builder already returns
        // the new scene.
        active = scene;
        GameObject.HierarchyVersion++;
        building = scene;
        Lifecycle.suspendDepth++;
        try
        {
            entry.Build();
        }
        catch (Exception ex)
        {
            // The load carries on with whatever objects the builder had made by then.
            Log.Exception(ex, $"building scene '{entry.Name}'");
        }
        finally
        {
            // Must happen even when the builder throws, or lifecycle steps would stay held back
            // from then on.
            Lifecycle.suspendDepth--;
            building = null;
        }
        scene.isLoaded = true;
        Log.Info($"scene '{scene.name}' loaded");
        // Creation steps run once the whole scene exists.
        var list = new List<Behaviour>();
        // Collect tests the active flag of children but not of the object it is given, so inactive
        // roots are left out here.
        foreach (var r in scene.roots.ToArray())
            if (r.activeSelf) Lifecycle.CollectForStart(r, list);
        Lifecycle.AwakeAndEnable(list);
        // Handlers run after the Awake and OnEnable pass; Start steps still wait for
        // RunPendingStarts.
        sceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// Lists the new object as a root straight away; Transform.SetParent takes it off again when it
    /// gets a parent. Template objects belong to no scene and get null.
    /// </summary>
    internal static Scene? SceneForNewObject(GameObject go)
    {
        if (TemplateBuild.Active) return null;
        var s = building ?? GetActiveScene();
        s.roots.Add(go);
        GameObject.HierarchyVersion++;
        return s;
    }

    internal static void AddRoot(GameObject go, Scene? scene)
    {
        GameObject.HierarchyVersion++;
        if (scene is null) { go.scene = null; return; }
        go.scene = scene;
        // SceneForNewObject may have listed the object already, and a second entry would make
        // searches visit it twice.
        if (!scene.roots.Contains(go)) scene.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.scene?.roots.Remove(go);
        GameObject.HierarchyVersion++;
    }

    /// <summary>
    /// Gives 0 for an object without a scene, and -1 for one that is not among its scene's roots.
    /// </summary>
    internal static int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? 0;

    internal static void MarkPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        GameObject.HierarchyVersion++;
        root.scene?.roots.Remove(root);
        root.scene = persistent;
        persistent.roots.Add(root);
    }

    /// <summary>
    /// Runs lazily over copies of the lists, so the caller may create or destroy roots while
    /// looping; a root destroyed meanwhile is skipped when its turn comes.
    /// </summary>
    internal static IEnumerable<GameObject> LoadedRoots()
    {
        if (active is not null) foreach (var r in active.roots.ToArray()) if (!r.destroyed) yield return r;
        foreach (var r in persistent.roots.ToArray()) if (!r.destroyed) yield return r;
    }

    /// <summary>Every object of the loaded scenes, depth first in scene order (inactive ones too).</summary>
    public static IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in LoadedRoots())
            foreach (var g in Walk(r)) yield return g;
    }

    private static IEnumerable<GameObject> Walk(GameObject g)
    {
        yield return g;
        foreach (var c in g.transform.children.ToArray())
            foreach (var d in Walk(c.gameObject)) yield return d;
    }

    private static IEnumerable<GameObject> WalkActive(GameObject g)
    {
        // Stops at the first inactive object, which hides its whole subtree even if the children
        // are active themselves.
        if (!g.activeSelf || g.destroyed) yield break;
        yield return g;
        foreach (var c in g.transform.children.ToArray())
            foreach (var d in WalkActive(c.gameObject)) yield return d;
    }

    public static IEnumerable<GameObject> AllActiveObjects()
    {
        foreach (var r in LoadedRoots())
            foreach (var g in WalkActive(r)) yield return g;
    }

    internal static GameObject? FindActiveByName(string name)
    {
        if (name.Contains('/'))
        {
            // Splits off the root's name only: "/Train/Wagon/Door" gives "Train" and "Wagon/Door",
            // and the rest goes to Transform.Find.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in LoadedRoots())
            {
                if (r.name != parts[0] || !r.activeSelf) continue;
                var t = r.transform.Find(parts[1]);
                // Find also returns inactive children, hence the test; on failure the next root of
                // the same name is tried.
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var g in AllActiveObjects()) if (g.name == name) return g;
        return null;
    }

    internal static IEnumerable<GameObject> FindWithTag(string tag)
    {
        foreach (var g in AllActiveObjects()) if (g.tag == tag) yield return g;
    }

    internal static IEnumerable<T> FindAllActive<T>() where T : class
    {
        foreach (var g in AllActiveObjects())
            foreach (var c in g.components)
                if (c is T t && !c.destroyed) yield return t;
    }

    /// <summary>
    /// Empties both scenes without raising sceneUnloaded, and keeps the build list, which
    /// ClearRegistry empties.
    /// </summary>
    internal static void ResetAll()
    {
        if (active is not null) foreach (var r in active.roots.ToArray()) EngineLoop.DestroyNow(r);
        foreach (var r in persistent.roots.ToArray()) EngineLoop.DestroyNow(r);
        persistent.roots.Clear();
        active = null;
        GameObject.HierarchyVersion++;
        pendingLoad = null;
    }
}

/// <summary>Marks that objects created now belong to a template, not to a scene.</summary>
internal static class TemplateBuild
{
    [ThreadStatic] private static int depth;
    public static bool Active => depth > 0;
    /// <summary>
    /// Calls must be paired, best with Exit in a finally block. They nest by counting: after two
    /// Enters and one Exit, Active is still true.
    /// </summary>
    public static void Enter() { depth++; Lifecycle.suspendDepth++; }
    public static void Exit() { depth--; Lifecycle.suspendDepth--; }
}
