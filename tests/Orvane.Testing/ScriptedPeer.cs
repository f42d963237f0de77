using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.Testing;

/// <summary>
/// A server on 127.0.0.1 (port chosen by the system) that plays a script against the client under
/// test: accept, expect requests, send answers, close. Scripts run one after another on the same
/// connection, so a test can act on the client between them. Every frame the client sends is kept
/// in <see cref="Received"/>.
/// </summary>
public sealed class ScriptedPeer : IDisposable, IAsyncDisposable
{
    private bool _disposed;

    public const string Host = "127.0.0.1";

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly PeerSession _session;
    private int _running;

    public ScriptedPeer() : this(TimeSpan.FromSeconds(10)) { }

    /// <param name="stepTimeout">How long any one step waits before the script fails.</param>
    public ScriptedPeer(TimeSpan stepTimeout)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _session = new PeerSession(_listener, stepTimeout, _stopping.Token);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public TimeSpan StepTimeout => _session.Timeout;

    /// <summary>Every frame received so far, in arrival order, across scripts and connections.</summary>
    public IReadOnlyList<ReceivedFrame> Received => _session.Received;

    /// <summary>Lets failure reports decode frames as these classes (and their siblings); the classes that
    /// the script expects are known without this.</summary>
    public ScriptedPeer Understands(params Type[] messageClasses)
    {
        ArgumentNullException.ThrowIfNull(messageClasses);
        foreach (var type in messageClasses)
            _session.Learn(type);
        return this;
    }

    public Task RunAsync(Action<PeerScript> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var script = new PeerScript();
        write(script);
        return RunAsync(script);
    }

    /// <summary>Plays the script; the task fails with a <see cref="PeerScriptException"/> that names the
    /// step, what it expected and what arrived.</summary>
    public Task RunAsync(PeerScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (Interlocked.Exchange(ref _running, 1) != 0)
            throw new InvalidOperationException("a script is already running on this peer");
        foreach (var type in script.Steps.SelectMany(s => s.Mentions))
            _session.Learn(type);
        return Task.Run(() => Play(script));
    }

    private async Task Play(PeerScript script)
    {
        try
        {
            var steps = script.Steps;
            for (int i = 0; i < steps.Count; i++)
            {
                try
                {
                    await steps[i].Run(_session).ConfigureAwait(false);
                }
                catch (Exception ex) when (!_stopping.IsCancellationRequested)
                {
                    throw new PeerScriptException(Report(steps, i, ex), ex);
                }
            }
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    private string Report(IReadOnlyList<PeerStep> steps, int failed, Exception ex)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"scripted peer failed at step {failed + 1} of {steps.Count}: {steps[failed].Description}\n  ");
        text.Append(ex is PeerScriptException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}");
        text.Append("\n  script:");
        for (int i = 0; i < steps.Count; i++)
            text.Append(CultureInfo.InvariantCulture, $"\n   {(i == failed ? ">" : " ")} {i + 1}. {steps[i].Description}");
        return text.ToString();
    }

    public void Dispose()
    {
        // A test may stop the peer to make the server vanish, and its fixture stops it again afterwards.
        if (_disposed)
            return;
        _disposed = true;
        _stopping.Cancel();
        _session.DropConnection();
        _listener.Stop();
        _listener.Dispose();
        _stopping.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
