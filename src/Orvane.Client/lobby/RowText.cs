/*
 * Finds parts of a list row by comparing names of its direct children only, in order, so deeper
 * nodes are not reached.
 */
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>Sets the label of a named child directly under a list row.</summary>
internal static class RowText
{
    public static void Set(Node row, string child, string text)
    {
        foreach (Node node in row.Children)
        {
            // A same-named child without a Label is passed over; without any match the row stays
            // unchanged.
            if (node.Name == child && node.GetComponent<Label>() is { } label)
            {
                label.Text = text;
                return;
            }
        }
    }

    public static Node? Child(Node row, string child)
    {
        foreach (Node node in row.Children)
        {
            if (node.Name == child)
                return node;
        }
        return null;
    }
}
