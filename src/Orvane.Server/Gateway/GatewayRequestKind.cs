namespace Orvane.Server.Gateway;

/// <summary>The requests a logged-in player can repeat, each with a rate of its own.</summary>
public enum GatewayRequestKind
{
    SelectGame,
    /// <summary>Deposit and withdrawal requests together.</summary>
    MoneyRequest,
    /// <summary>Game history and money transaction lists together.</summary>
    History,
}
