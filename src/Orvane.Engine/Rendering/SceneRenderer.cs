using System.Numerics;
using Orvane.Engine.Diagnostics;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Rendering;

/// <summary>Walks the scene in paint order and fills the frame's draw list; arranges layout groups on the way.
/// Allocates nothing: it reads the nodes' lists by index and writes into the reused list.</summary>
internal static class SceneRenderer
{
    public static void Build(Node root, DrawList list, long frame)
    {
        list.Clear();
        Walk(root, Matrix3x2.Identity, 1f, false, default, list, frame);
    }

    private static void Walk(Node node, in Matrix3x2 parentWorld, float alpha, bool clip, Rect clipRect, DrawList list, long frame)
    {
        if (!node.ActiveInHierarchy)
            return;
        alpha *= node.Alpha;
        if (alpha <= 0f || node.LocalScale.X == 0f || node.LocalScale.Y == 0f)
            return;
        Matrix3x2 world = node.IsEngineRoot ? parentWorld : node.LocalMatrix * parentWorld;
        List<Component> components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { IsActiveAndEnabled: true } layout)
                Arrange(layout, frame);
        }
        var context = new PaintContext(world, alpha, clip, clipRect);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                graphic.Paint(context, list);
        }
        if (node.ClipChildren)
        {
            Rect bounds = Node.Bounds(node.LocalRect, world);
            clipRect = clip ? clipRect.Intersect(bounds) : bounds;
            clip = true;
        }
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], world, alpha, clip, clipRect, list, frame);
    }

    private static void Arrange(LayoutGroup layout, long frame)
    {
        try
        {
            layout.ArrangeOnce(frame);
        }
        catch (Exception e)
        {
            EngineLog.Fault($"layout of '{layout.Node.Path}'", e);
        }
    }
}
