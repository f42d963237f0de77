namespace Orvane.Engine.Widgets;

/// <summary>Places its node's active children. Arranged on the main thread in every draw pass, just before the
/// children are painted, so positions are current for drawing and for the next frame's hit tests.</summary>
public abstract class LayoutGroup : Component
{
    private long _arrangedFrame = -1;

    /// <summary>Arranges once per frame, however often asked.</summary>
    internal void ArrangeOnce(long frame)
    {
        if (_arrangedFrame == frame)
            return;
        _arrangedFrame = frame;
        Arrange();
    }

    /// <summary>Places the children now.</summary>
    public abstract void Arrange();
}
