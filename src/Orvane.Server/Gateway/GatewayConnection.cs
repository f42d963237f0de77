using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orvane.Net.Message.Gateway;
using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Quillon.Log;
using Quillon.Net.Server;

namespace Orvane.Server.Gateway;

/// <summary>
/// One player's gateway connection. Before a successful login it answers only login and registration;
/// any other request closes the connection. Logins and registrations are checked on the gateway's login
/// workers, one at a time per connection; repeatable requests are held to their rates.
/// </summary>
public sealed class GatewayConnection : ClientSocket
{
    private readonly GatewayServer _gateway;
    private readonly RequestBudget _budget;
    private readonly object _moneyLock = new();
    private long _accountId;
    private int _loginBusy;
    private ITimer? _heldAnswer;
    private long? _shownMoney;
    private DateTimeOffset? _seenDecision;
    private bool _decisionKnown;

    public GatewayConnection(Socket sock, GatewayServer server) : base(sock, server)
    {
        _gateway = server;
        _budget = new RequestBudget(server.Options.GatewayLimits, server.Options.Clock);
        RemoteIp = RemoteAddress[..Math.Max(0, RemoteAddress.LastIndexOf(':'))];
    }

    /// <summary>The account logged in on this connection, or 0.</summary>
    public long AccountId => Volatile.Read(ref _accountId);

    /// <summary>The peer's IP address without the port.</summary>
    private string RemoteIp { get; }

    private IAccountStore Store => _gateway.Store;

    private GatewayOptions Options => _gateway.Options;

    protected override void RegisterMessages()
    {
        RegisterMessage(MyMessageType.ClientLogin, typeof(ReqClientLogin));
        RegisterMessage(MyMessageType.SelectGame, typeof(ReqSelectGame));
        RegisterMessage(MyMessageType.ChargeMoney, typeof(ReqChargeMoney));
        RegisterMessage(MyMessageType.DischargeMoney, typeof(ReqDischargeMoney));
        RegisterMessage(MyMessageType.MemberRegister, typeof(ReqMemberRegister));
        RegisterMessage(MyMessageType.HistoryData, typeof(ReqHistoryData));
        RegisterMessage(MyMessageType.TransactionData, typeof(ReqTransactionData));
    }

    public void OnReceiveMessage(ReqClientLogin msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (AccountId != 0)
        {
            Answer(GatewayResultCodes.LoginAlreadyLoggedIn);
            return;
        }
        var loginId = msg.loginid ?? string.Empty;
        var digest = msg.loginpwd ?? string.Empty;
        if (!TryStartLoginWork())
        {
            LogRepeatable(LOG_EVENT.LOG_INFO, "login while one is checked", "a login or registration sent while one is checked is dropped");
            return;
        }
        var held = _gateway.Throttle.HeldFor(RemoteIp, loginId);
        if (held > TimeSpan.Zero)
        {
            // The same answer as a wrong password, and no check at all until the hold ends.
            LogFailedLogin(loginId, "too many failed logins, held back", heldBack: true);
            AnswerHeldBack(held < Options.GatewayLimits.HeldLoginAnswerDelay ? held : Options.GatewayLimits.HeldLoginAnswerDelay);
            return;
        }
        // Decided by the address's and the id's failures alone, never by whether the id exists.
        var retry = _gateway.Throttle.HasRecentFailures(RemoteIp, loginId);
        if (retry && !_gateway.RetryChecks.TryTake())
        {
            LogFailedLogin(loginId, _gateway.RetryHeldBack, heldBack: true);
            AnswerHeldBack(Options.GatewayLimits.HeldLoginAnswerDelay);
            return;
        }
        if (!_gateway.Workers.TryQueue(() => FinishLogin(loginId, digest, retry), retry))
        {
            LogFailedLogin(loginId, "the login workers are busy");
            EndLoginWork();
            Answer(GatewayResultCodes.LoginFailed);
        }
    }

