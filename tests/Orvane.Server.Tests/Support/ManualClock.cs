namespace Orvane.Server.Tests.Support;

/// <summary>A clock that moves only when a test moves it. Local time is UTC unless a zone is given.</summary>
public sealed class ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null) : TimeProvider
{
    private DateTimeOffset m_now = start;

    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => m_now;

    public void Advance(TimeSpan by) => m_now += by;

    public void Set(DateTimeOffset now) => m_now = now;
}
