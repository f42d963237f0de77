namespace Orvane.Engine.Rendering;

/// <summary>The frame's paint operations in paint order (first painted first). The engine refills the
/// same buffer every frame, so a steady frame allocates nothing; readers must not keep it past the frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>The commands of this frame.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(_items, 0, Count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return ref _items[index];
        }
    }

    /// <summary>Makes <paramref name="target"/> a copy of this list (the window keeps the frame it showed).</summary>
    public void CopyTo(DrawList target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(target, this))
            return;
        target.Clear();
        if (target._items.Length < Count)
            target._items = new DrawCommand[_items.Length];
        Array.Copy(_items, target._items, Count);
        target.Count = Count;
    }

    internal void Clear()
    {
        // Drop references so sprites and texts of destroyed nodes can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal ref DrawCommand Add()
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }
}
