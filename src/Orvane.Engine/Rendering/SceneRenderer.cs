using Orvane.Engine.Diagnostics;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Rendering;

/// <summary>Fills the frame's draw list from the shown nodes in paint order; arranges layout groups on the way.
/// Allocates nothing: the shared walk reads the nodes' lists by index and writes into the reused list.</summary>
internal static class SceneRenderer
{
    public static void Build(Node root, DrawList list, long frame)
    {
        list.Clear();
        var painter = new Painter(list, frame);
        SceneWalk.Walk(root, ref painter);
    }

    private static void Arrange(LayoutGroup layout, long frame)
    {
        try
        {
            layout.ArrangeOnce(frame);
        }
        catch (Exception e)
        {
            EngineLog.Fault(layout.NodeOrNull?.Engine, $"layout of '{layout.Node.Path}'", e);
        }
    }

    private readonly struct Painter(DrawList list, long frame) : ISceneVisitor
    {
        public void Visit(Node node, in PaintContext shown)
        {
            List<Component> components = node.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is LayoutGroup { IsActiveAndEnabled: true } layout)
                    Arrange(layout, frame);
            }
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                    graphic.Paint(shown, list);
            }
        }
    }
}
