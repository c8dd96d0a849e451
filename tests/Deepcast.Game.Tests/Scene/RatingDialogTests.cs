/*
 * Drives the rating dialog through a SceneWorld: how it opens, what a star or the later button
 * does to it, and which end of a throw leads to a review request. ShowDialog brings it up by
 * storing a date and asking GameManager directly, while the last test raises the lure's events
 * itself and never casts. The test runner makes a new instance for each test, so none of them sees
 * another's store.
 */
using System.Globalization;
using Deepcast.Engine.Input;
using Deepcast.Engine.Logging;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;
using Deepcast.Testing;

namespace Deepcast.Game.Tests.Scene;

public sealed class RatingDialogTests : IDisposable
{
    private readonly SceneWorld world = new();

    public void Dispose() => world.Dispose();

    private RatingDialog Dialog => world.Game.RatingDialog;

    private void ShowDialog()
    {
        // The date is stored as text in the current culture and must be there before the request,
        // since it makes the player eligible.
        world.Store.SetText(GameManager.DateInitializedKey, DateTime.Now.AddDays(-4).ToString(CultureInfo.CurrentCulture));
        GameManager.Instance.RequestReviw();
        Assert.False(Dialog.IsShown);
        // The request answers on the next frame, and the flow it returns is launched at once.
        world.Frame();
        Assert.True(Dialog.IsShown);
    }

    [Fact]
    public void The_dialog_opens_for_an_eligible_player_takes_a_star_rating_and_closes_after_the_stars_light_up()
    {
        world.Frame();
        ShowDialog();
        Assert.Equal(1, world.Store.GetInt(GameManager.ReviewedKey));

        // Stars count from zero, so index 3 is a rating of 4: labels 0 to 3 turn gold and label 4
        // does not.
        world.Click(Dialog.Stars[3].SceneObject);

        Assert.Equal(4, Dialog.Rating);
        Assert.Equal(Enumerable.Repeat(SceneLayout.Colors.Gold, 4), Dialog.StarLabels.Take(4).Select(l => l.Color));
        Assert.NotEqual(SceneLayout.Colors.Gold, Dialog.StarLabels[4].Color);
        Assert.True(world.Logs.Contains(LogLevel.Info, "rated the game 4 of 5 stars"));
        Assert.True(Dialog.IsShown);
        world.RunUntil(() => !Dialog.IsShown, RatingDialog.ThanksSeconds + 0.1f);
    }

    [Fact]
    public void Not_now_closes_the_dialog_without_a_rating_and_neither_clicks_nor_Space_cast_while_it_shows()
    {
        world.Frame();
        ShowDialog();
        var energy = GameManager.Instance.Energy;

        world.Click(new System.Numerics.Vector2(270, 800));
        world.Scene.TapKey(Key.Space);
        world.Frame();
        // A cast costs one energy, so an unchanged count shows that neither the click nor the key
        // threw the lure.
        Assert.Equal(energy, GameManager.Instance.Energy);
        world.Click(Dialog.Later!.SceneObject);

        Assert.False(Dialog.IsShown);
        Assert.Null(Dialog.Rating);
    }

    [Fact]
    public void The_review_prompt_is_considered_when_a_caught_catch_is_collected_and_not_after_an_empty_throw()
    {
        world.Frame();
        var lure = LureManager.Instance;

        lure.OnNoFishCatched.Raise();
        world.Frame();
        // The key has to be absent here, or its presence at the end would say nothing about the
        // collected catch.
        Assert.False(world.Store.HasKey(GameManager.DateInitializedKey));

        // A fish hooked, shown and collected (nothing to pay here, so the collection ends as it opens).
        DivingManager.Instance.NewFishCatched();
        lure.OnEndDisplayFishes.Raise();
        world.Frame();
        Assert.True(world.Store.HasKey(GameManager.DateInitializedKey));
    }
}
