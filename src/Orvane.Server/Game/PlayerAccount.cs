namespace Orvane.Server.Game;

/// <summary>The account a redeemed session id belongs to, as the game server needs it.</summary>
public sealed record PlayerAccount(long AccountId, string Name, int Avatar, long Money);
