/*
 * Copies an object tree in two passes that share one map from each source object to its copy.
 * CopyHierarchy first builds the new GameObjects and components, then CopyFields fills the
 * components, with CloneValue reading the map to turn references inside the tree into references
 * to the copies. Lifecycle.suspendDepth stays raised during both passes, and the copy's creation
 * steps run afterwards only if no outer build still holds it up. Templates.Build makes scene-less
 * trees that can serve as a source.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Blockline.Engine;

/// <summary>
/// Instantiate: copies an object hierarchy (a template or a live object). Public fields and
/// [SerializeField] fields are copied; references into the copied hierarchy are re-pointed at the
/// copies; arrays, lists and [Serializable] records are copied; other references (assets) are shared.
/// [NonSerialized] fields keep the values a fresh component starts with.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// DeclaredOnly goes with walking the base types by hand: private fields of a base class are
    /// not returned when asking the derived type, and no field is met twice.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Keyed by exact runtime type and read or written only under its own lock in CopyableFields.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        if (original is null || original.destroyed) throw new ArgumentNullException(nameof(original), "Instantiate of a removed object");
        // A component stands for its whole GameObject, so the owner and its children are copied
        // and the component's twin is looked up in the map at the end.
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only objects and components can be instantiated"),
        };
        // Keys compare by reference, so two separate records that are equal by value still get a
        // copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        // A counter rather than a flag, so calls nest: inside a scene build it goes from 1 to 2
        // and back to 1, and the copy is still held back afterwards.
        Lifecycle.suspendDepth++;
        try
        {
            // The full tree has to exist before any field is copied, since a field on the root may
            // refer to a component deep below it.
            copy = CopyHierarchy(srcRoot, null, map);
            // Works on a snapshot because CopyFields adds arrays, lists and records to the map.
            // Transforms are left out, as CopyHierarchy has already set their pose and parent.
            foreach (var kv in map.ToArray())
                if (kv.Key is Component src && kv.Value is Component dst && src is not Transform)
                    CopyFields(src, dst, map);
            // Runs after the last field copy, so a component's hook can rely on the other copies
            // being filled too. Transforms take part here.
            foreach (var kv in map)
                if (kv.Key is Component src && kv.Value is Component dst)
                    dst.OnClonedInternal(src);
        }
        finally { Lifecycle.suspendDepth--; }

        copy.name = srcRoot.name + "(Clone)";
        copy.isTemplate = false;
        // Passing false keeps the copied local pose relative to the new parent; a position given
        // by the caller is applied afterwards in world space.
        if (parent is not null) copy.transform.SetParent(parent, false);
        if (position.HasValue) copy.transform.position = position.Value;
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        // Only the local pose has been copied so far. A source at local (1,0,0) under an
        // unrotated, unscaled parent at (10,0,0) would land at (1,0,0) once unparented, so its
        // world position (11,0,0) is taken instead.
        if (!position.HasValue && parent is null && srcRoot.transform.parent is not null)
        {
            copy.transform.position = srcRoot.transform.position;
            copy.transform.rotation = srcRoot.transform.rotation;
        }

        // creation steps of the copy run before Instantiate returns; a copy made while a scene is
        // being built is part of that scene and runs them with the rest once the scene is complete
        if (copy.activeInHierarchy && Lifecycle.suspendDepth == 0)
        {
            var list = new List<Behaviour>();
            Lifecycle.CollectForStart(copy, list);
            Lifecycle.AwakeAndEnable(list);
        }
        return original is GameObject ? (T)(object)copy : (T)map[original];
    }

    /// <summary>
    /// Copies one object and recurses into its children, entering each pair in the map. Destroyed
    /// components and children are skipped and get no map entry, so CloneValue leaves references to
    /// them unchanged.
    /// </summary>
    private static GameObject CopyHierarchy(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActive(false);
        if (parent is not null) dst.transform.SetParent(parent, false);
        dst.transform.SetLocalRaw(src.transform.localPosition, src.transform.localRotation, src.transform.localScale);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            // The parameterless constructor, which may be non-public, runs the field initialisers;
            // this is where fields that are not copied get their starting values.
            var nc = (Component)(Activator.CreateInstance(c.GetType(), true) ?? throw new InvalidOperationException(c.GetType().Name));
            map[c] = nc;
            dst.AttachComponent(nc);
        }
        foreach (var ch in src.transform.children)
            if (!ch.gameObject.destroyed) CopyHierarchy(ch.gameObject, dst.transform, map);
        return dst;
    }

#pragma warning disable SYSLIB0050 // the flag is only read, to honour [NonSerialized] on component fields
    private static bool IsNonSerialized(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    /// <summary>
    /// Lists the fields of a component type that are carried over, from the most derived class up
    /// to but excluding object. The result is computed once per type.
    /// </summary>
    private static FieldInfo[] CopyableFields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (Type? ty = t; ty is not null && ty != typeof(object); ty = ty.BaseType)
                foreach (var fi in ty.GetFields(Fields))
                {
                    // A readonly value-type field keeps what the constructor gave it, while a
                    // readonly reference field can still be copied: a public readonly List gets
                    // replaced by a cloned list.
                    if (IsNonSerialized(fi) || fi.IsLiteral || fi.IsInitOnly && fi.FieldType.IsValueType) continue;
                    bool isPublic = fi.IsPublic;
                    bool marked = fi.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                    // The field behind an auto-property is private, so a public property needs
                    // this separate test to be carried over.
                    bool backing = fi.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) && IsPublicAutoProperty(ty, fi);
                    if (isPublic || marked || backing) list.Add(fi);
                }
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    private static bool IsPublicAutoProperty(Type ty, FieldInfo fi)
    {
        // For "<Speed>k__BackingField" the '>' is at index 6, so five characters from index 1 give
        // "Speed".
        var propName = fi.Name.Substring(1, fi.Name.IndexOf('>') - 1);
        var p = ty.GetProperty(propName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        // GetSetMethod returns public setters only, so a property with a private setter does not
        // qualify.
        return p is not null && p.GetSetMethod() is not null;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    /// <summary>
    /// Decides by kind of value whether to share, re-point or copy. The order matters: engine
    /// objects are resolved or shared before the general cases could treat them as records.
    /// </summary>
    private static object? CloneValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d: return RebindDelegate(d, map);
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsValueType) return v;
        // Two fields holding the same list end up sharing one copied list. Each copy below enters
        // the map before its contents are cloned, which also ends the recursion on cyclic data.
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var na = (Array)arr.Clone();
            map[v] = na;
            // The shallow clone already completes an array of primitives; other elements are
            // replaced one by one.
            if (!t.GetElementType()!.IsPrimitive)
                for (int i = 0; i < arr.Length; i++) na.SetValue(CloneValue(arr.GetValue(i), map), i);
            return na;
        }
        // Matches List itself and not classes derived from it, which fall through to the checks
        // below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = nl;
            foreach (var item in src) nl.Add(CloneValue(item, map));
            return nl;
        }
        // The attribute is not looked up on base classes, so a derived record has to carry it
        // itself. Types in System namespaces, such as Dictionary, are shared.
        if (t.GetCustomAttributes(typeof(SerializableAttribute), false).Length > 0 && !typeof(Delegate).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // No constructor runs, so each field starts at its zero value and CopyAllFields has to
            // fill private ones as well.
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            map[v] = copy;
            CopyAllFields(v, copy, map);
            return copy;
        }
        return v;
    }

    /// <summary>
    /// Differs from CopyFields in taking private and readonly fields without a marker.
    /// Non-serialized fields receive the source's value uncloned, because no constructor has given
    /// them one.
    /// </summary>
    private static void CopyAllFields(object src, object dst, Dictionary<object, object> map)
    {
        for (Type? ty = src.GetType(); ty is not null && ty != typeof(object); ty = ty.BaseType)
            foreach (var f in ty.GetFields(Fields))
                if (!f.IsLiteral) f.SetValue(dst, IsNonSerialized(f) ? f.GetValue(src) : CloneValue(f.GetValue(src), map));
    }

    /// <summary>
    /// Rebuilds the invocation list in order, moving handlers whose target was copied onto the
    /// copy. A list of a copied component's method and a static method becomes the copy's method
    /// followed by the same static one.
    /// </summary>
    private static Delegate? RebindDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            Delegate one = part;
            if (part.Target is not null && map.TryGetValue(part.Target, out var nt))
                one = Delegate.CreateDelegate(part.GetType(), nt, part.Method);
            result = Delegate.Combine(result, one);
        }
        return result;
    }
}

/// <summary>Object templates: built once, outside every scene, never run; Instantiate makes live copies.</summary>
public static class Templates
{
    /// <summary>Builds a template: objects created inside the builder belong to no scene and do not run.</summary>
    public static GameObject Build(Func<GameObject> builder)
    {
        TemplateBuild.Enter();
        GameObject root;
        // Exit has to run even if the builder throws; otherwise later objects on this thread would
        // still count as template parts and join no scene.
        try { root = builder(); }
        finally { TemplateBuild.Exit(); }
        root.isTemplate = true;
        return root;
    }
}
