namespace Orvane.Module.Poker13;

/// <summary>What the own seat's record after a rejoin's room entry said about the return.</summary>
public enum ReturnVerdict
{
    /// <summary>Not decided yet: the own seat's record has not come.</summary>
    Open,

    /// <summary>Seated back in the kept seat: the server re-sends the game, if one runs.</summary>
    SeatedBack,

    /// <summary>Seated afresh: the old game is gone.</summary>
    SeatedAfresh,
}
