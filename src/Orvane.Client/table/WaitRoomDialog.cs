using System.Globalization;
using Orvane.Engine.Widgets;
using Orvane.Lobby;
using Orvane.Net;

namespace Orvane.Module.Poker13;

/// <summary>The waiting room: the room's bet, the four seats in seat order with name and ready state, and the
/// ready control. The table forwards every seat update to it.</summary>
public class WaitRoomDialog : Dialog
{
    public WaitSeat?[] waitSeats = [];
    public Label? roomInfo;

    public static WaitRoomDialog? Instance { get; set; }

    public void onRoomWaitSeatData(int seat, PokerSeat? data)
    {
        if (seat < 0 || seat >= waitSeats.Length)
            return;
        waitSeats[seat]?.SetSeat(data);
    }

    public void OnClickReady() => PokerClient.Instance.doGameReady();

    public override void AddEventListeners()
    {
    }

    public override void RemoveEventListeners()
    {
    }

    protected override void Awake() => Instance = this;

    // The panel's own start-up: the tween comes from the layout.
    protected override void Start()
    {
        if (roomInfo is not null && GlobalPK.Instance.gameRoom is { } room)
            roomInfo.Text = string.Format(CultureInfo.InvariantCulture, "13 DAREZ - ROOM: {0}", room.betting);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
            Instance = null;
    }
}
