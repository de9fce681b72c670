namespace PulseDrill.Platform;

/// <summary>A clock that reads a set time in a set time zone and moves only when told (headless runs and tests).</summary>
public sealed class FixedClock : TimeProvider
{
    /// <summary>Where a headless run's clock starts: noon UTC on 1 March 2026.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private DateTimeOffset _now;
    private readonly TimeZoneInfo _zone;

    public FixedClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _now = start.ToUniversalTime();
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Advance(TimeSpan by) => _now += by;

    public void Set(DateTimeOffset at) => _now = at.ToUniversalTime();
}
