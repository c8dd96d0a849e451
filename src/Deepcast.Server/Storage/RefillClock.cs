namespace Deepcast.Server.Storage;

/// <summary>
/// Counts the refill steps that ended between the stamps and now, by the server's clock alone: the game's own
/// clock never enters, so a device clock set forward gains nothing. A step that has not ended is kept by leaving
/// its stamp where it began; a clock that went back gains nothing.
/// </summary>
public static class RefillClock
{
    /// <summary>The progress refilled up to <paramref name="now"/>, with what came in and the stamps to keep.</summary>
    /// <param name="progress">The stored progress, pending values applied.</param>
    /// <param name="stamps">The stored stamps; a missing one counts from now.</param>
    /// <param name="seenAt">When the server last heard of the player.</param>
    /// <param name="now">The server's time of the sign-in.</param>
    /// <param name="rules">The served document's timing.</param>
    public static TimeAway Refill(PlayerProgress progress, RefillStamps stamps, DateTimeOffset seenAt, DateTimeOffset now, RefillRules rules)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(rules);
        var (energy, energyFrom, energySteps) =
            Build(progress.Energy, stamps.EnergyFrom ?? now, rules.EnergyCap, 1, rules.EnergySeconds, now);
        var (redeem, redeemFrom, redeemSteps) =
            Build(progress.Redeem, stamps.RedeemFrom ?? now, rules.RedeemCap, rules.RedeemStep, rules.RedeemSeconds, now);
        TimeSpan? next = null;
        if (energy < rules.EnergyCap && rules.EnergySeconds > 0)
        {
            var step = TimeSpan.FromSeconds(rules.EnergySeconds);
            var left = energyFrom + step - now;
            next = left > step ? step : left;
        }
        return new TimeAway(
            progress with { Energy = (int)energy, Redeem = redeem },
            new RefillStamps(energyFrom, redeemFrom),
            now > seenAt ? now - seenAt : TimeSpan.Zero,
            energySteps,
            redeem - progress.Redeem,
            next);
    }

    /// <summary>
    /// One value built up by steps of <paramref name="amount"/> every <paramref name="seconds"/> from
    /// <paramref name="from"/> while it is below <paramref name="cap"/>; a step of no time fills at once.
    /// </summary>
    private static (double Value, DateTimeOffset From, int Steps) Build(
        double value, DateTimeOffset from, double cap, double amount, double seconds, DateTimeOffset now)
    {
        if (value >= cap || amount <= 0 || !double.IsFinite(amount)) return (value, from, 0);
        var needed = Math.Ceiling((cap - value) / amount);
        if (seconds <= 0) return (value + needed * amount, now, (int)Math.Min(needed, int.MaxValue));
        var elapsed = (now - from).TotalSeconds;
        if (elapsed < seconds) return (value, from, 0);
        var steps = Math.Min(needed, Math.Floor(elapsed / seconds));
        return (value + steps * amount, from + TimeSpan.FromSeconds(steps * seconds), (int)Math.Min(steps, int.MaxValue));
    }
}
