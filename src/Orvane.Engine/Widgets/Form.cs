namespace Orvane.Engine.Widgets;

/// <summary>Groups the input fields below its node: Tab moves among them, Enter in any of them presses
/// <see cref="DefaultButton"/>.</summary>
public sealed class Form : Component
{
    public Button? DefaultButton { get; set; }
}
