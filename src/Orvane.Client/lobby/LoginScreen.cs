using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Engine.Templates;
using Orvane.Engine.Tweens;
using Orvane.Engine.Widgets;

namespace Orvane.Lobby;

/// <summary>The layout of the screen "Login": the login, registration and forgotten-password forms, the lobby
/// with its home and channel-list panels, the account and deposit panels and the message box. Drawn at
/// 1280x720; every panel but the login form starts closed.</summary>
public static class LoginScreen
{
    public const string Name = "Login";

    /// <summary>The amounts of the deposit buttons.</summary>
    public static readonly int[] DepositAmounts = [10_000, 50_000, 100_000, 500_000];

    /// <summary>The amounts of the withdrawal buttons.</summary>
    public static readonly int[] WithdrawAmounts = [10_000, 50_000, 100_000];

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Screens.Register(Name, Build);
    }

    /// <summary>Fills the (inactive) screen root; the screen manager activates it afterwards.</summary>
    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        LobbyUi.Fill(root, LobbyStyle.Background);

        LoginDialog login = BuildLogin(root);
        RegisterDialog register = BuildRegister(root, login);
        ForgotDialog forgot = BuildForgot(root, login);
        LobbyManager lobby = BuildLobby(root, out ProfileDialog profile, out ChargeDialog charge);
        login.pnlStart = login;
        login.pnlLoading = lobby;
        register.pnlLogin = login;
        WireLoginLinks(login, register, forgot);
        _ = profile;
        _ = charge;

        MessageBox.Build(root, 640f, 668f);
    }

    // ---- login, registration, forgotten password ----

    private static LoginDialog BuildLogin(Node root)
    {
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(root, "LoginPanel", 640f, 350f, 520f, 500f);
        LobbyUi.Fill(body, LobbyStyle.Panel, LobbyStyle.GoldDeep, 2f);
        LobbyUi.Text(body, "Title", 0f, 30f, 520f, 50f, "13 DAREZ", 46f, LobbyStyle.Gold, TextAlign.Center);
        LobbyUi.Text(body, "Subtitle", 0f, 84f, 520f, 28f, "Sign in to the card room", LobbyStyle.SmallSize, LobbyStyle.Dim, TextAlign.Center);

        LobbyUi.Text(body, "UserNameCaption", 60f, 130f, 400f, 26f, "User name", LobbyStyle.SmallSize, LobbyStyle.Dim);
        InputField user = LobbyUi.Field(body, "txtUserName", 60f, 158f, 400f, 48f, "your user name");
        LobbyUi.Text(body, "PasswordCaption", 60f, 218f, 400f, 26f, "Password", LobbyStyle.SmallSize, LobbyStyle.Dim);
        InputField password = LobbyUi.Field(body, "txtPassword", 60f, 246f, 400f, 48f, "your password", password: true);

        LoginDialog dialog = panel.AddComponent<LoginDialog>(d =>
        {
            d.tweenAnim = tween;
            d.txtUserName = user;
            d.txtPassword = password;
        });
        Button ok = LobbyUi.Button(body, "btnLogin", 60f, 320f, 400f, 56f, "Log in", dialog.onClickLogin,
            LobbyStyle.Gold, LobbyStyle.Ink, LobbyStyle.HeadingSize);
        body.AddComponent<Form>(f => f.DefaultButton = ok);
        return dialog;
    }

    private static void WireLoginLinks(LoginDialog login, RegisterDialog register, ForgotDialog forgot)
    {
        Node body = login.Node.Find("Body")!;
        LobbyUi.Link(body, "btnRegister", 60f, 400f, 400f, 34f, "New here? Create an account", () =>
        {
            login.Close();
            register.Open();
        });
        LobbyUi.Link(body, "btnForgot", 60f, 440f, 400f, 34f, "Forgot your password?", () =>
        {
            login.Close();
            forgot.Open();
        });
    }

    private static RegisterDialog BuildRegister(Node root, LoginDialog login)
    {
        const float width = 640f, height = 620f, labelX = 50f, fieldX = 250f, fieldW = 340f, top = 96f, step = 58f;
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(root, "RegisterPanel", 640f, 345f, width, height);
        LobbyUi.Fill(body, LobbyStyle.Panel, LobbyStyle.GoldDeep, 2f);
        LobbyUi.Text(body, "Title", 0f, 26f, width, 44f, "Create an account", LobbyStyle.TitleSize, LobbyStyle.Gold, TextAlign.Center);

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
        var fields = new InputField[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = top + (i * step);
            LobbyUi.Text(body, rows[i].Node + "Caption", labelX, y, fieldX - labelX - 12f, 46f, rows[i].Caption, LobbyStyle.SmallSize, LobbyStyle.Dim);
            fields[i] = LobbyUi.Field(body, rows[i].Node, fieldX, y, fieldW, 46f, rows[i].Hint, rows[i].Secret);
            // The server's limit, enforced while typing and shown beside the field.
            int limit = RegisterDialog.FieldLimits[i];
            fields[i].MaxLength = limit;
            Label counter = LobbyUi.Text(body, rows[i].Node + "Limit", fieldX + fieldW + 4f, y, width - fieldX - fieldW - 8f, 46f,
                "0/" + limit.ToString(CultureInfo.InvariantCulture), LobbyStyle.SmallSize * 0.8f, LobbyStyle.Dim, TextAlign.Left);
            InputField field = fields[i];
            counter.Node.AddComponent<FieldLimitLabel>(c =>
            {
                c.field = field;
                c.label = counter;
            });
        }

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
        float buttons = top + (rows.Length * step) + 12f;
        Button ok = LobbyUi.Button(body, "btnRegister", fieldX, buttons, fieldW, 52f, "Register", dialog.onClickRegister,
            LobbyStyle.Gold, LobbyStyle.Ink, LobbyStyle.HeadingSize);
        LobbyUi.Button(body, "btnBack", labelX, buttons, 170f, 52f, "Back", () =>
        {
            dialog.Close();
            login.Open();
        }, LobbyStyle.Quiet).ShortcutKey = Key.Escape;
        body.AddComponent<Form>(f => f.DefaultButton = ok);
        LobbyUi.Closed(panel);
        return dialog;
    }

    private static ForgotDialog BuildForgot(Node root, LoginDialog login)
    {
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(root, "ForgotPanel", 640f, 340f, 560f, 320f);
        LobbyUi.Fill(body, LobbyStyle.Panel, LobbyStyle.GoldDeep, 2f);
        LobbyUi.Text(body, "Title", 0f, 26f, 560f, 44f, "Forgotten password", LobbyStyle.TitleSize, LobbyStyle.Gold, TextAlign.Center);
        Label note = LobbyUi.Text(body, "Note", 40f, 90f, 480f, 110f,
            "Please contact the card room's support with your user name and e-mail address; they will reset your password.",
            LobbyStyle.BodySize, LobbyStyle.Text, TextAlign.TopLeft);
        note.Wrap = true;
        ForgotDialog dialog = panel.AddComponent<ForgotDialog>(d => d.tweenAnim = tween);
        LobbyUi.Button(body, "btnBack", 180f, 236f, 200f, 52f, "Back to login", () =>
        {
            dialog.Close();
            login.Open();
        }, LobbyStyle.Quiet).ShortcutKey = Key.Escape;
        LobbyUi.Closed(panel);
        return dialog;
    }

    // ---- lobby ----

    private static LobbyManager BuildLobby(Node root, out ProfileDialog profile, out ChargeDialog charge)
    {
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(root, "Lobby", 640f, 360f, 1280f, 720f, scale: false);

        Node bar = LobbyUi.Place(body, "TopBar", 0f, 0f, 1280f, 84f);
        LobbyUi.Fill(bar, LobbyStyle.Bar);
        LobbyUi.Place(bar, "GoldLine", 0f, 82f, 1280f, 2f).AddComponent<Box>(b => b.Color = LobbyStyle.GoldDeep);
        LobbyUi.Text(bar, "Logo", LobbyStyle.Margin, 0f, 260f, 84f, "13 DAREZ", LobbyStyle.TitleSize, LobbyStyle.Gold);
        LobbyUi.Text(bar, "NickCaption", 330f, 10f, 300f, 26f, "Player", LobbyStyle.SmallSize, LobbyStyle.Dim);
        Label nick = LobbyUi.Text(bar, "txtNickName", 330f, 36f, 300f, 36f, string.Empty, LobbyStyle.HeadingSize, LobbyStyle.Text);
        LobbyUi.Text(bar, "MoneyCaption", 650f, 10f, 260f, 26f, "Game money", LobbyStyle.SmallSize, LobbyStyle.Dim);
        Label money = LobbyUi.Text(bar, "txtGameMoney", 650f, 36f, 260f, 36f, "0", LobbyStyle.HeadingSize, LobbyStyle.Gold);
        money.Node.AddComponent<UpdatedMoney>(u => u.coin = money);

        var home = BuildHome(body);
        var rooms = BuildRooms(body, home);
        LobbyManager lobby = panel.AddComponent<LobbyManager>(l =>
        {
            l.tweenAnim = tween;
            l.m_txtNickName = nick;
            l.m_txtGameMoney = money;
            l.pnlHome = home;
            l.pnlRooms = rooms;
        });
        foreach (Button game in home.Node.Find("Body/Games")!.Children.Select(c => c.GetComponent<Button>()!))
            game.AddListener(lobby.OnSelectGame, game.Node.Name switch { "Game1" => 1, "Game2" => 2, _ => 3 });

        charge = BuildCharge(root);
        profile = BuildProfile(root);
        ChargeDialog chargeDialog = charge;
        ProfileDialog profileDialog = profile;
        LobbyUi.Button(bar, "btnDeposit", 940f, 18f, 140f, 48f, "Deposit", () => chargeDialog.Open(), LobbyStyle.Gold, LobbyStyle.Ink);
        LobbyUi.Button(bar, "btnProfile", 1100f, 18f, 148f, 48f, "My account", () => OpenProfile(profileDialog));
        LobbyUi.Closed(panel);
        return lobby;
    }

    private static Dialog BuildHome(Node lobby)
    {
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(lobby, "Home", 640f, 402f, 1280f, 636f, scale: false);
        LobbyUi.Text(body, "Heading", 0f, 30f, 1280f, 44f, "Choose a game", LobbyStyle.TitleSize, LobbyStyle.Text, TextAlign.Center);
        Node games = LobbyUi.Place(body, "Games", 0f, 0f, 1280f, 636f);
        (string Title, string Line)[] cards =
        [
            ("13 DAREZ", "Thirteen cards, four seats:\nclimb, pass, empty your hand first"),
            ("HOLD'EM", "Texas hold'em"),
            ("MUUSHIG", "Muushig"),
        ];
        const float cardW = 340f, cardH = 380f, gap = 40f;
        float left = (1280f - (3 * cardW) - (2 * gap)) / 2f;
        for (int i = 0; i < cards.Length; i++)
        {
            Node card = LobbyUi.Place(games, "Game" + (i + 1).ToString(CultureInfo.InvariantCulture), left + (i * (cardW + gap)), 110f, cardW, cardH);
            bool main = i == 0;
            LobbyUi.Fill(card, main ? LobbyStyle.Panel : LobbyStyle.PanelDeep, main ? LobbyStyle.Gold : LobbyStyle.FieldBorder, main ? 3f : 1.5f);
            card.AddComponent<Button>();
            LobbyUi.Picture(card, "Emblem", (cardW - 120f) / 2f, 44f, 120f, 120f).Sprite =
                lobby.Engine?.Resources.LoadSprite(main ? "Cards/40" : i == 1 ? "Cards/14" : "Cards/27");
            LobbyUi.Text(card, "Title", 0f, 190f, cardW, 50f, cards[i].Title, LobbyStyle.TitleSize, main ? LobbyStyle.Gold : LobbyStyle.Text, TextAlign.Center);
            Label line = LobbyUi.Text(card, "Line", 24f, 250f, cardW - 48f, 70f, cards[i].Line, LobbyStyle.SmallSize, LobbyStyle.Dim, TextAlign.Top);
            line.Wrap = true;
            LobbyUi.Text(card, "Play", 0f, cardH - 52f, cardW, 36f, main ? "Play now" : "Coming soon", LobbyStyle.BodySize,
                main ? LobbyStyle.Gold : LobbyStyle.Dim, TextAlign.Center);
        }
        return panel.AddComponent<Dialog>(d => d.tweenAnim = tween);
    }

    private static PokerChannelManager BuildRooms(Node lobby, Dialog home)
    {
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(lobby, "Rooms", 640f, 402f, 1280f, 636f, scale: false);
        LobbyUi.Text(body, "Heading", LobbyStyle.Margin + 170f, 26f, 800f, 48f, "13 DAREZ · Choose your stake", LobbyStyle.TitleSize, LobbyStyle.Text);
        LobbyUi.Text(body, "Hint", LobbyStyle.Margin + 170f, 74f, 900f, 28f,
            "The stake is what each card left in a loser's hand is worth.", LobbyStyle.SmallSize, LobbyStyle.Dim);
        Node grid = LobbyUi.List(body, "Channels", 120f, 126f, 1040f, 430f, 124f, columns: 2, spacing: 20f);
        PokerChannelManager rooms = panel.AddComponent<PokerChannelManager>(r =>
        {
            r.tweenAnim = tween;
            r.channelGrid = grid;
            r.channelTemplate = new Template(BuildChannelItem);
        });
        LobbyUi.Button(body, "btnBack", LobbyStyle.Margin, 28f, 150f, 48f, "Back", () =>
        {
            rooms.Close();
            home.Open();
        }, LobbyStyle.Quiet).ShortcutKey = Key.Escape;
        LobbyUi.Closed(panel);
        return rooms;
    }

    private static Node BuildChannelItem()
    {
        var item = new Node("Channel") { Pivot = Vector2.Zero, Size = new Vector2(510f, 124f) };
        LobbyUi.Fill(item, LobbyStyle.Panel, LobbyStyle.GoldDeep, 1.5f);
        Image level = LobbyUi.Picture(item, "imgLevel", 14f, 12f, 168f, 100f);
        Label price = LobbyUi.Text(item, "txtPrice", 200f, 14f, 290f, 44f, string.Empty, LobbyStyle.TitleSize, LobbyStyle.Gold);
        Label desc = LobbyUi.Text(item, "txtDesc", 200f, 60f, 290f, 52f, string.Empty, LobbyStyle.SmallSize, LobbyStyle.Text, TextAlign.TopLeft);
        desc.Wrap = true;
        PokerChannelItem channel = item.AddComponent<PokerChannelItem>(c =>
        {
            c.txtPrice = price;
            c.imgLevel = level;
            c.txtDesc = desc;
        });
        item.AddComponent<Button>().AddListener(channel.onClickChannel);
        return item;
    }

    // ---- deposit ----

    private static ChargeDialog BuildCharge(Node root)
    {
        (Node panel, Node body) = Modal(root, "ChargePanel", 660f, 440f, out Tween tween, out Node window);
        LobbyUi.Text(window, "Title", 0f, 24f, 660f, 44f, "Deposit", LobbyStyle.TitleSize, LobbyStyle.Gold, TextAlign.Center);
        LobbyUi.Text(window, "MoneyCaption", 0f, 80f, 660f, 26f, "Your game money", LobbyStyle.SmallSize, LobbyStyle.Dim, TextAlign.Center);
        Label money = LobbyUi.Text(window, "txtMoney", 0f, 108f, 660f, 44f, "0", LobbyStyle.TitleSize, LobbyStyle.Text, TextAlign.Center);
        money.Node.AddComponent<UpdatedMoney>(u => u.coin = money);
        ChargeDialog dialog = panel.AddComponent<ChargeDialog>(d =>
        {
            d.tweenAnim = tween;
            d.txtMoney = money;
        });
        const float w = 134f, gap = 14f;
        float left = (660f - (DepositAmounts.Length * w) - ((DepositAmounts.Length - 1) * gap)) / 2f;
        for (int i = 0; i < DepositAmounts.Length; i++)
        {
            int amount = DepositAmounts[i];
            LobbyUi.Button(window, "btnDeposit" + amount.ToString(CultureInfo.InvariantCulture), left + (i * (w + gap)), 180f, w, 64f,
                amount.ToString("N0", CultureInfo.InvariantCulture), dialog.onDeposit, amount, LobbyStyle.Gold, LobbyStyle.Ink);
        }
        Label note = LobbyUi.Text(window, "Note", 50f, 262f, 560f, 64f,
            "A deposit is a request: your money changes once the card room confirms it.", LobbyStyle.SmallSize, LobbyStyle.Dim, TextAlign.Top);
        note.Wrap = true;
        LobbyUi.Button(window, "btnClose", 240f, 350f, 180f, 52f, "Close", dialog.Close, LobbyStyle.Quiet).ShortcutKey = Key.Escape;
        _ = body;
        LobbyUi.Closed(panel);
        return dialog;
    }

    // ---- account: profile, history, transactions ----

    private static ProfileDialog BuildProfile(Node root)
    {
        const float width = 1040f, height = 600f;
        (Node panel, _) = Modal(root, "ProfilePanel", width, height, out Tween tween, out Node window);
        LobbyUi.Text(window, "Title", LobbyStyle.Margin, 18f, 400f, 44f, "My account", LobbyStyle.TitleSize, LobbyStyle.Gold);

        Node tabs = LobbyUi.Place(window, "Tabs", LobbyStyle.Margin, 76f, width - (2 * LobbyStyle.Margin), 50f);
        ToggleGroup group = tabs.AddComponent<ToggleGroup>();
        Toggle profileTab = LobbyUi.Tab(tabs, "tabProfile", 0f, 0f, 200f, 50f, "Profile", group);
        Toggle historyTab = LobbyUi.Tab(tabs, "tabHistory", 212f, 0f, 200f, 50f, "Game history", group);
        Toggle transTab = LobbyUi.Tab(tabs, "tabTransactions", 424f, 0f, 200f, 50f, "Transactions", group);

        Node content = LobbyUi.Place(window, "Content", LobbyStyle.Margin, 142f, width - (2 * LobbyStyle.Margin), height - 160f);
        ProfileDialog dialog = BuildProfileTab(content, panel, tween, out Node profileTabNode);
        HistoryDialog history = BuildHistory(content);
        TransactionDialog transactions = BuildTransactions(content);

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
            history.Open();
            dialog.onClickHistory(t);
        };
        transTab.ValueChanged += t =>
        {
            if (!t.IsOn)
                return;
            profileTabNode.SetActive(false);
            history.Close();
            transactions.Open();
            dialog.onClickTransaction(t);
        };
        profileTab.SetIsOnWithoutNotify(true);

        LobbyUi.Button(window, "btnClose", width - 160f, 20f, 128f, 46f, "Close", () =>
        {
            history.Close();
            transactions.Close();
            dialog.Close();
        }, LobbyStyle.Quiet).ShortcutKey = Key.Escape;
        LobbyUi.Closed(panel);
        return dialog;
    }

    /// <summary>Opens the account panel on its profile tab.</summary>
    private static void OpenProfile(ProfileDialog profile)
    {
        profile.Open();
        if (profile.Node.Find("Body/Window/Tabs/tabProfile")?.GetComponent<Toggle>() is { } tab)
        {
            if (tab.IsOn)
                profile.Node.Find("Body/Window/Content/ProfileTab")?.SetActive(true);
            else
                tab.IsOn = true;
        }
    }

    private static ProfileDialog BuildProfileTab(Node content, Node panel, Tween tween, out Node profileTab)
    {
        Node tab = LobbyUi.Place(content, "ProfileTab", 0f, 0f, content.Size.X, content.Size.Y);
        profileTab = tab;
        Label nick = LobbyUi.Text(tab, "txtUserName2", 0f, 0f, 420f, 44f, string.Empty, LobbyStyle.TitleSize, LobbyStyle.Text);
        Label Stat(string name, string caption, float y)
        {
            LobbyUi.Text(tab, name + "Caption", 0f, y, 170f, 34f, caption, LobbyStyle.SmallSize, LobbyStyle.Dim);
            return LobbyUi.Text(tab, name, 170f, y, 250f, 34f, string.Empty, LobbyStyle.BodySize, LobbyStyle.Text);
        }
        Label joined = Stat("txtJoinDate", "Member since", 60f);
        Label last = Stat("txtLastDate", "Last visit", 100f);
        Label played = Stat("txtPlayed", "Games played", 140f);
        Label won = Stat("txtWon", "Games won", 180f);

        InputField Shown(string name, string caption, float y)
        {
            LobbyUi.Text(tab, name + "Caption", 470f, y, 170f, 44f, caption, LobbyStyle.SmallSize, LobbyStyle.Dim);
            InputField field = LobbyUi.Field(tab, name, 640f, y, 336f, 44f, string.Empty);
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

        Node withdraw = LobbyUi.Place(tab, "Withdraw", 0f, 300f, content.Size.X, 120f);
        LobbyUi.Fill(withdraw, LobbyStyle.PanelDeep, LobbyStyle.FieldBorder, 1f);
        LobbyUi.Text(withdraw, "Caption", 20f, 10f, 600f, 30f, "Withdraw game money (a request the card room confirms)", LobbyStyle.SmallSize, LobbyStyle.Dim);
        for (int i = 0; i < WithdrawAmounts.Length; i++)
        {
            int amount = WithdrawAmounts[i];
            LobbyUi.Button(withdraw, "btnWithdraw" + amount.ToString(CultureInfo.InvariantCulture), 20f + (i * 170f), 50f, 156f, 52f,
                amount.ToString("N0", CultureInfo.InvariantCulture), dialog.onClickWithdraw, amount);
        }
        LobbyUi.Button(withdraw, "btnLogout", content.Size.X - 180f, 50f, 160f, 52f, "Log out", dialog.onClickLogout, LobbyStyle.Quiet);
        return dialog;
    }

    private static HistoryDialog BuildHistory(Node content)
    {
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(content, "HistoryPanel", content.Size.X / 2f, content.Size.Y / 2f,
            content.Size.X, content.Size.Y, scale: false);
        Node header = LobbyUi.Place(body, "Header", 0f, 0f, content.Size.X, 34f);
        LobbyUi.Text(header, "Result", 110f, 0f, 300f, 34f, "Result", LobbyStyle.SmallSize, LobbyStyle.Dim);
        LobbyUi.Text(header, "Date", 440f, 0f, 400f, 34f, "Date", LobbyStyle.SmallSize, LobbyStyle.Dim);
        float w = content.Size.X;
        Node grid = LobbyUi.List(body, "Rows", 0f, 40f, w, content.Size.Y - 44f, 40f, spacing: 4f);
        Hint(body, grid, "No games on record yet.");
        HistoryDialog dialog = panel.AddComponent<HistoryDialog>(d =>
        {
            d.tweenAnim = tween;
            d.histGrid = grid;
            d.histTemplate = new Template(() =>
            {
                var row = new Node("History") { Pivot = Vector2.Zero, Size = new Vector2(w, 40f) };
                LobbyUi.Fill(row, LobbyStyle.Stripe);
                Node win = LobbyUi.Place(row, "Win", 16f, 6f, 72f, 28f);
                LobbyUi.Fill(win, LobbyStyle.Win);
                LobbyUi.Text(win, "Label", 0f, 0f, 72f, 28f, "WIN", LobbyStyle.SmallSize, LobbyStyle.Ink, TextAlign.Center);
                LobbyUi.Text(row, "Reward", 110f, 0f, 300f, 40f, string.Empty, LobbyStyle.BodySize, LobbyStyle.Text);
                LobbyUi.Text(row, "Date", 440f, 0f, 500f, 40f, string.Empty, LobbyStyle.BodySize, LobbyStyle.Dim);
                return row;
            });
        });
        LobbyUi.Closed(panel);
        return dialog;
    }

    private static TransactionDialog BuildTransactions(Node content)
    {
        (Node panel, Node body, Tween tween) = LobbyUi.Popup(content, "TransactionPanel", content.Size.X / 2f, content.Size.Y / 2f,
            content.Size.X, content.Size.Y, scale: false);
        (string Name, float X, float W)[] columns =
        [
            ("Date", 12f, 260f), ("Bank", 280f, 220f), ("Amount", 510f, 150f), ("Type", 680f, 130f), ("Status", 820f, 150f),
        ];
        Node header = LobbyUi.Place(body, "Header", 0f, 0f, content.Size.X, 34f);
        foreach ((string name, float x, float cw) in columns)
            LobbyUi.Text(header, name, x, 0f, cw, 34f, name, LobbyStyle.SmallSize, LobbyStyle.Dim);
        float w = content.Size.X;
        Node grid = LobbyUi.List(body, "Rows", 0f, 36f, w, content.Size.Y - 40f, 34f, spacing: 0f);
        Hint(body, grid, "No deposits or withdrawals on record yet.");
        TransactionDialog dialog = panel.AddComponent<TransactionDialog>(d =>
        {
            d.tweenAnim = tween;
            d.transGrid = grid;
            d.transTemplate = new Template(() =>
            {
                var row = new Node("Transaction") { Pivot = Vector2.Zero, Size = new Vector2(w, 34f) };
                LobbyUi.Fill(LobbyUi.Place(row, "Even", 0f, 0f, w, 34f), LobbyStyle.Stripe);
                foreach ((string name, float x, float cw) in columns)
                    LobbyUi.Text(row, name, x, 0f, cw, 34f, string.Empty, LobbyStyle.SmallSize, LobbyStyle.Text);
                return row;
            });
        });
        LobbyUi.Closed(panel);
        return dialog;
    }

    private static void Hint(Node body, Node list, string text)
    {
        Label hint = LobbyUi.Text(body, "EmptyHint", 0f, 90f, body.Size.X, 40f, text, LobbyStyle.BodySize, LobbyStyle.Dim, TextAlign.Center);
        body.AddComponent<EmptyListHint>(h =>
        {
            h.list = list;
            h.hint = hint.Node;
        });
    }

    /// <summary>A full-screen dimmed overlay with a centred window; the overlay swallows clicks to what lies below.</summary>
    private static (Node Panel, Node Body) Modal(Node root, string name, float w, float h, out Tween tween, out Node window)
    {
        (Node panel, Node body, Tween t) = LobbyUi.Popup(root, name, 640f, 360f, 1280f, 720f);
        LobbyUi.Fill(body, LobbyStyle.Overlay);
        window = LobbyUi.Place(body, "Window", (1280f - w) / 2f, (720f - h) / 2f - 20f, w, h);
        LobbyUi.Fill(window, LobbyStyle.Panel, LobbyStyle.GoldDeep, 2f);
        tween = t;
        return (panel, body);
    }
}
