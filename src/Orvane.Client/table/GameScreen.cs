/*
 * Builds the poker table screen as a tree of nodes and joins its widgets to the controller that
 * runs the game. Register gives Build to the engine's screen registry; Build then lays out the
 * felt, seats and trackers, attaches the PokerController to them, and only then adds the buttons
 * and panels whose callbacks are controller methods. The helpers return what they made or write it
 * into the controller's fields, and some look up nodes made earlier by name, so the order of the
 * calls in Build matters. Positions are fixed design pixels, with x and y marking a node's centre
 * unless it is pivoted otherwise.
 */
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Engine.Resources;
using Orvane.Engine.Templates;
using Orvane.Engine.Tweens;
using Orvane.Engine.Widgets;
using Orvane.Lobby;

namespace Orvane.Module.Poker13;

/// <summary>The layout of the screen "Game": the felt table with the own seat at the bottom and the three other
/// seats around it, the played bundles in the middle, the turn countdown, the room line, the controls, the
/// played-card trackers, the waiting room, the result panel and the message box. Drawn at 1280x720.</summary>
public static class GameScreen
{
    public const string Name = "Game";

    /// <summary>
    /// A 52-card deck shared by four seats gives 13 cards a hand. With 13 slots the seventh (index
    /// 6) falls exactly on the hand's centre.
    /// </summary>
    private const int HandSlots = 13;
    /// <summary>
    /// A whole hand fits if it is played at once. CardBundle.regiserBundle shows no more cards than
    /// there are slots, so a smaller number would cut long bundles short.
    /// </summary>
    private const int BundleSlots = 13;

    /// <summary>The centre and the size of the table's message box.</summary>
    internal static readonly Vector2 MessagePlace = new(640f, 169f);
    /// <summary>
    /// Centred on MessagePlace this covers x 290 to 990 and y 152 to 186. The top seat's time bar
    /// ends at y 151 and its played cards start at 187.5, so a taller box would run into one or the
    /// other.
    /// </summary>
    internal static readonly Vector2 MessageSize = new(700f, 34f);

