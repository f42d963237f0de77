using System.Numerics;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Input;

/// <summary>Finds the topmost node under a point: the last one painted among the shown nodes (the walk drawing
/// uses) whose rectangle holds the point inside every clipping ancestor and that carry a hit-taking graphic
/// or a pointer widget. Disabled widgets never hit, nor does anything below a node that takes no input.</summary>
internal static class HitTester
{
    public static Node? Find(Node root, Vector2 point)
    {
        var probe = new Probe(point);
        SceneWalk.Walk(root, ref probe);
        return probe.Hit;
    }

    /// <summary>Whether input reaches the node: neither it nor an ancestor has <see cref="Node.TakesInput"/> off.</summary>
    public static bool Reaches(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            if (!n.TakesInput)
                return false;
        }
        return true;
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

    private struct Probe(Vector2 point) : ISceneVisitor
    {
        public Node? Hit { get; private set; }

        public void Visit(Node node, in PaintContext shown)
        {
            if ((!shown.Clip || shown.ClipRect.Contains(point)) && TakesHits(node) && Contains(node, shown.World, point)
                && Reaches(node))
                Hit = node;
        }
    }
}
