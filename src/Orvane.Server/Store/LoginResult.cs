namespace Orvane.Server.Store;

public enum LoginResult
{
    Accepted,
    /// <summary>No such login id, or the password does not match.</summary>
    WrongCredentials,
    /// <summary>The password matches but the account is switched off.</summary>
    Inactive,
}
