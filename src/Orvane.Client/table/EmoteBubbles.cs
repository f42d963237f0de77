using Orvane.Engine;
using Orvane.Engine.Widgets;

namespace Orvane.Module.Poker13;

/// <summary>Speech bubbles over the seats: an emote's caption shows over its sender for two seconds. The own
/// seat may send one emote a second at most.</summary>
public class EmoteBubbles : Component
{
    public const float ShowSeconds = 2f;
    public const float OwnInterval = 1f;

    /// <summary>The captions of emote numbers 1, 2, …</summary>
    public static readonly string[] Captions = ["Yay", "Oh", "Ding", "Haha", "Hurry", "Wow"];

    /// <summary>One bubble per view index (0 the own seat); each holds a label.</summary>
    public Node[] bubbles = [];

    /// <summary>Where an emote goes whose sender the table cannot tell.</summary>
    public Node? centre;

    private readonly Dictionary<Node, float> _until = [];
    private float _ownAllowedAt = float.MinValue;

    public static string CaptionOf(int number) =>
        number >= 1 && number <= Captions.Length ? Captions[number - 1] : "!";

    /// <summary>True (and the time is taken) when the own seat may send an emote now.</summary>
    public bool TryTakeOwnTurn()
    {
        float now = Now;
        if (now < _ownAllowedAt)
            return false;
        _ownAllowedAt = now + OwnInterval;
        return true;
    }

    public void Show(int view, int number) =>
        Show(view >= 0 && view < bubbles.Length ? bubbles[view] : centre, number);

    public void ShowCentre(int number) => Show(centre, number);

    /// <summary>The caption shown over a view now; empty when none.</summary>
    public string Shown(int view) =>
        view >= 0 && view < bubbles.Length && bubbles[view].ActiveSelf ? LabelOf(bubbles[view])?.Text ?? string.Empty : string.Empty;

    protected override void Update()
    {
        if (_until.Count == 0)
            return;
        float now = Now;
        foreach (var (node, until) in _until.ToList())
        {
            if (now < until || node.IsDestroyed)
                continue;
            node.SetActive(false);
            _until.Remove(node);
        }
    }

    private void Show(Node? bubble, int number)
    {
        if (bubble is null)
            return;
        if (LabelOf(bubble) is { } label)
            label.Text = CaptionOf(number);
        bubble.SetActive(true);
        _until[bubble] = Now + ShowSeconds;
    }

    private float Now => (float)Engine.Clock.UnscaledTime;

    private static Label? LabelOf(Node bubble) => bubble.GetComponentInChildren<Label>(includeInactive: true);
}
