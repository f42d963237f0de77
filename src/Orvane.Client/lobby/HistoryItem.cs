using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>A one-label row component; <see cref="result"/> sets its text.</summary>
public class HistoryItem : Component
{
    public Label? txtResult;

    public string result
    {
        set
        {
            if (txtResult is not null)
                txtResult.Text = value;
        }
    }
}
