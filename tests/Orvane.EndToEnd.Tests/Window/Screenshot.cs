/*
 * Loads an image file into a managed pixel array, then counts the pixels in a scene node's
 * rectangle that pass a colour test.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>A PNG read into memory (raylib's image loader runs on the CPU; no window is needed) for pixel checks.</summary>
public sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Image image = RL.LoadImage(path);
        if (image.Data == null) throw new IOException($"{path} is not a readable image");
        try
        {
            // The copy below reads the native memory as Color values, so the pixels must first be
            // four bytes each in RGBA order.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color[image.Width * image.Height];
            new ReadOnlySpan<Color>(image.Data, pixels.Length).CopyTo(pixels);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            // The pixels are copied by now, so the native image can go, also when the conversion
            // or copy throws.
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Rows lie one after another, so x must stay below Width or the index falls into the next row.
    /// </summary>
    public Color this[int x, int y] => _pixels[(y * Width) + x];

    /// <summary>How many pixels inside the rectangle satisfy the test.</summary>
    public int Count(SceneDump.Entry area, Func<Color, bool> test, int inset = 0)
    {
        // X 10, Width 20 and inset 2 scan columns 12 to 27, as the end is exclusive.
        int x0 = Math.Max(0, (int)area.X + inset), y0 = Math.Max(0, (int)area.Y + inset);
        int x1 = Math.Min(Width, (int)(area.X + area.Width) - inset), y1 = Math.Min(Height, (int)(area.Y + area.Height) - inset);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }
}
