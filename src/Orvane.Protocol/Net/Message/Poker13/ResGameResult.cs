using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The result of a game, one entry per player.</summary>
public class ResGameResult : NetMessage
{
    public byte players;
    public byte[] seats = [];
    public byte[] iswinner = [];
    public long[] winmoney = [];
    public string[] gamemoney = [];
    public int[] score = [];

    public ResGameResult() : base(MyMessageType.GameResult) { }
}
