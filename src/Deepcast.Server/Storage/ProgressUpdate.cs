namespace Deepcast.Server;

/// <summary>
/// One accepted change of progress: the values a sync (or the pending values of a sign-in) carried, each
/// already validated; absent values stay as they are.
/// </summary>
/// <param name="Text">The change as compact JSON text, kept in the history.</param>
public sealed record ProgressUpdate(
    double? Money = null,
    double? Diamonds = null,
    double? Redeem = null,
    int? Energy = null,
    int? HookLevel = null,
    int? ThreadLevel = null,
    string Text = "{}")
{
    /// <summary>True when the update carries no value.</summary>
    public bool IsEmpty => Money is null && Diamonds is null && Redeem is null && Energy is null && HookLevel is null && ThreadLevel is null;
}
