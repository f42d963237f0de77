using System.Numerics;

namespace Orvane.Engine.Backend;

/// <summary>Measures a single-line text in design pixels at a font size, as the renderer would draw it.
/// Called on the main thread.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}
