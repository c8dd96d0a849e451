namespace Deepcast.Game.Tests.Platform.Support;

/// <summary>A calendar the test moves by hand, in UTC.</summary>
internal sealed class HandCalendar(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => Now += by;
}
