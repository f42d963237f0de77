namespace Orvane.Server.Gateway;

/// <summary>At most <paramref name="Count"/> requests of one kind in any stretch of <paramref name="Per"/>
/// (a bucket of <paramref name="Count"/> that refills evenly over <paramref name="Per"/>).</summary>
public sealed record RequestRate(int Count, TimeSpan Per);
