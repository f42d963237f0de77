/*
 * Lists past games from the records the gateway pushes while the panel is open. Opening registers
 * the history handler through Dialog and then empties the grid; each event after that instantiates
 * the template once and fills the parts of the row, which it finds by node name. The panel records
 * itself in the static Instance when constructed and clears it when destroyed.
 */
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Templates;
using Orvane.Event;

namespace Orvane.Lobby;

/// <summary>The list of past games: one row per history record, in the order they arrive.</summary>
public class HistoryDialog : Dialog
{
    public Node? histGrid;
    public Template? histTemplate;

    public static HistoryDialog? Instance { get; set; }

    public override void Open()
    {
        base.Open();
        // The handler only appends, so without this a reopened panel would show its old rows above
        // the new ones.
        Global.removeAllChildren(histGrid);
    }

    public override void AddEventListeners() =>
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, onGatewayHistoryData);

    public override void RemoveEventListeners() =>
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_HISTORYDATA, onGatewayHistoryData);

    /// <summary>Adds a row: a lost game (status 1) reads "-reward" without the win mark, any other "+reward".</summary>
    public void onGatewayHistoryData(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (histGrid is null || histTemplate is null)
            return;
        Node row = histTemplate.Instantiate(histGrid);
        row.LocalScale = Vector3.One;
        int status = evt.DataArr["status"].AsInt32();
        int reward = evt.DataArr["reward"].AsInt32();
        string date = evt.DataArr["date"].AsString();
        string sign = "+";
        if (status == 1)
        {
            RowText.Child(row, "Win")?.SetActive(false);
            sign = "-";
        }
        RowText.Set(row, "Reward", string.Format(CultureInfo.InvariantCulture, "{0}{1}", sign, reward));
        RowText.Set(row, "Date", date);
    }

    public HistoryDialog() => Instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A newer panel may have taken the static already; the old one clears it only while it is
        // still its own.
        if (Instance == this)
            Instance = null;
    }
}
