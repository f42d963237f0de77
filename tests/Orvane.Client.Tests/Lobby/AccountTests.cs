/*
 * Drives the profile and deposit panels of a logged-in lobby by clicks and reads the outcome back
 * from labels, node states and the list of shown messages. The constructor has already entered the
 * lobby as Alice with 50000, so a test begins at the top bar and opens the panel it needs. An
 * exchange runs in two steps: Play runs the peer's script around a click, then Await waits for a
 * visible effect before the asserts look at it. Transaction tests go through ShowTransactions,
 * which uses a changing money text as its end mark.
 */
using Orvane.Engine;
using Orvane.Engine.Widgets;
using Orvane.Net.Message.Gateway;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>The account and deposit panels against a scripted gateway: withdrawal and deposit results, the
/// history and transaction rows, and logout.</summary>
public sealed class AccountTests : IDisposable
{
    private const string Window = "Login/ProfilePanel/Body/Window/";
    private const string HistoryRows = Window + "Content/HistoryPanel/Body/Rows/Content";
    private const string TransactionRows = Window + "Content/TransactionPanel/Body/Rows/Content";

    private readonly LoginFixture _f = new();
    /// <summary>
    /// Number of ShowTransactions calls in the current test. It becomes the awaited money text
    /// ("1", then "2"), so a second call can't be satisfied by the text the first one left behind.
    /// </summary>
    private int _round;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own login and an
    /// untouched balance.
    /// </summary>
    public AccountTests() => _f.EnterLobby("Alice", "50000");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_profile_tab_shows_the_player_record()
    {
        _f.Click("Login/Lobby/Body/TopBar/btnProfile");

        Assert.True(_f.IsOpen("Login/ProfilePanel"));
        string tab = Window + "Content/ProfileTab/";
        Assert.Equal(
            ["Alice", "2024-01-02", "2026-12-01", "12", "5"],
            new[] { "txtUserName2", "txtJoinDate", "txtLastDate", "txtPlayed", "txtWon" }.Select(n => _f.Text(tab + n)));
        // These five are input fields, so their text is read through the widget, while the five
        // above are read as plain text. Only the name is passed in by the constructor; the other
        // values come from the fixture.
        Assert.Equal(
            ["Alice", "010-1234-5678", "alice@example.com", "Kookmin", "123-45-678"],
            new[] { "txtUserName", "txtPhone", "txtEmail", "txtBankName", "txtBankNumber" }.Select(n => _f.Get<InputField>(tab + n).Text));
    }

    /// <summary>
    /// Here 0 is the accepted request. -1 lies outside the codes 0 to 3 and must give the same text
    /// as 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Request successfully send")]
    [InlineData(1, "Request failed to send")]
    [InlineData(2, "insufficient balance")]
    [InlineData(3, "withdraw requested")]
    [InlineData(-1, "withdraw requested")]
    public void Each_withdrawal_result_shows_its_message(int result, string message)
    {
        _f.Click("Login/Lobby/Body/TopBar/btnProfile");
        // The predicate ties the button to its amount: btnWithdraw50000 has to request 50000.
        _f.Play(s => s.Expect<ReqDischargeMoney>(m => m.money == 50_000).Send(new ResDischargeMoney { result = result }),
            () => _f.Click(Window + "Content/ProfileTab/Withdraw/btnWithdraw50000"));
        // Waiting for a count of exactly one relies on no message having been shown before the
        // click.
        _f.Await(() => _f.Shown.Count == 1, "the withdrawal answer");

        Assert.Equal([message], _f.Shown);
        // The balance stays at 50000 even for result 0: an accepted request alone doesn't change
        // the money shown.
        Assert.Equal("50000", _f.Text("Login/Lobby/Body/TopBar/txtGameMoney"));
    }

    /// <summary>
    /// The codes differ from the withdrawal's: 1 is the accepted request here, while 0 and 2 both
    /// report a failure.
    /// </summary>
    [Theory]
    [InlineData(1, "deposit requested")]
    [InlineData(0, "deposit request failed")]
    [InlineData(2, "deposit request failed")]
    public void Each_deposit_result_shows_its_message_and_leaves_the_money(byte result, string message)
    {
        _f.Click("Login/Lobby/Body/TopBar/btnDeposit");
        Assert.Equal("50000", _f.Text("Login/ChargePanel/Body/Window/txtMoney"));

        _f.Play(s => s.Expect<ReqChargeMoney>(m => m.money == 100_000 && m.account == "" && m.name == "" && m.tel == "")
            .Send(new ResChargeMoney { result = result }), () => _f.Click("Login/ChargePanel/Body/Window/btnDeposit100000"));
        _f.Await(() => _f.Shown.Count == 1, "the deposit answer");

        Assert.Equal([message], _f.Shown);
        Assert.Equal("50000", _f.Text("Login/ChargePanel/Body/Window/txtMoney"));
    }

