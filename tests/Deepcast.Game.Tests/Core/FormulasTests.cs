using Deepcast.Game.Core;

namespace Deepcast.Game.Tests.Core;

public class FormulasTests
{
    [Theory]
    [InlineData(5, 0, 10, 0, 100, 50)]
    [InlineData(0, 0, 10, 0, 100, 0)]
    [InlineData(10, 0, 10, 0, 100, 100)]
    [InlineData(2.5f, 0, 10, 100, 0, 75)]
    [InlineData(15, 10, 20, 1, 3, 2)]
    [InlineData(-5, -10, 0, 0, 1, 0.5f)]
    // Stops in decreasing X: the distance still counts from the smaller X.
    [InlineData(8, 10, 0, 0, 100, 80)]
    public void Interpolates_between_the_stops(float x, float previousX, float nextX, float previousY,
        float nextY, float expected)
    {
        // For example, x = 2.5 between 0 and 10 is a quarter of the way, so from 100 down to 0 it
        // gives 75.
        Assert.Equal(expected, Formulas.RelativeChange(x, previousX, nextX, previousY, nextY), 1e-5f);
    }

    [Theory]
    // Colour channels of k/255 at their own stop: the arithmetic lands a float step past them.
    [InlineData(100, 0, 100, 0, 23)]
    [InlineData(300, 100, 300, 0, 27)]
    // The deepest stop of a darkening sea: one step below it.
    [InlineData(50, 20, 50, 8, 2)]
    public void A_result_rounded_past_its_stop_is_that_stop(float x, float previousX, float nextX, int previous255, int next255)
    {
        var (previousY, nextY) = (previous255 / 255f, next255 / 255f);
        Assert.Equal(nextY, Formulas.RelativeChange(x, previousX, nextX, previousY, nextY));
    }

    [Theory]
    [InlineData(11, 0, 10, "X out range!\n x = 11, pX = 0, nX = 10")]
    [InlineData(-0.5f, 0, 10, "X out range!\n x = -0.5, pX = 0, nX = 10")]
    [InlineData(float.NaN, 0, 10, "X out range!\n x = NaN, pX = 0, nX = 10")]
    public void X_outside_the_stops_fails_with_its_message(float x, float previousX, float nextX, string message)
    {
        // NaN compares false with both stops, so the range check has to be written in a way that
        // still rejects it.
        var error = Assert.ThrowsAny<Exception>(() => Formulas.RelativeChange(x, previousX, nextX, 0, 100));
        Assert.Equal(message, error.Message);
    }

    [Theory]
    // Equal X stops divide zero by zero.
    [InlineData(10, 10, 10, 0, 100, "Y out range!\n y = NaN, pY = 0, nY = 100\nThis probably something wrong in the function!")]
    // An endless Y stop times a zero distance.
    [InlineData(0, 0, 10, 0, float.PositiveInfinity, "Y out range!\n y = NaN, pY = 0, nY = Infinity\nThis probably something wrong in the function!")]
    public void A_result_outside_the_Y_stops_fails_with_its_message(float x, float previousX, float nextX,
        float previousY, float nextY, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => Formulas.RelativeChange(x, previousX, nextX, previousY, nextY));
        Assert.Equal(message, error.Message);
    }
}
