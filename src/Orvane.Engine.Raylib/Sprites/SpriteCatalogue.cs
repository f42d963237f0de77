using Orvane.Engine.Raylib.Painting;
using Orvane.Engine.Resources;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>Paints every generated sprite of the program, by name: card faces and back, avatars, stake chips and the interface pieces.</summary>
public static class SpriteCatalogue
{
    public static IReadOnlyList<GeneratedSprite> PaintAll(CanvasText text)
    {
        var cards = new CardPainter(text);
        var chips = new ChipPainter(text);
        var sprites = new List<Func<GeneratedSprite>>();
        for (int v = 1; v <= 52; v++)
        {
            int value = v;
            sprites.Add(() => new(StandardSprites.CardFace(value), cards.PaintFace(value)));
        }

        sprites.Add(() => new(StandardSprites.CardBack, cards.PaintBack()));
        for (int a = 0; a <= SpriteNames.AvatarCount; a++)
        {
            int number = a;
            sprites.Add(() => new(StandardSprites.Avatar(number), AvatarPainter.Paint(number)));
        }

        sprites.Add(() => new(StandardSprites.AvatarEmpty, AvatarPainter.PaintSeat(taken: false)));
        sprites.Add(() => new(StandardSprites.AvatarFill, AvatarPainter.PaintSeat(taken: true)));
        foreach (int stake in SpriteNames.CommonStakes) sprites.Add(() => new(StandardSprites.StakeBadge(stake), chips.Paint(stake)));
        sprites.Add(() => new(StandardSprites.White, UiPainter.White()));
        sprites.Add(() => new(StandardSprites.Ring, UiPainter.Ring()));
        foreach ((string path, _, _) in StandardSprites.InterfacePieces) sprites.Add(() => PaintInterfacePiece(path));

        // Each sprite paints into its own canvas, so they can be painted side by side.
        return SideBySide.Run([.. sprites.Select(paint => (Func<GeneratedSprite>)(() => AtCatalogueSize(paint())))]);
    }

    /// <summary>
    /// A picture painted larger than the catalogue's size for its name, scaled down to that size by area. Cards are
    /// painted half as large again as they are drawn, which keeps their hairlines and small type sharper than
    /// painting them small; textures then hold each sprite at the size it is drawn.
    /// </summary>
    public static Canvas AtCatalogueSize(string name, Canvas picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!StandardSprites.TryDescribe(name, out SpriteSpec spec)) return picture;
        if (picture.Width <= spec.Width || picture.Height <= spec.Height) return picture;
        return picture.ScaledDown(spec.Width, spec.Height);
    }

    private static GeneratedSprite AtCatalogueSize(GeneratedSprite sprite) =>
        sprite with { Picture = AtCatalogueSize(sprite.Name, sprite.Picture) };

    // The engine's catalogue lists the pieces, so the headless host and the window know the same names;
    // a piece added there without a painter here fails at start-up.
    private static GeneratedSprite PaintInterfacePiece(string path) => path switch
    {
        StandardSprites.CardHighlight => new(path, CardPainter.PaintHighlight()),
        StandardSprites.AvatarFrame => new(path, AvatarPainter.PaintFrame()),
        StandardSprites.Felt => new(path, UiPainter.Felt()),
        StandardSprites.Button => new(path, UiPainter.Button(), UiPainter.ButtonBorder),
        StandardSprites.Panel => new(path, UiPainter.Panel(), UiPainter.PanelBorder),
        StandardSprites.Input => new(path, UiPainter.Input(), UiPainter.InputBorder),
        StandardSprites.ToggleOff => new(path, UiPainter.Toggle(on: false)),
        StandardSprites.ToggleOn => new(path, UiPainter.Toggle(on: true)),
        StandardSprites.Highlight => new(path, UiPainter.Highlight(), UiPainter.HighlightBorder),
        StandardSprites.Glow => new(path, UiPainter.Glow()),
        _ => throw new InvalidOperationException($"No painter for the interface sprite \"{path}\"."),
    };

    // With cards at their drawn size the sprites fill 1024x960. The software renderer drew the table about a quarter
    // slower from the same sprites packed 512 or 2048 wide, though those hold a few rows less.
    private const int AtlasWidth = 1024;

    /// <summary>The packed atlas picture and where each sprite landed.</summary>
    public static (Canvas Atlas, IReadOnlyDictionary<string, AtlasRegion> Regions) Pack(IReadOnlyList<GeneratedSprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var (places, width, height) = AtlasLayout.Pack([.. sprites.Select(s => (s.Picture.Width, s.Picture.Height))], AtlasWidth);
        var atlas = new Canvas(width, height);
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            atlas.Draw(s.Picture, places[i].X, places[i].Y);
            regions[s.Name] = new AtlasRegion(places[i].X, places[i].Y, s.Picture.Width, s.Picture.Height, s.Border);
        }

        return (atlas, regions);
    }
}
