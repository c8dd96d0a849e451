namespace Deepcast.Server.Http;

/// <summary>The requests whose rate is limited, each with its own counts per address and per player.</summary>
public enum RequestKind
{
    /// <summary>"POST /player/sign", counted per device.</summary>
    SignIn,

    /// <summary>"POST /player/prefs".</summary>
    Sync,

    /// <summary>"POST /player/referrer".</summary>
    Referrer,

    /// <summary>"POST /referrals/claim".</summary>
    Claim,
}
