/*
 * Builds the node tree of the login screen, from the login form to the lobby and its windows, and
 * connects the panels to one another. Register files Build under the screen's name, and Build
 * fills the root it is handed. The helpers lay out a panel each, attach its dialog component and
 * return it, so that later steps can point buttons at it; these dependencies fix the order of the
 * calls. At run time one panel closes and the next opens, from the button handlers here or from
 * the dialogs when the gateway answers. Node names matter, because some nodes are found again by
 * name.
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
using Orvane.Module.Poker13;

namespace Orvane.Lobby;

/// <summary>The layout of the screen "Login": the login, registration and forgotten-password forms, the lobby
/// with its home and channel-list panels, the account and deposit panels and the message box. Drawn at
/// 1280x720; every panel but the login form starts closed.</summary>
public static class LoginScreen
{
    /// <summary>
    /// Register files the layout under this key, and LobbyText.ReturnToLogin and LobbyConnection
    /// load the screen by it, so they must share the one constant.
    /// </summary>
    public const string Name = "Login";

    /// <summary>The amounts of the deposit buttons.</summary>
    public static readonly int[] DepositAmounts = [10_000, 50_000, 100_000, 500_000];

    /// <summary>The amounts of the withdrawal buttons.</summary>
    public static readonly int[] WithdrawAmounts = [10_000, 50_000, 100_000];

    /// <summary>The gold button of a form's main action.</summary>
    private static readonly ButtonLook MainButton = Theme.RoomButton with { Face = Theme.Gold, Ink = Theme.Ink };

    /// <summary>
    /// Stores only the builder under the name; no node is made until Build is called with a root.
    /// It has to run before the screen is loaded by name.
    /// </summary>
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Screens.Register(Name, Build);
    }

    /// <summary>Fills the (inactive) screen root; the screen manager activates it afterwards.</summary>
    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Fill(Theme.Background);

        // The login comes first because the registration and forgotten-password panels need it for
        // their Back buttons. The lobby needs none of the three.
        LoginDialog login = BuildLogin(root);
        RegisterDialog register = BuildRegister(root, login);
        ForgotDialog forgot = BuildForgot(root, login);
        LobbyManager lobby = BuildLobby(root);
        // The login form is its own start panel: when the gateway accepts the login, LoginDialog
        // closes pnlStart and opens pnlLoading, and it does so only if both are set. They are
        // assigned here because the lobby did not exist when the form was built.
        login.pnlStart = login;
        login.pnlLoading = lobby;
        register.pnlLogin = login;
        // The links lead to panels that were themselves built with a reference to the login, so
        // they can be added only now that all three exist.
        WireLoginLinks(login, register, forgot);

        SettingsDialog settings = SettingsDialog.Build(root);
        // The button sits in the lobby's body and so appears and disappears with the lobby, while
        // the settings panel hangs on the root. Its right edge, 1100 + 148 = 1248, leaves 32 units
        // to the edge of the screen, and btnProfile in the top bar lines up with it.
        lobby.Node.Find("Body")!.Corner("btnSettings", 1100f, 652f, 148f, 44f)
            .Button("Settings", Theme.RoomButton with { Face = Theme.Quiet }, settings.Open);

        // LobbyText.Show needs a message box in the current screen and drops the text when there
        // is none, so the answers to login, deposit and the like depend on this one.
        MessageBox.Build(root, 640f, 668f);
        root.AddComponent<HoverHighlight>();
    }

    // ---- login, registration, forgotten password ----

    private static LoginDialog BuildLogin(Node root)
    {
        (Node panel, Node body, Tween tween) = root.Popup("LoginPanel", 640f, 350f, 520f, 500f);
        body.Fill(Theme.Panel, border: Theme.GoldDeep, thickness: 2f);
        body.Corner("Title", 0f, 30f, 520f, 50f).Text("13 DAREZ", size: 46f, color: Theme.Gold, align: TextAlign.Center);
        body.Corner("Subtitle", 0f, 84f, 520f, 28f)
            .Text("Sign in to the card room", size: Theme.SmallSize, color: Theme.Dim, align: TextAlign.Center);

        body.Corner("UserNameCaption", 60f, 130f, 400f, 26f).Text("User name", size: Theme.SmallSize, color: Theme.Dim);
        InputField user = body.Corner("txtUserName", 60f, 158f, 400f, 48f).Field("your user name", Theme.TextField);
        body.Corner("PasswordCaption", 60f, 218f, 400f, 26f).Text("Password", size: Theme.SmallSize, color: Theme.Dim);
        InputField password = body.Corner("txtPassword", 60f, 246f, 400f, 48f)
            .Field("your password", Theme.TextField, password: true);

        // The input fields are made before the dialog so that it can be given them at once;
        // onClickLogin returns without doing anything while either is missing.
        LoginDialog dialog = panel.AddComponent<LoginDialog>(d =>
        {
            d.tweenAnim = tween;
            d.txtUserName = user;
            d.txtPassword = password;
        });
        // Built after the dialog, because the handler is a method of that very instance.
        Button ok = body.Corner("btnLogin", 60f, 320f, 400f, 56f)
            .Button("Log in", MainButton with { FontSize = Theme.HeadingSize }, dialog.onClickLogin);
        body.AddComponent<Form>(f => f.DefaultButton = ok);
        // The panel is handed back without being closed, unlike the others: LoginDialog.Start has
        // to run on the activated screen, where it either opens the form or, for a player still
        // connected and logged in, goes straight to the lobby.
        return dialog;
    }

    /// <summary>
    /// Adds the two links that lead away from the login form. Closing the login takes its gateway
    /// handlers off, so while another panel is up a new connection no longer makes LoginDialog send
    /// a login request.
    /// </summary>
    private static void WireLoginLinks(LoginDialog login, RegisterDialog register, ForgotDialog forgot)
    {
        // Relies on the popup's inner node being called "Body"; under another name the lookup
        // gives null and building the screen fails here.
        Node body = login.Node.Find("Body")!;
        // The login closes before the registration opens, so its handlers are gone by the time the
        // next panel registers its own; an event id has one handler.
        body.Corner("btnRegister", 60f, 400f, 400f, 34f).Button("New here? Create an account", Theme.Link, () =>
        {
            login.Close();
            register.Open();
        });
        body.Corner("btnForgot", 60f, 440f, 400f, 34f).Button("Forgot your password?", Theme.Link, () =>
        {
            login.Close();
            forgot.Open();
        });
    }

    /// <summary>
    /// Lays the form out as a table, one row for each entry of rows, with caption, field and
    /// counter side by side. The login is needed only for the Back button.
    /// </summary>
    private static RegisterDialog BuildRegister(Node root, LoginDialog login)
    {
        // Captions start at labelX and stop 12 units short of the fields: 250 - 50 - 12 = 188
        // wide. Rows are step apart from top downwards, so the first is at y = 96 and the seventh
        // at 96 + 6 * 58 = 444.
        const float width = 640f, height = 620f, labelX = 50f, fieldX = 250f, fieldW = 340f, top = 96f, step = 58f;
        (Node panel, Node body, Tween tween) = root.Popup("RegisterPanel", 640f, 345f, width, height);
        body.Fill(Theme.Panel, border: Theme.GoldDeep, thickness: 2f);
        body.Corner("Title", 0f, 26f, width, 44f)
            .Text("Create an account", size: Theme.TitleSize, color: Theme.Gold, align: TextAlign.Center);

        (string Node, string Caption, string Hint, bool Secret)[] rows =
        [
            ("txtUserName", "User name", "the name you log in with", false),
            ("txtName", "Your name", "as on your bank account", false),
            ("txtEmail", "E-mail", "name@example.com", false),
            ("txtPhone", "Phone", "010-0000-0000", false),
            ("txtBank", "Account number", "your bank account", false),
            ("txtPassword", "Password", "choose a password", true),
            ("txtPasswordRepeat", "Repeat password", "the same password again", true),
        ];
        // One index ties three lists together: rows, RegisterDialog.FieldLimits and the
        // assignments to the dialog below. A row that is added, removed or moved must be changed
        // in all three, or a field gets another's limit or lands in the wrong property; too few
        // limits throw while the screen is built.
        var fields = new InputField[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = top + (i * step);
            body.Corner(rows[i].Node + "Caption", labelX, y, fieldX - labelX - 12f, 46f)
                .Text(rows[i].Caption, size: Theme.SmallSize, color: Theme.Dim);
            fields[i] = body.Corner(rows[i].Node, fieldX, y, fieldW, 46f)
                .Field(rows[i].Hint, Theme.TextField, password: rows[i].Secret);
            // The server's limit, enforced while typing and shown beside the field.
            int limit = RegisterDialog.FieldLimits[i];
            fields[i].MaxLength = limit;
            // Fills the strip to the right of the field: x = 250 + 340 + 4 = 594 and width = 640 -
            // 250 - 340 - 8 = 42, which ends 4 units inside the window. The starting text is
            // replaced by FieldLimitLabel on its first update.
            Label counter = body.Corner(rows[i].Node + "Limit", fieldX + fieldW + 4f, y, width - fieldX - fieldW - 8f, 46f)
                .Text("0/" + limit.ToString(CultureInfo.InvariantCulture), size: Theme.SmallSize * 0.8f, color: Theme.Dim);
            // A local of this pass of the loop, since closures share the loop variable i; the
            // lambda below keeps the right field whenever it runs.
            InputField field = fields[i];
            counter.Node.AddComponent<FieldLimitLabel>(c =>
            {
                c.field = field;
                c.label = counter;
            });
        }

        // The numbers are positions in rows: 0 is the user name, 5 the password and 6 its
        // repetition.
        RegisterDialog dialog = panel.AddComponent<RegisterDialog>(d =>
        {
            d.tweenAnim = tween;
            d.txtUserName = fields[0];
            d.txtName = fields[1];
            d.txtEmail = fields[2];
            d.txtPhone = fields[3];
            d.txtBank = fields[4];
            d.txtPassword = fields[5];
            d.txtPasswordRepeat = fields[6];
        });
        // Follows the number of rows: 96 + 7 * 58 + 12 = 514, so the 52-unit buttons end at 566 in
        // a window 620 high. Another row would push them to 624, past the edge, unless the height
        // grows too.
        float buttons = top + (rows.Length * step) + 12f;
        Button ok = body.Corner("btnRegister", fieldX, buttons, fieldW, 52f)
            .Button("Register", MainButton with { FontSize = Theme.HeadingSize }, dialog.onClickRegister);
        // Several panels give Escape to their Back or Close button. That works because a closed
        // panel is inactive and a closing one takes no input, so the key reaches the panel that is
        // really open.
        body.Corner("btnBack", labelX, buttons, 170f, 52f).Button("Back", Theme.RoomButton with { Face = Theme.Quiet }, () =>
        {
            dialog.Close();
            login.Open();
        }).ShortcutKey = Key.Escape;
        body.AddComponent<Form>(f => f.DefaultButton = ok);
        // Closed once the contents are in place; the link on the login form opens it.
        panel.Closed();
        return dialog;
    }

    /// <summary>
    /// A notice without any request behind it: the dialog has no handlers, and the only action is
    /// to go back to the login.
    /// </summary>
    private static ForgotDialog BuildForgot(Node root, LoginDialog login)
    {
        (Node panel, Node body, Tween tween) = root.Popup("ForgotPanel", 640f, 340f, 560f, 320f);
        body.Fill(Theme.Panel, border: Theme.GoldDeep, thickness: 2f);
        body.Corner("Title", 0f, 26f, 560f, 44f)
            .Text("Forgotten password", size: Theme.TitleSize, color: Theme.Gold, align: TextAlign.Center);
        Label note = body.Corner("Note", 40f, 90f, 480f, 110f)
            .Text("Please contact the card room's support with your user name and e-mail address; they will reset your password.",
                size: Theme.BodySize, color: Theme.Text, align: TextAlign.TopLeft);
        // The note is longer than one line of 480 units, so it has to wrap inside its box.
        note.Wrap = true;
        ForgotDialog dialog = panel.AddComponent<ForgotDialog>(d => d.tweenAnim = tween);
        body.Corner("btnBack", 180f, 236f, 200f, 52f)
            .Button("Back to login", Theme.RoomButton with { Face = Theme.Quiet }, () =>
        {
            dialog.Close();
            login.Open();
        }).ShortcutKey = Key.Escape;
        panel.Closed();
        return dialog;
    }

    // ---- lobby ----

    private static LobbyManager BuildLobby(Node root)
    {
        (Node panel, Node body, Tween tween) = root.Popup("Lobby", 640f, 360f, 1280f, 720f, scale: false);

        // The bar is the top 84 units of the lobby; the home and channel-list panels are placed to
        // begin right beneath it.
        Node bar = body.Corner("TopBar", 0f, 0f, 1280f, 84f);
        bar.Fill(Theme.Bar);
        // Lies on the last 2 units of the bar, from 82 to 84.
        bar.Corner("GoldLine", 0f, 82f, 1280f, 2f).AddComponent<Box>(b => b.Color = Theme.GoldDeep);
        bar.Corner("Logo", Theme.Margin, 0f, 260f, 84f).Text("13 DAREZ", size: Theme.TitleSize, color: Theme.Gold);
        bar.Corner("NickCaption", 330f, 10f, 300f, 26f).Text("Player", size: Theme.SmallSize, color: Theme.Dim);
        Label nick = bar.Corner("txtNickName", 330f, 36f, 300f, 36f)
            .Text(string.Empty, size: Theme.HeadingSize, color: Theme.Text);
        bar.Corner("MoneyCaption", 650f, 10f, 260f, 26f).Text("Game money", size: Theme.SmallSize, color: Theme.Dim);
        Label money = bar.Corner("txtGameMoney", 650f, 36f, 260f, 36f).Text("0", size: Theme.HeadingSize, color: Theme.Gold);
        money.Node.AddComponent<UpdatedMoney>(u => u.coin = money);

        // The home panel is built first because the Back button of the channel list opens it
        // again. Both exist before the LobbyManager, which swaps one for the other when the
        // gateway confirms a game.
        var home = BuildHome(body);
        var rooms = BuildRooms(body, home);
        // The manager records itself as LobbyManager.Instance on construction, so LoginDialog can
        // reach it although the panel starts closed.
        LobbyManager lobby = panel.AddComponent<LobbyManager>(l =>
        {
            l.tweenAnim = tween;
            l.m_txtNickName = nick;
            l.m_txtGameMoney = money;
            l.pnlHome = home;
            l.pnlRooms = rooms;
        });
        // The cards get their listeners here because BuildHome runs before the lobby exists. The
        // number comes from the node name and is what OnSelectGame expects. Any name but Game1 and
        // Game2 counts as 3, so a fourth card needs a case of its own both here and there. Each
        // child of "Games" must carry a Button.
        foreach (Button game in home.Node.Find("Body/Games")!.Children.Select(c => c.GetComponent<Button>()!))
            game.AddListener(lobby.OnSelectGame, game.Node.Name switch { "Game1" => 1, "Game2" => 2, _ => 3 });

        // Both windows hang on the root and not on the lobby's body, because their dimming overlay
        // is laid out for the whole 1280 by 720 screen.
        ChargeDialog charge = BuildCharge(root);
        ProfileDialog profile = BuildProfile(root);
        bar.Corner("btnDeposit", 940f, 18f, 140f, 48f)
            .Button("Deposit", MainButton, () => charge.Open());
        // Goes through OpenProfile and not straight to Open, so that the account always comes up
        // on its first tab, whichever was left selected.
        bar.Corner("btnProfile", 1100f, 18f, 148f, 48f)
            .Button("My account", Theme.RoomButton, () => OpenProfile(profile));
        // Stays closed until LoginDialog opens it, after an accepted login or on a return from a
        // table with the session still alive.
        panel.Closed();
        return lobby;
    }

    /// <summary>
    /// The game choice, a plain Dialog, since it listens to no events; the LobbyManager handles its
    /// cards. Centred at y = 402 with a height of 636, it covers 84 to 720, exactly the space under
    /// the top bar. It is not closed after building, so it shows as soon as the lobby does.
    /// </summary>
    private static Dialog BuildHome(Node lobby)
    {
        (Node panel, Node body, Tween tween) = lobby.Popup("Home", 640f, 402f, 1280f, 636f, scale: false);
        body.Corner("Heading", 0f, 30f, 1280f, 44f)
            .Text("Choose a game", size: Theme.TitleSize, color: Theme.Text, align: TextAlign.Center);
        Node games = body.Corner("Games", 0f, 0f, 1280f, 636f);
        (string Title, string Line)[] cards =
        [
            ("13 DAREZ", "Thirteen cards, four seats:\nclimb, pass, empty your hand first"),
            ("HOLD'EM", "Texas hold'em"),
            ("MUUSHIG", "Muushig"),
        ];
        const float cardW = 340f, cardH = 380f, gap = 40f;
        // Centres the row: (1280 - 3 * 340 - 2 * 40) / 2 = 90, so the cards start at 90, 470 and
        // 850 and the last ends at 1190, again 90 from the edge. The 3 and the 2 are the counts of
        // cards and gaps and must follow the length of cards.
        float left = (1280f - (3 * cardW) - (2 * gap)) / 2f;
        for (int i = 0; i < cards.Length; i++)
        {
            // BuildLobby turns these names, Game1 to Game3, into the number of the game, so the
            // order of cards decides which game a card asks for.
            string name = "Game" + (i + 1).ToString(CultureInfo.InvariantCulture);
            Node card = games.Corner(name, left + (i * (cardW + gap)), 110f, cardW, cardH);
            // The first card is the highlighted one: gold border, brighter face and the "Play now"
            // caption.
            bool main = i == 0;
            card.Fill(main ? Theme.Panel : Theme.PanelDeep, border: main ? Theme.Gold : Theme.FieldBorder,
                thickness: main ? 3f : 1.5f);
            // Left without a listener here; BuildLobby looks the button up and adds one.
            card.AddComponent<Button>();
            // A card at the size it is drawn at the table, in the 120-pixel square above the title.
            card.Corner("Emblem", (cardW - StandardSprites.CardWidth) / 2f, 44f + ((120f - StandardSprites.CardHeight) / 2f),
                StandardSprites.CardWidth, StandardSprites.CardHeight).Picture(sprite: null).Sprite =
                lobby.Engine?.Resources.LoadSprite(main ? "Cards/40" : i == 1 ? "Cards/14" : "Cards/27");
            card.Corner("Title", 0f, 190f, cardW, 50f)
                .Text(cards[i].Title, size: Theme.TitleSize, color: main ? Theme.Gold : Theme.Text, align: TextAlign.Center);
            Label line = card.Corner("Line", 24f, 250f, cardW - 48f, 70f)
                .Text(cards[i].Line, size: Theme.SmallSize, color: Theme.Dim, align: TextAlign.Top);
            line.Wrap = true;
            card.Corner("Play", 0f, cardH - 52f, cardW, 36f)
                .Text(main ? "Play now" : "Coming soon", size: Theme.BodySize, color: main ? Theme.Gold : Theme.Dim,
                    align: TextAlign.Center);
        }
        return panel.AddComponent<Dialog>(d => d.tweenAnim = tween);
    }

    /// <summary>
    /// The channel list takes the same area as the home panel, because one replaces the other:
    /// LobbyManager hides the home panel and opens this one when the gateway answers the game
    /// request.
    /// </summary>
    private static PokerChannelManager BuildRooms(Node lobby, Dialog home)
    {
        (Node panel, Node body, Tween tween) = lobby.Popup("Rooms", 640f, 402f, 1280f, 636f, scale: false);
        body.Corner("Heading", Theme.Margin + 170f, 26f, 800f, 48f)
            .Text("13 DAREZ · Choose your stake", size: Theme.TitleSize, color: Theme.Text);
        body.Corner("Hint", Theme.Margin + 170f, 74f, 900f, 28f)
            .Text("The stake is what each card left in a loser's hand is worth.", size: Theme.SmallSize, color: Theme.Dim);
        // Two columns with a gap of 20 in a width of 1040 leave (1040 - 20) / 2 = 510 a cell, and
        // rows are 124 high. BuildChannelItem lays its item out for just this size, so the two
        // have to change together.
        Node grid = body.Corner("Channels", 120f, 126f, 1040f, 430f).List(124f, columns: 2, spacing: 20f);
        PokerChannelManager rooms = panel.AddComponent<PokerChannelManager>(r =>
        {
            r.tweenAnim = tween;
            r.channelGrid = grid;
            // The template is given the method and not a finished node, so building the screen
            // needs no channel data.
            r.channelTemplate = new Template(BuildChannelItem);
        });
        // LobbyManager hid the home panel by making its node inactive, without closing it; Open
        // makes it active again and replays its animation.
        body.Corner("btnBack", Theme.Margin, 28f, 150f, 48f)
            .Button("Back", Theme.RoomButton with { Face = Theme.Quiet }, () =>
        {
            rooms.Close();
            home.Open();
        }).ShortcutKey = Key.Escape;
        panel.Closed();
        return rooms;
    }

    /// <summary>
    /// Makes one channel entry without a parent, with its labels empty and no picture; the
    /// PokerChannelItem is handed the parts that are to be filled.
    /// </summary>
    private static Node BuildChannelItem()
    {
        // Must equal the cell size of the grid in BuildRooms. Inside it the picture spans 14 to
        // 182 and the texts 200 to 490, within the 510 units.
        var item = new Node("Channel") { Pivot = Vector2.Zero, Size = new Vector2(510f, 124f) };
        item.Fill(Theme.Panel, border: Theme.GoldDeep, thickness: 1.5f);
        Image level = item.Corner("imgLevel", 14f, 12f, 168f, 100f).Picture(sprite: null);
        Label price = item.Corner("txtPrice", 200f, 14f, 290f, 44f)
            .Text(string.Empty, size: Theme.TitleSize, color: Theme.Gold);
        Label desc = item.Corner("txtDesc", 200f, 60f, 290f, 52f)
            .Text(string.Empty, size: Theme.SmallSize, color: Theme.Text, align: TextAlign.TopLeft);
        desc.Wrap = true;
        PokerChannelItem channel = item.AddComponent<PokerChannelItem>(c =>
        {
            c.txtPrice = price;
            c.imgLevel = level;
            c.txtDesc = desc;
        });
        // The button sits on the item itself, so the whole entry can be clicked and not just a
        // part of it.
        item.AddComponent<Button>().AddListener(channel.onClickChannel);
        return item;
    }

    // ---- deposit ----

    private static ChargeDialog BuildCharge(Node root)
    {
        (Node panel, _) = Modal(root, "ChargePanel", 660f, 440f, out Tween tween, out Node window);
        window.Corner("Title", 0f, 24f, 660f, 44f)
            .Text("Deposit", size: Theme.TitleSize, color: Theme.Gold, align: TextAlign.Center);
        window.Corner("MoneyCaption", 0f, 80f, 660f, 26f)
            .Text("Your game money", size: Theme.SmallSize, color: Theme.Dim, align: TextAlign.Center);
        Label money = window.Corner("txtMoney", 0f, 108f, 660f, 44f)
            .Text("0", size: Theme.TitleSize, color: Theme.Text, align: TextAlign.Center);
        money.Node.AddComponent<UpdatedMoney>(u => u.coin = money);
        // ChargeDialog writes the player's money into this label each time it opens; until then
        // the label reads 0.
        ChargeDialog dialog = panel.AddComponent<ChargeDialog>(d =>
        {
            d.tweenAnim = tween;
            d.txtMoney = money;
        });
        const float w = 134f, gap = 14f;
        // Centres the buttons for any number of amounts: four give (660 - 4 * 134 - 3 * 14) / 2 =
        // 41, so they start at 41, 189, 337 and 485 and the last ends at 619. A fifth would no
        // longer fit the window at this width.
        float left = (660f - (DepositAmounts.Length * w) - ((DepositAmounts.Length - 1) * gap)) / 2f;
        for (int i = 0; i < DepositAmounts.Length; i++)
        {
            int amount = DepositAmounts[i];
            // The node name carries plain digits and the caption grouped ones, such as
            // btnDeposit10000 and "10,000". The amount itself goes to onDeposit as the button's
            // argument, so the caption is never parsed.
            window.Corner("btnDeposit" + amount.ToString(CultureInfo.InvariantCulture), left + (i * (w + gap)), 180f, w, 64f)
                .Button(amount.ToString("N0", CultureInfo.InvariantCulture), MainButton, dialog.onDeposit, amount);
        }
        Label note = window.Corner("Note", 50f, 262f, 560f, 64f)
            .Text("A deposit is a request: your money changes once the card room confirms it.", size: Theme.SmallSize,
                color: Theme.Dim, align: TextAlign.Top);
        note.Wrap = true;
        window.Corner("btnClose", 240f, 350f, 180f, 52f)
            .Button("Close", Theme.RoomButton with { Face = Theme.Quiet }, dialog.Close).ShortcutKey = Key.Escape;
        panel.Closed();
        return dialog;
    }

    // ---- account: profile, history, transactions ----

    private static ProfileDialog BuildProfile(Node root)
    {
        // The account window holds three tabs over one content area. The profile is a bare node
        // there, while the history and the transactions are dialogs with handlers of their own, so
        // a change of tab has to open and close those two but only shows or hides the first.
        const float width = 1040f, height = 600f;
        (Node panel, _) = Modal(root, "ProfilePanel", width, height, out Tween tween, out Node window);
        window.Corner("Title", Theme.Margin, 18f, 400f, 44f).Text("My account", size: Theme.TitleSize, color: Theme.Gold);

        Node tabs = window.Corner("Tabs", Theme.Margin, 76f, width - (2 * Theme.Margin), 50f);
        ToggleGroup group = tabs.AddComponent<ToggleGroup>();
        Toggle profileTab = tabs.Corner("tabProfile", 0f, 0f, 200f, 50f).Tab("Profile", Theme.Tab, group);
        Toggle historyTab = tabs.Corner("tabHistory", 212f, 0f, 200f, 50f).Tab("Game history", Theme.Tab, group);
        Toggle transTab = tabs.Corner("tabTransactions", 424f, 0f, 200f, 50f).Tab("Transactions", Theme.Tab, group);

        // Gives the tabs 1040 - 64 = 976 by 600 - 160 = 440 units; the helpers below take their
        // widths from this node's size.
        Node content = window.Corner("Content", Theme.Margin, 142f, width - (2 * Theme.Margin), height - 160f);
        ProfileDialog dialog = BuildProfileTab(content, panel, tween, out Node profileTabNode);
        HistoryDialog history = BuildHistory(content);
        TransactionDialog transactions = BuildTransactions(content);

        // A tab reports being switched off as well as on, hence the IsOn test: only the tab that
        // was chosen acts, and it puts the other two away itself. Closing a list that is not open
        // is harmless, as Dialog.Close leaves an inactive panel as it is.
        profileTab.ValueChanged += t =>
        {
            if (!t.IsOn)
                return;
            history.Close();
            transactions.Close();
            profileTabNode.SetActive(true);
            dialog.onClickProfile(t);
        };
        historyTab.ValueChanged += t =>
        {
            if (!t.IsOn)
                return;
            profileTabNode.SetActive(false);
            transactions.Close();
            // Opened before the dialog is told: Open registers the history handler and empties the
            // rows, so records that arrive because of the next call find a listener and are not
            // wiped.
            history.Open();
            dialog.onClickHistory(t);
        };
        transTab.ValueChanged += t =>
        {
            if (!t.IsOn)
                return;
            profileTabNode.SetActive(false);
            history.Close();
            // As with the history, the list is open and listening before onClickTransaction is
            // called.
            transactions.Open();
            dialog.onClickTransaction(t);
        };
        // Marks the first tab as chosen without running its handler, which would call into the
        // dialog while the screen is still being built.
        profileTab.SetIsOnWithoutNotify(true);

        window.Corner("btnClose", width - 160f, 20f, 128f, 46f)
            .Button("Close", Theme.RoomButton with { Face = Theme.Quiet }, () =>
        {
            // The two lists do not follow the account panel's Close. Closing them first removes
            // their handlers at once, not only when the panel has faded and become inactive, and
            // keeps a list from still being open the next time.
            history.Close();
            transactions.Close();
            dialog.Close();
        }).ShortcutKey = Key.Escape;
        panel.Closed();
        return dialog;
    }

    /// <summary>Opens the account panel on its profile tab.</summary>
    private static void OpenProfile(ProfileDialog profile)
    {
        // The panel is opened first, so that the tab's handler works on an active window.
        profile.Open();
        // The path repeats the node names given in Modal and BuildProfile. If one of them is
        // renamed, the lookup finds nothing and the panel quietly keeps the tab it had.
        if (profile.Node.Find("Body/Window/Tabs/tabProfile")?.GetComponent<Toggle>() is { } tab)
        {
            // Setting IsOn on a tab that is already on is no change and cannot be relied on to run
            // its handler, so the content is shown directly. Otherwise the handler does the work
            // and closes the list that was open.
            if (tab.IsOn)
                profile.Node.Find("Body/Window/Content/ProfileTab")?.SetActive(true);
            else
                tab.IsOn = true;
        }
    }

    /// <summary>
    /// Fills the profile tab, but attaches the ProfileDialog to the whole account panel, so that
    /// opening and closing the dialog moves the window and not just this tab.
    /// </summary>
    private static ProfileDialog BuildProfileTab(Node content, Node panel, Tween tween, out Node profileTab)
    {
        // A local copy, because C# does not let the local functions below use an out parameter.
        Node tab = content.Corner("ProfileTab", 0f, 0f, content.Size.X, content.Size.Y);
        profileTab = tab;
        Label nick = tab.Corner("txtUserName2", 0f, 0f, 420f, 44f)
            .Text(string.Empty, size: Theme.TitleSize, color: Theme.Text);
        // One line of the left column: the caption takes 0 to 170 and the value 170 to 420. The
        // value stays empty until the dialog fills it.
        Label Stat(string name, string caption, float y)
        {
            tab.Corner(name + "Caption", 0f, y, 170f, 34f).Text(caption, size: Theme.SmallSize, color: Theme.Dim);
            return tab.Corner(name, 170f, y, 250f, 34f).Text(string.Empty, size: Theme.BodySize, color: Theme.Text);
        }
        Label joined = Stat("txtJoinDate", "Member since", 60f);
        Label last = Stat("txtLastDate", "Last visit", 100f);
        Label played = Stat("txtPlayed", "Games played", 140f);
        Label won = Stat("txtWon", "Games won", 180f);

        // One line of the right column, ending at 640 + 336 = 976, the full width of the content.
        // The field is made non-interactive, as it only displays a value.
        InputField Shown(string name, string caption, float y)
        {
            tab.Corner(name + "Caption", 470f, y, 170f, 44f).Text(caption, size: Theme.SmallSize, color: Theme.Dim);
            InputField field = tab.Corner(name, 640f, y, 336f, 44f).Field(string.Empty, Theme.TextField);
            field.Interactable = false;
            return field;
        }
        InputField userName = Shown("txtUserName", "Nickname", 0f);
        InputField phone = Shown("txtPhone", "Phone", 54f);
        InputField email = Shown("txtEmail", "E-mail", 108f);
        InputField bankName = Shown("txtBankName", "Bank", 162f);
        InputField bankNumber = Shown("txtBankNumber", "Account number", 216f);

        ProfileDialog dialog = panel.AddComponent<ProfileDialog>(d =>
        {
            d.tweenAnim = tween;
            d.txtUserName2 = nick;
            d.txtJoinDate = joined;
            d.txtLastDate = last;
            d.txtPlayed = played;
            d.txtWon = won;
            d.txtUserName = userName;
            d.txtPhone = phone;
            d.txtEmail = email;
            d.txtBankName = bankName;
            d.txtBankNumber = bankNumber;
        });

        // Spans 300 to 420 of the 440 units of the tab, below both columns.
        Node withdraw = tab.Corner("Withdraw", 0f, 300f, content.Size.X, 120f);
        withdraw.Fill(Theme.PanelDeep, border: Theme.FieldBorder, thickness: 1f);
        withdraw.Corner("Caption", 20f, 10f, 600f, 30f)
            .Text("Withdraw game money (a request the card room confirms)", size: Theme.SmallSize, color: Theme.Dim);
        for (int i = 0; i < WithdrawAmounts.Length; i++)
        {
            int amount = WithdrawAmounts[i];
            // Buttons are 156 wide at a step of 170, so they start at 20, 190 and 360 and the last
            // ends at 516. The log-out button starts at 976 - 180 = 796, which leaves room for one
            // more amount.
            withdraw.Corner("btnWithdraw" + amount.ToString(CultureInfo.InvariantCulture), 20f + (i * 170f), 50f, 156f, 52f)
                .Button(amount.ToString("N0", CultureInfo.InvariantCulture), Theme.RoomButton, dialog.onClickWithdraw, amount);
        }
        withdraw.Corner("btnLogout", content.Size.X - 180f, 50f, 160f, 52f)
            .Button("Log out", Theme.RoomButton with { Face = Theme.Quiet }, dialog.onClickLogout);
        return dialog;
    }

    /// <summary>
    /// Builds the history list, inside the content area and of the same size. It fades without
    /// scaling and stays closed until its tab is chosen.
    /// </summary>
    private static HistoryDialog BuildHistory(Node content)
    {
        (Node panel, Node body, Tween tween) = content.Popup("HistoryPanel", content.Size.X / 2f, content.Size.Y / 2f,
            content.Size.X, content.Size.Y, scale: false);
        Node header = body.Corner("Header", 0f, 0f, content.Size.X, 34f);
        // The heading positions 110 and 440 are repeated in the row template below; a column that
        // is moved has to be moved in both.
        header.Corner("Result", 110f, 0f, 300f, 34f).Text("Result", size: Theme.SmallSize, color: Theme.Dim);
        header.Corner("Date", 440f, 0f, 400f, 34f).Text("Date", size: Theme.SmallSize, color: Theme.Dim);
        float w = content.Size.X;
        Node grid = body.Corner("Rows", 0f, 40f, w, content.Size.Y - 44f).List(40f, spacing: 4f);
        Hint(body, grid, "No games on record yet.");
        HistoryDialog dialog = panel.AddComponent<HistoryDialog>(d =>
        {
            d.tweenAnim = tween;
            d.histGrid = grid;
            // HistoryDialog looks for "Win", "Reward" and "Date" in a row, so these names must
            // stay. The win mark is visible from the start and the dialog hides it for a lost
            // game.
            d.histTemplate = new Template(() =>
            {
                var row = new Node("History") { Pivot = Vector2.Zero, Size = new Vector2(w, 40f) };
                row.Fill(Theme.Stripe);
                Node win = row.Corner("Win", 16f, 6f, 72f, 28f);
                win.Fill(Theme.Win);
                win.Corner("Label", 0f, 0f, 72f, 28f)
                    .Text("WIN", size: Theme.SmallSize, color: Theme.Ink, align: TextAlign.Center);
                row.Corner("Reward", 110f, 0f, 300f, 40f).Text(string.Empty, size: Theme.BodySize, color: Theme.Text);
                row.Corner("Date", 440f, 0f, 500f, 40f).Text(string.Empty, size: Theme.BodySize, color: Theme.Dim);
                return row;
            });
        });
        panel.Closed();
        return dialog;
    }

    /// <summary>
    /// Builds the list of deposits and withdrawals. The header and the rows are both made from the
    /// one columns table, so the headings stay above their values.
    /// </summary>
    private static TransactionDialog BuildTransactions(Node content)
    {
        (Node panel, Node body, Tween tween) = content.Popup("TransactionPanel", content.Size.X / 2f, content.Size.Y / 2f,
            content.Size.X, content.Size.Y, scale: false);
        (string Name, float X, float W)[] columns =
        [
            ("Date", 12f, 260f), ("Bank", 280f, 220f), ("Amount", 510f, 150f), ("Type", 680f, 130f), ("Status", 820f, 150f),
        ];
        Node header = body.Corner("Header", 0f, 0f, content.Size.X, 34f);
        // The name serves as the heading's text here and as the node name of the matching label in
        // a row; rewording a heading would therefore rename the row's label too.
        foreach ((string name, float x, float cw) in columns)
            header.Corner(name, x, 0f, cw, 34f).Text(name, size: Theme.SmallSize, color: Theme.Dim);
        float w = content.Size.X;
        Node grid = body.Corner("Rows", 0f, 36f, w, content.Size.Y - 40f).List(34f, spacing: 0f);
        Hint(body, grid, "No deposits or withdrawals on record yet.");
        TransactionDialog dialog = panel.AddComponent<TransactionDialog>(d =>
        {
            d.tweenAnim = tween;
            d.transGrid = grid;
            d.transTemplate = new Template(() =>
            {
                // The row height of 34 equals the one given to the list, and with no spacing the
                // rows touch.
                var row = new Node("Transaction") { Pivot = Vector2.Zero, Size = new Vector2(w, 34f) };
                row.Corner("Even", 0f, 0f, w, 34f).Fill(Theme.Stripe);
                foreach ((string name, float x, float cw) in columns)
                    row.Corner(name, x, 0f, cw, 34f).Text(string.Empty, size: Theme.SmallSize, color: Theme.Text);
                return row;
            });
        });
        panel.Closed();
        return dialog;
    }

    /// <summary>
    /// Adds a text that shows while the list has no rows, which includes the time between opening a
    /// list and the arrival of its first record.
    /// </summary>
    private static void Hint(Node body, Node list, string text)
    {
        Label hint = body.Corner("EmptyHint", 0f, 90f, body.Size.X, 40f)
            .Text(text, size: Theme.BodySize, color: Theme.Dim, align: TextAlign.Center);
        // The watcher sits on the body and not on the hint: it switches the hint's node off, and
        // on an inactive node it would no longer be updated and could not bring the hint back.
        body.AddComponent<EmptyListHint>(h =>
        {
            h.list = list;
            h.hint = hint.Node;
        });
    }

    /// <summary>A full-screen dimmed overlay with a centred window; the overlay swallows clicks to what lies below.</summary>
    private static (Node Panel, Node Body) Modal(Node root, string name, float w, float h, out Tween tween, out Node window)
    {
        (Node panel, Node body, Tween t) = root.Popup(name, 640f, 360f, 1280f, 720f);
        body.Fill(Theme.Overlay);
        // Centred across and raised 20 units above the middle: a 660 by 440 window starts at (310,
        // 120), the 1040 by 600 account window at (120, 40). The name "Window" is part of the path
        // OpenProfile searches.
        window = body.Corner("Window", (1280f - w) / 2f, (720f - h) / 2f - 20f, w, h);
        window.Fill(Theme.Panel, border: Theme.GoldDeep, thickness: 2f);
        tween = t;
        return (panel, body);
    }
}
