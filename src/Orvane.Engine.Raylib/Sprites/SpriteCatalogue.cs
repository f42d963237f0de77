using Orvane.Engine.Raylib.Painting;

namespace Orvane.Engine.Raylib.Sprites;

/// <summary>Paints every generated sprite of the program, by name: card faces and back, avatars, stake chips and the interface pieces.</summary>
public static class SpriteCatalogue
{
    public static IReadOnlyList<GeneratedSprite> PaintAll(CanvasText text)
    {
        var cards = new CardPainter(text);
        var chips = new ChipPainter(text);
        var sprites = new List<GeneratedSprite>();
        for (int v = 1; v <= 52; v++) sprites.Add(new(SpriteNames.CardFace(v), cards.PaintFace(v)));
        sprites.Add(new(SpriteNames.CardBack, cards.PaintBack()));
        sprites.Add(new(SpriteNames.CardHighlight, CardPainter.PaintHighlight()));
        for (int a = 1; a <= SpriteNames.AvatarCount; a++) sprites.Add(new(SpriteNames.Avatar(a), AvatarPainter.Paint(a)));
        sprites.Add(new(SpriteNames.AvatarEmpty, AvatarPainter.PaintSeat(taken: false)));
        sprites.Add(new(SpriteNames.AvatarFilled, AvatarPainter.PaintSeat(taken: true)));
        sprites.Add(new(SpriteNames.AvatarFrame, AvatarPainter.PaintFrame()));
        foreach (int stake in SpriteNames.Stakes) sprites.Add(new(SpriteNames.Stake(stake), chips.Paint(stake)));
        sprites.Add(new(SpriteNames.GenericStake, chips.Paint(null)));
        sprites.Add(new(SpriteNames.White, UiPainter.White()));
        sprites.Add(new(SpriteNames.Felt, UiPainter.Felt()));
        sprites.Add(new(SpriteNames.Button, UiPainter.Button(), UiPainter.ButtonBorder));
        sprites.Add(new(SpriteNames.Panel, UiPainter.Panel(), UiPainter.PanelBorder));
        sprites.Add(new(SpriteNames.Input, UiPainter.Input(), UiPainter.InputBorder));
        sprites.Add(new(SpriteNames.ToggleOff, UiPainter.Toggle(on: false)));
        sprites.Add(new(SpriteNames.ToggleOn, UiPainter.Toggle(on: true)));
        sprites.Add(new(SpriteNames.Highlight, UiPainter.Highlight(), UiPainter.HighlightBorder));
        sprites.Add(new(SpriteNames.Glow, UiPainter.Glow()));
        return sprites;
    }

    /// <summary>The packed atlas picture and where each sprite landed.</summary>
    public static (Canvas Atlas, IReadOnlyDictionary<string, AtlasRegion> Regions) Pack(IReadOnlyList<GeneratedSprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var (places, width, height) = AtlasLayout.Pack([.. sprites.Select(s => (s.Picture.Width, s.Picture.Height))]);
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
