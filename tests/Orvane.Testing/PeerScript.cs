using System.Runtime.CompilerServices;
using Quillon.Net.Message;

namespace Orvane.Testing;

/// <summary>
/// The steps a <see cref="ScriptedPeer"/> takes, in order. Every step that waits (for the client to
/// connect, to send, to close) fails after the peer's step timeout.
/// </summary>
public sealed class PeerScript
{
    private readonly List<PeerStep> _steps = [];

    internal IReadOnlyList<PeerStep> Steps => _steps;

    /// <summary>Waits for the client to connect (replacing any earlier connection).</summary>
    public PeerScript AcceptClient() => Add(new PeerStep("accept a client connection", s => s.AcceptAsync()));

    /// <summary>Expects the next frame to be a <typeparamref name="TMessage"/>.</summary>
    public PeerScript Expect<TMessage>() where TMessage : NetMessage, new() =>
        ExpectMessage<TMessage>($"expect {typeof(TMessage).Name}", _ => null);

    /// <summary>Expects the next frame to be a <typeparamref name="TMessage"/> that meets the condition.</summary>
    public PeerScript Expect<TMessage>(Func<TMessage, bool> condition,
        [CallerArgumentExpression(nameof(condition))] string? conditionText = null) where TMessage : NetMessage, new()
    {
        ArgumentNullException.ThrowIfNull(condition);
        return ExpectMessage<TMessage>($"expect {typeof(TMessage).Name} where {conditionText}",
            m => condition(m) ? null : "the condition does not hold");
    }

    /// <summary>Expects the next frame to be a <typeparamref name="TMessage"/> that passes the check;
    /// the check rejects the message by throwing (an assertion, for example).</summary>
    public PeerScript Expect<TMessage>(Action<TMessage> check,
        [CallerArgumentExpression(nameof(check))] string? checkText = null) where TMessage : NetMessage, new()
    {
        ArgumentNullException.ThrowIfNull(check);
        return ExpectMessage<TMessage>($"expect {typeof(TMessage).Name} passing {checkText}", m =>
        {
            try
            {
                check(m);
                return null;
            }
            catch (Exception ex)
            {
                return $"the check failed: {ex.Message}";
            }
        });
    }

    /// <summary>Expects a message equal to <paramref name="expected"/> in every field that travels.</summary>
    public PeerScript ExpectEqual<TMessage>(TMessage expected) where TMessage : NetMessage, new()
    {
        ArgumentNullException.ThrowIfNull(expected);
        return ExpectMessage<TMessage>($"expect {MessageText.Describe(expected)}", m =>
            MessageText.Differences(expected, m) switch
            {
                [] => null,
                var differences => "fields differ: " + string.Join("; ", differences),
            });
    }

    /// <summary>Expects the next frame to be exactly these bytes, the 4 length bytes included.</summary>
    public PeerScript ExpectBytes(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var wanted = frame.ToArray();
        return Add(new PeerStep($"expect the frame {Hex.Format(wanted)}", async session =>
        {
            var received = await NextFrame(session).ConfigureAwait(false);
            if (!received.Bytes.AsSpan().SequenceEqual(wanted))
                throw new PeerScriptException("other bytes arrived:\n  received " + session.Describe(received));
        }));
    }

    /// <summary>Expects the client to close the connection without sending anything more.</summary>
    public PeerScript ExpectClosed() => Add(new PeerStep("expect the client to close the connection", async session =>
    {
        var received = await session.ReadFrameAsync().ConfigureAwait(false);
        if (received is not null)
            throw new PeerScriptException("the client sent a frame instead:\n  received " + session.Describe(received));
        session.DropConnection();
    }));

    /// <summary>Sends each message in a frame of its own, one write per frame.</summary>
    public PeerScript Send(params NetMessage[] messages)
    {
        ArgumentNullException.ThrowIfNull(messages);
        foreach (var message in messages)
        {
            var frame = WireFrame.Encode(message);
            Add(new PeerStep($"send {MessageText.Describe(message)}", s => s.WriteAsync(frame), [message.GetType()]));
        }
        return this;
    }

    /// <summary>Sends the frames of all messages in one write, as one chunk on the wire.</summary>
    public PeerScript SendTogether(params NetMessage[] messages)
    {
        ArgumentNullException.ThrowIfNull(messages);
        var bytes = messages.SelectMany(WireFrame.Encode).ToArray();
        return Add(new PeerStep($"send together {string.Join(", ", messages.Select(MessageText.Describe))}",
            s => s.WriteAsync(bytes), messages.Select(m => m.GetType()).ToArray()));
    }

    /// <summary>Sends bytes as they are: partial frames, bad lengths, several frames at once.</summary>
    public PeerScript SendRaw(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = bytes.ToArray();
        return Add(new PeerStep($"send the bytes {Hex.Format(copy)}", s => s.WriteAsync(copy)));
    }

    /// <summary>Closes the connection from the peer's side.</summary>
    public PeerScript Close() => Add(new PeerStep("close the connection", s =>
    {
        s.CloseConnection();
        return Task.CompletedTask;
    }));

    /// <summary>Runs code at this point of the script (on the peer's task), for example a client request.</summary>
    public PeerScript Do(Action action, [CallerArgumentExpression(nameof(action))] string? actionText = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new PeerStep($"do {actionText}", _ =>
        {
            action();
            return Task.CompletedTask;
        }));
    }

    /// <summary>Waits until the task completes, for example a signal set by an event handler.</summary>
    public PeerScript WaitFor(Task signal, [CallerArgumentExpression(nameof(signal))] string? signalText = null)
    {
        ArgumentNullException.ThrowIfNull(signal);
        return Add(new PeerStep($"wait for {signalText}", async session =>
        {
            try
            {
                await signal.WaitAsync(session.Timeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                throw new PeerScriptException($"timed out after {session.Timeout.TotalSeconds} s");
            }
        }));
    }

    private PeerScript ExpectMessage<TMessage>(string description, Func<TMessage, string?> reject)
        where TMessage : NetMessage, new()
    {
        return Add(new PeerStep(description, async session =>
        {
            var received = await NextFrame(session).ConfigureAwait(false);
            var expectedNumber = new TMessage().MessageType;
            if (received.MessageType != expectedNumber)
                throw new PeerScriptException($"another message arrived:\n  received " + session.Describe(received));
            TMessage message;
            try
            {
                message = received.Decode<TMessage>();
            }
            catch (Exception ex)
            {
                throw new PeerScriptException(
                    $"the frame does not decode as {typeof(TMessage).Name} ({ex.GetType().Name}: {ex.Message})\n" +
                    $"  bytes    {Hex.Format(received.Bytes)}", ex);
            }
            if (reject(message) is { } why)
            {
                throw new PeerScriptException(
                    $"{why}\n  received {MessageText.Describe(message)}\n  bytes    {Hex.Format(received.Bytes)}");
            }
        }, [typeof(TMessage)]));
    }

    private static async Task<ReceivedFrame> NextFrame(PeerSession session) =>
        await session.ReadFrameAsync().ConfigureAwait(false)
        ?? throw new PeerScriptException("the client closed the connection instead");

    private PeerScript Add(PeerStep step)
    {
        _steps.Add(step);
        return this;
    }
}
