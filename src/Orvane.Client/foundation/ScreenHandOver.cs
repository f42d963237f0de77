namespace Orvane;

/// <summary>
/// What one screen leaves for the next across a screen load, which ends every object of the old screen
/// (its message box included) at the start of the next frame. The leaving screen puts its note here just
/// before it asks for the load; the arriving screen takes it when it starts, which clears it.
/// </summary>
/// <remarks>Main thread only: screens write and read it in their own handlers.</remarks>
public sealed class ScreenHandOver
{
    private string? _message;
    private bool _channelList;

    /// <summary>A message for the next screen's message box; a later one replaces an earlier one not yet taken.</summary>
    public void LeaveMessage(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _message = message.Length > 0 ? message : null;
    }

    /// <summary>The message left for this screen, if any; taking it clears it.</summary>
    public string? TakeMessage()
    {
        string? message = _message;
        _message = null;
        return message;
    }

    /// <summary>Asks the login screen to open the channel list again (the table's own seat was moved away).</summary>
    public void AskForChannelList() => _channelList = true;

    /// <summary>Whether the channel list was asked for; taking the request clears it.</summary>
    public bool TakeChannelListRequest()
    {
        bool asked = _channelList;
        _channelList = false;
        return asked;
    }

    /// <summary>Whether anything is waiting to be taken.</summary>
    public bool IsEmpty => _message is null && !_channelList;

    /// <summary>Forgets whatever was left.</summary>
    public void Clear()
    {
        _message = null;
        _channelList = false;
    }
}
