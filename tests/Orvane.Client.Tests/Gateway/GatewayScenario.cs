using System.Globalization;
using Orvane.Event;
using Orvane.Net;
using Orvane.Testing;
using Quillon.Log;
using Quillon.Net;
using Xunit;

namespace Orvane.Client.Tests.Gateway;

/// <summary>
/// The gateway client against a scripted gateway on loopback, from a clean start: closed client,
/// empty gateway event queue, fresh player record and game-server fields, empty debug log.
/// </summary>
internal sealed class GatewayScenario : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public GatewayScenario()
    {
        TheGateway.Close();
        GatewayEvents.Reset();
        ResetGlobal();
        PokerClient.ServerIP = null;
        PokerClient.ServerPort = 0;
        PokerClient.currentGameSessionId = null;
        DebugLog.Clear();
        GatewayClient.ServerIP = ScriptedPeer.Host;
        GatewayClient.ServerPort = checked((ushort)Peer.Port);
    }

    public ScriptedPeer Peer { get; } = new(Wait);

    /// <summary>Fails the test on a warning the client only logged; a test that provokes one says so with
    /// <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; } = new LogFaultWatch().AllowReceivedLines();

    public static GatewayClient TheGateway => GatewayClient.Instance;

    public static Global Player => Orvane.Global.Instance;

    /// <summary>Connects the client and waits until the connect event is queued.</summary>
    public async Task ConnectAsync()
    {
        var accept = Peer.RunAsync(s => s.AcceptClient());
        TheGateway.Connect();
        await accept.WaitAsync(Wait);
        Assert.Equal(["onConnectedToGatewayServer"], AwaitEvents(1));
        Assert.Equal(NetState.Connected, TheGateway.ConnectStatus());
    }

    /// <summary>Plays the script while <paramref name="act"/> makes the client talk.</summary>
    public async Task PlayAsync(Action<PeerScript> script, Action? act = null)
    {
        var run = Peer.RunAsync(script);
        act?.Invoke();
        await run.WaitAsync(Wait);
    }

    /// <summary>Waits until the queue holds <paramref name="count"/> events and gives them, oldest first,
    /// as "id key=kind value ...".</summary>
    public static IReadOnlyList<string> AwaitEvents(int count)
    {
        IReadOnlyList<ServerEvent> events = [];
        Eventually.True(() => (events = GatewayEvents.Queued()).Count >= count, $"{count} gateway events", Wait,
            seen: () => string.Join(" | ", events.Select(Describe)));
        return [.. events.Select(Describe)];
    }

    public static IReadOnlyList<ServerEvent> QueuedEvents() => GatewayEvents.Queued();

    public static string Describe(ServerEvent evt) =>
        string.Join(' ', evt.DataArr.Select(kv => $"{kv.Key}={kv.Value}").Prepend(evt.EVENT));

    public static IReadOnlyList<string> LogTexts() => DebugLog.Texts();

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void ResetGlobal()
    {
        var global = Player;
        global.isConnected = false;
        global.isLogin = false;
        global.GameMoney = 0;
        global.szLoginId = string.Empty;
        global.szLoginPwd = string.Empty;
        Orvane.Global.CURRENT_GAME = string.Empty;
        global.Nickname = global.Phone = global.Email = global.BankName = global.BankNum = global.JoinDate = global.LastDate = string.Empty;
        global.AvataNo = global.PlayedCount = global.WinCount = 0;
    }

    public void Dispose()
    {
        TheGateway.Close();
        Peer.Dispose();
        GatewayEvents.Reset();
        Faults.Dispose();
    }
}
