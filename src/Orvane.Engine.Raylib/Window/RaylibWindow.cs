using System.Numerics;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Window;

using Color = Raylib_cs.Color;

/// <summary>
/// The native window: the scene is drawn into a render texture at the design resolution, which keeps its
/// pixels between frames (so a frame can paint only what changed), and shown copied as it is at the design
/// size or scaled with letterbox bars at any other, so layout never depends on the window size. Main thread only.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static readonly Color BarColour = new(6, 20, 12, 255);

    private RenderTexture2D _scene;
    private bool _open;

    private RaylibWindow(WindowOptions options) => Options = options;

    public WindowOptions Options { get; }

    /// <summary>The letterbox of the frame being drawn, from the window size at its start.</summary>
    public Letterbox Letterbox { get; private set; }

    public static int DesignWidth => WindowOptions.DesignWidth;

    public static int DesignHeight => WindowOptions.DesignHeight;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with a clear text when there is no display.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? problem = DisplayCheck.Problem();
        if (problem != null) throw new InvalidOperationException(problem);

        var window = new RaylibWindow(options);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL context?).");
        window._open = true;
        RL.SetWindowMinSize(DesignWidth / 4, DesignHeight / 4);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the screens, not to closing the program.
        // The host paces frames itself: frames that show nothing never reach raylib's end of frame.
        RL.SetTargetFPS(0);
        window._scene = LoadScene(DesignWidth, DesignHeight);
        RL.SetTextureFilter(window._scene.Texture, TextureFilter.Bilinear);
        window.Letterbox = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), DesignWidth, DesignHeight);
        return window;
    }

    // A framebuffer with only a colour texture: the scene is flat, so raylib's depth buffer would only take
    // memory and be cleared with every frame.
    private static unsafe RenderTexture2D LoadScene(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint texture = framebuffer == 0 ? 0 : Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(framebuffer))
            {
                return new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            }

            Rlgl.UnloadTexture(texture);
        }

        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        return RL.LoadRenderTexture(width, height);
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private bool _copyUnavailable;

    /// <summary>The window's size changed since the last call (its letterbox is measured afresh).</summary>
    public bool TakeResized()
    {
        var now = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), DesignWidth, DesignHeight);
        if (now == Letterbox) return false;
        Letterbox = now;
        return true;
    }

    /// <summary>Starts drawing into the design-size scene texture, which keeps its pixels from frame to frame.</summary>
    public void BeginScene()
    {
        RL.BeginTextureMode(_scene);
        BeginSceneBlend();
    }

    /// <summary>Fills the scene, or only <paramref name="region"/> of it (whole design pixels), with one colour.</summary>
    public static void Clear(Color colour, Rect? region = null)
    {
        if (region is not { } r)
        {
            RL.ClearBackground(colour);
            return;
        }

        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        RL.ClearBackground(colour);
        RL.EndScissorMode();
    }

    public void EndScene()
    {
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    // Colours blend as usual, but alpha composes "over" (src + dst * (1 - src)), so the scene stays
    // opaque where translucent panels lie on it and shows in the window exactly as in a screenshot.
    private static void BeginSceneBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Shows the scene texture in the window: copied as it is when the window is the design size,
    /// else scaled into the letterbox. Raylib then swaps buffers and polls input.</summary>
    public void Present()
    {
        Letterbox = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), DesignWidth, DesignHeight);
        // The copy is pixel for pixel, so the window's framebuffer must be the design size too (not so on a
        // display that scales windows up).
        bool designSize = RL.GetScreenWidth() == DesignWidth && RL.GetScreenHeight() == DesignHeight
            && RL.GetRenderWidth() == DesignWidth && RL.GetRenderHeight() == DesignHeight;
        RL.BeginDrawing();
        if (!designSize || _copyUnavailable || !FramebufferCopy.TryToWindow(_scene.Id, DesignWidth, DesignHeight))
        {
            _copyUnavailable |= designSize;
            var (x, y, w, h) = Letterbox.Destination;
            RL.ClearBackground(BarColour);
            // Render textures are stored upside down: a negative source height flips them back.
            RL.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, DesignWidth, -DesignHeight), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        }

        RL.EndDrawing();
    }

    /// <summary>The scene texture's pixels, RGBA bytes as the texture stores them.</summary>
    public unsafe byte[] ReadScene()
    {
        Image image = RL.LoadImageFromTexture(_scene.Texture);
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Writes the scene texture (design resolution, without bars) as a PNG; draw into it first with
    /// <see cref="BeginScene"/> / <see cref="EndScene"/>.</summary>
    public bool TrySaveScreenshot(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Image image = RL.LoadImageFromTexture(_scene.Texture);
            try
            {
                RL.ImageFlipVertical(ref image);
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (!RL.ExportImage(image, full))
                {
                    error = $"could not write {full}";
                    return false;
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }

            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.UnloadRenderTexture(_scene);
        RL.CloseWindow();
    }
}