    [Fact]
    public void History_rows_carry_the_sign_and_the_win_mark_in_arrival_order()
    {
        _f.Click("Login/Lobby/Body/TopBar/btnProfile");
        // The script takes the request but sends no answer, which holds the panel in its empty
        // state long enough to check the hint.
        _f.Play(s => s.Expect<ReqHistoryData>(), () => _f.Click(Window + "Tabs/tabHistory"));
        Assert.True(_f.Node(Window + "Content/HistoryPanel/Body/EmptyHint").ActiveSelf);

        _f.Play(s => s.Send(
            new ResHistoryData { status = 0, reward = 300, date = "2026-12-20 21:04" },
            new ResHistoryData { status = 1, reward = 300, date = "yesterday" },
            new ResHistoryData { status = 2, reward = 0, date = "" }));
        _f.Await(() => _f.Node(HistoryRows).ChildCount == 3, "three history rows");
        Assert.False(_f.Node(Window + "Content/HistoryPanel/Body/EmptyHint").ActiveSelf);

        Assert.False(_f.Node(Window + "Content/ProfileTab").ActiveSelf);
        // Status 1 gives the minus sign and no win mark; 0 and 2 both give a plus and the mark, so
        // a zero reward reads "+0". The date is shown as received, even when it is no date at all,
        // such as "yesterday".
        Assert.Equal(
            [("+300", true, "2026-12-20 21:04"), ("-300", false, "yesterday"), ("+0", true, "")],
            _f.Node(HistoryRows).Children.Select(r => (Row(r, "Reward"), r.Find("Win")!.ActiveSelf, Row(r, "Date"))));
    }

    [Fact]
    public void Transactions_stop_at_eleven_rows_mark_every_second_and_start_over_when_reopened()
    {
        _f.Click("Login/Lobby/Body/TopBar/btnProfile");
        ShowTransactions();

        Node[] rows = [.. _f.Node(TransactionRows).Children];
        // Fifteen records were sent; the last four get no row.
        Assert.Equal(11, rows.Length);
        // Rows count from 1 here, so the mark belongs on rows 2, 4, 6, 8 and 10, which are child
        // indexes 1, 3, 5, 7 and 9.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => i % 2 == 0), rows.Select(r => r.Find("Even")!.ActiveSelf));
        // The first four records cover the type and status pairs (0, 0), (1, 1), (2, 5) and (0,
        // 2): types 1 and 2 both read "Outcome", statuses 2 and 5 both read "Confirmed".
        Assert.Equal(
            [
                ("d0", "bank0", "1000", "Income", "Pending"),
                ("d1", "bank1", "1001", "Outcome", "Rejected"),
                ("d2", "bank2", "1002", "Outcome", "Confirmed"),
                ("d3", "bank3", "1003", "Income", "Confirmed"),
            ],
            rows.Take(4).Select(r => (Row(r, "Date"), Row(r, "Bank"), Row(r, "Amount"), Row(r, "Type"), Row(r, "Status"))));

        _f.Click(Window + "Tabs/tabProfile");
        // Rows kept from the first visit would show up as a count above eleven or as a first row
        // other than d0.
        ShowTransactions();
        Assert.Equal(11, _f.Node(TransactionRows).ChildCount);
        Assert.Equal("d0", Row(_f.Node(TransactionRows).GetChild(0), "Date"));
    }

    [Fact]
    public void Logout_reports_the_closed_connection_on_a_fresh_login_screen()
    {
        _f.Click("Login/Lobby/Body/TopBar/btnProfile");
        // The script ends only when the peer sees the connection closed, so the logout has reached
        // the network before the login form is awaited.
        _f.Play(s => s.ExpectClosed(), () => _f.Click(Window + "Content/ProfileTab/Withdraw/btnLogout"));
        _f.Await(() => _f.IsOpen("Login/LoginPanel"), "the login form");

        // The message is shown by the new screen's box: the old one went with the old screen.
        Orvane.Lobby.MessageBox box = Orvane.Lobby.MessageBox.Instance!;
        Assert.Same(_f.Host.Engine.Screens.CurrentRoot, box.Node.Parent);
        Assert.Equal("Disconnected from Server", box.m_MessageTextLabel!.Text);
        Assert.False(_f.IsOpen("Login/Lobby"));
        Assert.False(Global.Instance.isConnected);
    }

    /// <summary>Switches to the transaction tab; the gateway answers with fifteen records and then a money update,
    /// which the lobby shows only after every record before it was delivered.</summary>
    private void ShowTransactions()
    {
        // Record i takes entry i % 4 of both arrays, so record 4 repeats the pair of record 0.
        int[] types = [0, 1, 2, 0];
        int[] statuses = [0, 1, 5, 2];
        string sentinel = (++_round).ToString(System.Globalization.CultureInfo.InvariantCulture);
        NetMessage[] answer =
        [
            .. Enumerable.Range(0, 15).Select(i => (NetMessage)new ResTransactionData
            {
                type = types[i % 4], status = statuses[i % 4], bank = "bank" + i, amount = 1000 + i, date = "d" + i,
            }),
            new ResUpdateUserMoney { gamemoney = sentinel, isactiveuser = 1 },
        ];
        _f.Play(s => s.Expect<ReqTransactionData>().Send(answer), () => _f.Click(Window + "Tabs/tabTransactions"));
        // Waiting for eleven rows instead could end before records twelve to fifteen arrive, and a
        // wrongly added twelfth row would go unnoticed.
        _f.Await(() => _f.Text("Login/Lobby/Body/TopBar/txtGameMoney") == sentinel, "every transaction record");
    }

    /// <summary>
    /// A missing child or label throws here instead of comparing as an empty text.
    /// </summary>
    private static string Row(Node row, string child) => row.Find(child)!.GetComponent<Label>()!.Text;
}
