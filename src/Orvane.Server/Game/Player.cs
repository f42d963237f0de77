using Orvane.Server.Bots;

namespace Orvane.Server.Game;

/// <summary>Someone in a seat: a person on a connection or a computer player.</summary>
public sealed class Player
{
    private volatile IPlayerLink? _link;
    private volatile Table? _table;

    private Player(string name, int avatar, long money, long? accountId, IPlayerLink? link, ComputerPlayer brain)
    {
        Name = name;
        Avatar = avatar;
        Money = money;
        AccountId = accountId;
        _link = link;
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

    /// <summary>The current connection; null for a computer player. A player who comes back to a game
    /// after a drop gets a new one.</summary>
    public IPlayerLink? Link => _link;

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

    /// <summary>When the player's last emotion sound was relayed.</summary>
    public DateTimeOffset? LastEmotion { get; set; }

    /// <summary>The table the player sits at, or null.</summary>
    public Table? Table
    {
        get => _table;
        set => _table = value;
    }

    /// <summary>The player is back on a new connection; messages go there from now on.</summary>
    public void Attach(IPlayerLink link)
    {
        _link = link;
        IsGone = false;
    }

    public void Send(Quillon.Net.Message.NetMessage message)
    {
        if (!IsGone)
            Link?.Send(message);
    }
}
