using Orvane.Engine.Backend;
using Orvane.Engine.Raylib.Painting;
using Orvane.Engine.Resources;
using Raylib_cs;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>
/// Finds sprites in the start-up atlas. Avatars and stake badges outside the painted range are
/// painted on first request into a texture of their own (the engine asks for a path at most once), and so are
/// the faces of the four-colour deck, which only a player who chose it needs; <paramref name="painted"/> keeps
/// them for later starts.
/// </summary>
public sealed class RaylibSpriteProvider(SpriteAtlas atlas, CanvasText text, PaintedSpriteStore? painted = null) : ISpriteProvider, IDisposable
{
    private const string FourColourSet = "Cards4";

    private readonly SpriteAtlas _atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
    private readonly PaintedSpriteStore _painted = painted ?? new PaintedSpriteStore(null, _ => { });
    private readonly ChipPainter _chips = new(text);
    private readonly CardPainter _cards = new(text);
    private readonly List<Texture2D> _extra = [];
    private Dictionary<string, Canvas>? _fourColourFaces;

    /// <summary>The sprite of a normalised path (the engine's resource store drops any leading '/').</summary>
    public Sprite? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        bool standard = StandardSprites.TryDescribe(path, out SpriteSpec spec);
        if (_atlas.TryGet(path, out AtlasRegion region))
        {
            int w = standard ? spec.Width : region.Width, h = standard ? spec.Height : region.Height;
            return new RaylibSprite(path, w, h, _atlas.Texture, new Rectangle(region.X, region.Y, region.Width, region.Height), region.Border);
        }

        if (!standard) return null;
        int number = spec.Number;
        Canvas? painted = spec.Kind switch
        {
            SpriteKind.Avatar => One(path, () => AvatarPainter.Paint(number)),
            SpriteKind.StakeBadge => One(path, () => _chips.Paint(number)),
            SpriteKind.CardFaceFourColour => FourColourFace(path, number),
            _ => null,
        };
        if (painted == null) return null;
        Texture2D texture = SpriteAtlas.Upload(painted);
        _extra.Add(texture);
        return new RaylibSprite(path, spec.Width, spec.Height, texture, new Rectangle(0, 0, painted.Width, painted.Height), 0);
    }

    private Canvas One(string path, Func<Canvas> paint) =>
        _painted.Get(path, () => new Dictionary<string, Canvas>(StringComparer.Ordinal) { [path] = paint() }).TryGetValue(path, out Canvas? picture)
            ? picture
            : paint();

    /// <summary>The four-colour face of a card. The first one asked for paints (or reads) all of them, side by side,
    /// since a table that switches decks asks for most of them in the same frame; each is let go once it is uploaded.</summary>
    private Canvas FourColourFace(string path, int value)
    {
        _fourColourFaces ??= new Dictionary<string, Canvas>(_painted.Get(FourColourSet, PaintFourColourFaces), StringComparer.Ordinal);
        return _fourColourFaces.Remove(path, out Canvas? face) ? face : PaintFourColourFace(value);
    }

    private Dictionary<string, Canvas> PaintFourColourFaces()
    {
        int[] values = [.. Enumerable.Range(1, 52).Where(StandardSprites.ChangesInFourColours)];
        Canvas[] faces = SideBySide.Run([.. values.Select(v => (Func<Canvas>)(() => PaintFourColourFace(v)))]);
        var byPath = new Dictionary<string, Canvas>(values.Length, StringComparer.Ordinal);
        for (int i = 0; i < values.Length; i++)
            byPath[StandardSprites.CardFace(values[i], fourColour: true)] = faces[i];
        return byPath;
    }

    private Canvas PaintFourColourFace(int value) =>
        SpriteCatalogue.AtCatalogueSize(StandardSprites.CardFace(value, fourColour: true), _cards.PaintFace(value, fourColour: true));

    public void Dispose()
    {
        foreach (var t in _extra) RL.UnloadTexture(t);
        _extra.Clear();
    }
}
