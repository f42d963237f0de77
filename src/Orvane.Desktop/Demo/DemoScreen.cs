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

    /// <summary>The cards of the demo hand (card bytes), in the order shown.</summary>
    public static readonly IReadOnlyList<int> Hand = [3, 16, 29, 42, 18, 31, 7, 20, 50, 11, 25, 1, 41];

    public static void Build(Node screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Ui.Picture(Ui.Place(screen, "Background", 0, 0, 1280, 720), "UI/felt");
        Ui.Text(Ui.Place(screen, "Title", 40, 22, 400, 48), "13 DAREZ", 40, Gold);
        Ui.Text(Ui.Place(screen, "Subtitle", 40, 68, 600, 28), "위젯 데모 · every widget on one table", 20, Muted);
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
        Node row = Ui.Place(screen, "Avatars", 700, 24, 540, 60);
        for (int i = 1; i <= 9; i++)
            Ui.Picture(Ui.Place(row, "Avatar" + i.ToString(CultureInfo.InvariantCulture), (i - 1) * 60, 0, 56, 56), StandardSprites.Avatar(i));
    }

    private static void BuildForm(Node screen)
    {
        Node panel = Ui.Place(screen, "Form", 40, 110, 420, 370);
        Ui.Picture(panel, "UI/panel");
        Form form = panel.AddComponent<Form>();
        Ui.Text(Ui.Place(panel, "Welcome", 24, 18, 372, 36), "홍길동 님 환영합니다", 26, Color.White);

        InputField name = Ui.Field(panel, "Name", 24, 66, 372, 46, "아이디 / user name");
        InputField password = Ui.Field(panel, "Password", 24, 122, 372, 46, "비밀번호 / password");
        password.IsPassword = true;

        Label status = Ui.Text(Ui.Place(panel, "Status", 24, 240, 372, 30), "Ready", 20, Muted);
        int clicks = 0;
        Button ok = Ui.Button(panel, "Ok", 24, 182, 178, 48, "확인 OK", Gold, Color.FromBytes(40, 30, 10));
        ok.AddListener(() =>
        {
            clicks++;
            status.Text = $"안녕하세요, {(name.Text.Length > 0 ? name.Text : "손님")}! ({clicks})";
        });
        form.DefaultButton = ok;
        Button cancel = Ui.Button(panel, "Cancel", 218, 182, 178, 48, "취소 Cancel", Color.FromBytes(220, 220, 220), Color.FromBytes(30, 34, 40));
        cancel.AddListener(() =>
        {
            name.Text = "";
            password.Text = "";
            status.Text = "Cleared";
        });

        Ui.Text(Ui.Place(panel, "SpeedLabel", 24, 282, 372, 24), "속도 Speed", 18, Muted);
        Node speeds = Ui.Place(panel, "Speed", 24, 312, 372, 36);
        ToggleGroup group = speeds.AddComponent<ToggleGroup>();
        Toggle slow = Ui.Toggle(speeds, "Slow", 0, 0, "느림", group);
        Ui.Toggle(speeds, "Normal", 124, 0, "보통", group).IsOn = true;
        Ui.Toggle(speeds, "Fast", 248, 0, "빠름", group);
        _ = slow;
    }

    private static void BuildTimers(Node screen)
    {
        Node panel = Ui.Place(screen, "Timers", 480, 110, 300, 170);
        Ui.Picture(panel, "UI/panel");
        Ui.Text(Ui.Place(panel, "Caption", 20, 14, 260, 24), "채우기 Fill amount", 18, Muted);

        Node ringBack = Ui.Place(panel, "RingBack", 24, 48, 100, 100);
        Ui.Picture(ringBack, StandardSprites.Ring, Color.FromBytes(255, 255, 255, 40));
        Node ring = Ui.Place(panel, "Ring", 24, 48, 100, 100);
        Image ringImage = Ui.Picture(ring, StandardSprites.Ring, Gold);
        ringImage.FillMethod = FillMethod.Radial360;
        Label seconds = Ui.Text(Ui.Place(ring, "Seconds", 0, 0, 100, 100), "6", 34, Cream, TextAlign.Center);
        ring.AddComponent<FillAnimator>().Readout = seconds;

        Node barBack = Ui.Place(panel, "BarBack", 144, 70, 132, 20);
        Ui.Picture(barBack, StandardSprites.White, Color.FromBytes(0, 0, 0, 110));
        Node bar = Ui.Place(panel, "Bar", 144, 70, 132, 20);
        Image barImage = Ui.Picture(bar, StandardSprites.White, Color.FromBytes(90, 200, 120));
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillAmount = 0.65f;
        Ui.Text(Ui.Place(panel, "BarText", 144, 96, 132, 24), "65%", 18, Cream, TextAlign.Center);
        Ui.Picture(Ui.Place(panel, "Back", 196, 118, 30, 42), StandardSprites.CardBack);
        Ui.Picture(Ui.Place(panel, "Back2", 212, 118, 30, 42), StandardSprites.CardBack);
    }

    private static void BuildTweenPanel(Node screen)
    {
        Node panel = Ui.Place(screen, "TweenPanel", 480, 300, 300, 64);
        Ui.Picture(panel, "UI/panel");
        Ui.Picture(Ui.Place(panel, "Chip", 10, 6, 84, 50), StandardSprites.StakeBadge(5000));
        Ui.Text(Ui.Place(panel, "Label", 104, 0, 190, 64), "트윈 Tween", 22, Cream);
        Tween tween = panel.AddComponent<Tween>();
        tween.Target = TweenTarget.Position;
        tween.PositionFrom = new Vector3(480, 300, 0);
        tween.PositionTo = new Vector3(480, 380, 0);
        tween.Duration = 1.6f;
        tween.Easing = Easing.EaseInOut;
        panel.AddComponent<PingPong>();
    }

    private static void BuildNotice(Node screen)
    {
        Node panel = Ui.Place(screen, "Notice", 480, 456, 300, 84);
        Ui.Picture(panel, "UI/panel");
        Label text = Ui.Text(Ui.Place(panel, "Text", 16, 14, 268, 60), "카드를 눌러 고르세요. Press a card to lift it out of the hand.", 16, Cream, TextAlign.TopLeft);
        text.Wrap = true;
    }

    private static void BuildChannels(Node screen)
    {
        Node panel = Ui.Place(screen, "Channels", 800, 110, 440, 370);
        Ui.Picture(panel, "UI/panel");
        Ui.Text(Ui.Place(panel, "Caption", 20, 14, 400, 26), "채널 Channels", 20, Muted);
        Node view = Ui.Place(panel, "List", 14, 48, 412, 308);
        ScrollView scroll = view.AddComponent<ScrollView>();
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
            Ui.Picture(item, StandardSprites.White, Color.FromBytes(255, 255, 255, 18));
            Ui.Picture(Ui.Place(item, "Badge", 6, 4, 104, 62), StandardSprites.StakeBadge(stakes[i]));
            Ui.Text(Ui.Place(item, "Price", 122, 6, 280, 30), stakes[i].ToString("N0", CultureInfo.InvariantCulture), 24, Gold);
            Ui.Text(Ui.Place(item, "Desc", 122, 38, 280, 24), tiers[Math.Min(3, i / 3)], 15, Muted);
            item.AddComponent<Button>();
        }
    }

    private static void BuildHand(Node screen)
    {
        Node hand = Ui.Place(screen, "Hand", 0, 0, 1280, 720);
        const float width = 88, height = 123, spacing = 50;
        float start = 640 - ((Hand.Count - 1) * spacing / 2);
        for (int i = 0; i < Hand.Count; i++)
        {
            float t = (i - ((Hand.Count - 1) / 2f)) / ((Hand.Count - 1) / 2f);
            var card = new Node("Card" + (i + 1).ToString(CultureInfo.InvariantCulture), hand)
            {
                Pivot = new Vector2(0.5f, 1f),
                Size = new Vector2(width, height),
                LocalPosition = new Vector3(start + (i * spacing), 708 + (MathF.Abs(t) * MathF.Abs(t) * 14), 0),
                LocalEulerAngles = new Vector3(0, 0, t * 12),
            };
            Ui.Picture(card, StandardSprites.CardFace(Hand[i]));
            Node glow = new("Highlight", card) { Pivot = Vector2.Zero, Size = new Vector2(width, height), LocalPosition = new Vector3(-width / 2, -height, 0) };
            Ui.Picture(glow, "Cards/highlight").RaycastTarget = false;
            glow.SetActive(false);
            card.AddComponent<Button>();
            card.AddComponent<CardLift>();
        }
    }
}
