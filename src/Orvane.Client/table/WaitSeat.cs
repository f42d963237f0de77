using Orvane.Engine;
using Orvane.Engine.Resources;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>One seat line of the waiting room: the player's name with the ready state, and a seat picture.</summary>
public class WaitSeat : Component
{
    public PokerSeat? seat;
    public Label? txtName;
    public Image? imgAvatar;
    public Sprite? av_empty;
    public Sprite? av_fill;

    public void SetSeat(PokerSeat? data)
    {
        seat = data;
        if (data is not null)
        {
            TextFit.Fit(txtName, data.name, " - " + (data.isReadayPlay ? STATES.READY : STATES.WAITING));
            if (imgAvatar is not null)
                imgAvatar.Sprite = av_fill;
        }
        else
        {
            if (txtName is not null)
                txtName.Text = string.Empty;
            if (imgAvatar is not null)
                imgAvatar.Sprite = av_empty;
        }
    }
}
