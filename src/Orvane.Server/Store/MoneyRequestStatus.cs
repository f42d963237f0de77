namespace Orvane.Server.Store;

public enum MoneyRequestStatus
{
    Pending = 0,
    Rejected = 1,
    Confirmed = 2,
}
