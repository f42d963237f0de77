/*
 * Runs the server's command line inside the test process and checks exit codes, printed text and
 * what the database holds afterwards. The admin tests prepare accounts and requests through the
 * fixture's store, then point each command at the same file with --db, so a change made by the
 * command is read back through the test's own store. Other tests cover refused flags and the help
 * text. The last two start a server, wait for its prompt, cancel it and expect exit code 0.
 */
using System.CommandLine;
using Orvane.Server.Hosting;
using Orvane.Server.Store;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Store;
using Orvane.Server.Tests.Support;
using Xunit;

namespace Orvane.Server.Tests.Hosting;

public sealed class ServerCommandLineTests : IDisposable
{
    private readonly LogCapture m_log = new();
    /// <summary>
    /// The balance of 1,500 expected after a confirmed deposit counts on this starting amount.
    /// </summary>
    private readonly StoreFixture m_data = new(startingMoney: 1_000);

    public void Dispose()
    {
        m_data.Dispose();
        m_log.Dispose();
    }

    /// <summary>
    /// Output and errors go to one writer, so a test need not know which of them carries a message.
    /// Invoke blocks until the command ends, so this suits only arguments that finish by
    /// themselves; a server started here would never be cancelled.
    /// </summary>
    private (int Exit, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        int exit = ServerCommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return (exit, output.ToString());
    }

    [Fact]
    public void Admin_lists_a_page_at_a_time_and_records_the_operator_named_or_the_user_running_it()
    {
        Account alice = m_data.Register("alice");
        for (int i = 1; i <= 3; i++)
            m_data.Store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, i * 100);
        // The list comes in the order the requests were filed: ids[0] is the one for 100, ids[1]
        // the one for 200.
        long[] ids = [.. m_data.Store.ListMoneyRequests(null, 0, 100).Select(r => r.Id)];

