/*
 * Turns each socket from the base listener into a GameConnection, giving all of them the same
 * Lobby, whose clock and options they share.
 */
using System.Net;
using System.Net.Sockets;
using Quillon.Net.Server;

namespace Orvane.Server.Game;

/// <summary>The listening socket of the game server.</summary>
internal sealed class GameListener : ServerSocket
{
    private readonly Lobby _lobby;

    public GameListener(int port, IPAddress bindAddress, Lobby lobby) : base(port, bindAddress) => _lobby = lobby;

    protected override ClientSocket CreateClient(Socket socket) => new GameConnection(socket, this, _lobby);
}
