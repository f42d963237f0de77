using System.Net;
using System.Net.Sockets;

namespace Orvane.ClientRejoinBench;

/// <summary>A TCP forwarder on loopback between the client and the game server; <see cref="CutAll"/> drops the
/// connections going through it, as a lost network would.</summary>
internal sealed class Relay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient Inner, TcpClient Outer)> _pairs = [];
    private readonly Task _accepting;

    public Relay()
    {
        _listener.Start();
        _accepting = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int TargetPort { get; set; }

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
