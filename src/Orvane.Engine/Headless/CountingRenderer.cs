using Orvane.Engine.Backend;
using Orvane.Engine.Rendering;

namespace Orvane.Engine.Headless;

/// <summary>Rasterises nothing; counts frames and remembers how many commands the last one had.</summary>
public sealed class CountingRenderer : IRenderer
{
    public int Frames { get; private set; }
    public int LastCommandCount { get; private set; }

    public void Render(DrawList frame)
    {
        Frames++;
        LastCommandCount = frame.Count;
    }
}
