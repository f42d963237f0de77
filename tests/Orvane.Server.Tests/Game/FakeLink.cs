/*
 * Records the messages sent to one player, in order, so that a test can read them by type or from
 * a marked point on.
 */
using Orvane.Server.Game;
using Quillon.Net.Message;

namespace Orvane.Server.Tests.Game;

/// <summary>A connection that keeps what the server sent.</summary>
internal sealed class FakeLink : IPlayerLink
{
    private readonly List<NetMessage> _messages = [];

    public bool Closed { get; private set; }

    public IReadOnlyList<NetMessage> Messages
    {
        // Returns a copy made under the lock, so a message sent meanwhile cannot disturb a test
        // that is enumerating.
        get { lock (_messages) return _messages.ToList(); }
    }

    public IEnumerable<T> Of<T>() where T : NetMessage => Messages.OfType<T>();

    /// <summary>
    /// Throws if no message of this type has been sent.
    /// </summary>
    public T Last<T>() where T : NetMessage => Of<T>().Last();

    /// <summary>A point in the conversation; <see cref="Since{T}"/> reads what came after it.</summary>
    public int Mark()
    {
        lock (_messages)
            return _messages.Count;
    }

    /// <summary>
    /// The mark counts messages of every type, so the skip has to come before the filter by type.
    /// </summary>
    public IEnumerable<T> Since<T>(int mark) where T : NetMessage => Messages.Skip(mark).OfType<T>();

    public void Send(NetMessage message)
    {
        lock (_messages)
            _messages.Add(message);
    }

    public void SendAndClose(NetMessage message)
    {
        Send(message);
        Closed = true;
    }

    public void Abort() => Closed = true;
}