    /// <summary>Checks the login on a login worker and answers it.</summary>
    /// <remarks>The connection takes its next login before the answer goes out: a client may send one the
    /// moment it reads the answer, before this worker has run on.</remarks>
    private void FinishLogin(string loginId, string digest, bool countedAsRetry)
    {
        var released = 0;
        void Release()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
                EndLoginWork();
        }
        try
        {
            if (IsClosed)
                return;
            // A failure recorded while this login waited (a neighbour's, when many guesses start at once) makes
            // it a retry now, and a retry is checked only within the budget.
            if (!countedAsRetry && _gateway.Throttle.HasRecentFailures(RemoteIp, loginId) && !_gateway.RetryChecks.TryTake())
            {
                LogFailedLogin(loginId, _gateway.RetryHeldBack, heldBack: true);
                // The held answer ends the login work when it goes out.
                Interlocked.Exchange(ref released, 1);
                AnswerHeldBack(Options.GatewayLimits.HeldLoginAnswerDelay);
                return;
            }
            LoginOutcome outcome;
            try
            {
                outcome = Store.VerifyLogin(loginId, digest);
            }
            catch (Exception ex)
            {
                LogRepeatableException("GatewayConnection::Login", ex);
                Release();
                Answer(GatewayResultCodes.LoginFailed);
                return;
            }
            Answer(outcome, loginId, Release);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Answers a checked login; <paramref name="release"/> runs once the connection's state is
    /// settled and before the answer is sent.</summary>
    private void Answer(LoginOutcome outcome, string loginId, Action release)
    {
        switch (outcome.Result)
        {
            case LoginResult.Accepted when outcome.Account is { } account:
                _gateway.Throttle.RecordSuccess(loginId);
                if (!_gateway.TryClaim(account.Id, this))
                {
                    release();
                    Answer(GatewayResultCodes.LoginAlreadyLoggedIn);
                    return;
                }
                Volatile.Write(ref _accountId, account.Id);
                SetLogAccount("account " + account.Id.ToString(CultureInfo.InvariantCulture));
                MarkLoggedIn();
                if (IsClosed)
                {
                    // Closed while logging in: the close ran before the claim and could not release it.
                    _gateway.Release(account.Id, this);
                    return;
                }
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO,
                    string.Format(CultureInfo.InvariantCulture, "{0} logged in as account {1}", RemoteAddress, account.Id));
                NoteDecisionsSoFar(account.Id);
                release();
                Answer(GatewayResultCodes.LoginAccepted);
                SendProfile(account);
                SendMoney(account.Money, active: true);
                break;
            case LoginResult.Inactive:
                // The client closes the connection on an inactive account; it learns no money of it.
                LogFailedLogin(loginId, "the account is deactivated");
                release();
                Answer(GatewayResultCodes.LoginFailed);
                SendMoney(0, active: false);
                break;
            default:
                _gateway.Throttle.RecordFailure(RemoteIp, loginId);
                LogFailedLogin(loginId, "wrong login id or password");
                release();
                Answer(GatewayResultCodes.LoginWrongCredentials);
                break;
        }
    }

    /// <summary>Answers a held-back login after <paramref name="delay"/>; until then the connection checks
    /// no other login, so a guesser gets one answer per delay however fast it sends.</summary>
    private void AnswerHeldBack(TimeSpan delay)
    {
        if (delay <= TimeSpan.Zero)
        {
            AnswerHeldBackNow();
            return;
        }
        var timer = Options.Clock.CreateTimer(static state => ((GatewayConnection)state!).AnswerHeldBackNow(), this, delay, Timeout.InfiniteTimeSpan);
        Interlocked.Exchange(ref _heldAnswer, timer)?.Dispose();
        if (IsClosed)
            Interlocked.Exchange(ref _heldAnswer, null)?.Dispose();
    }

    private void AnswerHeldBackNow()
    {
        EndLoginWork();
        try
        {
            if (!IsClosed)
                Answer(GatewayResultCodes.LoginWrongCredentials);
        }
        catch (Exception ex)
        {
            LogRepeatableException("GatewayConnection::Login", ex);
        }
    }

    private bool TryStartLoginWork() => Interlocked.CompareExchange(ref _loginBusy, 1, 0) == 0;

    private void EndLoginWork() => Volatile.Write(ref _loginBusy, 0);

    /// <summary>One line per failed login: the id as sent (made safe), never the password digest. Repeats on
    /// one connection are summarised.</summary>
    /// <remarks>A guessing peer is answered tens of thousands of times a second while it is held back, so the
    /// line is only built when it is written. Held-back logins are summarised on their own, so that the summaries
    /// tell how many were checked.</remarks>
    private void LogFailedLogin(string? loginId, string why, bool heldBack = false) =>
        LogRepeatable(LOG_EVENT.LOG_INFO, heldBack ? "login failed, held back" : "login failed", (loginId, why), static failure => string.Format(CultureInfo.InvariantCulture,
            "login failed for '{0}': {1}", LogText.Clean(failure.loginId), failure.why));

