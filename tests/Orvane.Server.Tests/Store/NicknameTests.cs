/*
 * Checks which names are allowed and what the store answers when an account asks for one.
 * NicknameRules.IsValid judges the text of a name alone, while SetNickname and Register also
 * compare it with the login ids and nicknames of other accounts, ignoring case. The fixture gives
 * an account its login id plus "-nick" as its first nickname, and several expected values build on
 * that.
 */
using Orvane.Server.Store;
using Xunit;

namespace Orvane.Server.Tests.Store;

public sealed class NicknameTests : IDisposable
{
    private readonly StoreFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Pairs a name with whether it is valid. An ordinary space is fine inside a name but not at
    /// either end. The last two rows are exactly MaxLength long and one longer, so they follow the
    /// constant when it changes.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "alice", true },
        { "김철수", true },
        { "O'Brien-2", true },
        { "Ann Lee", true },
        { "café", true },
        { "😀smile", true },
        { "", false },
        { " lead", false },
        { "trail ", false },
        { "evil\u202Etxt", false },      // right-to-left override
        { "zero\u200Bwidth", false },    // zero-width space
        { "join\u200Dme", false },       // zero-width joiner
        { "mark\u200Fed", false },       // right-to-left mark
        { "iso\u2066late", false },      // left-to-right isolate
        { "\uFEFFbom", false },          // byte order mark
        { "soft\u00ADhyphen", false },
        { "no\u00A0break", false },      // a space other than U+0020
        { "line\u2028sep", false },
        { "tab\tin", false },
        { "private\uE000", false },
        { new string('x', NicknameRules.MaxLength), true },
        { new string('x', NicknameRules.MaxLength + 1), false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_with_invisible_or_direction_changing_characters_are_refused(string name, bool valid)
    {
        Assert.Equal(valid, NicknameRules.IsValid(name));

        Account alice = _fx.Register("alice");
        Assert.Equal(valid ? NicknameResult.Changed : NicknameResult.Invalid, _fx.Store.SetNickname(alice.Id, name));
        // A refused name must leave the nickname from registration in place.
        Assert.Equal(valid ? name : "alice-nick", _fx.Store.GetAccount(alice.Id)!.Nickname);
    }

    [Fact]
    public void A_lone_surrogate_is_refused()
    {
        // Built here: a theory's data would be turned into text on its way and lose the bad half.
        Assert.False(NicknameRules.IsValid("lone" + (char)0xD800));
        // The low half of a surrogate pair is refused on its own just like the high half above.
        // The two halves together, as ConvertFromUtf32 makes them, form one character and pass.
        Assert.False(NicknameRules.IsValid((char)0xDC00 + "x"));
        Assert.True(NicknameRules.IsValid("pair" + char.ConvertFromUtf32(0x1F600)));
    }

    [Theory]
    [InlineData("evil\u202Etxt")]
    [InlineData("zero\u200Bwidth")]
    public void A_login_id_is_a_default_nickname_and_follows_the_same_rules(string loginId)
    {
        // The nickname is valid here, so only the login id can cause the refusal.
        Assert.Equal(RegisterResult.Invalid, _fx.Store.Register(StoreFixture.NewAccount(loginId, nickname: "fine")));
    }

    [Theory]
    [InlineData("BOB", NicknameResult.Taken)]        // another account's login id
    [InlineData("bob-NICK", NicknameResult.Taken)]   // another account's nickname
    [InlineData("alice", NicknameResult.Changed)]    // the account's own login id
    [InlineData("robin", NicknameResult.Changed)]
    public void A_nickname_may_not_pass_for_another_account(string name, NicknameResult expected)
    {
        Account alice = _fx.Register("alice");
        _fx.Register("bob");

        Assert.Equal(expected, _fx.Store.SetNickname(alice.Id, name));
    }

    [Fact]
    public void A_registration_whose_login_id_is_someone_elses_nickname_is_told_the_name_is_taken()
    {
        Account alice = _fx.Register("alice");
        Assert.Equal(NicknameResult.Changed, _fx.Store.SetNickname(alice.Id, "carol"));

        // "Carol" differs from alice's nickname only in case, and no account has it as login id,
        // so the clash is reported against the nickname.
        Assert.Equal(RegisterResult.NicknameTaken, _fx.Store.Register(StoreFixture.NewAccount("Carol", nickname: "Carol")));
        Assert.Equal(NicknameResult.UnknownAccount, _fx.Store.SetNickname(999, "dave"));
    }
}
