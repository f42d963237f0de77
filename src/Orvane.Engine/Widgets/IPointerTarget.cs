namespace Orvane.Engine.Widgets;

/// <summary>A widget that reacts to the pointer. The input system delivers these on the main thread while it
/// processes the frame's input, before the update pass.</summary>
internal interface IPointerTarget
{
    bool AcceptsPointer { get; }
    void PointerDown();
    /// <summary>Pointer released over the same target it went down on.</summary>
    void PointerClick();
    /// <summary>Pointer released (anywhere) after going down on this target.</summary>
    void PointerReleased();
}
