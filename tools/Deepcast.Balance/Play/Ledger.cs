namespace Deepcast.Balance.Play;

/// <summary>A simulated player's books: each change of money or diamonds the game announces, counted under its cause.</summary>
internal sealed class Ledger
{
    public Cause Cause { get; set; }

    public double LastMoney { get; set; }

    public double LastDiamonds { get; set; }

    /// <summary>The part of a doubled catch still to be counted as the throw's; the rest is the video's.</summary>
    public double CatchLeft { get; set; }

    public int Throws { get; set; }

    public int EnergyWaits { get; set; }

    public double EnergyWaitSeconds { get; set; }

    public double IncomeThrows { get; private set; }

    public double IncomeRedeem { get; private set; }

    public double IncomeAds { get; private set; }

    /// <summary>The diamonds the referral milestones claimed paid (referral rewards are paid in diamonds).</summary>
    public double IncomeReferrals { get; private set; }

    /// <summary>The identifiers of the referral milestones paid, in the order they were paid.</summary>
    public List<string> ReferralClaims { get; } = [];

    public double Spent { get; private set; }

    public double DiamondsFromAds { get; private set; }

    /// <summary>Money that came with no cause the lab knows of.</summary>
    public double Unexplained { get; private set; }

    public Dictionary<int, double> HookReached { get; } = [];

    public Dictionary<int, double> LineReached { get; } = [];

    public (double At, double Amount)? FirstRedeem { get; private set; }

    public double FirstFiveThrows { get; private set; }

    private int collected;

    /// <summary>Money is now <paramref name="now"/>, at <paramref name="playTime"/> seconds of play.</summary>
    public void Money(double now, double playTime)
    {
        var change = now - LastMoney;
        LastMoney = now;
        if (change == 0 || Cause == Cause.Restore)
            return;
        switch (Cause)
        {
            case Cause.Collect:
                Caught(change);
                break;
            case Cause.Double:
                var own = Math.Min(change, CatchLeft);
                CatchLeft -= own;
                if (own > 0)
                    Caught(own);
                IncomeAds += change - own;
                break;
            case Cause.Redeem:
                IncomeRedeem += change;
                FirstRedeem ??= (playTime, change);
                break;
            case Cause.Upgrade when change < 0:
                Spent -= change;
                break;
            default:
                Unexplained += change;
                break;
        }
    }

    /// <summary>Diamonds are now <paramref name="now"/>.</summary>
    public void Diamonds(double now)
    {
        var change = now - LastDiamonds;
        LastDiamonds = now;
        if (change > 0 && Cause is Cause.Gift or Cause.Diamonds)
            DiamondsFromAds += change;
        else if (change > 0 && Cause is Cause.Referral)
            IncomeReferrals += change;
    }

    /// <summary>Called once, when the fifth catch has been collected.</summary>
    public Action? FifthCollected { get; set; }

    private void Caught(double money)
    {
        IncomeThrows += money;
        if (collected++ < 5)
            FirstFiveThrows += money;
        if (collected == 5)
            FifthCollected?.Invoke();
    }
}
