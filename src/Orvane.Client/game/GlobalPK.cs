using Orvane.Module.Poker13;

namespace Orvane.Net;

/// <summary>Holds the room model of the game the player is entering or playing.</summary>
public class GlobalPK
{
    private static GlobalPK? m_Instance;

    private volatile PokerRoom? m_gameRoom;

    private GlobalPK() { }

    public static GlobalPK Instance => LazyInitializer.EnsureInitialized(ref m_Instance, () => new GlobalPK());

    /// <summary>The current room; none until the first <see cref="enterRoom"/>. Set on the main thread
    /// before the game connection starts, read by the game client's handlers afterwards.</summary>
    public PokerRoom? gameRoom
    {
        get => m_gameRoom;
        set => m_gameRoom = value;
    }

    /// <summary>Makes the room of the picked channel, replacing any previous one, and connects the game client.</summary>
    public void enterRoom(int bid, string roomid)
    {
        gameRoom = new PokerRoom(bid, roomid);
        PokerClient.Instance.Connect();
    }
}
