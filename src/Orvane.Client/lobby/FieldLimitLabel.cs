using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>Shows how much of its field's limit is used ("12/32") beside the field, as the player types.</summary>
public class FieldLimitLabel : Component
{
    public InputField? field;
    public Label? label;

    private int _shown = -1;

    protected override void Update()
    {
        if (field is null || label is null || field.Text.Length == _shown)
            return;
        _shown = field.Text.Length;
        label.Text = _shown.ToString(CultureInfo.InvariantCulture) + "/" + field.MaxLength.ToString(CultureInfo.InvariantCulture);
    }
}
