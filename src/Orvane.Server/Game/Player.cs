using Orvane.Server.Bots;

namespace Orvane.Server.Game;

/// <summary>Someone in a seat: a person on a connection or a computer player.</summary>
public sealed class Player
{
    private Player(string name, int avatar, long money, long? accountId, IPlayerLink? link, ComputerPlayer brain)
    {
        Name = name;
        Avatar = avatar;
        Money = money;
        AccountId = accountId;
        Link = link;
        Brain = brain;
    }

    public static Player Person(PlayerAccount account, IPlayerLink link, ComputerPlayer standIn) =>
        new(account.Name, account.Avatar, account.Money, account.AccountId, link, standIn);

    public static Player Computer(string name, int avatar, long money, ComputerPlayer brain) =>
        new(name, avatar, money, null, null, brain) { IsReady = true };

    public string Name { get; }

    public int Avatar { get; }

    public long Money { get; set; }

    /// <summary>The account; null for a computer player.</summary>
    public long? AccountId { get; }

    public bool IsComputer => AccountId is null;

    /// <summary>The connection; null for a computer player.</summary>
    public IPlayerLink? Link { get; }

    /// <summary>Plays for a computer player, and for a person whose connection dropped.</summary>
    public ComputerPlayer Brain { get; }

    public bool IsReady { get; set; }

    /// <summary>The connection dropped: a computer player finishes the game for this seat.</summary>
    public bool IsGone { get; set; }

    public bool IsAutomated => IsComputer || IsGone;

    public bool OutReserved { get; set; }

    public bool MoveReserved { get; set; }

    /// <summary>Games won at the current table.</summary>
    public int Wins { get; set; }

    private volatile Table? _table;

    /// <summary>The table the player sits at, or null.</summary>
    public Table? Table
    {
        get => _table;
        set => _table = value;
    }

    public void Send(Quillon.Net.Message.NetMessage message)
    {
        if (!IsGone)
            Link?.Send(message);
    }
}
