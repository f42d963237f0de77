/*
 * Fills one channel entry in a routine begun at start-up, which waits for its data and widgets
 * before copying the channel's id and stake into fields. A press works from those copies, not from
 * the channel itself.
 */
using System.Collections;
using Orvane.Engine;
using Orvane.Engine.Widgets;
using Orvane.Net;

namespace Orvane.Lobby;

/// <summary>One channel of the list: its stake, tier picture and tier text; a press checks the money and starts
/// the room entry.</summary>
public class PokerChannelItem : Component
{
    public ChannelData? channelData;
    public string roomid = string.Empty;
    public int bet_money;
    public Label? txtPrice;
    public Image? imgLevel;
    public Label? txtDesc;

    /// <summary>
    /// Indexed by the result of TierOf, so the order matters: "gold" gives 1, the beginners' line.
    /// </summary>
    public string[] bid_texts =
    [
        "Everyone can play free",
        "Small bid amount game for beginners",
        "Medium bid amount games for skilled players",
        "High bid amount games for professionals",
    ];

    /// <summary>The tier index of a channel type; exact, case-sensitive.</summary>
    public static int TierOf(string? type) => type switch
    {
        "vip" => 3,
        "platinum" => 2,
        "gold" => 1,
        _ => 0,
    };

    /// <summary>The item's button.</summary>
    public void onClickChannel()
    {
        // A stake equal to the money passes: 500 held enters at 500 but not at 501.
        if (Global.Instance.GameMoney < bet_money)
        {
            LobbyText.Show(LobbyText.NotEnoughMoney);
            return;
        }
        GlobalPK.Instance.enterRoom(bet_money, roomid);
    }

    protected override void Start() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        // PokerChannelManager assigns the channel only after instantiating the item.
        while (channelData is null)
            yield return null;
        while (txtPrice is null || imgLevel is null || txtDesc is null)
            yield return null;
        ChannelData channel = channelData;
        roomid = channel.uuid;
        bet_money = channel.bid;
        int tier = TierOf(channel.type);
        string stake = LobbyText.Digits(channel.bid);
        // The picture follows the stake, not the tier.
        imgLevel.Sprite = Node.Engine?.Resources.LoadSprite("Sprites/bid_" + stake);
        txtPrice.Text = stake;
        // A shorter replacement array leaves higher tiers blank.
        txtDesc.Text = tier < bid_texts.Length ? bid_texts[tier] : string.Empty;
    }
}
