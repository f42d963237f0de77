using Orvane.Engine;

namespace Orvane.Module.Poker13;

/// <summary>Small node helpers shared by the table's views.</summary>
internal static class TableNodes
{
    /// <summary>Destroys every node below <paramref name="node"/> at once; the node itself stays.</summary>
    public static void RemoveAllChildren(Node? node)
    {
        if (node is null)
            return;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            if (i < node.ChildCount)
                node.GetChild(i).Destroy();
        }
    }

    public static void Show(Node? node, bool shown)
    {
        if (node is not null && !node.IsDestroyed)
            node.SetActive(shown);
    }

    /// <summary>Puts <paramref name="card"/> into <paramref name="slot"/> with the slot's size and no offset.</summary>
    public static void Seat(Node card, Node slot)
    {
        card.SetParent(slot);
        card.LocalPosition = System.Numerics.Vector3.Zero;
        card.LocalEulerAngles = System.Numerics.Vector3.Zero;
        card.LocalScale = System.Numerics.Vector3.One;
        card.Size = slot.Size;
        card.GetComponent<Card>()?.FitFace();
    }
}
