/*
 * Answers reflection questions about behaviour types and caches the answers per type. Find gathers
 * candidate methods by name, from which GetRoutine and Call take the first that fits the argument;
 * Overrides and OrderOf answer from caches of their own. Entries are never removed, and concurrent
 * dictionaries allow look-ups from several threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Blockline.Engine;

/// <summary>Method look-ups by name (routines and delayed calls) and which steps a type overrides.</summary>
internal static class ReflectionCache
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> methods = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> overrides = new();
    private static readonly ConcurrentDictionary<Type, int> orders = new();

    /// <summary>
    /// Lists derived declarations before base ones, so an override is tried first. The walk stops
    /// short of Behaviour, leaving its own methods out, and an empty result is cached too.
    /// </summary>
    private static MethodInfo[] Find(Type t, string name) =>
        methods.GetOrAdd((t, name), k =>
        {
            var list = new List<MethodInfo>();
            for (Type? ty = k.Item1; ty is not null && ty != typeof(Behaviour); ty = ty.BaseType)
                foreach (var m in ty.GetMethods(All | BindingFlags.DeclaredOnly))
                    if (m.Name == k.Item2 && m.GetParameters().Length <= 1) list.Add(m);
            return list.ToArray();
        });

    /// <summary>
    /// Returns the enumerator of the first fitting method, or null if there is none. With a null
    /// argument, a method with one parameter also fits; an int parameter then receives 0.
    /// </summary>
    public static IEnumerator? GetRoutine(Behaviour b, string name, object? arg)
    {
        foreach (var m in Find(b.GetType(), name))
        {
            if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && arg is null) return (IEnumerator?)m.Invoke(b, null);
            if (ps.Length == 1 && (arg is null || ps[0].ParameterType.IsInstanceOfType(arg)))
                return (IEnumerator?)m.Invoke(b, new[] { arg });
        }
        return null;
    }

    /// <summary>Calls a method by name; routine methods are started as routines.</summary>
    public static void Call(Behaviour b, string name, object? arg)
    {
        foreach (var m in Find(b.GetType(), name))
        {
            var ps = m.GetParameters();
            // Null here means either no parameters or an argument of the wrong type; the next
            // check tells the two apart and skips the mismatch.
            object?[]? args = ps.Length == 0 ? null : (arg is null || ps[0].ParameterType.IsInstanceOfType(arg) ? new[] { arg } : null);
            if (ps.Length == 1 && args is null) continue;
            if (ps.Length == 0 && arg is not null) { /* allow a call without the argument */ }
            try
            {
                if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                {
                    if (m.Invoke(b, args) is IEnumerator e) Coroutines.Start(b, e, name);
                }
                else m.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method threw, so the inner exception is logged. The
                // return below still follows, and no other overload is tried.
                Log.Exception(ex.InnerException ?? ex, $"{b.GetType().Name}.{name}");
            }
            return;
        }
    }

    /// <summary>Whether the behaviour type overrides the named step (so the loop can skip empty ones).</summary>
    public static bool Overrides(Type t, string method) =>
        overrides.GetOrAdd((t, method), k =>
        {
            // Looks up the parameterless method as seen from the type; its declaring type stays
            // Behaviour until a subclass supplies its own.
            var m = k.Item1.GetMethod(k.Item2, All, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        });

    /// <summary>
    /// The attribute is inherited from base classes; a type without one has order 0.
    /// </summary>
    public static int OrderOf(Type t) =>
        orders.GetOrAdd(t, ty => ty.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);
}
