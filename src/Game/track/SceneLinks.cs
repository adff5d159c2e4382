using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Finds the components of other subsystems by their type name, for the few links the track
/// network makes to objects that a level may not have (the level loader's settings, the
/// in-game controller's realistic mode flag, markers, surges, the route preview). Every lookup
/// tolerates a missing object, component or field and answers null.
/// </summary>
internal static class SceneLinks
{
    public static Component? FindComponent(GameObject? go, string typeName, bool inChildren)
    {
        if (go == null) return null;
        foreach (var c in go.AllComponents)
            if (c != null && c.GetType().Name == typeName) return c;
        if (!inChildren) return null;
        foreach (var child in go.transform.Children)
        {
            var hit = FindComponent(child.gameObject, typeName, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// An object by name in the tree of <paramref name="own"/>'s root first (also inactive ones
    /// unless <paramref name="only_active"/>), then in the whole scene: an interface's own pieces win
    /// over scene objects that happen to share a name.
    /// </summary>
    public static GameObject? FindOwnFirst(Transform own, string objectName, bool only_active)
    {
        var hit = find_below(own.root, objectName, only_active);
        return hit != null ? hit : GameObject.Find(objectName);
    }

    private static GameObject? find_below(Transform t, string objectName, bool only_active)
    {
        if (only_active && !t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == objectName) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            var hit = find_below(t.GetChild(i), objectName, only_active);
            if (hit != null) return hit;
        }
        return null;
    }

    public static Behaviour? FindBehaviour(GameObject? go, string typeName, bool inChildren) =>
        FindComponent(go, typeName, inChildren) as Behaviour;

    public static string? ReadString(GameObject? go, string typeName, string member) =>
        Fields.Read(FindComponent(go, typeName, false), member) as string;

    public static bool? ReadBool(GameObject? go, string typeName, string member) =>
        Fields.Read(FindComponent(go, typeName, false), member) is bool b ? b : null;
}
