using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Desktop.Demo;

/// <summary>Drains an image's fill amount over <see cref="Period"/> seconds and starts again, like a turn timer.</summary>
internal sealed class FillAnimator : Component
{
    public float Period { get; set; } = 6f;

    public Label? Readout { get; set; }

    protected override void Update()
    {
        if (GetComponent<Image>() is not { } image) return;
        float left = 1f - (float)(Time.Time % Period / Period);
        image.FillAmount = left;
        if (Readout != null) Readout.Text = $"{MathF.Ceiling(left * Period):0}";
    }
}
