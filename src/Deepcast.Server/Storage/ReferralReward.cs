namespace Deepcast.Server.Storage;

/// <summary>A referral milestone: paid once, in diamonds, when enough referred players are not yet used up by claims.</summary>
/// <param name="Id">Identifier the game sends back to claim it.</param>
/// <param name="Requirement">Referred players the milestone needs (and uses up when claimed), at least 1.</param>
/// <param name="Amount">Diamonds paid.</param>
public sealed record ReferralReward(string Id, int Requirement, double Amount);
