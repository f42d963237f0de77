using System.Numerics;
using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>Measures text as if every character were 0.55 em wide and a line one em high; good enough for
/// layout decisions in tests, which never look at pixels.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public const float CharWidthEm = 0.55f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) =>
        new(text.Length * fontSize * CharWidthEm, text.IsEmpty ? 0f : fontSize);
}
