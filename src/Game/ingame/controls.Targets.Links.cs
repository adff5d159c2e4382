using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// What the mission checkers read and call on parts of the game that may come later than the
/// controller: a rival's stop count, the message plate's reset and the mission progress bar. Each is looked up by name once per type; while a member is missing
/// a read gives the fallback and a call does nothing.
/// </summary>
internal static class MissionLinks
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    private static MemberInfo? member(Type t, string name)
    {
        if (members.TryGetValue((t, name), out var m)) return m;
        for (var k = t; k is not null && m is null; k = k.BaseType)
        {
            m = (MemberInfo?)k.GetField(name, Flags | BindingFlags.DeclaredOnly)
                ?? k.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (m is null)
            {
                var method = k.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (method is not null) m = method;
            }
        }
        members[(t, name)] = m;
        return m;
    }

    public static object? read(object? o, string name)
    {
        if (o is null) return null;
        return member(o.GetType(), name) switch
        {
            FieldInfo f => f.GetValue(o),
            PropertyInfo p when p.CanRead => p.GetValue(o),
            _ => null,
        };
    }

    public static float read_float(object? o, string name, float fallback) => read(o, name) switch
    {
        float f => f,
        int i => i,
        double d => (float)d,
        _ => fallback,
    };

    public static int read_int(object? o, string name, int fallback) => read(o, name) switch
    {
        int i => i,
        float f => (int)f,
        _ => fallback,
    };

    public static void write(object? o, string name, object value)
    {
        if (o is null) return;
        try
        {
            switch (member(o.GetType(), name))
            {
                case FieldInfo f: f.SetValue(o, Convert.ChangeType(value, f.FieldType)); break;
                case PropertyInfo p when p.CanWrite: p.SetValue(o, Convert.ChangeType(value, p.PropertyType)); break;
            }
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or ArgumentException)
        {
            Log.Warning($"{o.GetType().Name}.{name}: cannot take the value {value}");
        }
    }

    /// <summary>Calls a method without arguments; false when the object has none of that name.</summary>
    public static bool call(object? o, string name)
    {
        if (o is null) return false;
        if (member(o.GetType(), name) is not MethodInfo m) return false;
        m.Invoke(o, null);
        return true;
    }

    // ---------------------------------------------------------------- the rival

    /// <summary>The station stops a rival made since its set-up: its traffic train's count, or a count another part keeps on it; 0 without either.</summary>
    public static int station_stops_count(GameObject rival)
    {
        var d = rival.GetComponent<DummyTrain>();
        if (d != null) return d.station_stops_count;
        foreach (var c in rival.GetComponents<Behaviour>())
            if (read(c, "station_stops_count") is not null) return read_int(c, "station_stops_count", 0);
        return 0;
    }

    // ---------------------------------------------------------------- interface pieces of their own

    /// <summary>The message plate back to its empty starting state.</summary>
    public static void reset_messages()
    {
        var sm = ScreenMessages.SM;
        if (sm != null) call(sm, "reset_to_start");
    }

    /// <summary>The component "MissionProgress" on an object, when the object carries one.</summary>
    public static Component? mission_progress(GameObject? go) =>
        go == null ? null : SceneLinks.FindComponent(go, "MissionProgress", false);
}
