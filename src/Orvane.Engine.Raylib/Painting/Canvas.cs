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

    /// <summary>
    /// The picture made smaller: each new pixel is the average of the area of this one it covers, weighed by
    /// alpha (so transparent neighbours do not darken an edge). The same size gives a copy.
    /// </summary>
    public Canvas ScaledDown(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, Height);
        var columns = AreaWeights(Width, width);
        var rows = AreaWeights(Height, height);
        var scaled = new Canvas(width, height);
        for (int y = 0; y < height; y++)
        {
            var (top, down) = rows[y];
            for (int x = 0; x < width; x++)
            {
                var (left, across) = columns[x];
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < down.Length; j++)
                {
                    int row = (top + j) * Width;
                    for (int i = 0; i < across.Length; i++)
                    {
                        Color c = _pixels[row + left + i];
                        float weight = down[j] * across[i] * c.A;
                        r += c.R * weight;
                        g += c.G * weight;
                        b += c.B * weight;
                        a += weight;
                    }
                }

                // The shares of one new pixel add up to 1, so the summed weight is its average alpha.
                scaled._pixels[(y * width) + x] = a <= 0f
                    ? default
                    : new Color(ToByte(r / a), ToByte(g / a), ToByte(b / a), ToByte(a));
            }
        }

        return scaled;
    }

    // For each of `to` pixels along a side of `from`: the first source pixel it overlaps and the share of each
    // source pixel from there on (together 1).
    private static (int First, float[] Shares)[] AreaWeights(int from, int to)
    {
        var weights = new (int, float[])[to];
        double step = (double)from / to;
        for (int i = 0; i < to; i++)
        {
            double start = i * step, end = (i + 1) * step;
            int first = (int)Math.Floor(start), last = Math.Min(from - 1, (int)Math.Ceiling(end) - 1);
            var shares = new float[last - first + 1];
            for (int k = first; k <= last; k++)
                shares[k - first] = (float)((Math.Min(end, k + 1) - Math.Max(start, k)) / step);
            weights[i] = (first, shares);
        }

        return weights;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);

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
