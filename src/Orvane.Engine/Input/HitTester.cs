using System.Numerics;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Input;

/// <summary>Finds the topmost node under a point: the last one painted among the active, visible nodes whose
/// rectangle holds the point (inside every clipping ancestor) and that carry a hit-taking graphic or a
/// pointer widget. Inactive, transparent (alpha 0), zero-scale and disabled things never hit.</summary>
internal static class HitTester
{
    public static Node? Find(Node root, Vector2 point)
    {
        Node? hit = null;
        Walk(root, Matrix3x2.Identity, 1f, false, default, point, ref hit);
        return hit;
    }

    private static void Walk(Node node, in Matrix3x2 parentWorld, float alpha, bool clip, Rect clipRect, Vector2 point, ref Node? hit)
    {
        if (!node.ActiveInHierarchy)
            return;
        alpha *= node.Alpha;
        if (alpha <= 0f || node.LocalScale.X == 0f || node.LocalScale.Y == 0f)
            return;
        Matrix3x2 world = node.IsEngineRoot ? parentWorld : node.LocalMatrix * parentWorld;
        if ((!clip || clipRect.Contains(point)) && TakesHits(node) && Contains(node, world, point))
            hit = node;
        if (node.ClipChildren)
        {
            Rect bounds = Node.Bounds(node.LocalRect, world);
            clipRect = clip ? clipRect.Intersect(bounds) : bounds;
            clip = true;
        }
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], world, alpha, clip, clipRect, point, ref hit);
    }

    private static bool TakesHits(Node node)
    {
        foreach (Component c in node.ComponentList)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is IPointerTarget || c is Graphic { RaycastTarget: true })
                return true;
        }
        return false;
    }

    private static bool Contains(Node node, in Matrix3x2 world, Vector2 point)
    {
        if (!Matrix3x2.Invert(world, out Matrix3x2 inverse))
            return false;
        return node.LocalRect.Contains(Vector2.Transform(point, inverse));
    }
}