    public void OnReceiveMessage(ReqMemberRegister msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        // The form's name field is the holder of the bank account, which other players never see: the
        // public nickname starts as the login id.
        var account = new NewAccount(
            LoginId: msg.username ?? string.Empty,
            Nickname: msg.username ?? string.Empty,
            PasswordDigest: msg.password ?? string.Empty,
            Email: msg.email ?? string.Empty,
            Phone: msg.phone ?? string.Empty,
            BankName: msg.bankname ?? string.Empty,
            BankNumber: msg.banknumber ?? string.Empty,
            Address: RemoteIp);
        if (!TryStartLoginWork())
        {
            LogRepeatable(LOG_EVENT.LOG_INFO, "login while one is checked", "a login or registration sent while one is checked is dropped");
            return;
        }
        if (!_gateway.Workers.TryQueue(() => FinishRegistration(account)))
        {
            Log(LOG_EVENT.LOG_INFO, "registration refused: the login workers are busy");
            EndLoginWork();
            SendMessage(new ResMemberRegister { result = GatewayResultCodes.RegisterFailed });
        }
    }

    /// <summary>Hashes and stores the registration on a login worker and answers it.</summary>
    private void FinishRegistration(NewAccount account)
    {
        var released = false;
        try
        {
            if (IsClosed)
                return;
            byte result;
            try
            {
                var outcome = Store.Register(account);
                if (outcome == RegisterResult.TooManyFromAddress)
                    Log(LOG_EVENT.LOG_INFO, "registration refused: this address registered as many accounts as allowed");
                result = outcome switch
                {
                    RegisterResult.Registered => GatewayResultCodes.RegisterDone,
                    RegisterResult.LoginIdOrEmailTaken => GatewayResultCodes.RegisterLoginIdOrEmailTaken,
                    RegisterResult.NicknameTaken => GatewayResultCodes.RegisterNameTaken,
                    _ => GatewayResultCodes.RegisterFailed,
                };
            }
            catch (Exception ex)
            {
                LogRepeatableException("GatewayConnection::Register", ex);
                result = GatewayResultCodes.RegisterFailed;
            }
            // Free for the next request before the answer goes out, as a login is.
            released = true;
            EndLoginWork();
            SendMessage(new ResMemberRegister { result = result });
        }
        finally
        {
            if (!released)
                EndLoginWork();
        }
    }

    public void OnReceiveMessage(ReqSelectGame msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!RequireLogin() || !WithinRate(GatewayRequestKind.SelectGame))
            return;

        if (!string.Equals(msg.gameid, GatewayGames.Poker13, StringComparison.Ordinal))
        {
            // No server runs this game; the client drops the answer for any game but the thirteen-card one.
            SendMessage(new ResSelectGame { serverip = string.Empty, serverport = 0, sessionid = string.Empty, chatip = string.Empty, chatport = 0 });
            return;
        }

