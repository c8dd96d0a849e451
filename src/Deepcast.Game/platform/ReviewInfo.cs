namespace Deepcast.Game.Platform;

/// <summary>What a review-flow request hands back for launching that flow.</summary>
public sealed record ReviewInfo(string FlowId);
