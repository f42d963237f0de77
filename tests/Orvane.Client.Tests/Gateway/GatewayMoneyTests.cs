/*
 * Covers the pushed balance and the deposit and withdrawal requests. The balance travels as
 * decimal text and is stored in the player record before its event is queued; the active flag in
 * the same message decides whether the connection stays open. The tests also read the debug log,
 * because the client writes the received amount and flag there even when the text cannot be
 * parsed. Results come back in the event data with their width, a byte for deposits and an int for
 * withdrawals.
 */
using Orvane.Net.Message.Gateway;
using Orvane.Testing;
using Xunit;
using static Orvane.Client.Tests.Gateway.GatewayScenario;

namespace Orvane.Client.Tests.Gateway;

/// <summary>The pushed money, the inactive account, deposits and withdrawals.</summary>
public sealed class GatewayMoneyTests : IDisposable
{
    private readonly GatewayScenario _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Covers a value beyond 32 bits, a negative one and the largest long.
    /// </summary>
    [Theory]
    [InlineData("123456789012", 123456789012L)]
    [InlineData("-5", -5L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    public async Task Money_of_an_active_account_is_stored_before_its_event(string amount, long expected)
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(p => p.Send(new ResUpdateUserMoney { gamemoney = amount, safemoney = "0", isactiveuser = 1 }));

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayUserMoney"], AwaitEvents(2));
        Assert.Equal(expected, Player.GameMoney);
        Assert.True(Player.isConnected);
        Assert.Contains($"ResUpdateUserMoney: {amount}:1", LogTexts());
    }

    [Fact]
    public async Task An_inactive_account_stores_the_money_then_closes_the_connection()
    {
        await _s.ConnectAsync();
        // A balance other than 0 shows that the pushed "0" is really stored before the close.
        Player.GameMoney = 900;

        // The client has to close by itself here, since the test makes no call; an empty safemoney
        // does not stop the store.
        await _s.PlayAsync(p => p.Send(new ResUpdateUserMoney { gamemoney = "0", safemoney = "", isactiveuser = 0 }).ExpectClosed());

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayUserMoney", "onDisconnectedFromGatewayServer"], AwaitEvents(3));
        Assert.Equal(0, Player.GameMoney);
        Assert.False(Player.isConnected);
        Assert.Contains("ResUpdateUserMoney: 0:0", LogTexts());
    }

    /// <summary>
    /// The last value is one above long.MaxValue. Two cases carry active 0, which would close the
    /// connection if the amount could be parsed.
    /// </summary>
    [Theory]
    [InlineData("12abc", 1)]
    [InlineData("", 0)]
    [InlineData("1.5", 1)]
    [InlineData("9223372036854775808", 0)]
    public async Task Money_that_is_not_a_64_bit_number_changes_nothing_and_keeps_the_connection(string amount, byte active)
    {
        await _s.ConnectAsync();

        using (_s.Faults.Expect("NetClient::OnRecievedData"))
        {
            // The first message sets 777 and raises the one money event, the second must change
            // nothing, and the charge answer shows that the client still reads frames after the
            // error.
            await _s.PlayAsync(p => p
                .Send(new ResUpdateUserMoney { gamemoney = "777", isactiveuser = 1 })
                .Send(new ResUpdateUserMoney { gamemoney = amount, isactiveuser = active })
                .Send(new ResChargeMoney { result = 1 }));
            Assert.Equal(["onConnectedToGatewayServer", "onGatewayUserMoney", "onGatewayCharge ret=byte 1"], AwaitEvents(3));
        }
        Assert.Equal(777, Player.GameMoney);
        Assert.True(Player.isConnected);
        Assert.Contains($"ResUpdateUserMoney: {amount}:{active}", LogTexts());
        // One bad message gives one error line, and the line below checks that the parser's own
        // wording stays out of the log.
        Assert.Single(LogTexts(), line => line.StartsWith("NetClient::OnRecievedData 파켓처리중 에러:", StringComparison.Ordinal));
        Assert.DoesNotContain(LogTexts(), line => line.Contains("is not a 64-bit decimal number", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(4)]
    public async Task A_deposit_request_goes_out_unchecked_and_its_answer_is_logged_and_reported(byte result)
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(
            p => p.ExpectBytes(Hex.Parse("10 00 00 00 0B 00 00 00 00 00 00 00 00 00 00 00")).Send(new ResChargeMoney { result = result }),
            () => TheGateway.DoReqChargeMoney(0));

        Assert.Equal(["onConnectedToGatewayServer", $"onGatewayCharge ret=byte {result}"], AwaitEvents(2));
        // The whole log line is the result number as text.
        Assert.Contains(Text(result), LogTexts());
    }

    /// <summary>
    /// The -1 case shows that the sign survives up to the event.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    public async Task A_withdrawal_request_carries_the_amount_and_its_answer_is_a_32_bit_result(int result)
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(
            p => p.ExpectEqual(new ReqDischargeMoney { money = 50000 }).Send(new ResDischargeMoney { result = result }),
            () => TheGateway.DoReqDischargeMoney(50000));

        Assert.Equal(["onConnectedToGatewayServer", $"onGatewayDisCharge ret=int {result}"], AwaitEvents(2));
    }
}
