namespace Deepcast.Balance.Play;

/// <summary>
/// The calendar of one simulated player and the friends it brings, the clock of the server they play on:
/// the lab moves it with their frames, so the server's rules that count time (a friend's minutes of play,
/// the referral rewards paid in a day) see the time they played, whatever the lab's speed. A style's sittings
/// lie evenly over each day; a friend plays right after the sitting that brought it.
/// </summary>
internal sealed class LabCalendar : TimeProvider
{
    /// <summary>When the first sitting starts.</summary>
    public static readonly DateTimeOffset Start = new(2027, 1, 1, 8, 0, 0, TimeSpan.Zero);

    private DateTimeOffset now = Start;

    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Goes to <paramref name="time"/>: a replay's frames take their recorded times.</summary>
    public void Set(DateTimeOffset time) => now = time;

    /// <summary>Moves on by a frame of <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => now = now.AddSeconds(seconds);

    /// <summary>
    /// Goes to the start of sitting <paramref name="sitting"/> of a style that plays <paramref name="perDay"/>
    /// sittings a day; a sitting never starts before the last one (or a friend's) ended.
    /// </summary>
    public void StartSitting(int sitting, float perDay)
    {
        var planned = Start + TimeSpan.FromDays(sitting / (double)perDay);
        if (planned > now)
            now = planned;
    }
}
