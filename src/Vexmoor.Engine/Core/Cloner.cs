using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vexmoor.Engine.Core;

/// <summary>Deep copies of object trees. Component fields are copied; references to objects,
/// transforms and components inside the copied tree are remapped to the copy's own parts, including
/// inside arrays and lists. Arrays and lists of plain values are copied, not shared; other reference
/// values (meshes, materials, records) are shared. Delegate fields (events) start empty.</summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    private static readonly Dictionary<Type, ConstructorInvoker> Constructors = [];
    private static readonly Dictionary<Type, ConstructorInvoker?> ListConstructors = [];
    private static readonly Lock CacheLock = new();

    /// <summary>The maps and lists of one clone, kept for the next: the pool clones hundreds of trees
    /// at every scene load. A clone made while another is being made (a created step that clones)
    /// takes a work space of its own.</summary>
    private sealed class WorkSpace
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Src, Component Dst)> Pairs = [];
    }

    [ThreadStatic] private static Stack<WorkSpace>? _spaces;

    public static GameObject Clone(Runtime rt, GameObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        var spaces = _spaces ??= new Stack<WorkSpace>();
        var space = spaces.Count > 0 ? spaces.Pop() : new WorkSpace();
        var map = space.Map;
        var pairs = space.Pairs;
        GameObject copy;
        try
        {
            using (rt.DeferAwake())
            {
                copy = CopyTree(rt, original, parent, map, pairs, isRoot: true);
                for (int i = 0; i < pairs.Count; i++)
                    CopyFields(pairs[i].Src, pairs[i].Dst, map);
                for (int i = 0; i < pairs.Count; i++)
                    rt.Lifecycle.Added(pairs[i].Dst);
                // The created steps run as this scope ends; the work space is free before they do.
                map.Clear();
                pairs.Clear();
                spaces.Push(space);
                space = null;
            }
        }
        finally
        {
            if (space != null)
            {
                map.Clear();
                pairs.Clear();
                spaces.Push(space);
            }
        }
        return copy;
    }

    private static GameObject CopyTree(Runtime rt, GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var go = new GameObject(rt, src.Name, parent);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        // A clone of a template is an ordinary object; its own active flag follows the original's.
        go.SetActiveSelfRaw(src.ActiveSelf);
        go.SetActiveInHierarchyFlag(go.ComputeActiveInHierarchy());
        var st = src.Transform;
        var dt = go.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        if (isRoot && parent == null)
        {
            // A root clone stands where the original stands.
            dt.LocalPosition = st.Position;
            dt.LocalRotation = st.Rotation;
        }
        map[src] = go;
        map[st] = dt;
        var components = src.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
                continue;
            var nc = (Component)ConstructorOf(c.GetType()).Invoke();
            go.AttachComponent(nc);
            nc.Enabled = c.Enabled;
            map[c] = nc;
            pairs.Add((c, nc));
        }
        var children = st.Children;
        for (int i = 0; i < children.Count; i++)
            CopyTree(rt, children[i].GameObject, dt, map, pairs, isRoot: false);
        return go;
    }

    /// <summary>The parameterless constructor of a component type (public or not), looked up once.</summary>
    private static ConstructorInvoker ConstructorOf([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        lock (CacheLock)
        {
            if (Constructors.TryGetValue(t, out var ctor))
                return ctor;
            var info = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t} cannot be cloned");
            ctor = ConstructorInvoker.Create(info);
            Constructors[t] = ctor;
            return ctor;
        }
    }

    /// <summary>The constructor of a list type that takes a capacity, looked up once (making a list
    /// through the general activator looks its constructors up and matches them on every call).</summary>
    private static ConstructorInvoker? ListConstructorOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] Type t)
    {
        lock (CacheLock)
        {
            if (ListConstructors.TryGetValue(t, out var ctor))
                return ctor;
            // Null where the native build kept no such constructor: the list is then made by the activator.
            var info = t.GetConstructor([typeof(int)]);
            ctor = info == null ? null : ConstructorInvoker.Create(info);
            ListConstructors[t] = ctor;
            return ctor;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The type is that of a list that exists; where its constructors were not kept, the activator makes it")]
    private static IList NewList(IList like)
    {
        var t = like.GetType();
        return (IList)(ListConstructorOf(t)?.Invoke(like.Count) ?? Activator.CreateInstance(t)!);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Each base walked is itself a component type, whose fields are kept (Component.Reflected)")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        lock (CacheLock)
        {
            if (FieldCache.TryGetValue(t, out var f))
                return f;
            var list = new List<FieldInfo>();
            for (Type? cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                    BindingFlags.DeclaredOnly))
                {
                    if (fi.IsDefined(typeof(NonClonedAttribute)) || typeof(Delegate).IsAssignableFrom(fi.FieldType))
                        continue;
                    list.Add(fi);
                }
            }
            f = [.. list];
            FieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(src.GetType()))
        {
            object? v = fi.GetValue(src);
            fi.SetValue(dst, Remap(v, map));
        }
    }

    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case GameObject or Transform or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case string:
                return v;
            case Array arr when arr.Rank != 1:
                return CopyGrid(arr, map);
            case Array arr when arr.GetType().GetElementType()!.IsValueType:
                return arr.Clone(); // plain values: a copy of its own, element by element unboxed
            case Array arr:
                {
                    var copy = Array.CreateInstanceFromArrayType(arr.GetType(), arr.Length);
                    for (int i = 0; i < arr.Length; i++)
                        copy.SetValue(RemapElement(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = NewList(list);
                    foreach (var item in list)
                        copy.Add(RemapElement(item, map));
                    return copy;
                }
            default:
                return v;
        }
    }

    // Grids (int[,], GameObject[,]) are copied whole; GetValue(int) only works on one-dimensional arrays.
    private static Array CopyGrid(Array arr, Dictionary<object, object> map)
    {
        var copy = (Array)arr.Clone();
        if (arr.GetType().GetElementType()!.IsValueType || arr.Length == 0)
            return copy;
        var index = new int[arr.Rank];
        for (int n = 0; n < arr.Length; n++)
        {
            // Turns the running number into one index per dimension, last fastest: in a zero-based
            // 2 by 3 grid, n = 4 gives 4 % 3 = 1, then 4 / 3 = 1, so [1, 1].
            int rest = n;
            for (int d = arr.Rank - 1; d >= 0; d--)
            {
                int len = arr.GetLength(d);
                index[d] = arr.GetLowerBound(d) + rest % len;
                rest /= len;
            }
            copy.SetValue(RemapElement(arr.GetValue(index), map), index);
        }
        return copy;
    }

    /// <summary>
    /// Goes one level deep: an array or list held as an element is shared with the original.
    /// </summary>
    private static object? RemapElement(object? v, Dictionary<object, object> map) => v switch
    {
        GameObject or Transform or Component => map.TryGetValue(v, out var m) ? m : v,
        _ => v,
    };
}
