using System.Globalization;
using Orvane.Server.Store;

namespace Orvane.Server.Admin;

/// <summary>The operator's commands: list money requests, confirm one (money moves) or reject one, and
/// switch an account off or on.</summary>
public sealed class AdminTool
{
    private readonly IAccountStore m_store;
    private readonly TextWriter m_output;
    private readonly TextWriter m_error;

    public AdminTool(IAccountStore store, TextWriter output, TextWriter error)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
        m_output = output ?? throw new ArgumentNullException(nameof(output));
        m_error = error ?? throw new ArgumentNullException(nameof(error));
    }

    /// <summary>Prints the pending requests (every request with <paramref name="all"/>); returns 0.</summary>
    public int List(bool all)
    {
        IReadOnlyList<MoneyRequest> requests = m_store.ListMoneyRequests(all ? null : MoneyRequestStatus.Pending);
        if (requests.Count == 0)
        {
            m_output.WriteLine(all ? "No money requests." : "No pending money requests.");
            return 0;
        }
        m_output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1,-10}  {2,12}  {3,-9}  {4,-16}  {5}",
            "ID", "KIND", "AMOUNT", "STATUS", "REQUESTED (UTC)", "LOGIN"));
        foreach (MoneyRequest r in requests)
        {
            m_output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}  {1,-10}  {2,12}  {3,-9}  {4:yyyy-MM-dd HH:mm}  {5}",
                r.Id, r.Kind.ToString().ToLowerInvariant(), r.Amount, r.Status.ToString().ToLowerInvariant(), r.RequestedAt.UtcDateTime, r.LoginId));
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
        Account? account = m_store.FindAccount(loginId);
        if (account is null)
        {
            m_error.WriteLine($"No account with the login id {loginId}.");
            return 1;
        }
        m_store.SetActive(account.Id, active);
        m_output.WriteLine($"Account {account.LoginId} is now {(active ? "active" : "inactive")}.");
        return 0;
    }

    private int Decide(long requestId, bool confirm)
    {
        try
        {
            MoneyRequest done = confirm ? m_store.ConfirmMoneyRequest(requestId) : m_store.RejectMoneyRequest(requestId);
            long money = m_store.GetMoney(done.AccountId);
            m_output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Request {0} ({1} of {2} for {3}) {4}; the account now has {5}.",
                done.Id, done.Kind.ToString().ToLowerInvariant(), done.Amount, done.LoginId, confirm ? "confirmed" : "rejected", money));
            return 0;
        }
        catch (StoreException ex)
        {
            m_error.WriteLine(ex.Message);
            return 1;
        }
    }
}
