namespace Orvane.Server.Store;

/// <summary>The answer to a login check; <see cref="Account"/> is set when the password matched.</summary>
public sealed record LoginOutcome(LoginResult Result, Account? Account);
