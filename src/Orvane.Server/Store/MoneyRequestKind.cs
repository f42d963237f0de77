namespace Orvane.Server.Store;

public enum MoneyRequestKind
{
    Deposit = 0,
    Withdrawal = 1,
}
