/*
 * Fills one screen node with sample widgets at fixed coordinates in a 1280 by 720 area. Build is
 * the entry point: it lays down the background and titles, then calls one private builder per
 * section, and each adds its own panel or row under the same screen node. After that, what moves
 * or reacts is left to what the builders attach: FillAnimator drains the ring, PingPong drives the
 * tween, CardLift raises a pressed card, and two listeners serve the form. The sections do not
 * read each other's nodes.
 */
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Rendering;
using Orvane.Engine.Resources;
using Orvane.Engine.Tweens;
using Orvane.Engine.Widgets;

namespace Orvane.Desktop.Demo;

/// <summary>
/// The screen "Demo": one of every widget kind on the table felt — labels with Hangul, a form
/// with a text and a password field, buttons, grouped toggles, drained images, a scrolling
/// channel list, a hand of thirteen cards and a tweened panel. Opened with --demo.
/// </summary>
public static class DemoScreen
{
    public const string Name = "Demo";

    private static readonly Color Gold = Color.FromBytes(232, 192, 84);
    private static readonly Color Cream = Color.FromBytes(245, 240, 225);
    private static readonly Color Muted = Color.FromBytes(190, 200, 190);

    /// <summary>
    /// A template: the form's buttons take copies through "with" and set their own Face and Ink, so
    /// a change here reaches both of them.
    /// </summary>
    private static readonly ButtonLook ButtonFace = new() { FaceSprite = "UI/button", FontSize = 22, Inset = 0 };
    /// <summary>
    /// Must stay above FieldFace: static initialisers run in textual order, so further down
    /// FieldFace would copy the colour before it was set.
    /// </summary>
    private static readonly Color Slate = Color.FromBytes(30, 34, 40);
    private static readonly FieldLook FieldFace = new() { FaceSprite = "UI/input", Ink = Slate, FontSize = 22 };
    private static readonly SwitchLook SwitchFace = new()
    {
        FaceSprite = "UI/toggle_off", MarkSprite = "UI/toggle_on", Ink = Color.White, FontSize = 20,
    };

    /// <summary>The cards of the demo hand (card bytes), in the order shown.</summary>
    public static readonly IReadOnlyList<int> Hand = [3, 16, 29, 42, 18, 31, 7, 20, 50, 11, 25, 1, 41];

    public static void Build(Node screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        // Covers the whole layout area and is added before the other children, which are laid over
        // it.
        screen.Corner("Background", 0, 0, 1280, 720).Picture("UI/felt", raycast: true);
        screen.Corner("Title", 40, 22, 400, 48).Text("13 DAREZ", size: 40, color: Gold);
        screen.Corner("Subtitle", 40, 68, 600, 28).Text("위젯 데모 · every widget on one table", size: 20, color: Muted);
        BuildAvatars(screen);
        BuildForm(screen);
        BuildTimers(screen);
        BuildTweenPanel(screen);
        BuildNotice(screen);
        BuildChannels(screen);
        BuildHand(screen);
    }

    private static void BuildAvatars(Node screen)
    {
        // Nine slots of 60 make up the width of 540. Each picture is 56 wide, which leaves a gap
        // of 4; the ninth starts at 480.
        Node row = screen.Corner("Avatars", 700, 24, 540, 60);
        for (int i = 1; i <= 9; i++)
            row.Corner("Avatar" + i.ToString(CultureInfo.InvariantCulture), (i - 1) * 60, 0, 56, 56)
                .Picture(StandardSprites.Avatar(i), raycast: true);
    }

