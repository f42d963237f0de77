using Orvane.Engine.Backend;
using Orvane.Engine.Raylib.Audio;
using Orvane.Engine.Raylib.Fonts;
using Orvane.Engine.Raylib.Input;
using Orvane.Engine.Raylib.Painting;
using Orvane.Engine.Raylib.Rendering;
using Orvane.Engine.Raylib.Sprites;
using Orvane.Engine.Pacing;
using Orvane.Engine.Raylib.Window;

namespace Orvane.Engine.Raylib;

/// <summary>
/// The window and everything drawn or heard in it, as the engine's services: opened together,
/// closed together. Main thread only.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private readonly RaylibAudioPlayer _audio;

    private RaylibBackend(RaylibWindow window, FontCache fonts, SpriteAtlas atlas, RaylibSpriteProvider sprites, SoundBank? sounds, BackendLog log)
    {
        Window = window;
        Fonts = fonts;
        Atlas = atlas;
        SpriteProvider = sprites;
        _audio = new RaylibAudioPlayer(sounds, () => SoundBank.Open(log.Info));
        Log = log;
        Presenter = new WindowPresenter(window, new RaylibRenderer(fonts));
        Services = new EngineServices
        {
            Renderer = Presenter,
            TextMeasurer = new RaylibTextMeasurer(fonts),
            Sprites = sprites,
            Audio = _audio,
            Input = new RaylibInputSource(() => window.Letterbox),
            FrameTimer = new SteadyFrameTimer(),
            ScreenCapture = Presenter,
            Device = new RaylibDevice(),
            Clipboard = new RaylibClipboard(),
        };
    }

    public RaylibWindow Window { get; }

    /// <summary>Paints and shows the frames that look different from the one on screen.</summary>
    public WindowPresenter Presenter { get; }

    public FontCache Fonts { get; }

    public SpriteAtlas Atlas { get; }

    public RaylibSpriteProvider SpriteProvider { get; }

    /// <summary>Null while sound was never switched on (started without it).</summary>
    public SoundBank? Sounds => _audio.Bank;

    public BackendLog Log { get; }

    public EngineServices Services { get; }

    /// <summary>Opens the window, makes the sprite atlas and loads the sounds.</summary>
    /// <exception cref="InvalidOperationException">No display, or no OpenGL context.</exception>
    public static RaylibBackend Open(WindowOptions options, BackendLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var text = new CanvasText(new GlyphRasterizer(BundledFont.File));
        // The sprites are painted (or read from the cache) while the window opens.
        SpriteCache? cache = options.SpriteCacheDirectory is { } dir ? new SpriteCache(dir) : null;
        Task<AtlasPicture> picture = AtlasSource.Start(text, cache, log);
        var window = RaylibWindow.Open(options);
        try
        {
            var atlas = SpriteAtlas.Upload(picture.GetAwaiter().GetResult());
            var fonts = new FontCache(BundledFont.File, log.Warning);
            SoundBank? sounds = options.Sound ? SoundBank.Open(log.Info) : null;
            return new RaylibBackend(window, fonts, atlas, new RaylibSpriteProvider(atlas, text, new PaintedSpriteStore(cache, log.Warning)), sounds, log);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _audio.Dispose();
        SpriteProvider.Dispose();
        Atlas.Dispose();
        Fonts.Dispose();
        Window.Dispose();
    }
}
