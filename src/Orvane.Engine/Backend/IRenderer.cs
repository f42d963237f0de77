using Orvane.Engine.Rendering;

namespace Orvane.Engine.Backend;

/// <summary>Paints a frame. Called on the main thread once per frame, after all updates, with the frame's
/// draw list in paint order; the list is only valid during the call.</summary>
public interface IRenderer
{
    void Render(DrawList frame);
}
