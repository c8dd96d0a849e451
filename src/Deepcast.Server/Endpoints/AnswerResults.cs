using Deepcast.Server.Http;
using Deepcast.Server.Players;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Deepcast.Server.Endpoints;

/// <summary>Maps what a request came to onto its HTTP answer.</summary>
public static class AnswerResults
{
    /// <summary>The answer or the refusal as a 200 JSON answer, or the error status.</summary>
    public static Results<EncipheredJsonResult, ErrorResult> ToResult<TAnswer>(this RequestOutcome<TAnswer> outcome) where TAnswer : class =>
        outcome switch
        {
            { Error: { } error } => error,
            { Refusal: { } refusal } => EncipheredJsonResult.Of(refusal),
            { Answer: { } answer } => EncipheredJsonResult.Of(answer),
            _ => throw new InvalidOperationException("A request outcome holds an answer, a refusal or an error."),
        };
}
