namespace Orvane.Server.Store;

public enum RegisterResult
{
    Registered,
    /// <summary>The login id or the e-mail address is already in use.</summary>
    LoginIdOrEmailTaken,
    /// <summary>The nickname is already in use.</summary>
    NicknameTaken,
    /// <summary>A field is empty, too long or malformed.</summary>
    Invalid,
    /// <summary>The address registered as many accounts as the store allows within its window.</summary>
    TooManyFromAddress,
}
