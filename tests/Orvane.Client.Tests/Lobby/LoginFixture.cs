using System.Net;
using System.Net.Sockets;
using Orvane.Engine;
using Orvane.Engine.Automation;
using Orvane.Engine.Headless;
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Module.Poker13;
using Orvane.Net;
using Orvane.Net.Message.Gateway;
using Orvane.Testing;
using Quillon.Log;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>
/// The Login screen in the headless host, started the way the program starts it (both screens registered, the
/// pumps and the sound player made by the start-up), against a scripted gateway on loopback. Every frame the
/// fixture notes a new text in the message box, so a test reads the messages in the order they were shown.
/// </summary>
internal sealed class LoginFixture : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly List<string> _shown = [];
    private string? _lastText;

    /// <param name="gatewayReachable">whether the gateway address has the scripted gateway behind it</param>
    /// <param name="gatewayPort">a port of the test's choosing instead</param>
    /// <param name="realTable">load the real "Game" screen instead of a stand-in</param>
    public LoginFixture(bool gatewayReachable = true, int? gatewayPort = null, bool realTable = false)
    {
        ResetProcessState();
        Gateway = new ScriptedPeer(Timeout).Understands(typeof(ReqClientLogin), typeof(ReqMemberRegister), typeof(ReqSelectGame),
            typeof(ReqChargeMoney), typeof(ReqDischargeMoney), typeof(ReqHistoryData), typeof(ReqTransactionData));
        Global.Instance.GatewayIPAddress = ScriptedPeer.Host;
        Global.Instance.GatewayPort = gatewayPort ?? (gatewayReachable ? Gateway.Port : ClosedPort());

        Host = new HeadlessHost();
        Faults = new LogFaultWatch(Host.Faults).AllowReceivedLines();
        ClientScreens.Register(Host.Engine);
        // The table itself is tested elsewhere; here it is enough to see that it was asked for.
        if (!realTable)
            Host.Engine.Screens.Register(GameScreen.Name, root => new Node("TableStandIn", root));
        Host.Engine.Screens.Load(LoginScreen.Name);
        Frames(PanelFrames);
    }

    /// <summary>Frames that let a panel's show or hide animation finish (it takes clicks only once visible).</summary>
    public const int PanelFrames = 30;

    public HeadlessHost Host { get; }

    /// <summary>Fails the test on a warning the client only logged (a handler that threw, a message it could not
    /// handle), after the frame in which it came; a test that provokes one says so with <see cref="LogFaultWatch.Expect"/>.</summary>
    public LogFaultWatch Faults { get; }
    public ScriptedPeer Gateway { get; }
    public Driver Driver => Host.Driver;

    /// <summary>The messages shown so far, oldest first.</summary>
    public IReadOnlyList<string> Shown => _shown;

    public string? CurrentScreen => Host.Engine.Screens.Current;

    public Node Node(string path) => Host.Engine.Find(path) ?? throw new InvalidOperationException($"no node at {path}");

    public T Get<T>(string path) where T : Component =>
        Node(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public string Text(string path) => Get<Label>(path).Text;

    public bool IsOpen(string path) => Host.Engine.Find(path) is { ActiveInHierarchy: true } node && node.LocalScale.X == 1f;

    public void Frame()
    {
        Host.RunFrame();
        NoteMessage();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Clicks, then lets any panel the click opens or closes finish its animation.</summary>
    public void Click(string path)
    {
        Driver.Click(path);
        NoteMessage();
        Frames(PanelFrames);
    }

    public void Click(Node node)
    {
        Driver.Click(node);
        NoteMessage();
        Frames(PanelFrames);
    }

    public void Type(string path, string text)
    {
        Driver.Type(path, text);
        NoteMessage();
    }

    public void Key(Key key)
    {
        Driver.PressKey(key);
        NoteMessage();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most <see cref="Timeout"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Eventually.True(condition, what, Timeout,
            seen: () => $"shown so far: [{string.Join(" | ", _shown)}]; "
                + $"gateway queue: [{string.Join(" | ", GatewayEventManager.QueuedEvents().Select(e => e.EVENT))}]",
            step: Frame);

    /// <summary>Runs frames until the condition holds. While a reconnect attempt waits for an answer from the
    /// network, the engine's clock is held back until the answer is there (the peers answer at once), so that
    /// only the waits between attempts move time on quickly.</summary>
    public void RunWithNetwork(Func<bool> condition, string what, TimeSpan? limit = null) =>
        Eventually.True(condition, what, limit ?? Timeout,
            seen: () => $"shown: [{string.Join(" | ", _shown)}]; log: {string.Join(" / ", DebugLog.Texts().TakeLast(12))}",
            step: () =>
            {
                SessionRecovery? recovery = Host.Engine.Screens.CurrentRoot?.GetComponentInChildren<SessionRecovery>();
                if (recovery is not { IsWaitingToRetry: true } && !Deliverable())
                    Eventually.Within(TimeSpan.FromMilliseconds(20), Deliverable);
                Frame();
            });

    private static bool Deliverable() =>
        GatewayEventManager.QueuedEvents().Any(e => GatewayEventManager.HasHandler(e.EVENT))
        || PokerEventManager.QueuedServerEvents().Any(e => PokerEventManager.HasServerHandler(e.EVENT))
        || PokerEventManager.QueuedGameEvents().Any(e => PokerEventManager.HasGameHandler(e.EVENT));

    /// <summary>Plays a gateway script while the screen runs, until the script has ended.</summary>
    public void Play(Action<PeerScript> script, Action? act = null) => Play(Gateway, script, act);

    public void Play(ScriptedPeer peer, Action<PeerScript> script, Action? act = null)
    {
        Task run = peer.RunAsync(script);
        act?.Invoke();
        RunUntil(() => run.IsCompleted, "the scripted server's script");
        run.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until neither pump holds an event that has a handler.</summary>
    public void Settle()
    {
        for (int i = 0; i < 2_000; i++)
        {
            bool pending = GatewayEventManager.QueuedEvents().Any(e => GatewayEventManager.HasHandler(e.EVENT))
                || PokerEventManager.QueuedServerEvents().Any(e => PokerEventManager.HasServerHandler(e.EVENT))
                || PokerEventManager.QueuedGameEvents().Any(e => PokerEventManager.HasGameHandler(e.EVENT));
            if (!pending)
            {
                Frames(PanelFrames);
                return;
            }
            Frame();
        }
        throw new InvalidOperationException("the event queues never drained");
    }

    public void ClearShown() => _shown.Clear();

    /// <summary>Types the login form and presses its button; the gateway answers the login with
    /// <paramref name="result"/>, then sends <paramref name="after"/>.</summary>
    public void LogIn(byte result, string user = "alice", string password = "pw-1234", params NetMessage[] after)
    {
        Type("Login/LoginPanel/Body/txtUserName", user);
        Type("Login/LoginPanel/Body/txtPassword", password);
        string digest = Global.MD5Encrypt(password);
        Play(s => s.AcceptClient()
                .Expect<ReqClientLogin>(m => m.loginid == user && m.loginpwd == digest)
                .Send([new ResClientLogin { result = result }, .. after]),
            () => Click("Login/LoginPanel/Body/btnLogin"));
        Await(() => DebugLog.Texts().Contains($"OnGatewayServerLoginId ret={result}"), "the login answer to be handled");
    }

    /// <summary>Runs frames until the condition holds (a sign that the awaited answer arrived and was handled), then
    /// until the pumps hold nothing more to deliver.</summary>
    public void Await(Func<bool> condition, string what)
    {
        RunUntil(condition, what);
        Settle();
    }

    /// <summary>Logs in and waits for the lobby, with a profile and money pushed by the gateway.</summary>
    public void EnterLobby(string nickname = "Alice", string money = "50000")
    {
        LogIn(0, after:
        [
            new ResUpdateUserData
            {
                name = nickname, avatar = 3, playCnt = 12, winCnt = 5, phone = "010-1234-5678", email = "alice@example.com",
                bankname = "Kookmin", banknum = "123-45-678", joindate = "2024-01-02", lastdate = "2026-12-01",
            },
            new ResUpdateUserMoney { gamemoney = money, safemoney = "0", isactiveuser = 1 },
        ]);
        RunUntil(() => Text("Login/Lobby/Body/TopBar/txtGameMoney") == money && Text("Login/Lobby/Body/TopBar/txtNickName") == nickname,
            "the lobby's profile");
        Frames(30);
        ClearShown();
    }

    public void Dispose()
    {
        GatewayClient.Instance.Close();
        PokerClient.Instance.Close();
        Gateway.Dispose();
        ResetProcessState();
        Faults.Dispose();
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void NoteMessage()
    {
        MessageBox? box = MessageBox.Instance;
        string? text = box?.m_MessageTextLabel?.Text;
        if (box is { IsDestroyed: false } && box.Node.ActiveInHierarchy && !string.IsNullOrEmpty(text) && text != _lastText)
            _shown.Add(text);
        _lastText = box is { IsDestroyed: false } && box.Node.ActiveInHierarchy ? text : null;
    }

    private static void ResetProcessState()
    {
        GatewayClient.Instance.Close();
        PokerClient.Instance.Close();
        GatewayEventManager.ResetForTests();
        PokerEventManager.ResetForTests();
        // A frozen event clock: a turn's countdown does not lose the real time the test machine takes.
        GameEvent.Clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        MessageBox.Instance = null;
        AudioManager.Instance = null;
        Global.Instance.HandOver.Clear();
        DebugLog.Clear();
        Global global = Global.Instance;
        global.InitSettings();
        global.isConnected = false;
        global.isLogin = false;
        global.GameMoney = 0;
        global.szLoginId = string.Empty;
        global.szLoginPwd = string.Empty;
        Global.CURRENT_GAME = string.Empty;
        global.Nickname = global.Phone = global.Email = global.BankName = global.BankNum = global.JoinDate = global.LastDate = string.Empty;
        global.AvataNo = global.PlayedCount = global.WinCount = 0;
        PokerClient.ServerIP = null;
        PokerClient.ServerPort = 0;
        PokerClient.currentGameSessionId = null;
    }
}
