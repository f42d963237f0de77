/*
 * Checks how a resource path becomes a sprite. StandardSprites.TryDescribe reads a path into a
 * kind, a number and a size, and LoadSprite builds on the same names: a path that can't be
 * described loads as null. The later tests use one host for several loads, to show that it hands
 * out one object for each picture however the path is written.
 */
using Orvane.Engine.Headless;
using Orvane.Engine.Resources;

namespace Orvane.Engine.Tests;

public class SpriteTests
{
    /// <summary>
    /// A leading slash is optional, and the number is taken from the end of the path. The card back
    /// has none and reports 0.
    /// </summary>
    [Theory]
    [InlineData("Cards/1", SpriteKind.CardFace, 1)]
    [InlineData("Cards/52", SpriteKind.CardFace, 52)]
    [InlineData("/Avatar/av_3", SpriteKind.Avatar, 3)]
    [InlineData("Avatar/av_0", SpriteKind.Avatar, 0)]
    [InlineData("Sprites/bid_1000", SpriteKind.StakeBadge, 1000)]
    [InlineData("Cards/back", SpriteKind.CardBack, 0)]
    [InlineData("Cards4/1", SpriteKind.CardFaceFourColour, 1)]
    [InlineData("Cards4/39", SpriteKind.CardFaceFourColour, 39)]
    public void Standard_paths_name_their_picture(string path, SpriteKind kind, int number)
    {
        Assert.True(StandardSprites.TryDescribe(path, out SpriteSpec spec));
        Assert.Equal((kind, number), (spec.Kind, spec.Number));
    }

    [Theory]
    [InlineData("UI/felt", 320, 180)]
    [InlineData("UI/panel", 64, 64)]
    [InlineData("UI/button", 48, 48)]
    [InlineData("UI/input", 32, 32)]
    [InlineData("UI/highlight", 48, 48)]
    [InlineData("UI/toggle_off", 36, 36)]
    [InlineData("UI/toggle_on", 36, 36)]
    [InlineData("/UI/avatar_frame", 104, 104)]
    [InlineData("UI/glow", 64, 64)]
    [InlineData("Cards/highlight", StandardSprites.CardWidth, StandardSprites.CardHeight)]
    public void Interface_pieces_load_headless_with_their_size(string path, int width, int height)
    {
        Assert.True(StandardSprites.TryDescribe(path, out SpriteSpec spec));
        Assert.Equal(SpriteKind.Interface, spec.Kind);
        // A new host for each row means that no sprite loaded by another row can be returned here.
        Sprite? sprite = new HeadlessHost().Engine.Resources.LoadSprite(path);
        Assert.NotNull(sprite);
        Assert.Equal((width, height), (sprite.Width, sprite.Height));
    }

    [Fact]
    public void Every_listed_interface_piece_is_described_once_with_its_listed_size()
    {
        // Equal counts with and without Distinct show that no path is listed twice.
        Assert.Equal(StandardSprites.InterfacePieces.Count, StandardSprites.InterfacePieces.Select(p => p.Path).Distinct().Count());
        foreach ((string path, int width, int height) in StandardSprites.InterfacePieces)
        {
            // The path is passed as the failure message, since the loop would otherwise not tell
            // which piece failed.
            Assert.True(StandardSprites.TryDescribe(path, out SpriteSpec spec), path);
            Assert.Equal((width, height), (spec.Width, spec.Height));
        }
    }

    /// <summary>
    /// Names must match exactly: a different case, a trailing space or an extra letter makes a path
    /// unknown. Numbers must be in range and in plain form, so 53, 01 and +1 fail for Cards. The
    /// numbers of Cards4 have gaps: 39 is accepted above, but 14 is not.
    /// </summary>
    [Theory]
    [InlineData("UI/Felt")]
    [InlineData("UI/felt ")]
    [InlineData("UI/")]
    [InlineData("Cards/highlights")]
    [InlineData("Cards/0")]
    [InlineData("Cards/53")]
    [InlineData("Cards/01")]
    [InlineData("Cards/+1")]
    [InlineData("Cards4/14")]
    [InlineData("Cards4/40")]
    [InlineData("Cards4/0")]
    [InlineData("Avatar/av_")]
    [InlineData("Avatar/av_100")]
    [InlineData("Sprites/bid_0")]
    [InlineData("sprites/bid_1000")]
    [InlineData("")]
    public void Other_paths_are_missing_and_load_as_null(string path)
    {
        Assert.False(StandardSprites.TryDescribe(path, out _));
        Assert.Null(new HeadlessHost().Engine.Resources.LoadSprite(path));
    }

    [Fact]
    public void Loading_the_same_path_twice_gives_the_same_sprite()
    {
        var host = new HeadlessHost();
        Sprite? a = host.Engine.Resources.LoadSprite("/Avatar/av_3");
        Assert.NotNull(a);
        // Assert.Same compares references, so an equal sprite that was loaded a second time would
        // fail.
        Assert.Same(a, host.Engine.Resources.LoadSprite("/Avatar/av_3"));
        Assert.Equal((StandardSprites.AvatarSize, StandardSprites.AvatarSize), (a.Width, a.Height));
    }

    [Fact]
    public void A_path_with_and_without_the_leading_slash_is_one_sprite()
    {
        var host = new HeadlessHost();
        Sprite? plain = host.Engine.Resources.LoadSprite("Avatar/av_3");
        Assert.NotNull(plain);
        Assert.Same(plain, host.Engine.Resources.LoadSprite("/Avatar/av_3"));
        // Any of the three spellings must lead to the same stored sprite, even with two slashes in
        // front.
        Assert.Same(plain, host.Engine.Resources.LoadSprite("//Avatar/av_3"));
    }
}
