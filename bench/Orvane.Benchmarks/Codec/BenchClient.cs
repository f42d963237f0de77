/*
 * Counts received messages and does no game work. The constructor ties six message codes to the
 * classes they decode into, and one handler overload per class adds to a single running total.
 * ReceiveBenchmarks feeds recorded frames through a client and returns that total as its result.
 */
using Orvane.Net.Message.Poker13;
using Quillon.Net;

namespace Orvane.Benchmarks.Codec;

/// <summary>A game-server client whose handlers only count, so the suite measures the framework's share.</summary>
public sealed class BenchClient : NetClient
{
    public BenchClient()
    {
        RegisterMessage(MyMessageType.PassCard, typeof(ResPassCard));
        RegisterMessage(MyMessageType.EmotionSound, typeof(ResEmotionSound));
        RegisterMessage(MyMessageType.GameMoney, typeof(ResGameMoney));
        RegisterMessage(MyMessageType.RegisterTurn, typeof(ResRegisterTurn));
        RegisterMessage(MyMessageType.UpdateCards, typeof(ResUpdateCards));
        RegisterMessage(MyMessageType.GameResult, typeof(ResGameResult));
    }

    /// <summary>
    /// Nothing resets this, so it keeps growing from one benchmark invocation to the next.
    /// </summary>
    public long Handled { get; private set; }

    /// <summary>
    /// The added 1 makes a message count even when its field is zero: seat 2 adds 3, seat 0 adds 1.
    /// </summary>
    public void OnReceiveMessage(ResPassCard msg) => Handled += msg.seat + 1;
    public void OnReceiveMessage(ResEmotionSound msg) => Handled += msg.number + 1;
    public void OnReceiveMessage(ResGameMoney msg) => Handled += 1;
    public void OnReceiveMessage(ResRegisterTurn msg) => Handled += msg.timeout + 1;
    public void OnReceiveMessage(ResUpdateCards msg) => Handled += msg.cards.Length;
    public void OnReceiveMessage(ResGameResult msg) => Handled += msg.players;

    protected override void OnConnect() { }
    protected override void OnConnectError() { }
    protected override void OnDisconnect() { }
}
