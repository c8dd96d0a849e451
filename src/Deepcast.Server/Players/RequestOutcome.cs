using Deepcast.Protocol;
using Deepcast.Server.Http;

namespace Deepcast.Server.Players;

/// <summary>
/// What a game's request came to: the answer of its kind; a refusal by the game's rules, answered 200 with "success"
/// false; or an error status.
/// </summary>
public sealed record RequestOutcome<TAnswer>(TAnswer? Answer, RefusalAnswer? Refusal, ErrorResult? Error) where TAnswer : class
{
    /// <summary>The request was taken.</summary>
    public static RequestOutcome<TAnswer> Done(TAnswer answer) => new(answer, null, null);

    /// <summary>A well-formed request the game's rules refuse.</summary>
    public static RequestOutcome<TAnswer> Refused(string reason) => new(null, new RefusalAnswer(reason), null);

    /// <summary>A request answered with an error status.</summary>
    public static RequestOutcome<TAnswer> Failed(ErrorResult error) => new(null, null, error);
}
