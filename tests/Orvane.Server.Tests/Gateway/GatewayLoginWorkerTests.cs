/*
 * Tests how login checks are queued and run, both on LoginWorkers alone and through a gateway
 * server. A GatedStore holds the check of the login id "slow" until Open is called, which keeps
 * the single worker busy for as long as a test needs. The tests wait for the store's Waiting count
 * or the workers' Queued count before each next step, because the outcome depends on which login
 * holds the worker and which one waits behind it.
 */
using System.Net;
using Orvane.Net.Message.Gateway;
using Orvane.Server.Gateway;
using Orvane.Server.Tests.Net;
using Orvane.Server.Tests.Store;
using Orvane.Testing;
using Quillon.Net.Server;
using Xunit;

namespace Orvane.Server.Tests.Gateway;

/// <summary>Login checks run on the bounded login workers: while they are all busy the network threads
/// still serve everyone else, and a full queue refuses at once.</summary>
public sealed class GatewayLoginWorkerTests : IDisposable
{
    private readonly StoreFixture _data = new();
    private readonly GatedStore _store;
    private readonly GatewayServer _server;
    private readonly List<RawPeer> _peers = [];

    public GatewayLoginWorkerTests()
    {
        _store = new GatedStore(_data.Store, "slow");
        // With one worker and a queue of one, a single login can run and a single one can wait;
        // the third is refused.
        _server = new GatewayServer(_store, new GatewayOptions
        {
            Port = 0,
            BindAddress = IPAddress.Loopback,
            Clock = _data.Clock,
            GatewayLimits = GatewayLimits.Default with { LoginWorkers = 1, LoginQueueLength = 1, MoneyPollInterval = Timeout.InfiniteTimeSpan },
        });
        _server.Start();
    }

    public void Dispose()
    {
        // The gate opens first, so that no worker is still held in the store when the server
        // stops.
        _store.Open();
        _peers.ForEach(p => p.Dispose());
        _server.Stop();
        _store.Dispose();
        _data.Dispose();
    }

    private async Task<RawPeer> Connect()
    {
        var peer = await RawPeer.ConnectAsync(_server.ListenPort);
        _peers.Add(peer);
        return peer;
    }

    private static Task SendLogin(RawPeer peer, string loginId) =>
        peer.SendAsync(new ReqClientLogin { loginid = loginId, loginpwd = StoreFixture.Digest("secret") });

    [Fact]
    public async Task Workers_run_at_a_higher_nice_value_than_the_threads_that_started_them()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var workers = new LoginWorkers(2, 4);
        // The continuation must not run inline on the worker that sets the result: the test reads
        // its own thread's nice value afterwards and would otherwise get the worker's.
        var seen = new TaskCompletionSource<int?>(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.True(workers.TryQueue(() => seen.SetResult(ThreadNice.CurrentThreadNice())));

        int? workerNice = await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        int own = ThreadNice.CurrentThreadNice() ?? 0;
        // A process started at a nice value above the workers' keeps it: a thread may raise its own, not lower it.
        Assert.Equal(Math.Max(own, LoginWorkers.Nice), workerNice);
    }

