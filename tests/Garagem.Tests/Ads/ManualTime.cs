namespace Garagem.Tests.Ads;

/// <summary>A wall clock that moves only when told; local time is UTC so texts do not depend on the machine.</summary>
public sealed class ManualTime : TimeProvider
{
    private long _utcTicks;

    public ManualTime(DateTime startUtc) => _utcTicks = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc).Ticks;

    public static ManualTime At(int year, int month, int day, int hour = 12) => new(new DateTime(year, month, day, hour, 0, 0, DateTimeKind.Utc));

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _utcTicks), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public DateTime LocalNow => GetLocalNow().DateTime;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _utcTicks, by.Ticks);

    public void Set(DateTime utc) => Interlocked.Exchange(ref _utcTicks, DateTime.SpecifyKind(utc, DateTimeKind.Utc).Ticks);
}
