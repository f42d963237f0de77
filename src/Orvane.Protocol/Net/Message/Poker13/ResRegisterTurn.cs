/*
 * Announces whose turn begins and what that seat must beat.
 */
using Quillon.Net.Message;

namespace Orvane.Net.Message.Poker13;

/// <summary>The turn of a seat begins.</summary>
public class ResRegisterTurn : NetMessage
{
    public byte seat;
    public string name = string.Empty;
    public byte timeout;
    /// <summary>
    /// A BundleKind number: 5 asks for a straight, 0 means the seat leads.
    /// </summary>
    public byte bundleInfo;

    public ResRegisterTurn() : base(MyMessageType.RegisterTurn) { }
}
