/*
 * Checks the static and singleton members of Global: number formatting, the MD5 text digest, the
 * settings file, the gateway defaults and the player record. Most tests are plain calls with
 * expected values, but two work on process-wide state. The settings test switches the current
 * directory to a temporary one and must put it back, and the last test runs the gateway's profile
 * handler on a second thread against the table seating on the test thread. Because Global.Instance
 * is one shared object, values written here stay in it after a test ends.
 */
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Net.Message.Gateway;
using Xunit;

namespace Orvane.Client.Tests.Foundation;

public class GlobalTests
{
    /// <summary>
    /// Commas are inserted from the right and a minus sign is not counted as a digit, so -123 stays
    /// "-123" with no comma. The two extreme rows guard against negating the number first, since
    /// -long.MinValue does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(123456L, "123,456")]
    [InlineData(1000L, "1,000")]
    [InlineData(999L, "999")]
    [InlineData(100L, "100")]
    [InlineData(0L, "0")]
    [InlineData(-1234567L, "-1,234,567")]
    [InlineData(-123L, "-123")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Normal_groups_digits_by_three(long num, string expected)
    {
        Assert.Equal(expected, Global.FormatNumber(NumberFormat.Normal, num));
        // Rows that fit in 32 bits are passed again as an int, so both argument types must give
        // the same text. The long.MaxValue and long.MinValue rows skip this, because the cast
        // would cut them.
        if (num is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(expected, Global.FormatNumber(NumberFormat.Normal, (int)num));
    }

    /// <summary>
    /// The number is split by 10,000: 12345 gives 1 and 2345, written "1만 2345". A zero remainder
    /// is left out but the space after the unit stays, hence "1만 ", and the remainder is not
    /// padded, so 10001 gives "1만 1". The sign appears once, in front.
    /// </summary>
    [Theory]
    [InlineData(12345L, "1만 2345")]
    [InlineData(10000L, "1만 ")]
    [InlineData(10001L, "1만 1")]
    [InlineData(123456789L, "12345만 6789")]
    [InlineData(9999L, "9999")]
    [InlineData(5L, "5")]
    [InlineData(0L, "0")]
    [InlineData(-12345L, "-1만 2345")]
    [InlineData(-5L, "-5")]
    [InlineData(long.MinValue, "-922337203685477만 5808")]
    public void Money_counts_in_units_of_ten_thousand(long num, string expected)
    {
        Assert.Equal(expected, Global.FormatNumber(NumberFormat.Money, num));
        if (num is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(expected, Global.FormatNumber(NumberFormat.Money, (int)num));
    }

    [Fact]
    public void An_unknown_format_gives_the_empty_text()
    {
        // The cast makes an enum value that neither Normal nor Money covers; it must fall through
        // to empty text instead of throwing.
        Assert.Equal("", Global.FormatNumber((NumberFormat)2, 1234));
        Assert.Equal("", Global.FormatNumber((NumberFormat)2, 1234L));
    }

    /// <summary>
    /// The Korean row is the one that depends on the encoding: outside ASCII, UTF-8 bytes differ
    /// from those of other encodings, and so does the digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("가", "c0c6e70680bf5a0abf36c4a5b1f3a1b2")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5Encrypt_gives_32_lower_case_hex_digits_of_the_utf8_digest(string input, string expected)
    {
        string digest = Global.MD5Encrypt(input);
        Assert.Matches("^[0-9a-f]{32}$", digest);
        Assert.Equal(expected, digest);
    }

    [Fact]
    public void MD5Encrypt_of_no_text_is_a_null_argument_error()
    {
        // The null-forgiving mark only quiets the compiler; a real null reaches the method.
        Assert.Throws<ArgumentNullException>(() => Global.MD5Encrypt(null!));
    }

    [Fact]
    public void GetSetting_creates_a_missing_file_empty_and_returns_its_text()
    {
        // The settings path is resolved against the current directory, which belongs to the whole
        // process, so the old value is kept for the finally block.
        string previous = Environment.CurrentDirectory;
        string dir = Directory.CreateTempSubdirectory("orvane-settings-").FullName;
        try
        {
            Environment.CurrentDirectory = dir;
            Assert.Equal("", Global.Instance.GetSetting());
            Assert.True(File.Exists(Path.Combine(dir, "Setting.json")));
            // Rewriting the file between two calls shows that the text is read again on every call
            // and not kept from the first.
            File.WriteAllText(Path.Combine(dir, "Setting.json"), "{\"gateway\":\"10.0.0.1\"}");
            Assert.Equal("{\"gateway\":\"10.0.0.1\"}", Global.Instance.GetSetting());

            File.Delete(Path.Combine(dir, "Setting.json"));
            // A directory under the file's name makes opening it fail. The exception type depends
            // on the platform, so either of two is accepted, but the failure must reach the
            // caller.
            Directory.CreateDirectory(Path.Combine(dir, "Setting.json"));
            Exception? error = Record.Exception(Global.Instance.GetSetting);
            Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString() ?? "no error");
        }
        finally
        {
            // The directory is left before it is deleted, since some systems refuse to delete a
            // process's current directory.
            Environment.CurrentDirectory = previous;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void InitSettings_restores_the_built_in_gateway()
    {
        Global global = Global.Instance;
        // Both values differ from the defaults, so the assertion can pass only if InitSettings
        // writes both.
        global.GatewayIPAddress = "10.9.8.7";
        global.GatewayPort = 1;
        global.InitSettings();
        Assert.Equal(("127.0.0.1", 19090), (global.GatewayIPAddress, global.GatewayPort));
    }

    [Fact]
    public void The_player_record_starts_empty_and_the_game_ids_are_fixed()
    {
        var user = new UserData();
        Assert.Equal(("", 0L, "", 0, (byte)0), (user.loginid, user.uid, user.bankmaster, user.avatar, user.permit));
        Assert.Equal(("hoola", "holdem", "muushig"), (Global.POKER13_GAME, Global.HOLDEM_GAME, Global.MUUSHIG_GAME));
        Assert.Same(Global.Instance, Global.Instance);
    }

    [Fact]
    public void A_profile_update_from_the_gateway_is_never_seen_half_written_by_the_table_seating()
    {
        // The gateway client's profile handler on its network thread, while the table seats the own player on
        // the main thread: every seat must pair a name with the avatar of the same update.
        const int Updates = 100_000;
        var room = new PokerRoom(100, "r") { iMySeatNo = 1 };
        // Sets a matching pair before the thread starts, so even a seating that runs ahead of the
        // first update finds a name that fits its avatar.
        GatewayClient.Instance.OnReceiveMessage(new ResUpdateUserData { name = "p0", avatar = 0 });
        using var done = new ManualResetEventSlim();
        var gateway = new Thread(() =>
        {
            for (int i = 1; i <= Updates; i++)
            {
                GatewayClient.Instance.OnReceiveMessage(new ResUpdateUserData { name = "p" + i, avatar = i, playCnt = i });
                if (i % 10_000 == 0)
                    GatewayEventManager.ResetForTests();
            }
            done.Set();
        });
        var seen = new HashSet<int>();
        var mismatches = new List<string>();
        try
        {
            gateway.Start();
            for (int r = 0; !done.IsSet && mismatches.Count == 0; r++)
            {
                room.seatOnTable();
                PokerSeat me = room.getSeatData(1)!;
                seen.Add(me.avatar);
                // The name carries the avatar's number, so a mixed read shows itself: "p7" with
                // avatar 8 would come from two updates.
                if (me.name != "p" + me.avatar)
                    mismatches.Add($"{me.name} with avatar {me.avatar}");
                if (r % 1000 == 0)
                    PokerEventManager.ResetForTests();
            }
        }
        finally
        {
            // Joining first means the writer has finished all its updates before the final values
            // are checked, and no thread outlives the test.
            gateway.Join();
            GatewayEventManager.ResetForTests();
            PokerEventManager.ResetForTests();
        }
        Assert.Empty(mismatches);
        // The reads really overlapped the updates: the seat saw the profile change while it was being written.
        Assert.True(seen.Count > 2, $"the seating saw only {seen.Count} profiles");
        Assert.Equal(("p" + Updates, Updates), (Global.Instance.Nickname, Global.Instance.PlayedCount));
    }
}
