using Orvane.Server.Store;
using Quillon.Log;

namespace Orvane.Server.Game;

/// <summary>The reference game server: logins with single-use session ids, rooms per channel, computer
/// players, the rules, and settlement through the store.</summary>
public sealed class GameServer : IDisposable
{
    private readonly GameListener _listener;

    public GameServer(IAccountStore store, GameServerOptions options, ChannelCatalog? channels = null, TimeProvider? time = null)
        : this(new StoreLedger(store, channels ?? ChannelCatalog.Default), options, time)
    {
    }

    public GameServer(IGameLedger ledger, GameServerOptions options, TimeProvider? time = null)
    {
        Lobby = new Lobby(ledger, options, time ?? TimeProvider.System);
        _listener = new GameListener(options.Port, options.BindAddress, Lobby) { Limits = options.Limits, TlsCertificate = options.TlsCertificate };
    }

    internal Lobby Lobby { get; }

    /// <summary>The port the server listens on (the system's choice when the options asked for 0).</summary>
    public int Port => _listener.ListenPort;

    public int ConnectionCount => _listener.GetClientCount();

    /// <summary>Starts listening; throws when the port cannot be opened.</summary>
    public void Start()
    {
        _listener.Start();
        if (!_listener.IsOpen)
            throw new InvalidOperationException($"the game server could not listen on port {_listener.ListenPort}");
        TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, $"game server listening on port {Port}");
    }

    /// <summary>Stops listening and closes every connection. Games in progress end without settlement,
    /// so no money moves for them.</summary>
    public void Stop()
    {
        var clients = _listener.Clients.Values.ToList();
        _listener.Close();
        Lobby.Close();
        foreach (var client in clients)
            client.Close();
    }

    public void Dispose() => Stop();
}
