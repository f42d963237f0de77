using Orvane.Engine.Headless;
using Orvane.Engine.Resources;

namespace Orvane.Engine.Tests;

public class SpriteTests
{
    [Theory]
    [InlineData("Cards/1", SpriteKind.CardFace, 1)]
    [InlineData("Cards/52", SpriteKind.CardFace, 52)]
    [InlineData("/Avatar/av_3", SpriteKind.Avatar, 3)]
    [InlineData("Avatar/av_0", SpriteKind.Avatar, 0)]
    [InlineData("Sprites/bid_1000", SpriteKind.StakeBadge, 1000)]
    [InlineData("Cards/back", SpriteKind.CardBack, 0)]
    public void Standard_paths_name_their_picture(string path, SpriteKind kind, int number)
    {
        Assert.True(StandardSprites.TryDescribe(path, out SpriteSpec spec));
        Assert.Equal((kind, number), (spec.Kind, spec.Number));
    }

    [Theory]
    [InlineData("Cards/0")]
    [InlineData("Cards/53")]
    [InlineData("Cards/01")]
    [InlineData("Cards/+1")]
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
        Assert.Same(a, host.Engine.Resources.LoadSprite("/Avatar/av_3"));
        Assert.Equal((StandardSprites.AvatarSize, StandardSprites.AvatarSize), (a.Width, a.Height));
    }
}
