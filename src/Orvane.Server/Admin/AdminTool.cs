using System.Globalization;
using Orvane.Server.Store;

namespace Orvane.Server.Admin;

/// <summary>The operator's commands: list money requests a page at a time, confirm one (money moves) or
/// reject one, each recorded under the operator's name, and switch an account off or on.</summary>
public sealed class AdminTool
{
    /// <summary>Requests listed on one page unless the operator asks for another number.</summary>
    public const int DefaultPageSize = 50;

    private readonly IAccountStore _store;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly string _operatorName;

    public AdminTool(IAccountStore store, TextWriter output, TextWriter error, string operatorName)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
        _operatorName = operatorName ?? throw new ArgumentNullException(nameof(operatorName));
    }

    /// <summary>The name recorded when nobody names the operator: the user running the command.</summary>
    public static string DefaultOperator() => string.IsNullOrWhiteSpace(Environment.UserName) ? "operator" : Environment.UserName;

    /// <summary>Prints one page of the pending requests (of every request with <paramref name="all"/>): at
    /// most <paramref name="pageSize"/> of those with an id above <paramref name="afterId"/>, and how to ask
    /// for the next page when there is one. Returns 0, or 2 for a page size below 1.</summary>
    public int List(bool all, long afterId = 0, int pageSize = DefaultPageSize)
    {
        if (pageSize < 1)
        {
            _error.WriteLine("The page size must be at least 1.");
            return 2;
        }
        var status = all ? (MoneyRequestStatus?)null : MoneyRequestStatus.Pending;
        var requests = _store.ListMoneyRequests(status, afterId, pageSize == int.MaxValue ? pageSize : pageSize + 1);
        if (requests.Count == 0)
        {
            _output.WriteLine(afterId > 0 ? "No more money requests." : all ? "No money requests." : "No pending money requests.");
            return 0;
        }
        _output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1,-10}  {2,12}  {3,-9}  {4,-16}  {5}",
            "ID", "KIND", "AMOUNT", "STATUS", "REQUESTED (UTC)", "LOGIN"));
        foreach (var r in requests.Take(pageSize))
        {
            _output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1,-10}  {2,12}  {3,-9}  {4:yyyy-MM-dd HH:mm}  {5}",
                r.Id, r.Kind.ToString().ToLowerInvariant(), r.Amount, r.Status.ToString().ToLowerInvariant(), r.RequestedAt.UtcDateTime, r.LoginId));
        }
        if (requests.Count > pageSize)
        {
            var last = requests[pageSize - 1].Id;
            _output.WriteLine(string.Format(CultureInfo.InvariantCulture, "More requests follow: admin list{0} --after {1} --page-size {2}",
                all ? " --all" : string.Empty, last, pageSize));
        }
        return 0;
    }

    /// <summary>Confirms a pending request and moves its money; 0 on success, 1 with a message otherwise.</summary>
    public int Confirm(long requestId) => Decide(requestId, confirm: true);

    /// <summary>Rejects a pending request; 0 on success, 1 with a message otherwise.</summary>
    public int Reject(long requestId) => Decide(requestId, confirm: false);

    /// <summary>Switches the account with this login id on or off; 0 on success, 1 when there is none.</summary>
    public int SetActive(string loginId, bool active)
    {
        var account = _store.FindAccount(loginId);
        if (account is null)
        {
            _error.WriteLine($"No account with the login id {loginId}.");
            return 1;
        }
        _store.SetActive(account.Id, active);
        _output.WriteLine($"Account {account.LoginId} is now {(active ? "active" : "inactive")}.");
        return 0;
    }

    /// <summary>Sets the name other players see; 0 on success, 1 with a message otherwise.</summary>
    public int SetNickname(string loginId, string nickname)
    {
        var account = _store.FindAccount(loginId);
        if (account is null)
        {
            _error.WriteLine($"No account with the login id {loginId}.");
            return 1;
        }
        switch (_store.SetNickname(account.Id, nickname))
        {
            case NicknameResult.Changed:
                _output.WriteLine($"Account {account.LoginId} is now shown as {nickname}.");
                return 0;
            case NicknameResult.Taken:
                _error.WriteLine($"The nickname {nickname} is taken by another account.");
                return 1;
            case NicknameResult.Invalid:
                _error.WriteLine($"A nickname has 1 to {NicknameRules.MaxLength} characters, no invisible or direction-changing ones, and no space at either end.");
                return 1;
            default:
                _error.WriteLine($"No account with the login id {loginId}.");
                return 1;
        }
    }

    private int Decide(long requestId, bool confirm)
    {
        try
        {
            var done = confirm ? _store.ConfirmMoneyRequest(requestId, _operatorName) : _store.RejectMoneyRequest(requestId, _operatorName);
            var money = _store.GetMoney(done.AccountId);
            _output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Request {0} ({1} of {2} for {3}) {4} by {5}; the account now has {6}.",
                done.Id, done.Kind.ToString().ToLowerInvariant(), done.Amount, done.LoginId, confirm ? "confirmed" : "rejected", _operatorName, money));
            return 0;
        }
        catch (StoreException ex)
        {
            _error.WriteLine(ex.Message);
            return 1;
        }
    }
}
