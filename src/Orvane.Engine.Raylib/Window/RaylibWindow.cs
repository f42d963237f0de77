using System.Numerics;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Window;

using Color = Raylib_cs.Color;

/// <summary>
/// The native window: the scene is drawn into a render texture at the design resolution and
/// shown scaled with letterbox bars, so layout never depends on the window size. Main thread only.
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
        window._scene = RL.LoadRenderTexture(DesignWidth, DesignHeight);
        RL.SetTextureFilter(window._scene.Texture, TextureFilter.Bilinear);
        window.Letterbox = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), DesignWidth, DesignHeight);
        return window;
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>True while the window is exactly the design size: frames are then drawn straight into the
    /// window's back buffer, skipping the render texture and its scaled copy.</summary>
    public bool DrawsDirect { get; private set; }

    /// <summary>The window's size changed since the last call (its letterbox is measured afresh).</summary>
    public bool TakeResized()
    {
        var now = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), DesignWidth, DesignHeight);
        if (now == Letterbox) return false;
        Letterbox = now;
        return true;
    }

    /// <summary>Starts a frame shown in the window, drawn in design pixels.</summary>
    public void BeginFrame(Color background)
    {
        Letterbox = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), DesignWidth, DesignHeight);
        DrawsDirect = Letterbox is { Scale: 1, OffsetX: 0, OffsetY: 0 } && RL.GetScreenWidth() == DesignWidth && RL.GetScreenHeight() == DesignHeight;
        if (DrawsDirect)
        {
            RL.BeginDrawing();
            RL.ClearBackground(background);
            BeginSceneBlend();
            return;
        }

        BeginScene(background);
    }

    /// <summary>Ends the frame and shows it; raylib then swaps buffers and polls input.</summary>
    public void EndFrame()
    {
        if (DrawsDirect)
        {
            RL.EndBlendMode();
            RL.EndDrawing();
            return;
        }

        EndScene();
        Present();
    }

    /// <summary>Starts drawing the scene into the design-size texture (letterboxed frames, screenshots).</summary>
    public void BeginScene(Color background)
    {
        RL.BeginTextureMode(_scene);
        RL.ClearBackground(background);
        BeginSceneBlend();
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

    /// <summary>Shows the scene texture in the window, letterboxed; raylib then swaps buffers and polls input.</summary>
    private void Present()
    {
        var (x, y, w, h) = Letterbox.Destination;
        RL.BeginDrawing();
        RL.ClearBackground(BarColour);
        // Render textures are stored upside down: a negative source height flips them back.
        RL.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, DesignWidth, -DesignHeight), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        RL.EndDrawing();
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
