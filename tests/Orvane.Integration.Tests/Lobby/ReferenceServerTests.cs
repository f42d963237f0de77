/*
 * Drives the login screens as a user would, by clicking and typing into nodes found by path, with
 * a server in the same process answering. LoginFixture owns the client side and needs the gateway
 * port, so the server starts first and is disposed last. Server answers arrive asynchronously, so
 * each step that depends on one goes through Await before anything is asserted.
 */
using System.Net;
using Orvane.Engine;
using Orvane.Engine.Widgets;
using Orvane.Client.Tests.Lobby;
using Orvane.Server.Hosting;
using Xunit;

namespace Orvane.Integration.Tests.Lobby;

/// <summary>The Login screen against the reference gateway and game server on loopback: a new player registers,
/// logs in, picks the thirteen-card game and enters a room.</summary>
public sealed class ReferenceServerTests : IAsyncLifetime
{
    private const string Channels = "Login/Lobby/Body/Rooms/Body/Channels/Content";

    /// <summary>
    /// A new name for each test instance, so every run starts with an empty database and the user
    /// name is still free.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "orvane-login-" + Guid.NewGuid().ToString("N"));
    private OrvaneServerHost _server = null!;
    private LoginFixture _f = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_directory);
        _server = new OrvaneServerHost(new OrvaneServerSettings
        {
            BindAddress = IPAddress.Loopback,
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = Path.Combine(_directory, "orvane.db"),
            BotDelay = Timeout.InfiniteTimeSpan,
        });
        await _server.StartAsync();
        // The server was given port 0, so the real port is known only after it has started.
        _f = new LoginFixture(gatewayPort: _server.GatewayPort);
        // The server in this process logs to the same watch: a connection the client closes while the server
        // still reads from it is logged as a reset.
        _f.Faults.AllowPeerDrops();
    }

    public async Task DisposeAsync()
    {
        _f.Dispose();
        await _server.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the server is gone, and
        // deleting the directory may then fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public void A_new_player_registers_logs_in_sees_the_channels_and_enters_a_room()
    {
        _f.Click("Login/LoginPanel/Body/btnRegister");
        string[] values = ["newplayer", "Kim Minsu", "kim@example.com", "010-5555-1234", "110-222-333", "Pw-77", "Pw-77"];
        // Paired with values by index, so both arrays must keep the same order; the last two
        // entries are the password and its repetition.
        string[] fields = ["txtUserName", "txtName", "txtEmail", "txtPhone", "txtBank", "txtPassword", "txtPasswordRepeat"];
        for (int i = 0; i < fields.Length; i++)
            _f.Type("Login/RegisterPanel/Body/" + fields[i], values[i]);
        _f.Click("Login/RegisterPanel/Body/btnRegister");
        _f.Await(() => _f.Shown.Contains("Success for Register"), "the registration");
        // The name is carried over to the login panel, which is why only the password is typed
        // next.
        Assert.Equal("newplayer", _f.Get<InputField>("Login/LoginPanel/Body/txtUserName").Text);

        _f.Type("Login/LoginPanel/Body/txtPassword", "Pw-77");
        _f.Click("Login/LoginPanel/Body/btnLogin");
        // Waits for the balance text as well as the open lobby, because the panel alone does not
        // show that the user's data has arrived.
        _f.Await(() => _f.IsOpen("Login/Lobby") && _f.Text("Login/Lobby/Body/TopBar/txtGameMoney") == "100000", "the lobby");
        Assert.Contains("successful log in", _f.Shown);
        Assert.NotEqual(string.Empty, _f.Text("Login/Lobby/Body/TopBar/txtNickName"));

        _f.Click("Login/Lobby/Body/Home/Body/Games/Game1");
        // Four children are not enough: the price labels must be filled too, or the comparison
        // below could read blank texts.
        _f.Await(() => _f.Node(Channels).ChildCount == 4
            && _f.Node(Channels).Children.All(c => c.Find("txtPrice")!.GetComponent<Label>()!.Text.Length > 0), "the four channels");
        Assert.Equal(
            [
                ("100", "Everyone can play free"),
                ("1000", "Small bid amount game for beginners"),
                ("5000", "Medium bid amount games for skilled players"),
                ("20000", "High bid amount games for professionals"),
            ],
            _f.Node(Channels).Children.Select(c => (Label(c, "txtPrice"), Label(c, "txtDesc"))));

        // The first child is the channel with the price of 100, as the ordered comparison above
        // has established.
        _f.Click(_f.Node(Channels).GetChild(0));
        _f.Await(() => _f.CurrentScreen == "Game", "the table screen");
        Assert.Contains("Connected to Poker Server", _f.Shown);
    }

    private static string Label(Node item, string child) => item.Find(child)!.GetComponent<Label>()!.Text;
}