    private static void BuildForm(Node screen)
    {
        Node panel = screen.Corner("Form", 40, 110, 420, 370);
        panel.Picture("UI/panel", raycast: true);
        // The Form sits on the panel that holds the fields and buttons; its DefaultButton is set
        // once the OK button exists.
        Form form = panel.AddComponent<Form>();
        panel.Corner("Welcome", 24, 18, 372, 36).Text("홍길동 님 환영합니다", size: 26, color: Color.White);

        InputField name = panel.Corner("Name", 24, 66, 372, 46).Field("아이디 / user name", FieldFace);
        InputField password = panel.Corner("Password", 24, 122, 372, 46).Field("비밀번호 / password", FieldFace);
        password.IsPassword = true;

        Label status = panel.Corner("Status", 24, 240, 372, 30).Text("Ready", size: 20, color: Muted);
        // A local captured by the OK listener, so the count lives as long as that listener and
        // starts from zero with each Build.
        int clicks = 0;
        Button ok = panel.Corner("Ok", 24, 182, 178, 48)
            .Button("확인 OK", ButtonFace with { Face = Gold, Ink = Color.FromBytes(40, 30, 10) });
        ok.AddListener(() =>
        {
            // Counts every press of OK. Cancel clears the fields but not this count, so the number
            // goes on rising after a clear.
            clicks++;
            // Reads the name at the moment of the press, not when the form was built. With an
            // empty field the first press shows "안녕하세요, 손님! (1)". The password is not used here.
            status.Text = $"안녕하세요, {(name.Text.Length > 0 ? name.Text : "손님")}! ({clicks})";
        });
        form.DefaultButton = ok;
        Button cancel = panel.Corner("Cancel", 218, 182, 178, 48)
            .Button("취소 Cancel", ButtonFace with { Face = Color.FromBytes(220, 220, 220), Ink = Slate });
        cancel.AddListener(() =>
        {
            name.Text = "";
            password.Text = "";
            status.Text = "Cleared";
        });

        panel.Corner("SpeedLabel", 24, 282, 372, 24).Text("속도 Speed", size: 18, color: Muted);
        Node speeds = panel.Corner("Speed", 24, 312, 372, 36);
        // The group must exist before the three toggles, because each takes it as an argument.
        // They are 120 wide at steps of 124, so they end at 368 of the row's 372.
        ToggleGroup group = speeds.AddComponent<ToggleGroup>();
        speeds.Corner("Slow", 0, 0, 120, 36).Check("느림", SwitchFace, group);
        // Switched on after Check has returned, when the toggle already has its group, so the row
        // opens with one choice made.
        speeds.Corner("Normal", 124, 0, 120, 36).Check("보통", SwitchFace, group).IsOn = true;
        speeds.Corner("Fast", 248, 0, 120, 36).Check("빠름", SwitchFace, group);
    }

    private static void BuildTimers(Node screen)
    {
        Node panel = screen.Corner("Timers", 480, 110, 300, 170);
        panel.Picture("UI/panel", raycast: true);
        panel.Corner("Caption", 20, 14, 260, 24).Text("채우기 Fill amount", size: 18, color: Muted);

        // A faint copy of the ring in the same rectangle, so the full circle stays visible where
        // the gold ring above it has drained.
        Node ringBack = panel.Corner("RingBack", 24, 48, 100, 100);
        ringBack.Picture(StandardSprites.Ring, Color.FromBytes(255, 255, 255, 40), raycast: true);
        Node ring = panel.Corner("Ring", 24, 48, 100, 100);
        Image ringImage = ring.Picture(StandardSprites.Ring, Gold, raycast: true);
        ringImage.FillMethod = FillMethod.Radial360;
        Label seconds = ring.Corner("Seconds", 0, 0, 100, 100).Text("6", size: 34, color: Cream, align: TextAlign.Center);
        // Has to go on the node that carries the ring's Image, since FillAnimator looks for it
        // there and does nothing without one. With its default period of 6 seconds, 1.5 seconds
        // into a round gives a fill of 0.75 and the readout "5" (4.5 rounded up).
        ring.AddComponent<FillAnimator>().Readout = seconds;

        Node barBack = panel.Corner("BarBack", 144, 70, 132, 20);
        barBack.Picture(StandardSprites.White, Color.FromBytes(0, 0, 0, 110), raycast: true);
        Node bar = panel.Corner("Bar", 144, 70, 132, 20);
        Image barImage = bar.Picture(StandardSprites.White, Color.FromBytes(90, 200, 120), raycast: true);
        barImage.FillMethod = FillMethod.Horizontal;
        // Nothing animates this bar. The caption "65%" below is separate fixed text, so change
        // both together.
        barImage.FillAmount = 0.65f;
        panel.Corner("BarText", 144, 96, 132, 24).Text("65%", size: 18, color: Cream, align: TextAlign.Center);
        panel.Corner("Back", 196, 118, 30, 42).Picture(StandardSprites.CardBack, raycast: true);
        panel.Corner("Back2", 212, 118, 30, 42).Picture(StandardSprites.CardBack, raycast: true);
    }

    private static void BuildTweenPanel(Node screen)
    {
        Node panel = screen.Corner("TweenPanel", 480, 300, 300, 64);
        panel.Picture("UI/panel", raycast: true);
        panel.Corner("Chip", 10, 6, 84, 50).Picture(StandardSprites.StakeBadge(5000), raycast: true);
        panel.Corner("Label", 104, 0, 190, 64).Text("트윈 Tween", size: 22, color: Cream);
        Tween tween = panel.AddComponent<Tween>();
        tween.Target = TweenTarget.Position;
        // Same point as the panel's corner above, so the first run starts without a jump. The end
        // point is 80 lower, where the 64 high panel reaches 444 and stays clear of the notice at
        // 456.
        tween.PositionFrom = new Vector3(480, 300, 0);
        tween.PositionTo = new Vector3(480, 380, 0);
        tween.Duration = 1.6f;
        tween.Easing = Easing.EaseInOut;
        // Needs the Tween on the same node, or it returns without playing. It reverses the tween
        // whenever it finishes, so a full round trip takes 3.2 seconds.
        panel.AddComponent<PingPong>();
    }

