namespace Orvane.Server.Store;

public enum NicknameResult
{
    Changed,
    /// <summary>Another account uses this text as its nickname or its login id.</summary>
    Taken,
    /// <summary>Empty, too long, or with characters a nickname may not hold.</summary>
    Invalid,
    UnknownAccount,
}
