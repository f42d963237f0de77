namespace Orvane.Server.Store;

public enum MoneyTransactionKind
{
    Deposit = 0,
    Withdrawal = 1,
    GameResult = 2,
}
