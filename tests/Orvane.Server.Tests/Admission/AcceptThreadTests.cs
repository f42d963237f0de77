/*
 * Checks that accepting has a thread of its own with a lowered priority, that admitted connections
 * are still served at the normal one, and that a shutdown ends a blocked accept. Threads are found
 * by name under `/proc`, so those checks run on Linux only. `FindThread` gives the directory of a
 * thread and `NiceOfThread` reads the nice value from its `stat` file.
 */
using System.Globalization;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Support;
using Orvane.Testing;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Admission;

public sealed class AcceptThreadTests : IDisposable
{
    private readonly LogCapture m_log = new();

    public void Dispose() => m_log.Dispose();

    [Fact]
    public async Task Accepting_runs_lowered_on_its_own_thread_and_the_connections_it_admits_are_served_at_full_priority()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = new AdmissionServer(ConnectionLimits.Default);
        // The test process may itself run niced. The accept thread is expected at the higher of
        // this value and `AcceptNice`, the other threads at this value unchanged.
        int own = ThreadNice.CurrentThreadNice() ?? 0;

        Assert.True(await PeerSet.Answers(await server.Connect(), "first"));

        Assert.Equal(Math.Max(own, ServerSocket.AcceptNice), NiceOfThread("accept " + server.ListenPort.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(own, NiceOfThread("admit " + server.ListenPort.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(own, server.Accepted.Single().PingHandlerNice);
    }

    [Fact]
    public async Task Shutting_down_ends_a_blocked_accept_and_closes_every_connection()
    {
        using var server = new AdmissionServer(ConnectionLimits.Default);
        RawPeer peer = await server.Connect();
        Assert.True(await PeerSet.Answers(peer, "before"));

        server.Shutdown();

        Assert.True(await peer.WaitClosedAsync());
        if (OperatingSystem.IsLinux())
        {
            string name = "accept " + server.ListenPort.ToString(CultureInfo.InvariantCulture);
            Eventually.True(() => FindThread(name) is null, "the accept thread to end");
        }
    }

    /// <summary>The nice value of this process's thread of that name.</summary>
    private static int NiceOfThread(string name)
    {
        string task = FindThread(name) ?? throw new InvalidOperationException($"no thread '{name}'");
        // A thread name may contain spaces or brackets, so the split starts after the last
        // bracket. The piece at index 0 is then field 3, which puts field 19 at index 16.
        string stat = File.ReadAllText(Path.Combine(task, "stat"));
        // After the name in brackets; the nice value is the 19th field.
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
    }

    private static string? FindThread(string name)
    {
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                // The kernel ends the name with a newline and keeps at most 15 characters; "accept
                // 65535" has 12 and fits.
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name)
                    return task;
            }
            catch (IOException)
            {
                // The thread ended while we looked.
            }
        }
        return null;
    }
}
