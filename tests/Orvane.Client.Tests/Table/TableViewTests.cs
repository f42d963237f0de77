/*
 * Builds bare nodes under a headless engine's root, attaches one view component, calls its methods
 * directly and reads the result off the nodes. References a view needs are handed over in the
 * AddComponent callback, so the slots, marks and images are made before the component. xUnit
 * creates the class anew for each test case, so each has its own host and node tree.
 * AudioManager.Instance is static and outlives them. Time moves in two ways: the countdown test
 * passes a step to update itself, while the turn highlight is driven by the host's frames.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Audio;
using Orvane.Engine.Headless;
using Orvane.Engine.Resources;
using Orvane.Engine.Templates;
using Orvane.Engine.Widgets;
using Orvane.Module.Poker13;
using Xunit;
using Timer = Orvane.Module.Poker13.Timer;

namespace Orvane.Client.Tests.Table;

/// <summary>The table's small views on their own, in the headless host.</summary>
public class TableViewTests
{
    /// <summary>
    /// A frame lasts 0.1 s, so Advance(10.0) runs about a hundred of them, and a value read
    /// afterwards can be a frame off.
    /// </summary>
    private readonly HeadlessHost _host = new(step: 0.1f);

    private Node Scene => _host.Engine.Root;

    /// <summary>
    /// Builds a card with its sprites and a separate highlight node, which starts hidden so that a
    /// press can be seen to show it. The number is set before openCard, so the picture is chosen
    /// for the card under test.
    /// </summary>
    private Card MakeCard(int value, bool opened)
    {
        Node node = Scene.CreateChild("Card");
        node.Size = new Vector2(80f, 112f);
        node.AddComponent<Image>();
        Node mark = node.CreateChild("Mark");
        Image highlight = mark.AddComponent<Image>();
        mark.SetActive(false);
        Card card = node.AddComponent<Card>(c =>
        {
            c.texBack = _host.Engine.Resources.LoadSprite(StandardSprites.CardBack);
            // Index 0 holds card 1, so the face of card n is at n - 1 and card 52 is the last
            // entry, 51.
            c.texCard = Enumerable.Range(1, 52).Select(v => _host.Engine.Resources.LoadSprite(StandardSprites.CardFace(v))).ToArray();
            c.highlight = highlight;
        });
        card.cardNumber = value;
        card.openCard(opened);
        return card;
    }

    /// <summary>
    /// The factory builds a fresh node on each run, so cards made from one template share no state.
    /// These cards get no sprites, so tests using them check numbers and positions, not pictures.
    /// </summary>
    private Template CardTemplate() => new(() =>
    {
        var node = new Node("Card");
        node.AddComponent<Image>();
        node.AddComponent<Card>();
        return node;
    });

    /// <summary>
    /// The rows sit on both ends of the valid range, 1 and 52, and one step outside it, 0 and 53.
    /// An invalid number shows the back even when the card is open.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Cards/1")]
    [InlineData(52, true, "Cards/52")]
    [InlineData(14, false, "Cards/back")]
    [InlineData(0, true, "Cards/back")]
    [InlineData(53, true, "Cards/back")]
    public void A_card_shows_its_face_only_when_open_and_a_real_card(int value, bool opened, string sprite)
    {
        Card card = MakeCard(value, opened);
        // Assert.Same compares references, so this also relies on LoadSprite handing out one
        // object per name.
        Assert.Same(_host.Engine.Resources.LoadSprite(sprite), card.Node.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Pressing_a_card_raises_and_marks_it_and_a_second_press_puts_it_back()
    {
        Card card = MakeCard(5, true);
        card.onTouchUp();
        Assert.True(card.isSelected);
        Assert.True(card.highlight!.Node.ActiveSelf);
        // Selecting shifts the card by -20 in y, and the second press has to take off exactly that
        // much, or a card would creep with repeated presses.
        Assert.Equal(new Vector3(0f, -20f, 0f), card.Node.LocalPosition);
        card.onTouchUp();
        Assert.False(card.isSelected);
        Assert.False(card.highlight.Node.ActiveSelf);
        Assert.Equal(Vector3.Zero, card.Node.LocalPosition);
    }

    /// <summary>
    /// From 3 s, a step of 5 gives -2, which is clamped to 0 and stops the timer. A step of exactly
    /// 3 gives 0 and leaves it running, so the stop comes with the next step that goes below zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 0f, false)]
    [InlineData(3f, 3f, 0f, true)]
    [InlineData(3f, 1f, 2f, true)]
    public void The_countdown_stops_only_below_zero(float seconds, float step, float left, bool running)
    {
        Node node = Scene.CreateChild("Timer");
        Timer timer = node.AddComponent<Timer>();
        timer.startTimer(new Vector3(4f, 5f, 0f), seconds);
        Assert.Equal(new Vector3(4f, 5f, 0f), node.LocalPosition);
        timer.update(step);
        Assert.Equal(left, timer.timeLeft, 3);
        Assert.Equal(running, timer.timerEnabled);
        // The timer hides its own node when it stops, so the node's active state has to agree with
        // timerEnabled.
        Assert.Equal(running, node.ActiveSelf);
    }

    [Fact]
    public void The_turn_highlight_drains_over_its_duration_and_starts_full_when_shown_again()
    {
        Node node = Scene.CreateChild("Highlight");
        Image bar = node.AddComponent<Image>();
        node.AddComponent<TimerHighLight>(h => { h.highlight = bar; h.duration = 20f; });
        _host.Step();
        _host.Advance(10.0);
        // After 10 of 20 seconds the bar is near 0.5. The range leaves room for the extra Step
        // before it and for rounding in the frame times.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        // This brings the total to at least 20.5 s, half a second past the duration, so frame
        // rounding can't leave a sliver of the bar.
        _host.Advance(10.5);
        Assert.True(bar.FillAmount <= 0f);
        // Hiding and showing the node is what refills the bar. No frame runs in between, so the
        // reset happens on activation and not in an update.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void The_kings_aces_and_twos_light_up_as_they_are_played()
    {
        Node node = Scene.CreateChild("KA2");
        // Twelve marks in three groups of four: kings at 0 to 3, aces at 4 to 7, twos at 8 to 11,
        // one per suit within a group.
        Node[] marks = Enumerable.Range(0, 12).Select(i =>
        {
            Node m = node.CreateChild("M" + i);
            m.AddComponent<Image>();
            return m;
        }).ToArray();
        KA2View view = node.AddComponent<KA2View>(k => k.cards = marks);
        view.clearData();
        // Cards run 13 to a suit, so 13 is the first suit's king (mark 0), 1 its ace (mark 4), 2
        // its two (mark 8) and 52 the last suit's king (mark 3). The 3 and the empty value 0 light
        // nothing.
        view.checkCards([13, 1, 2, 3, 0, 52]);
        float[] alphas = Enumerable.Range(0, 12).Select(view.AlphaOf).ToArray();
        float dim = KA2View.DimAlpha;
        Assert.Equal([1f, dim, dim, 1f, 1f, dim, dim, dim, 1f, dim, dim, dim], alphas);
    }

    [Fact]
    public void The_history_shows_the_eight_newest_bundles_newest_first()
    {
        Node node = Scene.CreateChild("Old");
        // Forty slots make eight rows of five, so row r starts at slot r * 5.
        Node[] slots = Enumerable.Range(0, 40).Select(i => node.CreateChild("S" + i)).ToArray();
        OldCardView view = node.AddComponent<OldCardView>(o => { o.cardAnchors = slots; o.cardTemplate = CardTemplate(); });
        view.init();
        // Bundle r holds the cards r and r + 20, so a card's number tells which bundle it came
        // from and in which place it stood.
        for (int r = 1; r <= 10; r++)
            view.registerRec([(byte)r, (byte)(r + 20)]);
        // The record keeps all ten bundles though only eight fit on show. Row 0 has bundle 10
        // (cards 10 and 30) and row 7 has bundle 3 (cards 3 and 23).
        Assert.Equal(10, view.Records.Count);
        for (int row = 0; row < 8; row++)
        {
            Assert.Equal(10 - row, slots[row * 5].GetChild(0).GetComponent<Card>()!.cardNumber);
            Assert.Equal(30 - row, slots[row * 5 + 1].GetChild(0).GetComponent<Card>()!.cardNumber);
            // A two-card bundle leaves the third slot of its row empty, even after earlier bundles
            // have moved through the rows.
            Assert.Equal(0, slots[row * 5 + 2].ChildCount);
        }
    }

    [Fact]
    public void A_shorter_bundle_replaces_a_longer_one_and_hides_the_spare_slots()
    {
        Node node = Scene.CreateChild("Bundle");
        Node[] slots = Enumerable.Range(0, 13).Select(i => node.CreateChild("S" + i)).ToArray();
        CardBundle bundle = node.AddComponent<CardBundle>(b => { b.cardAnchors = slots; b.cardTemplate = CardTemplate(); });
        bundle.regiserBundle([3, 4, 5, 6, 7, 8, 9], "straight");
        // Three cards follow seven, so slots 3 to 6 must be hidden again and slots 0 to 2 must
        // lose their old card before taking a new one.
        bundle.regiserBundle([10, 11, 12], "straight");
        Assert.Equal([10, 11, 12], bundle.ShownCards());
        Assert.All(slots.Skip(3), s => Assert.False(s.ActiveSelf));
        // A second child would mean the earlier card was left under the new one.
        Assert.All(slots, s => Assert.True(s.ChildCount <= 1));
        Assert.All(slots.Take(3), s => Assert.True(s.GetChild(0).GetComponent<Card>()!.isOpened));
        bundle.clearBundle();
        Assert.False(node.ActiveSelf);
        Assert.All(slots, s => Assert.Equal(0, s.ChildCount));
    }

    [Fact]
    public void Dropping_cards_closes_the_gaps_one_card_per_empty_slot()
    {
        Node node = Scene.CreateChild("Seat");
        Node[] slots = Enumerable.Range(0, 7).Select(i => node.CreateChild("S" + i)).ToArray();
        // The seat gets its slots only. Cards are made outside it and handed over by setCardNode,
        // one per slot index.
        PokerPlayer seat = node.AddComponent<PokerPlayer>(p => p.cardAnchors = slots);
        Template template = CardTemplate();
        for (int i = 0; i < 7; i++)
        {
            Node card = template.Instantiate();
            card.GetComponent<Card>()!.cardNumber = 10 + i;
            seat.setCardNode(card, i);
        }
        // The hand is 10 to 16. Without 12 and 15 the cards 13, 14 and 16 move down to slots 2, 3
        // and 4 in their old order, which leaves 5 and 6 empty and makes 5 the first free index.
        seat.dropCards([12, 15]);
        Assert.Equal([10, 11, 13, 14, 16], seat.HandCards());
        Assert.Equal(0, slots[5].ChildCount);
        Assert.Equal(0, slots[6].ChildCount);
        Assert.Equal(5, seat.getEmptyCardIndex());
    }

    [Fact]
    public void Every_clip_of_the_name_plays_and_an_unknown_name_is_silent()
    {
        // The instance is static, so one left by an earlier test would make the manager created
        // here destroy its own node, as the second one does below.
        AudioManager.Instance = null;
        Node node = Scene.CreateChild("Sound");
        node.AddComponent<AudioSource>();
        AudioManager audio = node.AddComponent<AudioManager>(a => a.clips = [new("pass"), new("pass"), new("play")]);
        audio.PlayClip("pass");
        audio.PlayClip("Pass");
        // Two clips are called "pass", so one call plays two. "Pass" adds none, because names are
        // matched by case.
        Assert.Equal(["pass", "pass"], _host.Audio.Played);

        Node second = Scene.CreateChild("Sound2");
        second.AddComponent<AudioManager>();
        // The newcomer destroys its whole node, not just the component, and the first manager
        // stays the instance.
        Assert.True(second.IsDestroyed);
        Assert.Same(audio, AudioManager.Instance);
        Assert.True(node.SurvivesScreenLoad);
    }

    [Theory]
    [InlineData(3, "/Avatar/av_3")]
    [InlineData(1000, null)]
    public void The_avatar_shows_the_numbered_picture_or_none(int number, string? sprite)
    {
        Node node = Scene.CreateChild("Avatar");
        Image image = node.AddComponent<Image>();
        Avatar avatar = node.AddComponent<Avatar>();
        avatar.setAvatar(number);
        // Number 1000 has no picture, and the image must then hold null and not an earlier or
        // default sprite.
        Assert.Same(sprite is null ? null : _host.Engine.Resources.LoadSprite(sprite), image.Sprite);
        avatar.clearAvatar();
        Assert.Null(image.Sprite);
    }
}
