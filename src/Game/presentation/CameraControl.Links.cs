using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The camera's reach into tile streaming on "objects": each camera mode sets how many tiles
/// around the focus point stay active. A scene without tile streaming simply has no such setting.
/// </summary>
internal static class CameraLinks
{
    public const string tile_streaming_type = "DisableFarObjects";

    private static readonly Dictionary<Type, FieldInfo?> dist_fields = new();

    public static void set_tile_distance(Behaviour streaming, float dist)
    {
        var t = streaming.GetType();
        if (!dist_fields.TryGetValue(t, out var f))
        {
            f = t.GetField("dist", BindingFlags.Public | BindingFlags.Instance);
            if (f is not null && f.FieldType != typeof(float)) f = null;
            dist_fields[t] = f;
        }
        f?.SetValue(streaming, dist);
    }
}
