using Quillon.Net;
using Quillon.Net.Message;
using Orvane.Testing;
using Quillon.Tests.Model.IO;

namespace Quillon.Tests.Net;

/// <summary>
/// A client that records every message and notification it gets, in order, and lets a test wait
/// for a condition on them with a time-out.
/// </summary>
internal sealed class RecordingClient : NetClient
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly List<string> _events = [];
    private readonly List<NetMessage> _messages = [];

    public RecordingClient()
    {
        RegisterMessage(5, typeof(TextMessage));
        RegisterMessage(8, typeof(NumbersMessage));
        RegisterMessage(10, typeof(IntArrayMessage));
        RegisterMessage(12, typeof(StringArrayMessage));
        // Registered on purpose without a handler.
        RegisterMessage(7, typeof(EmptyMessage));
        RegisterMessage(9, typeof(ArraysMessage));
    }

    /// <summary>Runs inside the next <see cref="OnConnect"/>.</summary>
    public Action? OnConnectAction { get; set; }

    /// <summary>Runs inside each text message's handler before it is recorded.</summary>
    public Action<TextMessage>? OnTextAction { get; set; }

    public IReadOnlyList<string> Events
    {
        get { lock (_gate) return [.. _events]; }
    }

    public IReadOnlyList<NetMessage> Messages
    {
        get { lock (_gate) return [.. _messages]; }
    }

    public IReadOnlyList<string> Texts => [.. Messages.OfType<TextMessage>().Select(m => m.text)];

    public void OnReceiveMessage(TextMessage msg)
    {
        OnTextAction?.Invoke(msg);
        Record("text " + msg.text, msg);
    }

    public void OnReceiveMessage(NumbersMessage msg) => Record("numbers", msg);

    public void OnReceiveMessage(IntArrayMessage msg) => Record("ints " + string.Join(",", msg.values), msg);

    public void OnReceiveMessage(StringArrayMessage msg) => Record("strings", msg);

    /// <summary>Not a handler: it takes a base class, not exactly a registered one.</summary>
    public void OnReceiveMessage(NetMessage msg) => Record("base handler", msg);

    protected override void OnConnect()
    {
        Record("connect", null);
        OnConnectAction?.Invoke();
    }

    protected override void OnConnectError() => Record("connect error", null);

    protected override void OnDisconnect() => Record("disconnect", null);

    /// <summary>Waits until <paramref name="condition"/> holds over the recorded events, or fails after the time-out.</summary>
    public void WaitUntil(Func<IReadOnlyList<string>, bool> condition, string what) =>
        Eventually.True(() =>
        {
            lock (_gate)
                return condition(_events);
        }, what, Patience, seen: () => string.Join(" | ", Events));

    public void WaitFor(string evt) => WaitUntil(e => e.Contains(evt), evt);

    public int Count(string evt)
    {
        lock (_gate) return _events.Count(e => e == evt);
    }

    private void Record(string evt, NetMessage? msg)
    {
        lock (_gate)
        {
            _events.Add(evt);
            if (msg is not null)
                _messages.Add(msg);
        }
    }
}
