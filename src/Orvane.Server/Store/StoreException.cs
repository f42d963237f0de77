namespace Orvane.Server.Store;

/// <summary>A change the store refused as a whole (unknown account, money that would go below zero,
/// a request that is no longer pending); nothing of it was written.</summary>
public sealed class StoreException : Exception
{
    public StoreException() { }

    public StoreException(string message) : base(message) { }

    public StoreException(string message, Exception innerException) : base(message, innerException) { }
}
