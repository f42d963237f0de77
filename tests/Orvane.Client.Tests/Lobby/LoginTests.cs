/*
 * Checks the login form through LoginFixture, which runs the client headless against a scripted
 * gateway. A test types into the form, plays a gateway script while frames run, waits until the
 * answer has been handled, and then compares the messages shown and the panels open. Global,
 * GatewayClient and DebugLog are shared by the whole process; the fixture resets them when it is
 * built and again when it is disposed, so two fixtures must not be alive at once. xUnit builds the
 * class anew for each test case, which gives each case its own screen.
 */
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Net;
using Orvane.Net.Message.Gateway;
using Quillon.Log;
using Quillon.Net;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>The login form against a scripted gateway: field checks, every login result, an unreachable gateway,
/// the keyboard, and the way back from a table.</summary>
public sealed class LoginTests : IDisposable
{
    private const string Form = "Login/LoginPanel/Body/";
    /// <summary>
    /// Not readonly, because one test swaps in a fixture without a reachable gateway; Dispose then
    /// releases whichever one is held.
    /// </summary>
    private LoginFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("", "", "Input user name")]
    [InlineData("", "pw", "Input user name")]
    [InlineData("bob", "", "Input password")]
    public void Empty_fields_are_named_and_nothing_connects(string user, string password, string message)
    {
        _f.Type(Form + "txtUserName", user);
        _f.Type(Form + "txtPassword", password);
        _f.Click(Form + "btnLogin");
        _f.Frames(10);

        Assert.Equal([message], _f.Shown);
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());
    }

    [Theory]
    [InlineData(0, "successful log in")]
    [InlineData(1, "Invalid ID or Password")]
    [InlineData(2, "This id is already logged in")]
    [InlineData(3, "Failed to login")]
    public void Each_login_result_shows_its_message(byte result, string message)
    {
        _f.LogIn(result);

        Assert.Equal([message], _f.Shown);
        Assert.Equal(result == 0, _f.IsOpen("Login/Lobby"));
        // IsOpen needs the panel's scale to be exactly 1, so a form still animating would count as
        // closed.
        _f.Frames(30);
        Assert.Equal(result != 0, _f.IsOpen("Login/LoginPanel"));
        Assert.Contains($"OnGatewayServerLoginId ret={result}", DebugLog.Texts());
    }

    [Fact]
    public void An_unknown_login_result_shows_nothing_and_leaves_the_form()
    {
        // LogIn waits for the logged result, not for a message, so it also returns for a code that
        // shows none.
        _f.LogIn(7);

        Assert.Empty(_f.Shown);
        Assert.True(_f.IsOpen("Login/LoginPanel"));
        Assert.False(_f.IsOpen("Login/Lobby"));
    }

    [Theory]
    [InlineData(1, "Invalid ID or Password")]
    [InlineData(2, "This id is already logged in")]
    [InlineData(3, "Failed to login")]
    public void A_gateway_closing_the_connection_after_a_refused_login_leaves_only_the_refusal_shown(byte result, string message)
    {
        _f.LogIn(result);

        // As the gateway does at its login time-out.
        _f.Play(s => s.Close());
        // The end of the script proves only that the gateway closed; isConnected falling proves
        // that the client noticed. Settle then delivers what is queued, so a disconnect message
        // would be in the list by now.
        _f.RunUntil(() => !Global.Instance.isConnected, "the close to be seen");
        _f.Settle();
        Assert.Equal([message], _f.Shown);

        _f.Play(s => s.AcceptClient().Expect<ReqClientLogin>().Send(new ResClientLogin { result = 0 }),
            () => _f.Click(Form + "btnLogin"));
        _f.Await(() => _f.Shown.Count == 2, "the login message");
        Assert.Equal([message, "successful log in"], _f.Shown);
    }

    [Fact]
    public void After_a_refused_login_one_press_logs_in_again_on_a_new_connection()
    {
        _f.LogIn(1);

        // ExpectClosed stands before AcceptClient: the client has to drop the refused connection
        // before the new login is served.
        _f.Play(s => s.ExpectClosed().AcceptClient().Expect<ReqClientLogin>().Send(new ResClientLogin { result = 0 }),
            () => _f.Click(Form + "btnLogin"));
        _f.Await(() => _f.Shown.Count == 2, "the login message");

        Assert.Equal(["Invalid ID or Password", "successful log in"], _f.Shown);
        Assert.True(_f.IsOpen("Login/Lobby"));
    }

    [Fact]
    public void An_unreachable_gateway_reports_the_disconnect_and_then_the_failure()
    {
        // The first fixture must go before the second is built: its Dispose closes the shared
        // clients and resets Global, which would disturb the new one.
        _f.Dispose();
        _f = new LoginFixture(gatewayReachable: false);
        _f.Type(Form + "txtUserName", "alice");
        _f.Type(Form + "txtPassword", "pw");
        _f.Click(Form + "btnLogin");
        _f.Await(() => _f.Shown.Count == 2, "both connection messages");

        Assert.Equal(["Disconnected from Server", "Connection failed to server"], _f.Shown);
        Assert.False(Global.Instance.isConnected);
    }

    [Fact]
    public void Tab_moves_to_the_password_and_Enter_logs_in_with_the_digest_never_the_password()
    {
        _f.Type(Form + "txtUserName", "alice");
        _f.Key(Key.Tab);
        // TypeText names no field, so the text lands in the password field only if Tab moved the
        // focus there.
        _f.Driver.TypeText("pw-1234");
        Assert.Equal("pw-1234", _f.Get<InputField>(Form + "txtPassword").Text);
        Assert.True(_f.Get<InputField>(Form + "txtPassword").IsPassword);

        string digest = Global.MD5Encrypt("pw-1234");
        _f.Play(s => s.AcceptClient().Expect<ReqClientLogin>(m => m.loginid == "alice" && m.loginpwd == digest)
            .Send(new ResClientLogin { result = 0 }), () => _f.Key(Key.Enter));
        _f.Await(() => _f.Shown.Count == 1, "the login message");

        Assert.Equal(["successful log in"], _f.Shown);
        Assert.Equal(digest, Global.Instance.szLoginPwd);
        Assert.DoesNotContain(DebugLog.Texts(), line => line.Contains("pw-1234", StringComparison.Ordinal)
            || line.Contains(digest, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Coming_back_to_the_screen_connected_and_logged_in_opens_the_lobby_without_a_new_login()
    {
        _f.EnterLobby("Alice", "777");
        // The screen is loaded again with the connection still open and no script played, so the
        // name and money checked below come from what the client kept.
        _f.Host.Engine.Screens.Load("Login");
        _f.Frames(30);

        Assert.True(_f.IsOpen("Login/Lobby"));
        Assert.False(_f.IsOpen("Login/LoginPanel"));
        Assert.Equal("Alice", _f.Text("Login/Lobby/Body/TopBar/txtNickName"));
        Assert.Equal("777", _f.Text("Login/Lobby/Body/TopBar/txtGameMoney"));
        Assert.True(_f.Host.Device.NeverSleep);
        // A second load must not add a second event pump under the root.
        Assert.Single(_f.Host.Engine.Root.Children, n => n.Name == nameof(GatewayEventManager));
    }
}