    /// <summary>Registers the builder under "Game".</summary>
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Screens.Register(Name, Build);
    }

    /// <summary>Fills the (inactive) screen root; the screen manager activates it afterwards.</summary>
    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A root that belongs to no engine has no resources to load pictures from. It throws here,
        // before a node is added, so the root is left as it was.
        ResourceStore resources = root.Engine?.Resources
            ?? throw new InvalidOperationException("The Game screen is built inside a scene.");
        // Loaded once per build and shared: the cards made by the template point to the same face
        // array, so replacing an entry would change that face on them all.
        var sprites = new CardSprites(resources);
        // Seats, bundles, the history rows and the controller get this one template, so a change
        // in MakeCard reaches cards in the hand, on the table and in the trackers alike.
        var cardTemplate = new Template(() => MakeCard(sprites, "Card"));

        root.AddComponent<Box>(b => b.Color = Theme.FeltDark);
        // With its pivot in the top-left corner at (0, 0), the table gives its children the same
        // coordinates as the screen root, so places under either can be compared directly.
        Node table = root.Child("Table", 0f, 0f, GameEngine.DesignWidth, GameEngine.DesignHeight).Pivoted(0f, 0f);
        Node felt = table.Child("Felt", 640f, 345f, 860f, 400f).Fill(Theme.Felt, border: Theme.Rail, thickness: 10f).Node;
        // The window's painted cloth when the backend has one; the plain felt colour otherwise.
        felt.Child("Cloth", 0f, 0f, 840f, 380f).Picture(resources.LoadSprite("UI/felt"));
        // Made after the felt, because later siblings draw over earlier ones: what is put on the
        // board has to appear above the cloth.
        Node board = table.Child("Board", 0f, 0f, 0f, 0f);

        // The index is the view index, counter-clockwise on the screen: 0 bottom (own), 1 right, 2
        // top, 3 left. BuildEmoteBubbles lists its places in the same order, so both must change
        // together.
        var seats = new PokerPlayer[4];
        // The full hand is 12 * 58 + 80 = 776 wide, from x 262 to 1038. It just clears the own
        // panel, which ends at 260, and the button column, which starts at 1058; a wider step or
        // card would overlap them.
        seats[0] = BuildSeat(table, 0, sprites, cardTemplate, new SeatPlace(
            Panel: new(140f, 640f), Hand: new(650f, 640f), HandCard: new(80f, 112f), HandStep: 58f,
            Bundle: new(650f, 455f), Status: new(650f, 532f), PanelWidth: 240f));
        // Twelve steps of 11 plus a 30 pixel card make the hand 162 wide, inside the 220 of the
        // panel above it.
        seats[1] = BuildSeat(table, 1, sprites, cardTemplate, new SeatPlace(
            Panel: new(1150f, 360f), Hand: new(1150f, 440f), HandCard: new(30f, 42f), HandStep: 11f,
            Bundle: new(900f, 345f), Status: new(1150f, 494f), PanelWidth: 220f));
        // Status, panel and hand stand side by side here (x 350 to 530, 530 to 750 and 769 to 931)
        // instead of below one another, which keeps the strip under the panel free for the message
        // box.
        seats[2] = BuildSeat(table, 2, sprites, cardTemplate, new SeatPlace(
            Panel: new(640f, 72f), Hand: new(850f, 72f), HandCard: new(30f, 42f), HandStep: 11f,
            Bundle: new(640f, 228f), Status: new(440f, 72f), PanelWidth: 220f));
        // Mirrors seat 1 about the middle of the screen: the panels lie 510 either side of x 640
        // and the bundles 260.
        seats[3] = BuildSeat(table, 3, sprites, cardTemplate, new SeatPlace(
            Panel: new(130f, 360f), Hand: new(130f, 440f), HandCard: new(30f, 42f), HandStep: 11f,
            Bundle: new(380f, 345f), Status: new(130f, 494f), PanelWidth: 220f));

        Node timerNode = BuildTimer(table, resources);
        // Under the countdown, above the own bundle.
        Label lastPlay = table.Child("LastPlay", 640f, 396f, 440f, 26f)
            .Text(string.Empty, size: 20f, color: Theme.Gold, align: TextAlign.Center);
        Label roomInfo = table.Child("RoomInfo", 180f, 22f, 340f, 30f).Text(string.Empty, size: 22f, color: Theme.Gold);
        KA2View ka2 = BuildKa2View(table, sprites);
        OldCardView history = BuildOldCardView(table, cardTemplate);

        // Attached once the seats and trackers exist and before the buttons that bind to its
        // methods. Its remaining fields (buttons, assistant, emotes, result panel, message box)
        // are filled by the steps below, still before the root is activated.
        var controller = table.AddComponent<PokerController>(c =>
        {
            c.playerSeats = seats;
            c.cardTemplate = cardTemplate;
            c.gameBoard = board;
            c.timer = timerNode;
            c.cardBundle = seats[0].cardBundle?.Node;
            c.KA2View = ka2;
            c.OldCardView = history;
            c.roomInfo = roomInfo;
            c.lastPlay = lastPlay;
            // The fixed Center node at (640, 345), not the timer itself, which starts switched
            // off.
            c.dealOrigin = timerNode.Parent;
        });
        // Has to run before BuildAssistant and the Settings button: it creates the "Buttons" node
        // they look up, and the play button that the assistant takes over.
        BuildControls(table, controller);
        BuildAssistant(table, controller);
        BuildHandKeys(table, seats[0], sprites);
        BuildEmotions(table, controller);
        controller.emotes = BuildEmoteBubbles(table);
        table.AddComponent<HoverHighlight>();
        TableConnection.Build(table, controller);

        // The panels hang from the root and come after the table, so they draw over it. The
        // message box is made last of all because it overlaps the top of this panel, which begins
        // at y 150.
        BuildWaitRoom(root, resources);
        controller.pnlResult = BuildResultPanel(root, resources, controller);
        controller.resultView = controller.pnlResult.Node;
        // Built before its button, since the button needs the dialog's Open method to bind to.
        SettingsDialog settings = SettingsDialog.Build(root);
        // Relies on BuildControls having made "Buttons"; without that node the lookup gives null
        // and the build throws. The button spans x 877 to 973, just left of Move room, which
        // starts at 980.
        table.Find("Buttons")!.Child("Settings", 925f, 24f, 96f, 36f)
            .Button("Settings", Theme.FeltButton with { FontSize = 18f }, settings.Open);
        // A slim bar between the top seat (and its turn bar) and the cards it plays, above the waiting room's lines: a
        // message hides no seat's name, money or card count, no played cards and neither room line.
        controller.popup_box = MessageBox.Build(root, MessagePlace.X, MessagePlace.Y, MessageSize.X, MessageSize.Y, 18f).Node;
    }

    // ---- seats ----

    private readonly record struct SeatPlace(Vector2 Panel, Vector2 Hand, Vector2 HandCard, float HandStep,
        Vector2 Bundle, Vector2 Status, float PanelWidth);

    /// <summary>
    /// Makes one seat from its place record and returns the PokerPlayer that holds its widgets. The
    /// view decides just two things besides the name: view 0 gets full-size played cards and a
    /// centred hand.
    /// </summary>
    private static PokerPlayer BuildSeat(Node table, int view, CardSprites sprites, Template cardTemplate, SeatPlace place)
    {
        // A node without size at the table's origin, so the places in SeatPlace stay table
        // coordinates while the parts of the seat are grouped.
        Node seat = table.Child("Seat" + view.ToString(CultureInfo.InvariantCulture), 0f, 0f, 0f, 0f);
        float w = place.PanelWidth, h = 112f;

        // The turn highlight: a bright frame round the seat with a bar that drains over the turn.
        Node highlightNode = seat.Child("Highlight", place.Panel.X, place.Panel.Y, w + 20f, h + 20f);
        // It is 20 larger than the panel both ways and made before it, so the solid panel covers
        // the middle and a rim of 10 pixels is left showing as the frame.
        Image highlight = highlightNode.AddComponent<Image>(i =>
        {
            i.Sprite = sprites.White;
            i.Color = Theme.Turn;
            i.RaycastTarget = false;
        });
        // Its centre is 74 below the panel's centre, so it runs from 69 to 79, three pixels under
        // the frame's lower edge at 66.
        Image bar = highlightNode.Child("TimeBar", 0f, h / 2f + 18f, w + 20f, 10f).Picture(sprites.White, Theme.Turn);
        bar.FillMethod = FillMethod.Horizontal;
        highlightNode.AddComponent<TimerHighLight>(t => t.highlight = bar);
        highlightNode.SetActive(false);

        Node panel = seat.Child("Panel", place.Panel.X, place.Panel.Y, w, h)
            .Fill(Theme.TablePanelSolid, border: new Color(1f, 1f, 1f, 0.25f)).Node;
        float left = -w / 2f;
        // Leaves 6 pixels to the panel's left edge. The avatar inside is 80 wide against 88, so a
        // gold rim of 4 pixels remains around it.
        Image frame = panel.Child("AvatarFrame", left + 50f, 0f, 88f, 88f).Picture(sprites.White, Theme.Gold);
        Image avatarImage = frame.Node.Child("Avatar", 0f, 0f, 80f, 80f).Picture(sprite: null);
        Avatar avatar = avatarImage.Node.AddComponent<Avatar>();
        // The text column starts 100 from the panel's left edge, past the avatar, and stops 8
        // short of the right one. For w = 240: left is -120, textW 132 and textX 46, so the text
        // runs from -20 to 112.
        float textX = left + 100f + (w - 108f) / 2f, textW = w - 108f;
        Label name = panel.Child("Name", textX, -34f, textW, 28f).Text(string.Empty, size: 22f, color: Theme.TableText);
        Label money = panel.Child("Money", textX, -8f, textW, 24f).Text(string.Empty, size: 19f, color: Theme.Gold);
        panel.Child("CardsCaption", textX, 18f, textW, 22f).Text("Cards", size: 16f, color: Theme.TableDim);
        // Shares the caption's row. Shifted by 10 and 20 narrower, it keeps the caption's right
        // edge but begins 20 further right, so the centred number stays off the word; the score
        // below does the same.
        Label count = panel.Child("CardCount", textX + 10f, 18f, textW - 20f, 22f)
            .Text(string.Empty, size: 18f, color: Theme.TableText, align: TextAlign.Center);
        panel.Child("ScoreCaption", textX, 40f, textW, 22f).Text("Wins", size: 16f, color: Theme.TableDim);
        Label score = panel.Child("Score", textX + 10f, 40f, textW - 20f, 22f)
            .Text(string.Empty, size: 18f, color: Theme.TableText, align: TextAlign.Center);
        Label status = seat.Child("Status", place.Status.X, place.Status.Y, 180f, 40f)
            .Text(string.Empty, size: 34f, color: Theme.Pass, align: TextAlign.Center);

        Node hand = seat.Child("Hand", place.Hand.X, place.Hand.Y, 0f, 0f);
        var anchors = new Node[HandSlots];
        for (int i = 0; i < HandSlots; i++)
        {
            // Spreads the slots evenly about the hand's centre: with a step of 58, slot 0 lies at
            // -348, slot 6 at 0 and slot 12 at 348.
            Node slot = hand.Child("Slot" + i.ToString(CultureInfo.InvariantCulture),
                (i - (HandSlots - 1) / 2f) * place.HandStep, 0f, place.HandCard.X, place.HandCard.Y);
            // Takes no clicks, so the slot's own picture does not catch a press meant for the
            // card's button.
            slot.AddComponent<Image>(im => im.RaycastTarget = false);
            anchors[i] = slot;
        }

        CardBundle bundle = BuildBundle(seat, place.Bundle, cardTemplate, view == 0 ? 1f : 0.9f);

        // Added last because it takes references to the parts made above; code outside works with
        // the seat through this component.
        return seat.AddComponent<PokerPlayer>(p =>
        {
            p.cardAnchors = anchors;
            p.avatar = avatar;
            p.avatar_frame = frame;
            p.card_count = count;
            p.lblName = name;
            p.lblMoney = money;
            p.lblScore = score;
            p.lblStatus = status;
            p.highlight = highlight;
            p.cardBundle = bundle;
            p.timerAnchor = panel;
            p.CardTemplate = cardTemplate;
            p.centreHand = view == 0;
        });
    }

    private static CardBundle BuildBundle(Node seat, Vector2 at, Template cardTemplate, float scale)
    {
        Node node = seat.Child("Bundle", at.X, at.Y, 0f, 0f);
        var slots = new Node[BundleSlots];
        for (int i = 0; i < BundleSlots; i++)
        {
            // All slots start at the centre. CardBundle.regiserBundle moves the ones it needs
            // apart when cards are played, as it knows only then how many there are.
            Node slot = node.Child("Slot" + i.ToString(CultureInfo.InvariantCulture), 0f, 0f, 64f * scale, 90f * scale);
            slot.AddComponent<Image>(im => im.RaycastTarget = false);
            slot.SetActive(false);
            slots[i] = slot;
        }
        // The bundle starts in the state clearBundle leaves: slots and node hidden. ShownCards
        // returns an empty list while the node is inactive.
        node.SetActive(false);
        return node.AddComponent<CardBundle>(b =>
        {
            b.cardAnchors = slots;
            b.cardTemplate = cardTemplate;
            // Less than the card width of 64 * scale, so neighbours overlap and a strip of each
            // covered card stays visible. Thirteen cards at scale 1 take 12 * 36 + 64 = 496
            // pixels.
            b.spacing = 36f * scale;
        });
    }

    // ---- cards ----

    private sealed class CardSprites(ResourceStore resources)
    {
        public Sprite? Back { get; } = resources.LoadSprite(StandardSprites.CardBack);
        public Sprite? White { get; } = resources.LoadSprite(StandardSprites.White);
        public Sprite? Ring { get; } = resources.LoadSprite(StandardSprites.Ring);
        /// <summary>
        /// Card value v is stored at index v - 1, which is how Card.updateSprite and BuildKa2View
        /// read it. An entry may be null when its sprite is not found. Card loads four-colour faces
        /// itself when that deck is chosen.
        /// </summary>
        public Sprite?[] Faces { get; } = Enumerable.Range(1, 52).Select(v => resources.LoadSprite(StandardSprites.CardFace(v))).ToArray();
    }

    /// <summary>A card: its place (with a button, off until the card joins the own hand), and its face drawn by a
    /// child that can trail the place while the card moves; the selection mark rides on the face.</summary>
    private static Node MakeCard(CardSprites sprites, string name)
    {
        var node = new Node(name) { Size = new Vector2(StandardSprites.CardWidth, StandardSprites.CardHeight) };
        // Has to be a child: Card ignores a face on its own node when it glides, and GlideFrom
        // would then return without moving anything. Card.FitFace later copies the card's size to
        // it.
        Image face = node.Child("Face", 0f, 0f, StandardSprites.CardWidth, StandardSprites.CardHeight).Picture(sprites.Back);
        // The selection mark: a bright outline round the raised card (the card sizes it when shown).
        Image mark = face.Node.Child("Selected", 0f, 0f, StandardSprites.CardWidth, StandardSprites.CardHeight)
            .Picture(sprite: null);
        // The outline is drawn by this box with a clear fill, so the card shows through. The image
        // beside it has no sprite and serves as the handle that Card.highlight needs.
        mark.Node.AddComponent<Box>(b =>
        {
            b.Color = Color.Clear;
            b.BorderColor = Theme.Turn;
            b.BorderThickness = 4f;
            b.RaycastTarget = false;
        });
        mark.Node.SetActive(false);
        // The card counts as open but its number is still 0, outside 1 to 52, so updateSprite
        // picks the back until a real value is set.
        Card card = node.AddComponent<Card>(c =>
        {
            c.texBack = sprites.Back;
            c.texCard = sprites.Faces;
            c.highlight = mark;
            c.face = face;
            c.isOpened = true;
        });
        Button button = node.AddComponent<Button>(b => b.Enabled = false);
        // Bound once here. Card's setupTouchEvent and releaseTouchEvent only switch the button on
        // and off, so repeated calls do not add the listener again and a press toggles the card
        // once.
        button.AddListener(card.onTouchUp);
        return node;
    }

    // ---- centre and trackers ----

    private static Node BuildTimer(Node table, ResourceStore resources)
    {
        // Stays as a fixed point in the middle of the felt; Build reads it back as the timer's
        // parent for the deal's origin.
        Node center = table.Child("Center", 640f, 345f, 0f, 0f);
        Node timerNode = center.Child("Timer", 0f, 0f, 64f, 64f);
        timerNode.AddComponent<Image>(i =>
        {
            i.Sprite = resources.LoadSprite(StandardSprites.Ring);
            i.Color = Theme.Turn;
            i.RaycastTarget = false;
        });
        Label seconds = timerNode.Child("Seconds", 0f, 0f, 60f, 40f)
            .Text(string.Empty, size: 28f, color: Theme.TableText, align: TextAlign.Center);
        timerNode.AddComponent<Timer>(t => t.front = seconds.Node);
        timerNode.SetActive(false);
        return timerNode;
    }

    /// <summary>
    /// Makes a grid of twelve small faces, one row for each rank and one column for each suit, and
    /// returns the tracker that holds them.
    /// </summary>
    private static KA2View BuildKa2View(Node table, CardSprites sprites)
    {
        Node node = table.Child("KA2View", 90f, 126f, 150f, 156f);
        // A caption says what the marks are: the kings, aces and twos light up once played.
        node.Child("Caption", 0f, -66f, 140f, 20f)
            .Text("Played K, A, 2", size: 15f, color: Theme.TableDim, align: TextAlign.Center);
        node.AddComponent<Box>(b => b.Color = Theme.TablePanel);
        string[] groups = ["K", "A", "2"];
        var marks = new Node[12];
        for (int group = 0; group < 3; group++)
        {
            node.Child("Row" + groups[group], -60f, -36f + group * 44f, 20f, 30f)
                .Text(groups[group], size: 18f, color: Theme.TableDim, align: TextAlign.Center);
            for (int suit = 0; suit < 4; suit++)
            {
                int rank = group switch { 0 => 13, 1 => 1, _ => 2 };
                // Card values run suit by suit in blocks of 13, with the ace as 1 and the king as
                // 13. The king of suit 2 is 2 * 13 + 13 = 39, found in Faces at index 38.
                int value = suit * 13 + rank;
                // Marks are numbered row by row: 0 to 3 kings, 4 to 7 aces, 8 to 11 twos. The
                // array below uses the same numbering, so names and indexes agree.
                string mark = "Mark" + (group * 4 + suit).ToString(CultureInfo.InvariantCulture);
                Image image = node.Child(mark, -28f + suit * 28f, -36f + group * 44f, 26f, 38f)
                    .Picture(sprites.Faces[value - 1]);
                image.Color = Color.White.WithAlpha(KA2View.DimAlpha);
                // Swaps the sprite when the player changes the deck. It leaves the image's colour
                // alone, so a mark keeps its dimmed or lit state.
                image.Node.AddComponent<DeckFace>(d => d.value = value);
                marks[group * 4 + suit] = image.Node;
            }
        }
        return node.AddComponent<KA2View>(k => k.cards = marks);
    }

    /// <summary>Card scale in the "Last plays" rows: big enough to read the corner index. The rows overlap, so each
    /// row shows the top of its cards (rank and suit); the oldest row, drawn last, shows whole cards.</summary>
    internal const float OldCardScale = 0.45f;
    internal const float OldCardStepX = 24f;
    internal const float OldCardStepY = 26f;

    private static OldCardView BuildOldCardView(Node table, Template cardTemplate)
    {
        const float width = 166f, height = 256f;
        Node node = table.Child("OldCardView", 1192f, 172f, width, height);
        node.AddComponent<Box>(b => b.Color = Theme.TablePanel);
        node.Child("Caption", 0f, -height / 2f + 12f, width - 10f, 20f)
            .Text("Last plays", size: 16f, color: Theme.TableDim, align: TextAlign.Center);
        float cardW = StandardSprites.CardWidth * OldCardScale, cardH = StandardSprites.CardHeight * OldCardScale;
        // One step for each gap plus one card's width. Together with firstX this centres the row:
        // five cards have centres at -48, -24, 0, 24 and 48.
        float rowWidth = (OldCardView.SlotsPerRow - 1) * OldCardStepX + cardW;
        // The first row's top edge lies 24 below the panel's top, which leaves room for the
        // caption.
        float firstX = -rowWidth / 2f + cardW / 2f, firstY = -height / 2f + 24f + cardH / 2f;
        var slots = new Node[OldCardView.Rows * OldCardView.SlotsPerRow];
        for (int r = 0; r < OldCardView.Rows; r++)
        {
            for (int p = 0; p < OldCardView.SlotsPerRow; p++)
            {
                Node slot = node.Child("Slot" + (r * 5 + p).ToString(CultureInfo.InvariantCulture),
                    firstX + p * OldCardStepX, firstY + r * OldCardStepY, 0f, 0f);
                // The slot shrinks by scale and not by size, so the card in it keeps its own
                // measures and its face and outline shrink together.
                slot.LocalScale = new Vector3(OldCardScale, OldCardScale, 1f);
                // Slots are stored row by row, five to a row, so row 1, place 2 is index 7. The 5
                // goes with OldCardView.SlotsPerRow, which sizes the array; the two have to stay
                // equal.
                slots[r * 5 + p] = slot;
            }
        }
        return node.AddComponent<OldCardView>(o =>
        {
            o.cardAnchors = slots;
            o.cardTemplate = cardTemplate;
        });
    }

    // ---- controls ----

    /// <summary>Left/Right walk a marker along the own hand, Up raises the marked card and Down lowers it.</summary>
    private static void BuildHandKeys(Node table, PokerPlayer own, CardSprites sprites)
    {
        Node keys = table.Child("Keys", 0f, 0f, 0f, 0f);
        Image marker = keys.Child("Cursor", 0f, 0f, 56f, 8f).Picture(sprites.White, Theme.Gold);
        marker.Node.SetActive(false);
        // Made before the key buttons, whose callbacks capture it. It works on the own seat's hand
        // only.
        var cursor = keys.AddComponent<HandCursor>(c =>
        {
            c.hand = own;
            c.marker = marker.Node;
        });
        KeyButton(keys, "Left", Key.Left, () => cursor.Move(-1));
        KeyButton(keys, "Right", Key.Right, () => cursor.Move(1));
        KeyButton(keys, "Up", Key.Up, () => cursor.Select(true));
        KeyButton(keys, "Down", Key.Down, () => cursor.Select(false));
    }

    /// <summary>A button with no face: only its key presses it.</summary>
    private static void KeyButton(Node parent, string name, Key key, Action press) =>
        parent.Child(name, 0f, 0f, 0f, 0f).AddComponent<Button>(b => b.ShortcutKey = key).AddListener(press);

    /// <summary>
    /// Play, Pass, Undo and Sort form a block of two by two with steps of 112 and 57. Play and Pass
    /// are stored as buttons, while the Move and Leave pairs are stored as nodes, which can be
    /// shown and hidden whole.
    /// </summary>
    private static void BuildControls(Node table, PokerController c)
    {
        Node buttons = table.Child("Buttons", 0f, 0f, 0f, 0f);
        c.play_button = buttons.Child("Play", 1110f, 605f, 104f, 48f)
            .Button("Play [Enter]", Theme.FeltButton with { Face = Theme.PlayButton, FontSize = 20f }, c.onClickRegisterButton,
                Key.Enter);
        c.pass_button = buttons.Child("Pass", 1222f, 605f, 104f, 48f)
            .Button("Pass [P]", Theme.FeltButton with { FontSize = 20f }, c.onClickPassButton, Key.P);
        buttons.Child("Undo", 1110f, 662f, 104f, 48f)
            .Button("Undo [U]", Theme.FeltButton with { Face = Theme.TableQuiet, FontSize = 20f }, c.onClickResetButton, Key.U);
        buttons.Child("Sort", 1222f, 662f, 104f, 48f)
            .Button("Sort [S]", Theme.FeltButton with { Face = Theme.TableQuiet, FontSize = 20f }, c.onClickSortButton, Key.S);

        var reservedFace = new Color(0.75f, 0.35f, 0.1f);
        c.move_button = buttons.Child("Move", 1045f, 24f, 130f, 36f)
            .Button("Move room", Theme.FeltButton with { FontSize = 18f }, c.onClickMoveroom).Node;
        // Sits exactly on top of Move room, and Leave reserved likewise on Leave. Just one of each
        // pair should be active at a time, so the reserved ones are switched off below.
        c.move_reserved = buttons.Child("MoveReserved", 1045f, 24f, 130f, 36f)
            .Button("Move reserved", Theme.FeltButton with { Face = reservedFace, FontSize = 18f },
                c.onClickMoveRoomReserved).Node;
        c.out_button = buttons.Child("Leave", 1195f, 24f, 150f, 36f)
            .Button("Leave", Theme.FeltButton with { FontSize = 18f }, c.onClickOut).Node;
        c.out_reserved = buttons.Child("LeaveReserved", 1195f, 24f, 150f, 36f)
            .Button("Leave reserved", Theme.FeltButton with { Face = reservedFace, FontSize = 18f }, c.onClickOutReserved).Node;
        c.move_reserved.SetActive(false);
        c.out_reserved.SetActive(false);
    }

    /// <summary>The turn prompt above the centre, the reason under the own hand and the Hint control.</summary>
    private static void BuildAssistant(Node table, PokerController c)
    {
        Label prompt = table.Child("TurnPrompt", 640f, 292f, 440f, 26f)
            .Text(string.Empty, size: 20f, color: Theme.Turn, align: TextAlign.Center);
        // The own cards end at y 696 and this line runs from 697 to 719, the last free strip on a
        // screen 720 high.
        Label reason = table.Child("PlayReason", 650f, 708f, 600f, 22f)
            .Text(string.Empty, size: 18f, color: Theme.Pass, align: TextAlign.Center);
        // The button lands on the same spot with either parent, since "Buttons" lies at the
        // table's origin. Its y of 548 carries on the column above Play in the same step of 57.
        Node buttons = table.Find("Buttons") ?? table;
        buttons.Child("Hint", 1110f, 548f, 104f, 48f)
            .Button("Hint [H]", Theme.FeltButton with { Face = Theme.TableQuiet, FontSize = 20f }, c.onClickHintButton, Key.H);
        // Copies the play button from the controller, so BuildControls has to have set it by now.
        c.assistant = table.AddComponent<PlayAssistant>(a =>
        {
            a.table = c;
            a.play = c.play_button;
            a.prompt = prompt;
            a.reason = reason;
        });
    }

    /// <summary>A bubble for each seat's emotes (view order), and one in the middle for a sender the table cannot tell.</summary>
    private static EmoteBubbles BuildEmoteBubbles(Node table)
    {
        // One place per view index, in the order of the seats. The own bubble ends at y 510, just
        // above the emotion buttons, which begin at 513.
        Vector2[] places = [new(140f, 488f), new(1150f, 280f), new(640f, 150f), new(130f, 280f)];
        Node layer = table.Child("Emotes", 0f, 0f, 0f, 0f);
        // Makes one hidden bubble. The label must stay beneath the returned node, because
        // EmoteBubbles searches that node's children for it, inactive ones included.
        Node Bubble(string name, Vector2 at)
        {
            Box box = layer.Child(name, at.X, at.Y, 130f, 44f)
                .Fill(new Color(0.98f, 0.97f, 0.9f), border: Theme.Gold, thickness: 3f);
            // A bubble takes no clicks, so cards and buttons beneath it can still be pressed while
            // it shows.
            box.RaycastTarget = false;
            box.Node.Child("Caption", 0f, 0f, 120f, 40f)
                .Text(string.Empty, size: 26f, color: new Color(0.1f, 0.1f, 0.12f), align: TextAlign.Center);
            box.Node.SetActive(false);
            return box.Node;
        }
        Node[] bubbles = [.. places.Select((at, view) => Bubble("Bubble" + view.ToString(CultureInfo.InvariantCulture), at))];
        // EmoteBubbles.Show falls back to this one when the view is outside the bubbles array.
        Node centre = Bubble("BubbleCentre", new Vector2(640f, 250f));
        return layer.AddComponent<EmoteBubbles>(e =>
        {
            e.bubbles = bubbles;
            e.centre = centre;
        });
    }

    /// <summary>Six emotion buttons in two rows of three above the own seat, wide enough for their captions.</summary>
    private static void BuildEmotions(Node table, PokerController c)
    {
        Node row = table.Child("Emotions", 140f, 543f, 240f, 60f);
        string[] captions = EmoteBubbles.Captions;
        for (int i = 0; i < captions.Length; i++)
        {
            // Declared inside the loop so that each callback keeps its own number; capturing i
            // would send 7 from all six buttons once the loop is over. Emote numbers start at 1,
            // as EmoteBubbles.CaptionOf expects.
            int number = i + 1;
            // Three to a row: i = 4 gives column 1, row 1, so x = 0 and y = 15. A seventh caption
            // would open a third row at y = 45, outside the row's height of 60.
            float x = -80f + (i % 3) * 80f, y = -15f + (i / 3) * 30f;
            row.Child("Emotion" + number.ToString(CultureInfo.InvariantCulture), x, y, 78f, 28f)
                .Button(captions[i], Theme.FeltButton with { Face = Theme.TableQuiet, FontSize = 16f },
                    () => c.playEmotionSound(number));
        }
    }

    // ---- panels ----

    /// <summary>The result panel's line with the player's game money after the game, below the panel.</summary>
    internal const string ResultMoneyPath = "Back/" + ResultMoneyName;
    /// <summary>
    /// Used both to name the node and to form ResultMoneyPath, so a lookup by that path follows a
    /// rename.
    /// </summary>
    private const string ResultMoneyName = "NewMoney";

    /// <summary>Four cards fanned out; <paramref name="values"/> names faces (shown in the chosen deck), none the back.</summary>
    private static void BuildFan(Node back, string name, ResourceStore resources, int[]? values, float y)
    {
        // Four cards 30 apart, from -45 to 45, turned by -12, -4, 4 and 12 degrees so the fan is
        // even about its middle. When values is given it needs at least four entries.
        Node fan = back.Child(name, 0f, y, 150f, 70f);
        for (int i = 0; i < 4; i++)
        {
            Sprite? sprite = resources.LoadSprite(values is null ? StandardSprites.CardBack : StandardSprites.CardFace(values[i]));
            Image card = fan.Child("Card" + i.ToString(CultureInfo.InvariantCulture), -45f + i * 30f, 0f, 48f, 67f)
                .Picture(sprite);
            card.Node.LocalEulerAngles = new Vector3(0f, 0f, -12f + i * 8f);
            if (values is not null)
                card.Node.AddComponent<DeckFace>(d => d.value = values[i]);
        }
    }

    /// <summary>
    /// The waiting room has one line per seat and a Ready button. The lines are 48 high with a step
    /// of 54; the last ends at y 120, just above the button, which starts at 130.
    /// </summary>
    private static WaitRoomDialog BuildWaitRoom(Node root, ResourceStore resources)
    {
        Node panel = root.Child("WaitRoom", 640f, 345f, 620f, 390f);
        panel.Fill(Theme.TablePanelSolid, border: Theme.Gold, thickness: 3f);
        Label info = panel.Child("RoomInfo", 0f, -138f, 580f, 40f)
            .Text(string.Empty, size: 30f, color: Theme.Gold, align: TextAlign.Center);
        panel.Child("Hint", 0f, -106f, 580f, 24f)
            .Text("Waiting for players", size: 17f, color: Theme.TableDim, align: TextAlign.Center);
        Sprite? empty = resources.LoadSprite(StandardSprites.AvatarEmpty);
        Sprite? fill = resources.LoadSprite(StandardSprites.AvatarFill);
        var lines = new WaitSeat[4];
        for (int s = 0; s < 4; s++)
        {
            Node line = panel.Child("Seat" + s.ToString(CultureInfo.InvariantCulture), 0f, -66f + s * 54f, 540f, 48f);
            line.AddComponent<Box>(b => b.Color = new Color(1f, 1f, 1f, 0.05f));
            line.Child("Number", -240f, 0f, 50f, 40f)
                .Text((s + 1).ToString(CultureInfo.InvariantCulture), size: 20f, color: Theme.TableDim, align: TextAlign.Center);
            Image picture = line.Child("Avatar", -190f, 0f, 42f, 42f).Picture(empty);
            Label text = line.Child("Name", 40f, 0f, 400f, 40f).Text(string.Empty, size: 24f, color: Theme.TableText);
            lines[s] = line.AddComponent<WaitSeat>(w =>
            {
                w.txtName = text;
                w.imgAvatar = picture;
                w.av_empty = empty;
                w.av_fill = fill;
            });
        }
        Tween tween = panel.OpenTween();
        WaitRoomDialog dialog = panel.AddComponent<WaitRoomDialog>(d =>
        {
            d.waitSeats = lines;
            d.roomInfo = info;
            d.tweenAnim = tween;
        });
        // Added after the dialog because it binds to the dialog's own method, not to the
        // controller.
        panel.Child("Ready", 0f, 154f, 200f, 48f)
            .Button("Ready [R]", Theme.FeltButton with { Face = Theme.PlayButton }, dialog.OnClickReady, Key.R);
        return dialog;
    }

    private static Dialog BuildResultPanel(Node root, ResourceStore resources, PokerController controller)
    {
        const float w = 640f, h = 450f;
        Node panel = root.Child("Result", 640f, 345f, w, h);
        // Holds the frame and contents of the panel. Its name is the first part of
        // ResultMoneyPath, so renaming it breaks lookups by that path.
        Node back = panel.Child("Back", 0f, 0f, w, h);
        back.Fill(Theme.TablePanelSolid, border: Theme.Gold, thickness: 4f);
        // The emblems: a fan of the four aces for a win, a fan of card backs for a loss.
        BuildFan(back, "img_win", resources, [1, 14, 27, 40], -180f);
        BuildFan(back, "img_lose", resources, null, -180f);
        back.Child("Result", 0f, -124f, w - 40f, 46f)
            .Text(string.Empty, size: 38f, color: Theme.Gold, align: TextAlign.Center);
        // Shares its place with result_lost below. Both start blank, and filling the two at once
        // would print one text over the other.
        back.Child("result_win", 0f, -86f, w - 40f, 32f)
            .Text(string.Empty, size: 26f, color: Theme.TableText, align: TextAlign.Center);
        back.Child("result_lost", 0f, -86f, w - 40f, 32f)
            .Text(string.Empty, size: 26f, color: Theme.TableText, align: TextAlign.Center);
        Label winner = back.Child("Winner", 0f, -54f, w - 40f, 28f)
            .Text(string.Empty, size: 22f, color: Theme.Turn, align: TextAlign.Center);

        // The board: one line per seat under a header.
        float[] columns = [-170f, 20f, 130f, 245f];
        // Centre and width of a column sit at the same index in both arrays, and headers follows
        // suit. The columns run from -280 to 300 without overlapping, for example 70 to 190 for
        // the third, inside a line that reaches from -300 to 300.
        float[] widths = [220f, 100f, 120f, 110f];
        string[] headers = ["Player", "Cards left", "Won / lost", "Money"];
        for (int c = 0; c < columns.Length; c++)
            back.Child("Header" + c.ToString(CultureInfo.InvariantCulture), columns[c], -22f, widths[c], 22f)
                .Text(headers[c], size: 16f, color: Theme.TableDim, align: c == 0 ? TextAlign.Left : TextAlign.Right);
        var rows = new Label[4][];
        for (int r = 0; r < rows.Length; r++)
        {
            // Centred at x 0 like the headers' parent, so the same column values line the cells up
            // under their headers. The rows lie at y 8, 38, 68 and 98, clear of the money line
            // that starts at 123.
            Node line = back.Child("Row" + r.ToString(CultureInfo.InvariantCulture), 0f, 8f + r * 30f, w - 40f, 28f);
            rows[r] = new Label[columns.Length];
            for (int c = 0; c < columns.Length; c++)
                rows[r][c] = line.Child("Cell" + c.ToString(CultureInfo.InvariantCulture), columns[c], 0f, widths[c], 28f)
                    .Text(string.Empty, size: 20f, color: Theme.TableText, align: c == 0 ? TextAlign.Left : TextAlign.Right);
        }
        back.Child(ResultMoneyName, 0f, 136f, w - 40f, 26f)
            .Text(string.Empty, size: 20f, color: Theme.TableDim, align: TextAlign.Center);
        Label countdown = back.Child("NextGame", 0f, 162f, w - 40f, 24f)
            .Text(string.Empty, size: 19f, color: Theme.TableText, align: TextAlign.Center);
        back.Child("Ok", 0f, 198f, 160f, 40f).Button("OK [Space]", Theme.FeltButton, controller.onClickResultOk, Key.Space);
        // Handed straight to the controller, because this method's return value is the dialog.
        // Cells are addressed as rows[line][column].
        controller.resultBoard = back.AddComponent<ResultBoard>(b =>
        {
            b.winner = winner;
            b.rows = rows;
            b.countdown = countdown;
        });
        Tween tween = panel.OpenTween();
        Dialog dialog = panel.AddComponent<Dialog>(d => d.tweenAnim = tween);
        // Comes last, when the contents are in place, so the panel starts out closed; the waiting
        // room gets no such call.
        panel.Closed();
        return dialog;
    }
}
