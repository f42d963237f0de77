using System.Net;
using System.Net.Sockets;

namespace Orvane.Testing;

/// <summary>
/// A TCP forwarder on 127.0.0.1 (port chosen by the system) between the program and a server: every connection
/// it accepts is joined to a new connection to <see cref="TargetPort"/>. <see cref="CutAll"/> ends the
/// connections going through it at that moment, both sides, as a dropped network would; new ones still pass.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient Inner, TcpClient Outer)> _pairs = [];
    private readonly Task _accepting;

    public TcpRelay()
    {
        _listener.Start();
        _accepting = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Where accepted connections are forwarded; set before the first one arrives.</summary>
    public int TargetPort { get; set; }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>Closes every connection now going through the relay; returns how many were cut.</summary>
    public int CutAll()
    {
        lock (_pairs)
        {
            int count = _pairs.Count;
            foreach ((TcpClient inner, TcpClient outer) in _pairs)
            {
                inner.Client.Close(0);
                outer.Client.Close(0);
            }
            _pairs.Clear();
            return count;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inner;
            try
            {
                inner = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            Accepted++;
            _ = JoinAsync(inner);
        }
    }

    private async Task JoinAsync(TcpClient inner)
    {
        var outer = new TcpClient { NoDelay = true };
        inner.NoDelay = true;
        try
        {
            await outer.ConnectAsync(IPAddress.Loopback, TargetPort, _stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException)
        {
            inner.Dispose();
            outer.Dispose();
            return;
        }
        lock (_pairs)
            _pairs.Add((inner, outer));
        NetworkStream a = inner.GetStream(), b = outer.GetStream();
        await Task.WhenAny(PumpAsync(a, b), PumpAsync(b, a));
        lock (_pairs)
            _pairs.Remove((inner, outer));
        inner.Dispose();
        outer.Dispose();
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        try
        {
            await from.CopyToAsync(to, _stop.Token);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            // The relay was cut or stopped.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        CutAll();
        await _accepting;
        _stop.Dispose();
    }
}
