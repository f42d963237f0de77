/*
 * Fills a grid with transaction records, one row for each transaction-data event. Opening the
 * dialog clears the grid, so a new run of events starts from an empty list. Each event clones the
 * template into the grid and writes its fields through RowText.
 */
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Templates;
using Orvane.Event;

namespace Orvane.Lobby;

/// <summary>The list of deposits and withdrawals: one row per record, at most 11 rows, every second row marked.</summary>
public class TransactionDialog : Dialog
{
    /// <summary>A row is added while the list holds this many rows or fewer.</summary>
    public const int RowLimit = 10;

    public Node? transGrid;
    public Template? transTemplate;

    public static TransactionDialog? Instance { get; set; }

    public override void Open()
    {
        base.Open();
        Global.removeAllChildren(transGrid);
    }

    public override void AddEventListeners() =>
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA, onGatewayTransactionData);

    public override void RemoveEventListeners() =>
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_TRANSACTIONDATA, onGatewayTransactionData);

    public void onGatewayTransactionData(ServerEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        // Counted before the new row is added: at 10 rows an eleventh still goes in, at 11 the
        // record is dropped.
        if (transGrid is null || transTemplate is null || transGrid.ChildCount > RowLimit)
            return;
        Node row = transTemplate.Instantiate(transGrid);
        row.LocalScale = Vector3.One;
        int type = evt.DataArr["type"].AsInt32();
        int status = evt.DataArr["status"].AsInt32();
        int amount = evt.DataArr["amount"].AsInt32();
        RowText.Set(row, "Date", evt.DataArr["date"].AsString());
        RowText.Set(row, "Bank", evt.DataArr["bank"].AsString());
        RowText.Set(row, "Amount", amount.ToString(CultureInfo.InvariantCulture));
        RowText.Set(row, "Type", type == 0 ? "Income" : "Outcome");
        // Any status other than 0 or 1 reads as Confirmed.
        RowText.Set(row, "Status", status switch
        {
            0 => "Pending",
            1 => "Rejected",
            _ => "Confirmed",
        });
        // The count now includes the new row, so the second row (2 % 2 == 0) shows its marker and
        // the third hides it.
        RowText.Child(row, "Even")?.SetActive(transGrid.ChildCount % 2 == 0);
    }

    public TransactionDialog() => Instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Cleared only if it still points here, so destroying an older dialog does not drop a
        // newer one that has taken its place.
        if (Instance == this)
            Instance = null;
    }
}
