using System.Collections;
using Orvane.Engine;
using Orvane.Engine.Routines;
using Orvane.Engine.Tweens;
using Orvane.Engine.Rendering;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>Shows one line for a short while, then closes itself. Every screen holds one; the one created last
/// is <see cref="Instance"/>.</summary>
public class MessageBox : Dialog
{
    public Label? m_MessageTextLabel;

    public static MessageBox? Instance { get; set; }

    /// <summary>Shows <paramref name="message"/> and closes the box one second after its show animation ends.
    /// An empty message shows nothing.</summary>
    public void ShowMessage(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        m_MessageTextLabel ??= Node.GetComponentInChildren<Label>(includeInactive: true);
        if (m_MessageTextLabel is not null)
            m_MessageTextLabel.Text = message;
        Open();
        StartRoutine(Hiding());
    }

    /// <summary>Builds a closed message box on <paramref name="parent"/>: a dark bar with a white label that opens
    /// like every panel.</summary>
    public static MessageBox Build(Node parent, float y = 0f) => Build(parent, 0f, y);

    /// <summary>As <see cref="Build(Node, float)"/>, centred at (<paramref name="x"/>, <paramref name="y"/>) from the
    /// parent's pivot, <paramref name="width"/> x <paramref name="height"/> large with text of
    /// <paramref name="fontSize"/>.</summary>
    public static MessageBox Build(Node parent, float x, float y, float width = 720f, float height = 84f, float fontSize = 26f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Node box = parent.Child("MessageBox", x, y, width, height);
        box.Fill(Theme.MessageFace, border: Theme.MessageEdge, thickness: 2f);
        Label text = box.Child("Text", 0f, 0f, width - 30f, height - 14f)
            .Text(string.Empty, size: fontSize, color: Color.White, align: TextAlign.Center, wrap: true);
        Tween tween = box.OpenTween();
        MessageBox messageBox = box.AddComponent<MessageBox>(m =>
        {
            m.tweenAnim = tween;
            m.m_MessageTextLabel = text;
        });
        // A closed box does not wake until first shown, so it takes the place of the current one here.
        Instance = messageBox;
        box.Closed();
        return messageBox;
    }

    protected override void Awake()
    {
        Instance = this;
        m_MessageTextLabel ??= Node.GetComponentInChildren<Label>(includeInactive: true);
    }

    // The box's own start-up step: the tween comes from the layout.
    protected override void Start()
    {
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
            Instance = null;
    }

    private IEnumerator Hiding()
    {
        yield return new WaitSeconds(AnimSeconds + 1f);
        Close();
    }
}
