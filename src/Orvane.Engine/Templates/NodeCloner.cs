using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Engine.Templates;

/// <summary>Deep-copies a node tree with its components, as a template copy. Component fields are copied
/// member by member; fields (and arrays or lists) that point at nodes or components inside the copied tree are
/// pointed at their copies, references outside the tree are kept. Components then get
/// <see cref="Component.OnCloned"/>, parents before children. The copy is detached; attaching it wakes it.</summary>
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
            object? value = field.GetValue(component);
            switch (value)
            {
                case null:
                    break;
                case Node or Component when map.TryGetValue(value, out object? copy):
                    field.SetValue(component, copy);
                    break;
                case Array array when IsSceneType(array.GetType().GetElementType()):
                    field.SetValue(component, RemapArray(array, map));
                    break;
                case IList list when value.GetType().IsGenericType
                                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                     && IsSceneType(value.GetType().GetGenericArguments()[0]):
                    field.SetValue(component, RemapList(list, map));
                    break;
            }
        }
    }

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
