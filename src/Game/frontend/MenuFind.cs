using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Name look-ups the menu components share.</summary>
internal static class MenuFind
{
    /// <summary>A descendant by name at any depth, inactive ones included (depth first, child order).</summary>
    public static GameObject? Descendant(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.gameObject == null) continue;
            if (c.gameObject.name == name) return c.gameObject;
            var d = Descendant(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>A component on the active scene object of that name; null when either is missing.</summary>
    public static T? On<T>(string objectName) where T : class
    {
        var g = GameObject.Find(objectName);
        return g == null ? null : g!.GetComponent<T>();
    }
}
