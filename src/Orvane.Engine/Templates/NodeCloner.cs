using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Engine.Templates;

/// <summary>Deep-copies a node tree with its components, as a template copy. Component fields are copied
/// member by member; fields (and arrays or lists) that point at nodes or components inside the copied tree are
/// pointed at their copies, and handlers (button listeners, events) bound to a component of the tree — directly
/// or through a bound argument — are bound to its copy. References outside the tree, and other objects, are
/// shared. Components then get <see cref="Component.OnCloned"/>, parents before children. The copy is detached;
/// attaching it wakes it.</summary>
public static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static Node Clone(Node source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
            throw new InvalidOperationException($"Cannot copy the destroyed node '{source.Name}'.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        Node copy = CopyTree(source, map, copies);
        foreach (Component c in copies)
            Remap(c, map);
        foreach (Component c in copies)
            c.OnCloned();
        return copy;
    }

    private static Node CopyTree(Node source, Dictionary<object, object> map, List<Component> copies)
    {
        var node = new Node(source.Name)
        {
            LocalPosition = source.LocalPosition,
            LocalEulerAngles = source.LocalEulerAngles,
            LocalScale = source.LocalScale,
            Size = source.Size,
            Pivot = source.Pivot,
            Alpha = source.Alpha,
            ClipChildren = source.ClipChildren,
        };
        if (!source.ActiveSelf)
            node.SetActive(false);
        map[source] = node;
        foreach (Component c in source.ComponentList)
        {
            if (c.IsDestroyed)
                continue;
            Component copy = c.ShallowCopy();
            copy.ResetForClone();
            map[c] = copy;
            copies.Add(copy);
        }
        foreach (Node child in source.ChildList)
            node.AddChild(CopyTree(child, map, copies));
        // Attach after the children exist, in the source's order.
        foreach (Component c in source.ComponentList)
        {
            if (map.TryGetValue(c, out object? copy))
                node.AddComponent((Component)copy);
        }
        return node;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in FieldsOf(component.GetType()))
        {
            if (TryRemap(field.GetValue(component), map, ClosureDepth, out object? copy))
                field.SetValue(component, copy);
        }
    }

    // How deep compiler-made closures are followed (a handler bound with an argument is a closure
    // holding the bound handler).
    private const int ClosureDepth = 2;

    /// <summary>The value to put in a copy's field when it differs from the source's: the copy of a node or
    /// component of the tree, a fresh array or list of them, a handler re-bound to the copied component.</summary>
    private static bool TryRemap(object? value, Dictionary<object, object> map, int depth, out object? copy)
    {
        copy = null;
        switch (value)
        {
            case null:
                return false;
            case Node or Component:
                return map.TryGetValue(value, out copy);
            case Delegate handler:
                return TryRemapDelegate(handler, map, depth, out copy);
            case Array array when IsSceneType(array.GetType().GetElementType()):
                copy = RemapArray(array, map);
                return true;
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsSceneType(value.GetType().GetGenericArguments()[0]):
                copy = RemapList(list, map);
                return true;
            default:
                return false;
        }
    }

    // A handler bound to a component of the copied tree (a card's button calling its own card) must call the
    // copy, as a template's wiring would; handlers bound elsewhere stay shared.
    private static bool TryRemapDelegate(Delegate handler, Dictionary<object, object> map, int depth, out object? copy)
    {
        copy = null;
        Delegate[] parts = handler.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            object? target = parts[i].Target;
            object? newTarget = null;
            if (target is Node or Component)
                map.TryGetValue(target, out newTarget);
            else if (target is not null && depth > 0 && IsCompilerGenerated(target.GetType()))
                newTarget = RemapClosure(target, map, depth - 1);
            if (newTarget is null)
                continue;
            parts[i] = Delegate.CreateDelegate(parts[i].GetType(), newTarget, parts[i].Method);
            changed = true;
        }
        if (changed)
            copy = Delegate.Combine(parts);
        return changed;
    }

    private static object? RemapClosure(object closure, Dictionary<object, object> map, int depth)
    {
        FieldInfo[] fields = closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object? copy = null;
        foreach (FieldInfo field in fields)
        {
            if (!TryRemap(field.GetValue(closure), map, depth, out object? mapped))
                continue;
            copy ??= MemberwiseCloneMethod.Invoke(closure, null);
            field.SetValue(copy, mapped);
        }
        return copy;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static bool IsCompilerGenerated(Type type) =>
        type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), inherit: false);

    private static Array RemapArray(Array array, Dictionary<object, object> map)
    {
        var copy = (Array)array.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            object? item = copy.GetValue(i);
            if (item is not null && map.TryGetValue(item, out object? mapped))
                copy.SetValue(mapped, i);
        }
        return copy;
    }

    private static IList RemapList(IList list, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (object? item in list)
            copy.Add(item is not null && map.TryGetValue(item, out object? mapped) ? mapped : item);
        return copy;
    }

    private static bool IsSceneType(Type? type) =>
        type is not null && (type == typeof(Node) || typeof(Component).IsAssignableFrom(type));

    // Instance fields of the type and its bases, up to Component (whose own bookkeeping is reset, not copied).
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Component); k = k.BaseType)
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return [.. fields];
    });
}
