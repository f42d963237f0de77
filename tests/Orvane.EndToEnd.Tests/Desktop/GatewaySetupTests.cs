/*
 * Tests what GatewaySetup.Apply leaves behind for given DesktopSettings: an EmbeddedServer or
 * null, and the address and port it stores in the process-wide Global.Instance. xUnit builds a new
 * instance of the class for each test case, so each gets its own temporary folder, which Dispose
 * deletes afterwards. GatewayAddress.Resolve, which turns a configured address into an IPv4 one,
 * is checked directly at the end.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.Desktop.Configuration;
using Orvane.Desktop.Hosting;
using Quillon.Log;

namespace Orvane.EndToEnd.Tests.Desktop;

/// <summary>Where the gateway ends up before the first screen: the embedded server on this machine, or the
/// gateway the settings name.</summary>
public sealed class GatewaySetupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-setup-").FullName;

    public void Dispose()
    {
        // Global outlives the test, and Apply writes a gateway address and port into it that the
        // next test should not inherit.
        Global.Instance.InitSettings();
        // The trace logger is one per process and writes on a thread of its own: point it away from this
        // folder and let what it still holds land before the folder goes.
        TraceLogger logger = TraceLogger.Instance();
        logger.LogFilePath = Path.Combine(Path.GetTempPath(), "orvane-e2e-log") + Path.DirectorySeparatorChar;
        // Attempts one to four swallow an IOException and go round again with a fresh flush. On
        // the fifth the filter is false, so the exception escapes and fails the test instead of
        // looping for ever.
        for (int attempt = 1; ; attempt++)
        {
            logger.Flush();
            try
            {
                Directory.Delete(_dir, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 5)
            {
                // A line queued before the switch was still on its way into the folder.
            }
        }
    }

    /// <summary>
    /// Neither data nor nested exists beforehand, so the file can only appear if the folders are
    /// created too.
    /// </summary>
    private string Database => Path.Combine(_dir, "data", "nested", "orvane.db");

    [Fact]
    public async Task The_embedded_server_takes_a_free_port_creates_its_folders_and_the_port_goes_into_Global()
    {
        var settings = new DesktopSettings { GatewayAddress = "127.0.0.1", GatewayPort = 0, DatabasePath = Database };

        using (EmbeddedServer? server = GatewaySetup.Apply(settings))
        {
            Assert.NotNull(server);
            Assert.NotEqual(0, server.GatewayPort);
            Assert.Equal(("127.0.0.1", server.GatewayPort), (Global.Instance.GatewayIPAddress, Global.Instance.GatewayPort));
            Assert.True(File.Exists(Database));
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, server.GatewayPort).WaitAsync(TimeSpan.FromSeconds(10));
        }

        // Stopped: nothing listens there any more.
        using var late = new TcpClient();
        // Global still holds the stopped server's port, so the same port is dialled again. A
        // refusal gives SocketException; a hang would give TimeoutException after ten seconds and
        // fail the test.
        await Assert.ThrowsAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, Global.Instance.GatewayPort).WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_port_already_taken_leaves_the_program_on_whatever_gateway_listens_there()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        // Port 0 lets the system choose, so the number is known only once Start has bound the
        // socket.
        int port = ((IPEndPoint)other.LocalEndpoint).Port;

        using EmbeddedServer? server = GatewaySetup.Apply(new DesktopSettings { GatewayPort = port, DatabasePath = Database });

        Assert.Null(server);
        Assert.Equal(("127.0.0.1", port), (Global.Instance.GatewayIPAddress, Global.Instance.GatewayPort));
    }

    /// <summary>
    /// A path may not hold a NUL character, and /proc takes no new folders, so neither database can
    /// be created. The settings ask for port 0, which cannot be dialled; with no server to supply a
    /// real port, Global ends up with DefaultGatewayPort.
    /// </summary>
    [Theory]
    [InlineData("bad\0name.db")]
    [InlineData("/proc/orvane-cannot-be-here/orvane.db")]
    public void A_database_that_cannot_be_opened_is_reported_and_the_program_goes_on_without_the_server(string database)
    {
        using EmbeddedServer? server = GatewaySetup.Apply(new DesktopSettings { GatewayPort = 0, DatabasePath = database });

        Assert.Null(server);
        Assert.Equal(("127.0.0.1", Global.DefaultGatewayPort), (Global.Instance.GatewayIPAddress, Global.Instance.GatewayPort));
    }

    /// <summary>
    /// Each row rules the server out by one condition only: the first leaves it switched on but
    /// names another machine, the second names this machine but switches it off.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", true)]
    [InlineData("127.0.0.1", false)]
    public void No_server_starts_for_a_gateway_on_another_machine_or_when_switched_off(string address, bool embedded)
    {
        using EmbeddedServer? server = GatewaySetup.Apply(new DesktopSettings
        {
            GatewayAddress = address,
            GatewayPort = 19555,
            EmbeddedServer = embedded,
            DatabasePath = Database,
        });

        Assert.Null(server);
        Assert.False(File.Exists(Database));
        Assert.Equal((address, 19555), (Global.Instance.GatewayIPAddress, Global.Instance.GatewayPort));
    }

    [Fact]
    public void A_host_name_is_resolved_to_the_numeric_address_the_gateway_client_dials()
    {
        using EmbeddedServer? server = GatewaySetup.Apply(new DesktopSettings { GatewayAddress = "localhost", GatewayPort = 0, DatabasePath = Database });

        // A name that resolves to this machine counts as local, so the server starts as it does
        // for 127.0.0.1.
        Assert.NotNull(server);
        Assert.Equal("127.0.0.1", Global.Instance.GatewayIPAddress);
    }

    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3", null)]
    [InlineData("localhost", "127.0.0.1", null)]
    [InlineData("::1", null, "\"::1\" is not an IPv4 address")]
    public void A_numeric_address_is_taken_as_it_is_a_host_name_is_looked_up_and_IPv6_is_refused(string address, string? expected, string? expectedError)
    {
        IPAddress? resolved = GatewayAddress.Resolve(address, out string? error);

        Assert.Equal((expected, expectedError), (resolved?.ToString(), error));
    }
}
