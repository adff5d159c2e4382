using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The audio's view of the in-game controller on "Interface Camera" (its settings copies and the
/// game timer). A scene without a controller (a bare test scene) answers with full volumes and
/// the scene's own clock as the game timer.
/// </summary>
internal static class AudioControllerLink
{
    public const string object_name = "Interface Camera";

    public static controls? find()
    {
        var g = GameObject.Find(object_name);
        return g == null ? null : g.GetComponent<controls>();
    }

    public static float timer(controls? ctrl) => ctrl != null ? ctrl.timer : Time.time;
    public static float fxvolume_value(controls? ctrl) => ctrl != null ? ctrl.fxvolume_value : 1f;
    public static float musicvolume_value(controls? ctrl) => ctrl != null ? ctrl.musicvolume_value : 1f;
}

/// <summary>Cached public field and property reads by name, tolerating a missing member.</summary>
internal static class Fields
{
    private static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    public static MemberInfo? Member(Type t, string member)
    {
        lock (members)
        {
            if (!members.TryGetValue((t, member), out var m))
            {
                m = (MemberInfo?)t.GetField(member, BindingFlags.Public | BindingFlags.Instance)
                    ?? t.GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
                members[(t, member)] = m;
            }
            return m;
        }
    }

    public static object? Read(object? c, string member)
    {
        if (c is null || (c is EngineObject e && e == null)) return null;
        return Member(c.GetType(), member) switch
        {
            FieldInfo f => f.GetValue(c),
            PropertyInfo p when p.CanRead => p.GetValue(c),
            _ => null,
        };
    }

    public static float? ReadFloat(object? c, string member) => Read(c, member) switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => null,
    };

    public static bool? ReadBool(object? c, string member) => Read(c, member) is bool b ? b : null;

    public static string? ReadString(object? c, string member) => Read(c, member) as string;

    public static bool Write(object? c, string member, object value)
    {
        if (c is null || (c is EngineObject e && e == null)) return false;
        switch (Member(c.GetType(), member))
        {
            case FieldInfo f when f.FieldType.IsInstanceOfType(value): f.SetValue(c, value); return true;
            case PropertyInfo p when p.CanWrite && p.PropertyType.IsInstanceOfType(value): p.SetValue(c, value); return true;
            default: return false;
        }
    }
}
