/*
 * Logs in through a running gateway and reads back what its log says, then checks the cleaning of
 * peer text on its own. The login test sends all its attempts over one connection, because repeats
 * are counted per connection, and closes it before reading the log so that the pending count gets
 * written. xUnit builds a new instance for each test, so no test sees another's gateway.
 */
using Orvane.Server.Tests.Gateway;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Store;
using Quillon.Log;
using Xunit;

namespace Orvane.Server.Tests.Log;

public sealed class ConnectionLogTests : IDisposable
{
    // Four logins from one address within a frozen second, three of them after a failure: none held back.
    private readonly GatewayFixture m_gateway = new(Orvane.Server.Gateway.GatewayLimits.Default with
    {
        RetryChecksPerMinute = 100_000,
        MoneyPollInterval = Timeout.InfiniteTimeSpan,
    });

    public void Dispose() => m_gateway.Dispose();

    [Fact]
    public async Task Failed_logins_are_logged_with_the_peer_and_the_id_but_never_the_digest_and_repeats_are_summarised()
    {
        // Failed logins and their summary are information: the watch sees no error.
        Assert.Equal(0, await m_gateway.Register("alice"));
        RawPeer peer = await m_gateway.Connect();

        Assert.NotEqual(0, (await GatewayFixture.Login(peer, "alice", "wrong")).Result);
        // Written raw, the CR and LF would let this name start a log line of its own. As the
        // second failure it only adds to the repeat count.
        Assert.NotEqual(0, (await GatewayFixture.Login(peer, "alice\r\n2024/01/01 00:00:00 -> forged", "wrong")).Result);
        Assert.NotEqual(0, (await GatewayFixture.Login(peer, "bob", "guess")).Result);
        Assert.Equal(0, (await GatewayFixture.Login(peer, "alice")).Result);
        var connection = Assert.Single(m_gateway.Server.Clients.Values);
        connection.Close();

        string log = m_gateway.Log.Text();
        string peerText = "[" + connection.RemoteAddress + "]";
        Assert.Contains(peerText + " login failed for 'alice': wrong login id or password", log, StringComparison.Ordinal);
        Assert.DoesNotContain(StoreFixture.Digest("wrong"), log, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(StoreFixture.Digest("secret"), log, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("-> forged", log, StringComparison.Ordinal);
        // The summary comes at the close, after the login: the line names the account too.
        Assert.Contains("[" + connection.RemoteAddress + " account ", log, StringComparison.Ordinal);
        // Three failures give one full line and a count of 3 - 1 = 2.
        Assert.Matches(@"\[127\.0\.0\.1:\d+ account \d+\] login failed \u2026 and 2 more like it", log);
    }

    /// <summary>
    /// Line breaks turn into visible escapes with four lower-case hex digits, and so do characters
    /// that reorder or hide text, such as U+202E and U+200B.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("a\nb\rc", "a\\u000ab\\u000dc")]
    [InlineData("rtl\u202Eevil\u200B", "rtl\\u202eevil\\u200b")]
    [InlineData("", "")]
    public void Text_from_peers_is_made_one_safe_line(string raw, string logged) => Assert.Equal(logged, LogText.Clean(raw));

    [Fact]
    public void Long_text_from_peers_is_cut()
    {
        // MaxLength characters are kept and one ellipsis is added, hence the + 1 below.
        string cut = LogText.Clean(new string('x', 1000));
        Assert.Equal(LogText.MaxLength + 1, cut.Length);
        Assert.EndsWith("…", cut, StringComparison.Ordinal);
    }
}
