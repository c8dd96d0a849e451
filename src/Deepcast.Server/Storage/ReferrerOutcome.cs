namespace Deepcast.Server.Storage;

/// <summary>What recording a referrer did.</summary>
public enum ReferrerOutcome
{
    /// <summary>The referrer was recorded.</summary>
    Accepted,
    /// <summary>The player was already referred by this same player; nothing changed.</summary>
    AlreadyReferredBySame,
    /// <summary>The player was already referred by another player; nothing changed.</summary>
    AlreadyReferred,
    /// <summary>The code is the player's own; nothing changed.</summary>
    OwnCode,
    /// <summary>No player has this code; nothing changed.</summary>
    UnknownCode,
    /// <summary>The code's owner was itself referred, directly or further up, by this player; nothing changed.</summary>
    Cycle,
}
