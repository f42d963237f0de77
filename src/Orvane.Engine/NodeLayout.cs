using System.Numerics;

namespace Orvane.Engine;

/// <summary>Short forms for writing screen layouts in code: <c>panel.Child("Ok", 0, 150, 160, 48)</c> places by the
/// centre, <c>panel.Corner("Ok", 20, 300, 160, 48)</c> by the top-left corner; the widgets then go on with
/// <see cref="Widgets.WidgetLayout"/>.</summary>
public static class NodeLayout
{
    /// <summary>A new child with its pivot (centre by default) at (x, y) from the parent's pivot, w x h large.</summary>
    public static Node Child(this Node parent, string name, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new Node(name, parent) { LocalPosition = new Vector3(x, y, 0f), Size = new Vector2(width, height) };
    }

    /// <summary>A new child with its top-left corner at (x, y) from the parent's pivot, w x h large; inside a parent
    /// placed the same way, (x, y) counts from the parent's top-left corner.</summary>
    public static Node Corner(this Node parent, string name, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new Node(name, parent) { Pivot = Vector2.Zero, Size = new Vector2(width, height), LocalPosition = new Vector3(x, y, 0f) };
    }

    /// <summary>Sets the pivot: (0, 0) top-left, (0.5, 0.5) centre, (1, 1) bottom-right.</summary>
    public static Node Pivoted(this Node node, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Pivot = new Vector2(x, y);
        return node;
    }
}
