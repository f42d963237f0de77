using System.Numerics;

namespace Orvane.Engine.Raylib.Painting;

using Color = Raylib_cs.Color;

/// <summary>
/// A managed RGBA picture that generated sprites are painted into before they go to the GPU.
/// Shapes are given as signed distance functions, so every edge is anti-aliased over one pixel
/// without supersampling; colours are composited "over" with straight alpha.
/// </summary>
public sealed class Canvas
{
    private readonly Color[] _pixels;

    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    /// <summary>A canvas holding a copy of RGBA pixels, row by row from the top.</summary>
    public static Canvas FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var canvas = new Canvas(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color>(rgba).CopyTo(canvas._pixels);
        return canvas;
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<Color> Pixels => _pixels;

    public Color this[int x, int y] => _pixels[(y * Width) + x];

    /// <summary>Fills the shape with one colour; <paramref name="softness"/> widens the edge ramp (for shadows and glows).</summary>
    public void Fill(Sdf shape, Color color, float softness = 1f) => Fill(shape, (_, _) => color, softness);

    /// <summary>Fills the shape with a colour that depends on the position (gradients, patterns).</summary>
    public void Fill(Sdf shape, Func<float, float, Color> paint, float softness = 1f)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(paint);
        softness = MathF.Max(softness, 0.0001f);
        float reach = softness / 2 + 1;
        var (x0, y0, x1, y1) = Clip(shape.Bounds, reach);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float coverage = Math.Clamp(0.5f - (shape.Distance(new Vector2(px, py)) / softness), 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, paint(px, py), coverage);
            }
        }
    }

    /// <summary>Draws the outline of the shape: a band of <paramref name="width"/> pixels centred on its edge.</summary>
    public void Stroke(Sdf shape, Color color, float width) => Fill(Sdf.Outline(shape, width / 2), color);

    /// <summary>Copies another canvas on top of this one at the given offset, compositing alpha.</summary>
    public void Draw(Canvas source, int left, int top, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (int y = 0; y < source.Height; y++)
        {
            int ty = top + y;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < source.Width; x++)
            {
                int tx = left + x;
                if (tx < 0 || tx >= Width) continue;
                Color c = source[x, y];
                if (c.A == 0) continue;
                Blend(tx, ty, c, opacity);
            }
        }
    }

    /// <summary>Blends a coverage mask (0-255 per pixel, e.g. a glyph bitmap) in one colour.</summary>
    public void DrawMask(ReadOnlySpan<byte> mask, int maskWidth, int maskHeight, int left, int top, Color color)
    {
        for (int y = 0; y < maskHeight; y++)
        {
            int ty = top + y;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < maskWidth; x++)
            {
                int tx = left + x;
                if (tx < 0 || tx >= Width) continue;
                byte a = mask[(y * maskWidth) + x];
                if (a == 0) continue;
                Blend(tx, ty, color, a / 255f);
            }
        }
    }

    /// <summary>Fades out everything outside the shape, with an anti-aliased edge.</summary>
    public void ClipTo(Sdf shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                ref Color p = ref _pixels[(y * Width) + x];
                if (p.A == 0) continue;
                float coverage = Math.Clamp(0.5f - shape.Distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                p = new Color(p.R, p.G, p.B, (byte)MathF.Round(p.A * coverage));
            }
        }
    }

    /// <summary>The picture turned by half a turn (for the mirrored corner index of a card).</summary>
    public Canvas RotatedHalfTurn()
    {
        var turned = new Canvas(Width, Height);
        for (int i = 0; i < _pixels.Length; i++)
            turned._pixels[_pixels.Length - 1 - i] = _pixels[i];
        return turned;
    }

    private (int X0, int Y0, int X1, int Y1) Clip(Bounds bounds, float reach)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.Left - reach));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.Top - reach));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.Right + reach));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.Bottom + reach));
        return (x0, y0, x1, y1);
    }

    private void Blend(int x, int y, Color source, float coverage)
    {
        ref Color dst = ref _pixels[(y * Width) + x];
        float sa = source.A / 255f * coverage;
        if (sa <= 0f) return;
        float da = dst.A / 255f;
        float oa = sa + (da * (1 - sa));
        if (oa <= 0f)
        {
            dst = default;
            return;
        }

        dst = new Color(
            Channel(source.R, dst.R, sa, da, oa),
            Channel(source.G, dst.G, sa, da, oa),
            Channel(source.B, dst.B, sa, da, oa),
            (byte)MathF.Round(oa * 255));
    }

    private static byte Channel(byte s, byte d, float sa, float da, float oa) =>
        (byte)Math.Clamp(MathF.Round(((s * sa) + (d * da * (1 - sa))) / oa), 0, 255);
}
