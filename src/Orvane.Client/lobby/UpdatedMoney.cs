using System.Collections;
using Orvane.Engine;
using Orvane.Engine.Routines;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>Keeps a label showing the player's game money, refreshed every 3 seconds while the object is active.</summary>
public class UpdatedMoney : Component
{
    private static readonly WaitSeconds s_refresh = new(3f);

    public Label? coin;

    // Restarted on every activation: routines end when the object is deactivated, and a lobby that closes and
    // opens again should keep its money current.
    protected override void OnEnable() => StartRoutine(Refresh());

    private IEnumerator Refresh()
    {
        coin ??= Node.GetComponent<Label>();
        if (coin is null)
            yield break;
        while (true)
        {
            coin.Text = LobbyText.Digits(Global.Instance.GameMoney);
            yield return s_refresh;
        }
    }
}