        string session;
        GameServerRecord? server;
        try
        {
            server = (Options.GameServers ?? new SingleGameServer(null, Options.GameServerAddress, Options.GameServerPort)).Choose(AccountId);
            if (server is null)
            {
                TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                    "account {0} selected the game, but no game server is running", AccountId));
                SendMessage(new ResSelectGame { serverip = string.Empty, serverport = 0, sessionid = string.Empty, chatip = string.Empty, chatport = 0 });
                return;
            }
            session = Store.IssueSession(AccountId, string.IsNullOrEmpty(server.Id) ? null : server.Id);
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("GatewayConnection::SelectGame", ex);
            SendMessage(new ResSelectGame { serverip = string.Empty, serverport = 0, sessionid = string.Empty, chatip = string.Empty, chatport = 0 });
            return;
        }

        SendMessage(new ResSelectGame
        {
            serverip = GameServerAddress(server.Address),
            serverport = server.Port,
            sessionid = session,
            chatip = string.Empty,
            chatport = 0,
        });
        foreach (GatewayChannel channel in Options.Channels)
        {
            SendMessage(new ResChannelData
            {
                uuid = channel.Uuid,
                type = channel.Tier,
                title = channel.Title,
                bid = channel.Stake,
                gameTimer = channel.GameTimer,
                num_playing_users = 0,
            });
        }
        SendFreshMoney();
    }

    public void OnReceiveMessage(ReqChargeMoney msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!RequireLogin() || !WithinRate(GatewayRequestKind.MoneyRequest))
            return;
        MoneyRequestOutcome outcome = RequestMoney(MoneyRequestKind.Deposit, msg.money);
        SendMessage(new ResChargeMoney { result = outcome == MoneyRequestOutcome.Recorded ? GatewayResultCodes.ChargeRecorded : GatewayResultCodes.ChargeFailed });
    }

    public void OnReceiveMessage(ReqDischargeMoney msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!RequireLogin() || !WithinRate(GatewayRequestKind.MoneyRequest))
            return;
        MoneyRequestOutcome outcome = RequestMoney(MoneyRequestKind.Withdrawal, msg.money);
        SendMessage(new ResDischargeMoney
        {
            result = outcome switch
            {
                MoneyRequestOutcome.Recorded => GatewayResultCodes.DischargeRecorded,
                MoneyRequestOutcome.InsufficientBalance => GatewayResultCodes.DischargeInsufficientBalance,
                _ => GatewayResultCodes.DischargeFailed,
            },
        });
    }

    public void OnReceiveMessage(ReqHistoryData msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!RequireLogin() || !WithinRate(GatewayRequestKind.History))
            return;
        IReadOnlyList<GameHistoryEntry> history;
        try
        {
            history = Store.GetHistory(AccountId, Options.ListLength);
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("GatewayConnection::History", ex);
            return;
        }
        foreach (GameHistoryEntry entry in history)
        {
            SendMessage(new ResHistoryData
            {
                status = entry.Won ? GatewayResultCodes.HistoryWon : GatewayResultCodes.HistoryLost,
                reward = ToWireAmount(Math.Abs(entry.MoneyDelta)),
                date = DisplayDate(entry.EndedAt),
            });
        }
        SendFreshMoney();
    }

    public void OnReceiveMessage(ReqTransactionData msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!RequireLogin() || !WithinRate(GatewayRequestKind.History))
            return;
        IReadOnlyList<MoneyRequest> requests;
        Account? account;
        try
        {
            requests = Store.GetMoneyRequests(AccountId, Options.ListLength);
            account = Store.GetAccount(AccountId);
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("GatewayConnection::Transactions", ex);
            return;
        }
        string bank = account is null ? string.Empty : $"{account.BankName} {account.BankNumber}".Trim();
        foreach (MoneyRequest request in requests)
        {
            SendMessage(new ResTransactionData
            {
                type = request.Kind == MoneyRequestKind.Deposit ? GatewayResultCodes.TransactionIncome : GatewayResultCodes.TransactionOutgoing,
                status = (int)request.Status,
                bank = bank,
                amount = ToWireAmount(request.Amount),
                date = DisplayDate(request.RequestedAt),
            });
        }
        if (account is not null)
            SendMoney(account.Money, active: account.IsActive);
    }

    protected override void OnClosed()
    {
        Interlocked.Exchange(ref _heldAnswer, null)?.Dispose();
        long accountId = Interlocked.Exchange(ref _accountId, 0);
        if (accountId != 0)
        {
            _gateway.Release(accountId, this);
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO,
                string.Format(CultureInfo.InvariantCulture, "account {0} logged out", accountId));
        }
        _gateway.OnConnectionClosed(this);
    }

    /// <summary>Requests other than login and registration need a logged-in connection; otherwise the
    /// connection is closed without an answer.</summary>
    private bool RequireLogin()
    {
        if (AccountId != 0)
            return true;
        TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_ERROR,
            string.Format(CultureInfo.InvariantCulture, "{0} sent a request before logging in; closing.", RemoteAddress));
        Close();
        return false;
    }

    /// <summary>Takes the request from its kind's allowance. Over it, the request is dropped without an
    /// answer; after enough drops the connection is closed.</summary>
    private bool WithinRate(GatewayRequestKind kind)
    {
        if (_budget.TryTake(kind))
            return true;
        var limits = Options.GatewayLimits;
        if (_budget.Dropped >= limits.DroppedRequestsBeforeClose)
        {
            Log(LOG_EVENT.LOG_ERROR, string.Format(CultureInfo.InvariantCulture,
                "{0} requests over their rate were dropped; closing.", _budget.Dropped));
            Close();
        }
        else
        {
            LogRepeatable(LOG_EVENT.LOG_INFO, "request over its rate", string.Format(CultureInfo.InvariantCulture,
                "a {0} request over its rate of {1} per {2} s is dropped", kind, limits.RateOf(kind).Count, limits.RateOf(kind).Per.TotalSeconds));
        }
        return false;
    }

    /// <summary>Remembers the operator's latest decision as of the login, so that the money poll pushes
    /// every later one, a rejection (which moves no money) included.</summary>
    private void NoteDecisionsSoFar(long accountId)
    {
        try
        {
            var balance = Store.GetBalances([accountId]).SingleOrDefault();
            lock (_moneyLock)
            {
                _seenDecision = balance?.LastDecisionAt;
                _decisionKnown = true;
            }
        }
        catch (Exception ex)
        {
            // The first look of the poll sets it instead.
            LogRepeatableException("GatewayConnection::NoteDecisionsSoFar", ex);
        }
    }

    /// <summary>Called by the money poll: pushes the money when it differs from what the player was last
    /// shown, or when an operator decided one of the player's requests since the last look. A game settled
    /// meanwhile changed the games played and won as well, so the profile follows the money.</summary>
    internal void ShowBalance(AccountBalance balance)
    {
        lock (_moneyLock)
        {
            // Logged in but not yet answered: the login's own money message follows the answer, and nothing
            // may come before the answer.
            if (_shownMoney is null)
                return;
            var decided = _decisionKnown && balance.LastDecisionAt != _seenDecision;
            _seenDecision = balance.LastDecisionAt;
            _decisionKnown = true;
            if (!(decided || _shownMoney != balance.Money) || AccountId != balance.AccountId || IsClosed)
                return;
            SendMoney(balance.Money, active: true);
        }

        SendFreshProfile();
    }

    private void SendFreshProfile()
    {
        try
        {
            if (Store.GetAccount(AccountId) is { } account && !IsClosed)
                SendProfile(account);
        }
        catch (Exception ex)
        {
            // The next change of money sends it again.
            LogRepeatableException("GatewayConnection::Profile", ex);
        }
    }

    private MoneyRequestOutcome RequestMoney(MoneyRequestKind kind, int amount)
    {
        try
        {
            MoneyRequestOutcome outcome = Store.RequestMoney(AccountId, kind, amount);
            TraceLogger.Instance().PrintLog(LOG_EVENT.LOG_INFO, string.Format(CultureInfo.InvariantCulture,
                "account {0} asked for a {1} of {2}: {3}", AccountId, kind, amount, outcome));
            return outcome;
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("GatewayConnection::RequestMoney", ex);
            return MoneyRequestOutcome.UnknownAccount;
        }
    }

    private void Answer(byte loginResult) => SendMessage(new ResClientLogin { result = loginResult });

    private void SendProfile(Account account) => SendMessage(new ResUpdateUserData
    {
        name = account.Nickname,
        avatar = account.AvatarNo,
        playCnt = account.PlayedCount,
        winCnt = account.WinCount,
        phone = account.Phone,
        email = account.Email,
        bankname = account.BankName,
        banknum = account.BankNumber,
        joindate = DisplayDate(account.JoinedAt),
        lastdate = account.LastVisitAt is { } last ? DisplayDate(last) : string.Empty,
    });

    /// <summary>Sends the money message; under the money lock, so that the last money sent is the money
    /// the poll compares with.</summary>
    private void SendMoney(long money, bool active)
    {
        lock (_moneyLock)
        {
            _shownMoney = money;
            SendMessage(new ResUpdateUserMoney
            {
                gamemoney = money.ToString(CultureInfo.InvariantCulture),
                safemoney = "0",
                isactiveuser = active ? (byte)1 : (byte)0,
            });
        }
    }

    private void SendFreshMoney()
    {
        try
        {
            SendMoney(Store.GetMoney(AccountId), active: true);
        }
        catch (Exception ex)
        {
            TraceLogger.Instance().PrintExceptionLog("GatewayConnection::Money", ex);
        }
    }

    /// <summary>The game server's address as recorded, unless it is empty or a listen-on-every-address
    /// address; then the address the player reached this gateway on.</summary>
    private string GameServerAddress(string recorded)
    {
        if (!string.IsNullOrEmpty(recorded) && !(IPAddress.TryParse(recorded, out IPAddress? parsed) && (parsed.Equals(IPAddress.Any) || parsed.Equals(IPAddress.IPv6Any))))
            return recorded;
        IPAddress? local = LocalAddress;
        return local is null || local.Equals(IPAddress.Any) ? IPAddress.Loopback.ToString() : local.ToString();
    }

    private string DisplayDate(DateTimeOffset at) =>
        TimeZoneInfo.ConvertTime(at, Options.Clock.LocalTimeZone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static int ToWireAmount(long amount) => (int)Math.Clamp(amount, int.MinValue, int.MaxValue);
}
