namespace Deepcast.Balance.Play;

/// <summary>What the simulated player last did: the source a change of money or diamonds is counted under.</summary>
internal enum Cause
{
    None,

    /// <summary>The sign-in put back what the server keeps.</summary>
    Restore,

    Collect,

    Double,

    Redeem,

    Upgrade,

    Gift,

    Diamonds,

    /// <summary>A referral milestone claimed on the referral screen.</summary>
    Referral,
}