    private static void BuildNotice(Node screen)
    {
        Node panel = screen.Corner("Notice", 480, 456, 300, 84);
        panel.Picture("UI/panel", raycast: true);
        panel.Corner("Text", 16, 14, 268, 60)
            .Text("카드를 눌러 고르세요. Press a card to lift it out of the hand.", size: 16, color: Cream, align: TextAlign.TopLeft,
                wrap: true);
    }

    private static void BuildChannels(Node screen)
    {
        Node panel = screen.Corner("Channels", 800, 110, 440, 370);
        panel.Picture("UI/panel", raycast: true);
        panel.Corner("Caption", 20, 14, 400, 26).Text("채널 Channels", size: 20, color: Muted);
        Node view = panel.Corner("List", 14, 48, 412, 308);
        ScrollView scroll = view.AddComponent<ScrollView>();
        // Height starts at 0 because the grid's FitContent is left to set it. Ten rows of 70 with
        // nine gaps of 6 need 754, well over the view's 308, which is why the list scrolls.
        Node content = new("Content", view) { Size = new Vector2(412, 0) };
        GridLayout grid = content.AddComponent<GridLayout>();
        grid.Columns = 1;
        grid.CellSize = new Vector2(412, 70);
        grid.Spacing = new Vector2(0, 6);
        grid.FitContent = true;
        scroll.Content = content;

        int[] stakes = [100, 500, 1000, 2000, 5000, 10000, 20000, 40000, 1500, 75000];
        string[] tiers = ["Everyone can play free", "Small bid amount game for beginners", "Medium bid amount games for skilled players", "High bid amount games for professionals"];
        for (int i = 0; i < stakes.Length; i++)
        {
            Node item = new("Channel" + (i + 1).ToString(CultureInfo.InvariantCulture), content) { Pivot = Vector2.Zero, Size = new Vector2(412, 70) };
            item.Picture(StandardSprites.White, Color.FromBytes(255, 255, 255, 18), raycast: true);
            item.Corner("Badge", 6, 4, 104, 62).Picture(StandardSprites.StakeBadge(stakes[i]), raycast: true);
            item.Corner("Price", 122, 6, 280, 30)
                .Text(stakes[i].ToString("N0", CultureInfo.InvariantCulture), size: 24, color: Gold);
            // The text follows the position in the list, not the amount: indices 0 to 2 take the
            // first, 3 to 5 the second, 6 to 8 the third and 9 the last. Math.Min keeps the index
            // inside the four texts if more stakes are added.
            item.Corner("Desc", 122, 38, 280, 24).Text(tiers[Math.Min(3, i / 3)], size: 15, color: Muted);
            item.AddComponent<Button>();
        }
    }

    private static void BuildHand(Node screen)
    {
        // Spans the whole area from the origin, so the card positions below read as screen
        // coordinates.
        Node hand = screen.Corner("Hand", 0, 0, 1280, 720);
        const float width = 88, height = 123, spacing = 50;
        // Centres the row of pivots on x = 640: thirteen cards 50 apart span 600, so they run from
        // 340 to 940. At 88 wide, neighbours overlap by 38 before rotation.
        float start = 640 - ((Hand.Count - 1) * spacing / 2);
        for (int i = 0; i < Hand.Count; i++)
        {
            // Maps the index to -1 for the first card, 0 for the middle and 1 for the last. It
            // bends the row into a fan: card 1 gets y = 722 and -12 degrees, card 4 (t = -0.5)
            // 711.5 and -6, card 7 708 and 0. Hand needs at least two cards, or this divides zero
            // by zero.
            float t = (i - ((Hand.Count - 1) / 2f)) / ((Hand.Count - 1) / 2f);
            var card = new Node("Card" + (i + 1).ToString(CultureInfo.InvariantCulture), hand)
            {
                Pivot = new Vector2(0.5f, 1f),
                Size = new Vector2(width, height),
                LocalPosition = new Vector3(start + (i * spacing), 708 + (MathF.Abs(t) * MathF.Abs(t) * 14), 0),
                LocalEulerAngles = new Vector3(0, 0, t * 12),
            };
            card.Picture(StandardSprites.CardFace(Hand[i]), raycast: true);
            // CardLift finds this node by the name "Highlight", so keep the two in step. Its
            // position is measured from the card's pivot at the bottom centre, hence the shift by
            // half the width and the full height to cover the face.
            Node glow = new("Highlight", card) { Pivot = Vector2.Zero, Size = new Vector2(width, height), LocalPosition = new Vector3(-width / 2, -height, 0) };
            glow.Picture("Cards/highlight");
            // Starts hidden to match CardLift.Selected, which is false until the first press.
            glow.SetActive(false);
            card.AddComponent<Button>();
            // CardLift hooks itself to the Button on the same node and takes the position set
            // above as the resting place it returns to.
            card.AddComponent<CardLift>();
        }
    }
}
