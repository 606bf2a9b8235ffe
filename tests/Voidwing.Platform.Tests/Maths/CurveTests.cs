/*
 * Pins how a Curve evaluates: linear and smoothstep segments, values held beyond the end keys, and
 * keys kept in time order while they are added, moved and removed. Expected values are worked out
 * by hand. The last test edits a single curve step by step, so its later asserts depend on the
 * edits before them.
 */
using Voidwing.Platform.Maths;

namespace Voidwing.Platform.Tests.Maths;

public class CurveTests
{
    [Theory]
    [InlineData(-5f, 10f)]   // before the first key: its value
    [InlineData(0f, 10f)]
    [InlineData(1f, 15f)]
    [InlineData(2f, 20f)]
    [InlineData(3f, 0f)]     // second segment falls
    [InlineData(4f, -20f)]
    [InlineData(100f, -20f)] // after the last key: its value
    public void A_linear_curve_interpolates_between_keys_and_holds_its_ends(float time, float expected)
    {
        // Added out of order: keys sort themselves.
        var c = new Curve(new CurveKey(4, -20), new CurveKey(0, 10), new CurveKey(2, 20));
        Assert.Equal(new[] { 0f, 2f, 4f }, c.Keys.Select(k => k.Time));
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Ease_in_out_meets_linear_at_the_midpoint_but_starts_and_ends_flat()
    {
        var ease = Curve.EaseInOut(0, 0, 2, 10);
        var linear = Curve.Linear(0, 0, 2, 10);
        Assert.Equal(5f, ease.Evaluate(1f), 4);
        Assert.Equal(10f * 0.028f, ease.Evaluate(0.2f), 3); // smoothstep(0.1) = 0.028
        Assert.True(ease.Evaluate(0.2f) < linear.Evaluate(0.2f));
        // Time 1.8 is 0.9 of the way: smoothstep gives 0.972, so 9.72 against the linear 9.
        Assert.True(ease.Evaluate(1.8f) > linear.Evaluate(1.8f));
        Assert.Equal(10f, ease.Evaluate(2f));
    }

    [Fact]
    public void A_key_can_choose_the_shape_of_its_own_segment()
    {
        var c = new Curve(new CurveKey(0, 0, CurveInterpolation.EaseInOut), new CurveKey(1, 1), new CurveKey(2, 0));
        Assert.Equal(0.028f, c.Evaluate(0.1f), 3); // eased segment
        Assert.Equal(0.9f, c.Evaluate(1.1f), 4);   // the curve's linear default
    }

    [Fact]
    public void Empty_single_and_edited_curves()
    {
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(3f));
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(-100f));
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(1e6f));

        Assert.Equal(0, c.AddKey(1, 5));
        Assert.Equal(5f, c.Evaluate(0f));
        Assert.Equal(5f, c.Evaluate(9f));
        Assert.Equal(0, c.AddKey(0, 1));
        Assert.Equal(1, c.AddKey(1, 3)); // same time: replaced, not duplicated
        Assert.Equal(2, c.Count);
        Assert.Equal(2f, c.Evaluate(0.5f), 4);
        // The key from time 0 jumps past the one at time 1 and so gets index 1. The keys are now
        // (1, 3) and (2, 9), whose midpoint is 6.
        Assert.Equal(1, c.MoveKey(0, new CurveKey(2, 9)));
        Assert.Equal(6f, c.Evaluate(1.5f), 4);
        // Dropping index 0 leaves (2, 9) alone to answer for earlier times and for NaN.
        c.RemoveKey(0);
        Assert.Equal(9f, c.Evaluate(0f));
        Assert.Equal(9f, c.Evaluate(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddKey(float.NaN, 1));
    }
}
