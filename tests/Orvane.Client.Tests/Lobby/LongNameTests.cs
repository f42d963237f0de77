/*
 * Logs in with names of different widths and checks the text that the top bar, the account panel's
 * title and its name field really show. The gateway pushes the name at login, the test reads each
 * widget's text, font size and width, and AssertFits measures them with the engine's own
 * TextMeasurer, so the limit is a width in pixels and not a number of characters.
 */
using Orvane.Engine;
using Orvane.Engine.Widgets;
using Orvane.Net.Message.Gateway;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>A name too long for its place in the lobby ends in an ellipsis inside it: it never runs over the money
/// beside it in the top bar, nor over the captions beside it in the account panel.</summary>
public sealed class LongNameTests : IDisposable
{
    private const string Bar = "Login/Lobby/Body/TopBar/";
    private const string Profile = "Login/ProfilePanel/Body/Window/Content/ProfileTab/";

    private readonly LoginFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The flag says whether the name has to be cut. The Hangul name has 33 characters (3 x 11);
    /// the emoji name has 32 characters but 64 UTF-16 units, so a cut at an odd index would split a
    /// pair.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Alice", false },
        { "0123456789abcdef", false },
        { new string('a', 32), true },
        { new string('W', 32), true },
        { string.Concat(Enumerable.Repeat("홍길동", 11)), true },
        { string.Concat(Enumerable.Repeat("😀", 32)), true },
        { "A name with many words in it, long", true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_long_name_ends_in_an_ellipsis_inside_its_label(string name, bool shortened)
    {
        _f.LogIn(0, after:
        [
            new ResUpdateUserData { name = name, avatar = 3, joindate = "2024-01-02", lastdate = "2026-12-01" },
            new ResUpdateUserMoney { gamemoney = "9999999999", safemoney = "0", isactiveuser = 1 },
        ]);
        // Waits only for some nickname, not for the name itself, since a shortened one does not
        // equal it.
        _f.RunUntil(() => _f.Text(Bar + "txtGameMoney") == "9999999999" && _f.Text(Bar + "txtNickName").Length > 0, "the lobby's profile");

        Label nick = _f.Get<Label>(Bar + "txtNickName");
        AssertFits(name, shortened, nick.Text, nick.FontSize, nick.Node.Size.X);
        Assert.True(Right(nick) <= _f.Node(Bar + "txtGameMoney").LocalPosition.X, "the name runs into the money");

        _f.Click(Bar + "btnProfile");
        Label title = _f.Get<Label>(Profile + "txtUserName2");
        AssertFits(name, shortened, title.Text, title.FontSize, title.Node.Size.X);
        Assert.True(Right(title) <= _f.Node(Profile + "txtUserNameCaption").LocalPosition.X, "the name runs into the captions");
        InputField field = _f.Get<InputField>(Profile + "txtUserName");
        // The field's text is inset on both sides, so its room is the node's width less two
        // insets.
        AssertFits(name, shortened, field.Text, field.FontSize, field.Node.Size.X - (2 * InputField.TextInset));
    }

    private float Width(string text, float size) => _f.Host.Engine.TextMeasurer.Measure(text, size).X;

    private float Right(Label label) => label.Node.LocalPosition.X + Width(label.Text, label.FontSize);

    /// <summary>
    /// A short name has to appear unchanged. For a cut one, the kept part must be a prefix of the
    /// name and as long as fits: if 9 letters W are kept, 10 and the ellipsis must be wider than
    /// the label. An emoji counts as two units in that step, and a space right after the cut is
    /// exempt.
    /// </summary>
    private void AssertFits(string name, bool shortened, string shown, float size, float width)
    {
        Assert.True(Width(shown, size) <= width, $"\"{shown}\" is wider than its {width} pixels");
        if (!shortened)
        {
            Assert.Equal(name, shown);
            return;
        }
        Assert.EndsWith(TextFit.Ellipsis, shown, StringComparison.Ordinal);
        string kept = shown[..^TextFit.Ellipsis.Length];
        Assert.StartsWith(kept, name, StringComparison.Ordinal);
        Assert.False(kept.Length == 0 || char.IsHighSurrogate(kept[^1]), "nothing kept, or the cut splits a character");
        // As much of the name as fits is kept: one more character would not.
        Assert.True(Width(name[..(kept.Length + (char.IsHighSurrogate(name[kept.Length]) ? 2 : 1))] + TextFit.Ellipsis, size) > width
            || name[kept.Length] == ' ');
    }
}
