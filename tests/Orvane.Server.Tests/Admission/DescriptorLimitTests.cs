using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Orvane.Net.Message.Gateway;
using Orvane.Server.Gateway;
using Orvane.Server.Tests.Gateway;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Support;
using Orvane.Testing;
using Xunit;

namespace Orvane.Server.Tests.Admission;

/// <summary>The real server program in a child process whose descriptor limit is lowered with prlimit.</summary>
public sealed partial class DescriptorLimitTests : IDisposable
{
    private const int DescriptorLimit = 256;

    private readonly TempDirectory m_dir = new();
    private readonly PeerSet m_peers = new();

    public void Dispose()
    {
        m_peers.Dispose();
        m_dir.Dispose();
    }

    [Fact]
    public async Task With_descriptors_running_low_the_server_pauses_accepting_keeps_serving_its_players_and_resumes()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/prlimit"))
            return;
        string logDir = m_dir.File("log");
        using Process server = StartServer(logDir);
        try
        {
            int gatewayPort = await ReadGatewayPort(server);

            RawPeer player = await m_peers.Connect(gatewayPort);
            await player.SendAsync(GatewayFixture.Registration("alice", "Alice", "alice@example.org"));
            Assert.Equal(GatewayResultCodes.RegisterDone, (await player.ReadAsync<ResMemberRegister>()).result);
            Assert.Equal(GatewayResultCodes.LoginAccepted, (await GatewayFixture.Login(player, "alice")).Result);

            // More idle connections than the lowered limit leaves room for; the rest wait in the backlog.
            for (int i = 0; i < DescriptorLimit; i++)
                await m_peers.Connect(gatewayPort);
            await WaitForLog(logDir, "paused: file descriptors run low");

            Assert.False(server.HasExited);
            // One line for the whole flood, none per waiting connection.
            Assert.Equal(1, Regex.Count(ReadLog(logDir), "paused: "));
            Assert.Equal(GatewayResultCodes.LoginAlreadyLoggedIn, (await GatewayFixture.Login(player, "alice")).Result);

            // Room again: accepting resumes and a new player is served.
            foreach (RawPeer idle in m_peers.Open.Skip(1))
                m_peers.Drop(idle);
            await WaitForLog(logDir, "resumed");
            RawPeer late = await m_peers.Connect(gatewayPort);
            await late.SendAsync(GatewayFixture.Registration("bob", "Bob", "bob@example.org"));
            Assert.Equal(GatewayResultCodes.RegisterDone, (await late.ReadAsync<ResMemberRegister>()).result);
            Assert.False(server.HasExited);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync().WaitAsync(RawPeer.Timeout);
        }
    }

    private Process StartServer(string logDir)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll");
        string dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo("/usr/bin/prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            $"--nofile={DescriptorLimit}:{DescriptorLimit}", "--", dotnet, program,
            "--gateway-port", "0", "--game-port", "0", "--db", m_dir.File("server.db"), "--log-dir", logDir,
            "--fd-reserve", "32", "--max-connections-per-address", "10000", "--login-timeout", "600",
        })
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
    }

    private static async Task<int> ReadGatewayPort(Process server)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var seen = new StringBuilder();
        while (await server.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            seen.AppendLine(line);
            Match match = GatewayLine().Match(line);
            if (match.Success)
            {
                _ = server.StandardOutput.ReadToEndAsync(CancellationToken.None);
                _ = server.StandardError.ReadToEndAsync(CancellationToken.None);
                return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException("the server said no port: " + seen + await server.StandardError.ReadToEndAsync(CancellationToken.None));
    }

    private static Task WaitForLog(string logDir, string fragment) =>
        Eventually.TrueAsync(() => ReadLog(logDir).Contains(fragment, StringComparison.Ordinal), $"a log line with '{fragment}'",
            TimeSpan.FromSeconds(30), seen: () => "\n" + ReadLog(logDir), interval: TimeSpan.FromMilliseconds(50));

    private static string ReadLog(string logDir)
    {
        if (!Directory.Exists(logDir))
            return string.Empty;
        var text = new StringBuilder();
        foreach (string file in Directory.GetFiles(logDir).Order(StringComparer.Ordinal))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            text.Append(reader.ReadToEnd());
        }
        return text.ToString();
    }

    [GeneratedRegex(@"gateway on [0-9.]+:(\d+)")]
    private static partial Regex GatewayLine();
}
