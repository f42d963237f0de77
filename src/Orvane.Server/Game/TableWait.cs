namespace Orvane.Server.Game;

/// <summary>What a table's timer is waiting for.</summary>
internal enum TableWait
{
    None,
    BotJoin,
    DealShown,
    Turn,
    Automated,
    NextGame,
}
