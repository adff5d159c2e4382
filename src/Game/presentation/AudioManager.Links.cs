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
    public const string type_name = "controls";

    public static Component? find() => SceneLinks.FindComponent(GameObject.Find(object_name), type_name, false);

    public static float timer(Component? ctrl) => Fields.ReadFloat(ctrl, "timer") ?? Time.time;
    public static float fxvolume_value(Component? ctrl) => Fields.ReadFloat(ctrl, "fxvolume_value") ?? 1f;
    public static float musicvolume_value(Component? ctrl) => Fields.ReadFloat(ctrl, "musicvolume_value") ?? 1f;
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

/// <summary>
/// The audio's and the exhaust's view of a traffic train: its traction, power, emergency brake,
/// near-zone flag, top speed and sound names. A value the train does not carry reads as the
/// traffic train's default (standing, unpowered, far away).
/// </summary>
internal static class TrafficTrainLink
{
    public static float engine_force_mult(DummyTrain d) => Fields.ReadFloat(d, "engine_force_mult") ?? 0f;
    public static float power_mult(DummyTrain d) => Fields.ReadFloat(d, "power_mult") ?? 1f;
    public static float crash_brake_force(DummyTrain d) => Fields.ReadFloat(d, "crash_brake_force") ?? 0f;
    public static bool near_main_status(DummyTrain d) => Fields.ReadBool(d, "near_main_status") ?? false;
    public static float speed_max(DummyTrain d) => Fields.ReadFloat(d, "speed_max") ?? 20f;
    public static string engine_sound(DummyTrain d) => Fields.ReadString(d, "engine_sound") ?? "dummyengine";
    public static string svistok_sound(DummyTrain d) => Fields.ReadString(d, "svistok_sound") ?? "svistok_er2";
    public static string tifon_sound(DummyTrain d) => Fields.ReadString(d, "tifon_sound") ?? "tifon_er2";
    public static void set_svistok(DummyTrain d, int i) => Fields.Write(d, "svistok", i);
    public static void set_tifon(DummyTrain d, int i) => Fields.Write(d, "tifon", i);
}
