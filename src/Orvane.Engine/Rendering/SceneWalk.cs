using System.Numerics;

namespace Orvane.Engine.Rendering;

/// <summary>The one walk over what is shown, in paint order, that drawing and hit testing share, so that a
/// node is clickable exactly where it is drawn. A node is shown when it is active in the hierarchy, its
/// alpha multiplied down from the root is above 0 and neither of its scale axes is 0; a node that is not
/// shown hides its whole subtree. Children of a node with <see cref="Node.ClipChildren"/> are cut to its
/// rectangle (inside every clipping ancestor's). Allocates nothing: the visitor is a struct passed by
/// reference and the nodes' lists are read by index.</summary>
internal static class SceneWalk
{
    public static void Walk<TVisitor>(Node root, ref TVisitor visitor)
        where TVisitor : struct, ISceneVisitor =>
        Walk(root, new PaintContext(Matrix3x2.Identity, 1f, false, default), ref visitor);

    /// <summary>Whether a node with this inherited alpha is shown (before its ancestors' clipping).</summary>
    public static bool IsShown(Node node, float inheritedAlpha) =>
        node.ActiveInHierarchy
        && inheritedAlpha * node.Alpha > 0f
        && node.LocalScale.X != 0f
        && node.LocalScale.Y != 0f;

    private static void Walk<TVisitor>(Node node, in PaintContext parent, ref TVisitor visitor)
        where TVisitor : struct, ISceneVisitor
    {
        if (!IsShown(node, parent.Alpha))
            return;
        Matrix3x2 world = node.IsEngineRoot ? parent.World : node.LocalMatrix * parent.World;
        var context = new PaintContext(world, parent.Alpha * node.Alpha, parent.Clip, parent.ClipRect);
        visitor.Visit(node, context);
        var below = context;
        if (node.ClipChildren)
        {
            Rect bounds = Node.Bounds(node.LocalRect, world);
            below = new PaintContext(world, context.Alpha, true, context.Clip ? context.ClipRect.Intersect(bounds) : bounds);
        }
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], below, ref visitor);
    }
}