        (int exit, string page) = Run("admin", "list", "--page-size", "2", "--db", m_data.DatabasePath);
        Assert.Equal(0, exit);
        // Two of the three requests fill the page, so it prints the command for the next one,
        // starting after the last id shown and keeping the page size.
        Assert.Contains($"admin list --after {ids[1]} --page-size 2", page, StringComparison.Ordinal);
        // The spaces tie the match to a padded amount; a bare 300 could also be part of some other
        // number.
        Assert.DoesNotContain("     300  ", page, StringComparison.Ordinal);
        (_, string next) = Run("admin", "list", "--after", ids[1].ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", m_data.DatabasePath);
        Assert.Contains("300", next, StringComparison.Ordinal);
        // Only the request for 300 comes after ids[1], so there is nothing further to point to.
        Assert.DoesNotContain("More requests", next, StringComparison.Ordinal);

        Assert.Equal(0, Run("admin", "confirm", ids[0].ToString(System.Globalization.CultureInfo.InvariantCulture), "--operator", "kim", "--db", m_data.DatabasePath).Exit);
        Assert.Equal(0, Run("admin", "reject", ids[1].ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", m_data.DatabasePath).Exit);
        // In filing order: the operator named by the flag, the default used when the flag is left
        // out, and null for the request nobody has decided.
        Assert.Equal(["kim", Orvane.Server.Admin.AdminTool.DefaultOperator(), null],
            m_data.Store.ListMoneyRequests(null, 0, 100).Select(r => r.DecidedBy));
    }

    [Fact]
    public void Admin_sets_a_nickname_within_the_rules()
    {
        m_data.Register("alice");
        Assert.Equal(0, Run("admin", "nickname", "alice", "Ally", "--db", m_data.DatabasePath).Exit);
        Assert.Equal("Ally", m_data.Store.FindAccount("alice")!.Nickname);
        (int exit, string output) = Run("admin", "nickname", "alice", "bad\u200Bname", "--db", m_data.DatabasePath);
        // U+200B is a zero width space: on screen the name would look just like "badname".
        Assert.Equal(1, exit);
        Assert.Contains("invisible", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Admin_lists_confirms_and_rejects_requests_in_the_database()
    {
        Account alice = m_data.Register("alice");
        m_data.Store.RequestMoney(alice.Id, MoneyRequestKind.Deposit, 500);
        m_data.Store.RequestMoney(alice.Id, MoneyRequestKind.Withdrawal, 200);
        long[] ids = [.. m_data.Store.ListMoneyRequests(null, 0, 100).Select(r => r.Id)];

        (int listExit, string list) = Run("admin", "list", "--db", m_data.DatabasePath);
        Assert.Equal(0, listExit);
        Assert.Contains("deposit", list, StringComparison.Ordinal);
        Assert.Contains("withdrawal", list, StringComparison.Ordinal);

        Assert.Equal(0, Run("admin", "confirm", ids[0].ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", m_data.DatabasePath).Exit);
        Assert.Equal(0, Run("admin", "reject", ids[1].ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", m_data.DatabasePath).Exit);

        // 1,000 at the start plus the confirmed 500; the rejected withdrawal of 200 has no part in
        // the balance.
        Assert.Equal(1_500, m_data.Store.GetMoney(alice.Id));
        // Both requests are decided by now, so the plain list is empty and only --all still shows
        // them.
        Assert.Contains("No pending", Run("admin", "list", "--db", m_data.DatabasePath).Output, StringComparison.Ordinal);
        Assert.Contains("rejected", Run("admin", "list", "--all", "--db", m_data.DatabasePath).Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Admin_switches_an_account_off_and_on_by_login_id()
    {
        m_data.Register("alice", "pw");

        // Registered as "alice" and switched off as "ALICE": the command finds a login id whatever
        // its case.
        Assert.Equal(0, Run("admin", "deactivate", "ALICE", "--db", m_data.DatabasePath).Exit);
        // The password is the right one, so the refusal can only come from the switch.
        Assert.Equal(LoginResult.Inactive, m_data.Store.VerifyLogin("alice", StoreFixture.Digest("pw")).Result);
        Assert.Equal(0, Run("admin", "activate", "alice", "--db", m_data.DatabasePath).Exit);
        Assert.Equal(LoginResult.Accepted, m_data.Store.VerifyLogin("alice", StoreFixture.Digest("pw")).Result);
        Assert.Equal(1, Run("admin", "deactivate", "nobody", "--db", m_data.DatabasePath).Exit);
    }

    /// <summary>
    /// The fixture's database holds no money requests, so 999 cannot exist, and the message has to
    /// repeat the id.
    /// </summary>
    [Theory]
    [InlineData("admin", "confirm", "999")]
    [InlineData("admin", "reject", "999")]
    public void Admin_reports_an_unknown_request_and_fails(params string[] args)
    {
        (int exit, string output) = Run([.. args, "--db", m_data.DatabasePath]);
        Assert.Equal(1, exit);
        Assert.Contains("999", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Admin_refuses_a_database_that_is_not_there_instead_of_making_one()
    {
        string missing = Path.Combine(Path.GetTempPath(), "orvane-missing-" + Guid.NewGuid().ToString("N") + ".db");
        (int exit, string output) = Run("admin", "list", "--db", missing);
        Assert.Equal(1, exit);
        Assert.Contains("No database", output, StringComparison.Ordinal);
        // A mistyped path has to end in an error; a new, empty database would look like one with
        // nothing pending.
        Assert.False(File.Exists(missing));
    }

    /// <summary>
    /// Several values sit just past an edge: 33 for an IPv4 prefix, which has 32 bits, or 0 where
    /// at least one is needed. 70000 lies beyond 65535, the highest port. A new limit needs a row
    /// here with a value it must refuse.
    /// </summary>
    [Theory]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--gateway-port", "70000")]
    [InlineData("--turn-timeout", "-1")]
    [InlineData("--turn-timeout", "256")]
    [InlineData("--starting-money", "-5")]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-connections-per-address", "0")]
    [InlineData("--login-timeout", "0")]
    [InlineData("--frame-timeout", "-3")]
    [InlineData("--max-bad-frames", "0")]
    [InlineData("--max-bad-closes-per-address", "0")]
    [InlineData("--bad-close-window", "0")]
    [InlineData("--bad-close-hold-max", "0.5")]
    [InlineData("--fd-reserve", "15")]
    [InlineData("--held-filter-size", "-1")]
    [InlineData("--held-filter-size", "401")]
    [InlineData("--log-file-size", "100")]
    [InlineData("--log-files", "0")]
    [InlineData("--password-iterations", "599999")]
    [InlineData("--registrations-per-address", "0")]
    [InlineData("--max-pending-requests", "0")]
    [InlineData("--max-live-sessions", "0")]
    [InlineData("--login-workers", "0")]
    [InlineData("--login-retry-checks", "0")]
    [InlineData("--login-retry-network-v4", "33")]
    [InlineData("--login-retry-network-v6", "0")]
    [InlineData("--select-game-rate", "0")]
    [InlineData("--login-backoff", "-1")]
    [InlineData("--money-poll", "90000")]
    public void Bad_flags_are_reported_by_name_and_nothing_starts(string flag, string value)
    {
        (int exit, string output) = Run(flag, value, "--db", m_data.DatabasePath);
        // The --db value is good, so the flag named in the output must be the bad one. If the
        // value were accepted, the server would start and Run would not return.
        Assert.NotEqual(0, exit);
        Assert.Contains(flag, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_names_every_limit_with_its_default()
    {
        (int exit, string help) = Run("--help");
        Assert.Equal(0, exit);
        // Names and defaults are looked up one by one in the whole text, so a changed default has
        // to be changed here too.
        foreach (string expected in new[]
        {
            "--max-connections", "5000", "--max-connections-per-address", "64", "--login-timeout", "15", "--frame-timeout", "10",
            "--max-bad-frames", "3", "--max-bad-closes-per-address", "20", "--bad-close-window", "--bad-close-hold", "--bad-close-hold-max", "60", "--held-filter-size", "256", "--fd-reserve", "--log-dir", "--log-file-size", "204800", "--log-files", "50",
        })
            Assert.Contains(expected, help, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_command_line_with_default_flags_runs_until_cancelled()
    {
        var output = new SignallingWriter("Press Ctrl+C");
        using var stop = new CancellationTokenSource();
        // Beside the fixture's database but under its own name, so the server starts on a file
        // that does not exist yet.
        string db = Path.Combine(Path.GetDirectoryName(m_data.DatabasePath)!, "cli.db");

        Task<int> run = ServerCommandLine.Build().Parse(["--gateway-port", "0", "--game-port", "0", "--db", db])
            .InvokeAsync(new InvocationConfiguration { Output = output, Error = output }, stop.Token);
        // The prompt shows that the start is done; cancelling sooner would test an interrupted
        // start. The time limit turns a server that never prints it into a failure instead of a
        // hang.
        await output.Seen.Task.WaitAsync(RawPeer.Timeout);
        stop.Cancel();

        Assert.Equal(0, await run.WaitAsync(RawPeer.Timeout));
        Assert.Contains("127.0.0.1", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(db));
    }

    [Fact]
    public async Task The_server_runs_until_cancelled_and_then_stops_cleanly()
    {
        var output = new SignallingWriter("Press Ctrl+C");
        using var stop = new CancellationTokenSource();
        var settings = new OrvaneServerSettings
        {
            GatewayPort = 0,
            GamePort = 0,
            DatabasePath = Path.Combine(Path.GetDirectoryName(m_data.DatabasePath)!, "run.db"),
            BotDelay = Timeout.InfiniteTimeSpan,
        };

        // Takes ready-made settings, so the parsing of flags plays no part here. The task is kept
        // and awaited only after the cancel, since it does not end before that.
        Task<int> run = ServerCommandLine.RunAsync(settings, output, output, stop.Token);
        await output.Seen.Task.WaitAsync(RawPeer.Timeout);
        stop.Cancel();

        Assert.Equal(0, await run.WaitAsync(RawPeer.Timeout));
        Assert.Contains("stopped", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Collects what is written and signals when a fragment first appears.</summary>
    private sealed class SignallingWriter(string fragment) : StringWriter
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// server's own write and cancel it from there.
        /// </summary>
        public TaskCompletionSource Seen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Only this overload looks for the fragment. Text written in other ways is collected too,
        /// but is noticed no sooner than the next line that comes through here.
        /// </summary>
        public override Task WriteLineAsync(string? value)
        {
            Task done = base.WriteLineAsync(value);
            // StringWriter has written the line by the time its call returns, so the search
            // includes it. The whole text is searched, which also finds a fragment written in
            // pieces, and keeps matching on later lines; TrySetResult lets those pass where
            // SetResult would throw.
            if (ToString().Contains(fragment, StringComparison.Ordinal))
                Seen.TrySetResult();
            return done;
        }
    }
}
