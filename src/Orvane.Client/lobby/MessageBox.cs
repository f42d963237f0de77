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

    /// <summary>The smallest text a one-line box shrinks a long message to, as a share of its own size.</summary>
    public const float SmallestText = 0.6f;

    /// <summary>The box's own text size when it holds one line only; 0 for a box with room to wrap.</summary>
    private float _oneLineSize;

    /// <summary>Shows <paramref name="message"/> and closes the box one second after its show animation ends.
    /// An empty message shows nothing.</summary>
    public void ShowMessage(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        m_MessageTextLabel ??= Node.GetComponentInChildren<Label>(includeInactive: true);
        if (m_MessageTextLabel is not null)
        {
            m_MessageTextLabel.Text = message;
            FitOneLine(m_MessageTextLabel);
        }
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
            // A bar too low for two lines keeps a long message on one, in smaller type.
            m._oneLineSize = text.Node.Size.Y < 2f * fontSize ? fontSize : 0f;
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

    private void FitOneLine(Label label)
    {
        if (_oneLineSize <= 0f || label.Node.Engine is not { } engine)
            return;
        float size = _oneLineSize;
        float width = label.Node.Size.X;
        while (size - 1f >= _oneLineSize * SmallestText && engine.TextMeasurer.Measure(label.Text, size).X > width)
            size -= 1f;
        label.FontSize = size;
    }

    private IEnumerator Hiding()
    {
        yield return new WaitSeconds(AnimSeconds + 1f);
        Close();
    }
}
