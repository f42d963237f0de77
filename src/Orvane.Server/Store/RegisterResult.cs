namespace Orvane.Server.Store;

public enum RegisterResult
{
    Registered,
    /// <summary>The login id or the e-mail address is already in use.</summary>
    LoginIdOrEmailTaken,
    /// <summary>The nickname (the name field of the form) is already in use.</summary>
    NicknameTaken,
    /// <summary>A field is empty, too long or malformed.</summary>
    Invalid,
}