    [Fact]
    public async Task Retries_wait_until_no_other_work_does_and_count_against_the_one_queue()
    {
        using var workers = new LoginWorkers(1, 5);
        using var gate = new ManualResetEventSlim();
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(workers.TryQueue(gate.Wait));
        // An empty queue means the worker has taken the blocking item, so all five places are free
        // for what follows.
        Eventually.True(() => workers.Queued == 0, "the worker to hold the gate");

        Assert.True(workers.TryQueue(() => order.Enqueue("retry 1"), retry: true));
        Assert.True(workers.TryQueue(() => order.Enqueue("first 1")));
        Assert.True(workers.TryQueue(() => order.Enqueue("retry 2"), retry: true));
        Assert.True(workers.TryQueue(() => order.Enqueue("first 2")));
        // Queued last and as a retry, this item runs after the four others, so its completion
        // means the order is fully recorded. As ordinary work it would overtake the retries. It
        // also takes the fifth place, so the next two are refused, whichever kind they are.
        Assert.True(workers.TryQueue(done.SetResult, retry: true));
        Assert.False(workers.TryQueue(() => order.Enqueue("over")));
        Assert.False(workers.TryQueue(() => order.Enqueue("over"), retry: true));
        gate.Set();

        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["first 1", "first 2", "retry 1", "retry 2"], order);
    }

    [Fact]
    public async Task Busy_workers_leave_the_network_threads_serving_and_a_full_queue_refuses_at_once()
    {
        _data.Register("bob");
        _data.Register("slow");
        var bob = await Connect();
        await SendLogin(bob, "bob");
        Assert.Equal(0, (await bob.ReadAsync<ResClientLogin>()).result);
        // A successful login is followed by the profile and the money; both are read here so that
        // the charge answer is the next message.
        await bob.ReadAsync<ResUpdateUserData>();
        await bob.ReadAsync<ResUpdateUserMoney>();

        var slow = await Connect();
        await SendLogin(slow, "slow");
        // Without this wait the next login could reach the worker first, and the slow one would be
        // left in the queue.
        Eventually.True(() => _store.Waiting == 1, "the slow login to hold the worker");

        // The one worker is held: bob's requests are still answered by the network threads.
        await bob.SendAsync(new ReqChargeMoney { money = 10 });
        Assert.Equal(1, (await bob.ReadAsync<ResChargeMoney>()).result);

        // The next login fills the queue of one; the one after, and a registration, are refused at once.
        var queued = await Connect();
        await SendLogin(queued, "nobody");
        Eventually.True(() => _server.Workers.Queued == 1, "one login in the queue");
        var refused = await Connect();
        await SendLogin(refused, "nobody");
        // 3 means refused because the queue is full, as opposed to 1 for a failed check. The
        // registration below gets the same code, as it needs a place in the same queue.
        Assert.Equal(3, (await refused.ReadAsync<ResClientLogin>()).result);
        var registering = await Connect();
        await registering.SendAsync(GatewayFixture.Registration("carol", "Carol", "carol@example.org"));
        Assert.Equal(3, (await registering.ReadAsync<ResMemberRegister>()).result);

        _store.Open();
        Assert.Equal(0, (await slow.ReadAsync<ResClientLogin>()).result);
        Assert.Equal(1, (await queued.ReadAsync<ResClientLogin>()).result);
    }

    [Theory]
    [InlineData(false, 0)]   // the budget has a check left: the queued login is checked and let in
    [InlineData(true, 1)]    // none left: held back, told only "wrong id or password"
    public async Task A_login_that_became_a_retry_while_it_waited_is_checked_only_within_the_budget(bool budgetSpent, byte expected)
    {
        _data.Register("bob");
        var limits = GatewayLimits.Default with
        {
            LoginWorkers = 1,
            RetryChecksPerMinute = 1,
            LoginFailureMemory = TimeSpan.FromSeconds(10),
            HeldLoginAnswerDelay = TimeSpan.Zero,
            MoneyPollInterval = Timeout.InfiniteTimeSpan,
        };
        var server = new GatewayServer(_store, new GatewayOptions { Port = 0, BindAddress = IPAddress.Loopback, Clock = _data.Clock, GatewayLimits = limits });
        server.Start();
        try
        {
            async Task<RawPeer> ConnectTo()
            {
                var peer = await RawPeer.ConnectAsync(server.ListenPort);
                _peers.Add(peer);
                return peer;
            }
            if (budgetSpent)
            {
                // A failure and a retry spend the minute's one check; the failure is then forgotten, the check not
                // yet back.
                var guesser = await ConnectTo();
                // The first wrong login is no retry yet; the second one is, and it spends the only
                // check of the minute. Advancing 11 s passes the 10 s failure memory but falls
                // well short of the minute needed to regain the check.
                for (var i = 0; i < 2; i++)
                {
                    await guesser.SendAsync(new ReqClientLogin { loginid = "nobody", loginpwd = StoreFixture.Digest("wrong") });
                    Assert.Equal(1, (await guesser.ReadAsync<ResClientLogin>()).result);
                }
                _data.Clock.Advance(TimeSpan.FromSeconds(11));
            }

            // No failure is remembered when bob's login is queued behind the slow one, which then fails.
            var slow = await ConnectTo();
            // Bob's own login id has no failures, but both logins come from the loopback address.
            // The slow login's wrong password is therefore what turns bob's waiting login into a
            // retry, and bob must be in the queue before the gate opens for that to happen while
            // he waits.
            await slow.SendAsync(new ReqClientLogin { loginid = "slow", loginpwd = StoreFixture.Digest("wrong") });
            Eventually.True(() => _store.Waiting == 1, "the slow login to hold the worker");
            var bob = await ConnectTo();
            await SendLogin(bob, "bob");
            Eventually.True(() => server.Workers.Queued == 1, "bob's login in the queue");
            _store.Open();

            Assert.Equal(1, (await slow.ReadAsync<ResClientLogin>()).result);
            Assert.Equal(expected, (await bob.ReadAsync<ResClientLogin>()).result);
        }
        finally
        {
            // Dispose stops only the server made in the constructor, so this one is stopped here,
            // even when an assertion fails.
            server.Stop();
        }
    }
}
