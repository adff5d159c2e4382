using System.Linq.Expressions;
using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// What the minimap's target marker reads from the on-screen target arrow: the current target's
/// world position. An arrow without one leaves the marker where it is.
/// </summary>
internal static class MinimapLinks
{
    public const string target_arrow_object = "Image_TARGET_ARROW";
    public const string target_arrow_type = "Signal_Arrow_on_screen";

    private static readonly Dictionary<Type, Func<Component, Vector3>?> target_getters = new();

    /// <summary>The target arrow's <c>target_pos</c>, or null when the arrow has none.</summary>
    public static Vector3? target_pos(Component? arrow)
    {
        if (arrow == null) return null;
        var t = arrow.GetType();
        if (!target_getters.TryGetValue(t, out var get))
        {
            get = null;
            var f = t.GetField("target_pos", BindingFlags.Public | BindingFlags.Instance);
            if (f is not null && f.FieldType == typeof(Vector3))
            {
                // read every frame: a compiled getter, no boxing
                var c = Expression.Parameter(typeof(Component), "c");
                get = Expression.Lambda<Func<Component, Vector3>>(Expression.Field(Expression.Convert(c, t), f), c).Compile();
            }
            target_getters[t] = get;
        }
        return get is null ? null : get(arrow);
    }
}
