/*
 * Checks that a colour gradient blends between its keys, holds the end colours outside them and
 * refuses an empty key list. Red and Blue differ in X, Z and W, so one expected share of red
 * settles three channels.
 */
using System.Numerics;
using PhotoReel.Platform.Particles;
using Xunit;

namespace PhotoReel.Tests.Particles;

public class ColorGradientTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1);
    private static readonly Vector4 Blue = new(0, 0, 1, 0);

    [Theory]
    [InlineData(-1f, 1f)]   // before the first key: held
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0f)]
    [InlineData(2f, 0f)]    // after the last key: held
    [InlineData(float.NaN, 1f)]
    public void Interpolates_between_keys_given_in_any_order(float t, float red)
    {
        // The later key comes first, so the gradient has to order them by time. At 0.5, halfway
        // from 0.25 to 0.75, red is 0.5; NaN must give the first key's colour.
        var gradient = new ColorGradient(new GradientKey(0.75f, Blue), new GradientKey(0.25f, Red));

        Vector4 c = gradient.Evaluate(t);

        Assert.Equal(red, c.X, 5);
        Assert.Equal(1 - red, c.Z, 5);
        Assert.Equal(red, c.W, 5);
    }

    [Fact]
    public void Two_keys_at_one_time_make_a_sharp_step_and_no_keys_is_refused()
    {
        var gradient = new ColorGradient(new GradientKey(0, Red), new GradientKey(0.5f, Red), new GradientKey(0.5f, Blue), new GradientKey(1, Blue));

        Assert.Equal(Red, gradient.Evaluate(0.4999f));
        Assert.Equal(Blue, gradient.Evaluate(0.5001f));
        Assert.Throws<ArgumentException>(() => new ColorGradient());
    }
}
