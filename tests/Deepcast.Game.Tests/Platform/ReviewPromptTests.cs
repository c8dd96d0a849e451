/*
 * Checks when GameManager.RequestReviw asks for a review, using a calendar moved by hand and a
 * review service that answers only when told. The first call stores the date; a call three days or
 * more after it stores the reviewed mark and requests a review flow, and from then on no call
 * requests another. The flow is launched only when the request is answered with success. Date and
 * mark live in the scene's store, which the tests read to see how far a call got.
 */
using System.Globalization;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;
using Deepcast.Game.Tests.Core.Support;
using Deepcast.Game.Tests.Platform.Support;

namespace Deepcast.Game.Tests.Platform;

public sealed class ReviewPromptTests : IDisposable
{
    private readonly CoreScene world = new();
    private readonly HandCalendar calendar = new(new DateTimeOffset(2026, 3, 1, 18, 30, 0, TimeSpan.Zero));
    private readonly RecordingReview review = new();
    private readonly GameManager game;

    public ReviewPromptTests()
    {
        game = world.Add<GameManager>(g =>
        {
            g.Dates = calendar;
            g.Review = review;
        });
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_first_call_only_notes_the_date()
    {
        game.RequestReviw();

        // The date is kept as text in the current culture's format. HandCalendar's local zone is
        // UTC, so local and UTC time give the same text.
        Assert.Equal(calendar.Now.DateTime.ToString(CultureInfo.CurrentCulture), world.Store.GetText(GameManager.DateInitializedKey));
        Assert.False(world.Store.HasKey(GameManager.ReviewedKey));
        Assert.Equal(0, review.Requests);
    }

    /// <summary>
    /// Whole days are counted from the time of the first call, not by calendar date: 2 days 23
    /// hours after 1 March 18:30 is 4 March 17:30, three dates later but still too early. Exactly 3
    /// days is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 23, false)]
    [InlineData(3, 0, true)]
    [InlineData(40, 5, true)]
    public void The_prompt_is_asked_for_from_three_whole_days_after_the_first_call(int days, int hours, bool asked)
    {
        game.RequestReviw();
        calendar.Advance(new TimeSpan(days, hours, 0, 0));

        game.RequestReviw();

        Assert.Equal(asked ? 1 : 0, review.Requests);
        Assert.Equal(asked, world.Store.HasKey(GameManager.ReviewedKey));
    }

    [Fact]
    public void Reviewed_is_stored_before_the_request_answers_and_a_later_call_asks_nothing()
    {
        game.RequestReviw();
        calendar.Advance(TimeSpan.FromDays(3));
        game.RequestReviw();

        // The request is still unanswered here, so the mark cannot depend on its outcome.
        Assert.Equal(1, world.Store.GetInt(GameManager.ReviewedKey));
        Assert.Empty(review.Launched);
        review.Answer(ReviewFlowResult.Succeeded(new ReviewInfo("flow")));
        Assert.Equal([new ReviewInfo("flow")], review.Launched);

        calendar.Advance(TimeSpan.FromDays(30));
        game.RequestReviw();
        Assert.Equal(1, review.Requests);
    }

    [Fact]
    public void A_failed_request_launches_nothing_and_still_counts_as_asked()
    {
        game.RequestReviw();
        calendar.Advance(TimeSpan.FromDays(4));
        game.RequestReviw();
        review.Answer(ReviewFlowResult.Failed(-2));
        // The mark was stored when the request was made, so the failure does not open the way for
        // another try.
        game.RequestReviw();

        Assert.Empty(review.Launched);
        Assert.Equal(1, review.Requests);
        Assert.True(world.Store.HasKey(GameManager.ReviewedKey));
    }

    [Fact]
    public void A_stored_date_that_cannot_be_read_fails_the_call_and_stores_nothing()
    {
        world.Store.SetText(GameManager.DateInitializedKey, "the day we met");

        // The stored text is parsed before anything is written, so the exception reaches the
        // caller with the store unchanged.
        Assert.Throws<FormatException>(game.RequestReviw);

        Assert.Equal("the day we met", world.Store.GetText(GameManager.DateInitializedKey));
        Assert.False(world.Store.HasKey(GameManager.ReviewedKey));
        Assert.Equal(0, review.Requests);
    }
}
