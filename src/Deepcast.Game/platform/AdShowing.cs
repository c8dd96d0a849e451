namespace Deepcast.Game.Platform;

/// <summary>One ad as an ad network puts it on the game's <see cref="IAdPage"/>: its kind and unit, its length, and its texts.</summary>
/// <param name="Format">An interstitial, closable once its countdown is over, or a rewarded video, closable once it has played to its end.</param>
/// <param name="AdUnitId">The ad unit it was shown for.</param>
/// <param name="Seconds">Its countdown or its length.</param>
/// <param name="Headline">The big line over its picture.</param>
/// <param name="Pitch">The line on its picture.</param>
/// <param name="Footer">The small line at the bottom of the page.</param>
public sealed record AdShowing(AdPageFormat Format, string AdUnitId, float Seconds, string Headline, string Pitch, string Footer);
