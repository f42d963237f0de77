using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Net;

namespace Orvane.Lobby;

/// <summary>The deposit panel: shows the game money and sends deposit requests for the amounts of its buttons.</summary>
public class ChargeDialog : Dialog
{
    public Label? txtMoney;

    public long gameMoney
    {
        set
        {
            if (txtMoney is not null)
                txtMoney.Text = LobbyText.Digits(value);
        }
    }

    public override void Open()
    {
        base.Open();
        gameMoney = Global.Instance.GameMoney;
    }

    public override void AddEventListeners() =>
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHARGE, onGatewayServerCharge);

    public override void RemoveEventListeners() =>
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHARGE, onGatewayServerCharge);

    /// <summary>A deposit button; the amount is the button's argument.</summary>
    public void onDeposit(int amount) => GatewayClient.Instance.DoReqChargeMoney(amount);

    /// <summary>The answer only says whether the request was taken; the money changes with a later update.</summary>
    public void onGatewayServerCharge(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        LobbyText.Show(evt.DataArr["ret"].AsByte() == 1 ? LobbyText.DepositRequested : LobbyText.DepositFailed);
    }
}
