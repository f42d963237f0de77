using Quillon.Net.Message;
using Quillon.Net.Server;

namespace Orvane.Server.Game;

/// <summary>The four seats of a table and the one way messages reach the people in them. Used under the
/// table's lock.</summary>
internal sealed class TableSeats
{
    public const int Count = Round.Seats;

    private readonly Player?[] _seats = new Player?[Count];

    public Player? this[int seat] => _seats[seat];

    public int People => _seats.Count(p => p is { IsComputer: false });

    public bool AnyFree => _seats.Any(p => p is null);

    public bool AllReady => _seats.All(p => p is { IsReady: true });

    public bool AnyPersonReady => _seats.Any(p => p is { IsComputer: false, IsReady: true });

    /// <summary>The seat the player sits in, or -1.</summary>
    public int IndexOf(Player player) => Array.IndexOf(_seats, player);

    public int FirstFree() => Array.FindIndex(_seats, p => p is null);

    public int FirstComputer() => Array.FindIndex(_seats, p => p is { IsComputer: true });

    public void Put(int seat, Player player) => _seats[seat] = player;

    public void Clear(int seat) => _seats[seat] = null;

    /// <summary>Sends the message to every seat.</summary>
    public void Broadcast(NetMessage message) => Send(message, except: null);

    /// <summary>Sends the message to every seat but the one of <paramref name="except"/>.</summary>
    public void BroadcastExcept(Player except, NetMessage message) => Send(message, except);

    /// <summary>A player on a socket gets the frame, encoded once for all the seats; any other link (a test's,
    /// a computer player's) gets the message itself.</summary>
    private void Send(NetMessage message, Player? except)
    {
        byte[]? frame = null;
        foreach (var player in _seats)
        {
            if (player is null || player == except)
                continue;
            if (player.Link is ClientSocket socket)
            {
                if (player.IsGone)
                    continue;
                frame ??= ClientSocket.BuildFrame(message);
                if (frame is null)
                    return;
                socket.SendFrame(frame);
            }
            else
            {
                player.Send(message);
            }
        }
    }
}
