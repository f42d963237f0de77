namespace Orvane.Client.Tests.Game;

/// <summary>Puts back the player record's nickname, avatar and money that a test changes.</summary>
internal sealed class PlayerRecordScope : IDisposable
{
    private readonly string _nickname = Global.Instance.Nickname;
    private readonly int _avatar = Global.Instance.AvataNo;
    private readonly long _money = Global.Instance.GameMoney;

    public void Dispose()
    {
        Global.Instance.Nickname = _nickname;
        Global.Instance.AvataNo = _avatar;
        Global.Instance.GameMoney = _money;
    }
}
