using System.Numerics;

namespace Orvane.Engine.Widgets;

/// <summary>A panel whose <see cref="Content"/> can be taller than the panel: the content's top is placed at the
/// panel's top minus <see cref="Offset"/>, everything outside the panel is clipped, and the mouse wheel over
/// the panel scrolls. Put a <see cref="GridLayout"/> with FitContent on the content to size it by its items.</summary>
public sealed class ScrollView : LayoutGroup
{
    private float _offset;

    /// <summary>The node holding the items; its pivot is set to its top centre.</summary>
    public Node? Content { get; set; }

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>How far the content is scrolled up, 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0f, MaxOffset);
    }

    public float MaxOffset => Content is null ? 0f : MathF.Max(0f, Content.Size.Y - Node.Size.Y);

    /// <summary>Scroll by wheel notches (positive scrolls towards the top).</summary>
    public void Scroll(float notches) => Offset = _offset - notches * WheelStep;

    protected override void Awake() => Node.ClipChildren = true;

    public override void Arrange()
    {
        if (Content is null || Content.IsDestroyed)
            return;
        Node node = Node;
        if (Content.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } layout)
            layout.ArrangeOnce(Engine.Clock.FrameCount);
        _offset = Math.Clamp(_offset, 0f, MaxOffset);
        if (Content.Size.X <= 0f)
            Content.Size = new Vector2(node.Size.X, Content.Size.Y);
        Content.Pivot = new Vector2(0.5f, 0f);
        Rect box = node.LocalRect;
        Content.LocalPosition = new Vector3(box.Center.X, box.Y - _offset, Content.LocalPosition.Z);
    }
}
