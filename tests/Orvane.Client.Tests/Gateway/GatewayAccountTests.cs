/*
 * Checks how the client logs in, registers a member and takes over a pushed profile, with a
 * scripted peer playing the gateway. A test connects through the scenario, gives PlayAsync a peer
 * script and the client call to run beside it, then reads the queued events and the static player
 * record. The connect event stays in the queue, so the expected lists begin with it. xUnit builds
 * a new instance for each test case, so a case starts from the state the scenario's constructor
 * resets.
 */
using Orvane.Net.Message.Gateway;
using Orvane.Testing;
using Xunit;
using static Orvane.Client.Tests.Gateway.GatewayScenario;

namespace Orvane.Client.Tests.Gateway;

/// <summary>Login, registration and the pushed profile.</summary>
public sealed class GatewayAccountTests : IDisposable
{
    private const string Password = "s3cret-pass";
    /// <summary>
    /// The client sends szLoginPwd as it stands, so the tests store the digest there and expect the
    /// same text in the frame.
    /// </summary>
    private static readonly string Digest = Orvane.Global.MD5Encrypt(Password);
    private readonly GatewayScenario _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(200)]
    public async Task Login_sends_id_and_digest_and_reports_the_result(byte result)
    {
        await _s.ConnectAsync();
        Player.szLoginId = "alice";
        Player.szLoginPwd = Digest;
        // Starts at the opposite of the expected outcome, so the answer has to change it both
        // ways: result 0 turns false into true, result 1 turns true into false.
        Player.isLogin = result != 0;

        await _s.PlayAsync(
            p => p.ExpectEqual(new ReqClientLogin { loginid = "alice", loginpwd = Digest }).Send(new ResClientLogin { result = result }),
            TheGateway.DoReqClientlogin);

        Assert.Equal(["onConnectedToGatewayServer", $"onGatewayLoginId ret=byte {result}"], AwaitEvents(2));
        Assert.Equal(result == 0, Player.isLogin);
    }

    [Fact]
    public async Task Neither_the_password_nor_its_digest_reaches_the_log()
    {
        await _s.ConnectAsync();
        Player.szLoginId = "alice";
        Player.szLoginPwd = Digest;

        await _s.PlayAsync(p => p
            .Expect<ReqClientLogin>().Expect<ReqMemberRegister>()
            .Send(new ResClientLogin { result = 1 }, new ResMemberRegister { result = 0 }), () =>
        {
            TheGateway.DoReqClientlogin();
            TheGateway.DoReqMemberRegister("alice", "bank", "a@x", "010", "1-2", Digest);
        });
        // Connect, login and registration make three events; waiting for them means both answers
        // were handled before the log is read.
        AwaitEvents(3);

        Assert.DoesNotContain(LogTexts(), line => line.Contains(Digest, StringComparison.OrdinalIgnoreCase)
            || line.Contains(Password, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public async Task Registration_puts_each_argument_in_its_field_and_reports_the_result(byte result)
    {
        await _s.ConnectAsync();

        // The arguments run name, bank, email, phone, account number, digest, which is not the
        // order of the fields; distinct values make a swap show.
        await _s.PlayAsync(
            p => p.ExpectEqual(new ReqMemberRegister
            {
                username = "새회원", bankname = "국민은행", password = Digest, phone = "010-1234-5678", email = "new@x.kr", banknumber = "123-45-6789",
            }).Send(new ResMemberRegister { result = result }),
            () => TheGateway.DoReqMemberRegister("새회원", "국민은행", "new@x.kr", "010-1234-5678", "123-45-6789", Digest));

        Assert.Equal(["onConnectedToGatewayServer", $"onGatewayRegisterMember ret=byte {result}"], AwaitEvents(2));
    }

    [Fact]
    public async Task Profile_fills_the_player_record_before_its_event()
    {
        await _s.ConnectAsync();

        await _s.PlayAsync(p => p.Send(new ResUpdateUserData
        {
            name = "홍길동", avatar = 7, playCnt = 120, winCnt = 45, phone = "010-9", email = "h@k.kr",
            bankname = "신한", banknum = "110-1", joindate = "2024-01-02", lastdate = "2024-05-06 21:00",
        }));

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayUserData"], AwaitEvents(2));
        Assert.Equal(
            ("홍길동", 7, "010-9", "h@k.kr", "신한", "110-1", "2024-01-02", "2024-05-06 21:00", 120, 45),
            (Player.Nickname, Player.AvataNo, Player.Phone, Player.Email, Player.BankName, Player.BankNum,
                Player.JoinDate, Player.LastDate, Player.PlayedCount, Player.WinCount));
    }

    [Fact]
    public async Task Numbers_without_a_registered_class_are_dropped_and_later_frames_still_arrive()
    {
        await _s.ConnectAsync();

        // A frame starts with its whole length, then its number: 7 bytes for number 4 with one
        // body byte, 6 for number 7 with none. The login answer comes last, so its event shows
        // that reading went on past both.
        await _s.PlayAsync(p => p
            .SendRaw(Hex.Parse("07 00 00 00 04 00 01"))
            .SendRaw(Hex.Parse("06 00 00 00 07 00"))
            .Send(new ResClientLogin { result = 0 }));

        Assert.Equal(["onConnectedToGatewayServer", "onGatewayLoginId ret=byte 0"], AwaitEvents(2));
        Assert.True(Player.isLogin);
    }
}
