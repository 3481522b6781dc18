/*
 * Checks curve and gradient evaluation at chosen times against values worked out by hand.
 */
using Trekka.Engine.Animation;

namespace Trekka.Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// Smooth keys with flat ends follow 3t² - 2t³: at 0.25 that is 0.15625, times 10 gives 1.5625.
    /// Times outside the keys give the nearest end's value.
    /// </summary>
    [Theory]
    [InlineData(KeyMode.Linear, 0.5f, 5f)]
    [InlineData(KeyMode.Linear, 0.25f, 2.5f)]
    [InlineData(KeyMode.Constant, 0.99f, 0f)]
    [InlineData(KeyMode.Smooth, 0.5f, 5f)]
    [InlineData(KeyMode.Smooth, 0.25f, 1.5625f)] // flat ends: ease in and out
    [InlineData(KeyMode.Linear, -1f, 0f)]
    [InlineData(KeyMode.Linear, 7f, 10f)]
    public void Two_keys_run_as_their_mode_says(KeyMode mode, float t, float expected)
    {
        var curve = new Curve(new CurveKey(0, 0, mode), new CurveKey(1, 10, mode));
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }

    /// <summary>
    /// The keys are passed in reverse, so the result also depends on sorting. A curve without keys
    /// gives 0.
    /// </summary>
    [Fact]
    public void Given_slopes_are_followed_and_keys_are_sorted()
    {
        var curve = new Curve(new CurveKey(1, 1, KeyMode.Smooth, inSlope: 1), new CurveKey(0, 0, KeyMode.Smooth, outSlope: 1));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4); // slope 1 both ends: a straight line
        Assert.Equal(1f, curve.Duration);
        Assert.Equal(0f, new Curve().Evaluate(3));
    }

    /// <summary>
    /// Alpha is blended too, from 1 to 0. A stepped gradient holds the earlier key, even at 0.9.
    /// </summary>
    [Fact]
    public void A_gradient_blends_between_keys()
    {
        var g = Gradient.Between(new Color(1, 0, 0), new Color(0, 0, 1, 0));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        Assert.Equal(new Color(1, 0, 0), g.Evaluate(-2));
        g.Stepped = true;
        Assert.Equal(new Color(1, 0, 0), g.Evaluate(0.9f));
    }
}
