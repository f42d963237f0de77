namespace Orvane.Server.Game;

/// <summary>What the game server needs from the account store.</summary>
public interface IGameLedger
{
    /// <summary>Redeems a session id the gateway issued. Null when it is unknown, expired or already used.</summary>
    PlayerAccount? RedeemSession(string sessionId);

    /// <summary>The channel whose room id this is, or null.</summary>
    ChannelInfo? FindChannel(string roomId);

    /// <summary>The account's money as stored now, or null when it is unknown.</summary>
    long? CurrentMoney(long accountId);

    /// <summary>Applies the money of a finished game and writes its history in one transaction, and
    /// returns the new money of every account in it. Throws when nothing was written.</summary>
    IReadOnlyDictionary<long, long> SettleGame(GameRecord game);

    /// <summary>Marks the account as playing on this game server for every server sharing the store;
    /// false when another live game server has it.</summary>
    bool TryClaimPresence(long accountId) => true;

    /// <summary>Removes the mark of <see cref="TryClaimPresence"/>. Never throws.</summary>
    void ReleasePresence(long accountId)
    {
    }
}
