namespace Orvane.Engine.Raylib.Fonts;

/// <summary>One rasterised glyph: an 8-bit coverage mask placed relative to the pen position at the top of the line.</summary>
public sealed record GlyphBitmap(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Mask);
