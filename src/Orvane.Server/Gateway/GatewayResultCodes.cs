/*
 * Fixes the numbers that stand for the outcomes of logins, registrations, money requests, games
 * and transactions in the gateway's answers, so changing a value changes what the client reads.
 */
namespace Orvane.Server.Gateway;

/// <summary>The result values the client reads in the gateway's answers.</summary>
internal static class GatewayResultCodes
{
    public const byte LoginAccepted = 0;
    public const byte LoginWrongCredentials = 1;
    public const byte LoginAlreadyLoggedIn = 2;
    public const byte LoginFailed = 3;

    public const byte RegisterDone = 0;
    public const byte RegisterLoginIdOrEmailTaken = 1;
    public const byte RegisterNameTaken = 2;
    public const byte RegisterFailed = 3;

    /// <summary>
    /// Success is 1 here but 0 in the discharge codes below, so one check can't serve both.
    /// </summary>
    public const byte ChargeRecorded = 1;
    public const byte ChargeFailed = 0;

    public const int DischargeRecorded = 0;
    public const int DischargeFailed = 1;
    public const int DischargeInsufficientBalance = 2;

    public const int HistoryWon = 0;
    public const int HistoryLost = 1;

    public const int TransactionIncome = 0;
    public const int TransactionOutgoing = 1;
}
