using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Desktop.Demo;

/// <summary>A card of the demo hand: a press lifts it out of the hand (selected) or puts it back.</summary>
internal sealed class CardLift : Component
{
    private const float Lift = 28f;
    private Vector3 _rest;

    public bool Selected { get; private set; }

    protected override void Start()
    {
        _rest = Node.LocalPosition;
        GetComponent<Button>()?.AddListener(Flip);
    }

    private void Flip()
    {
        Selected = !Selected;
        float a = Node.LocalEulerAngles.Z * MathF.PI / 180f;
        var up = new Vector3(MathF.Sin(a), -MathF.Cos(a), 0) * Lift;
        Node.LocalPosition = Selected ? _rest + up : _rest;
        if (Node.Find("Highlight") is { } glow) glow.SetActive(Selected);
    }
}
