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

    public static Behaviour? FindBehaviour(GameObject? go, string typeName, bool inChildren) =>
        FindComponent(go, typeName, inChildren) as Behaviour;

    public static string? ReadString(GameObject? go, string typeName, string member) =>
        Fields.Read(FindComponent(go, typeName, false), member) as string;

    public static bool? ReadBool(GameObject? go, string typeName, string member) =>
        Fields.Read(FindComponent(go, typeName, false), member) is bool b ? b : null;
}
