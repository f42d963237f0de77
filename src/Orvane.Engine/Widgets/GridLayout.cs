using System.Numerics;

namespace Orvane.Engine.Widgets;

/// <summary>Lays out the active children in cells of <see cref="CellSize"/>, row by row from the top-left corner
/// of the node's rectangle (one column makes a vertical list). With <see cref="FitContent"/> the node's height
/// follows its rows, which lets a list outgrow the panel of a <see cref="ScrollView"/>.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows (at least one).</summary>
    public int Columns { get; set; }

    /// <summary>Resize the node's height to its rows (padding included).</summary>
    public bool FitContent { get; set; }

    /// <summary>Resize each child to the cell size.</summary>
    public bool ResizeChildren { get; set; }

    public override void Arrange()
    {
        Node node = Node;
        List<Node> children = node.ChildList;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                count++;
        }
        int columns = Columns > 0
            ? Columns
            : Math.Max(1, (int)((node.Size.X - PaddingLeft + Spacing.X) / MathF.Max(1f, CellSize.X + Spacing.X)));
        int rows = (count + columns - 1) / columns;
        if (FitContent)
        {
            float height = rows == 0 ? 2f * PaddingTop : 2f * PaddingTop + rows * CellSize.Y + (rows - 1) * Spacing.Y;
            node.Size = new Vector2(node.Size.X, height);
        }
        Rect box = node.LocalRect;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            if (!child.ActiveSelf)
                continue;
            int row = k / columns;
            int col = k % columns;
            k++;
            if (ResizeChildren)
                child.Size = CellSize;
            float left = box.X + PaddingLeft + col * (CellSize.X + Spacing.X);
            float top = box.Y + PaddingTop + row * (CellSize.Y + Spacing.Y);
            child.LocalPosition = new Vector3(
                left + child.Pivot.X * CellSize.X,
                top + child.Pivot.Y * CellSize.Y,
                child.LocalPosition.Z);
        }
    }
}
