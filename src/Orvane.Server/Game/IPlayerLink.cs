using Quillon.Net.Message;

namespace Orvane.Server.Game;

/// <summary>The connection of one player as a table sees it. Sends never block and never throw.</summary>
public interface IPlayerLink
{
    void Send(NetMessage message);

    /// <summary>Sends a last message and closes once it had time to go out.</summary>
    void SendAndClose(NetMessage message);

    /// <summary>Closes at once.</summary>
    void Abort();

    /// <summary>How log lines name this connection (its peer, and the account once logged in).</summary>
    string LogPeer => "[player]";

    /// <summary>The login was accepted for this account.</summary>
    void LoggedIn(long accountId)
    {
    }
}
