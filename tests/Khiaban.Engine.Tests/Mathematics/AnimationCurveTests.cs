/*
 * Pins down how a keyframe curve evaluates and how its keys are edited. Between two keys the curve
 * is a Hermite spline of the left key's out tangent and the right key's in tangent; outside the
 * keys it holds the end values. Keys stay sorted by time and no two may share one, so adding or
 * moving a key returns the index where it landed, or -1 when it is refused. Only the last test
 * makes a TestDevice, because it reads the logged warnings.
 */
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Mathematics;

public class AnimationCurveTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    [InlineData(-10f)]
    [InlineData(0f)]
    [InlineData(3.5f)]
    public void An_empty_curve_is_zero_and_a_single_key_is_its_value_everywhere(float time)
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(time));
        // The steep tangents 9 and -9 would show at once if the curve were continued along them; a
        // lone key must ignore them.
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f, 9f, -9f)).Evaluate(time));
    }

    [Fact]
    public void The_curve_passes_through_its_keys_and_holds_the_end_values_outside_them()
    {
        // The arguments are time, value, in tangent and out tangent.
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, 5f),
            new Keyframe(2f, -3f, 2f, -1f),
            new Keyframe(5f, 8f, 4f, 0f));

        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(-3f, curve.Evaluate(2f), Tolerance);
        Assert.Equal(8f, curve.Evaluate(5f));
        Assert.Equal(1f, curve.Evaluate(-100f));
        Assert.Equal(8f, curve.Evaluate(5.001f));
        Assert.Equal(8f, curve.Evaluate(1e9f));
        // NaN falls back to the first key's value instead of spreading into the result.
        Assert.Equal(1f, curve.Evaluate(float.NaN));
    }

    /// <summary>
    /// In the third row time 1 of 4 gives s = 0.25, so 3·0.0625 − 2·0.015625 = 0.15625 of the way
    /// from 10 to 20, which is 11.5625.
    /// </summary>
    [Theory]
    // Flat ends: the smooth step 3s² − 2s³.
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 10f, 0f, 4f, 20f, 0f, 1f, 11.5625f)]
    // Leaving at slope 2 over a segment of length 2: 0.125·2·2 from the tangent plus 0.5 from the value.
    [InlineData(0f, 0f, 2f, 2f, 1f, 0f, 1f, 1f)]
    // Arriving at slope −4: h11(0.5) = −0.125, times length 1 and slope −4, adds 0.5.
    [InlineData(0f, 0f, 0f, 1f, 0f, -4f, 0.5f, 0.5f)]
    public void Between_keys_the_curve_is_a_hermite_spline_of_the_tangents(
        float t0, float v0, float out0, float t1, float v1, float in1, float at, float expected)
    {
        // The zeros are the tangents that face away from the only segment, so they have no part in
        // the result.
        var curve = new AnimationCurve(new Keyframe(t0, v0, 0f, out0), new Keyframe(t1, v1, in1, 0f));
        Assert.Equal(expected, curve.Evaluate(at), Tolerance);
    }

    [Fact]
    public void A_linear_curve_is_a_straight_line()
    {
        var curve = AnimationCurve.Linear(1f, 2f, 3f, 8f);
        for (float t = 1f; t <= 3f; t += 0.05f)
            Assert.Equal(2f + 3f * (t - 1f), curve.Evaluate(t), 1e-4f);
        // Continuing the line would give 29 here; the end value 8 is held instead.
        Assert.Equal(8f, curve.Evaluate(10f));
    }

    [Fact]
    public void The_helpers_build_the_curves_they_name()
    {
        var constant = AnimationCurve.Constant(0f, 10f, 3f);
        Assert.All(new[] { -1f, 0f, 4.2f, 10f, 11f }, t => Assert.Equal(3f, constant.Evaluate(t)));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(1f), Tolerance);
        // A straight line would be at 0.05 here. The smooth step has s = 0.05 and gives 0.00725,
        // well below it.
        Assert.True(ease.Evaluate(0.1f) < 0.1f / 2f, "eases in");

        // Start and end share time 2, and two keys cannot, so one key remains and it keeps the
        // start value 5.
        var point = AnimationCurve.Linear(2f, 5f, 2f, 9f);
        Assert.Equal(1, point.length);
        Assert.Equal(5f, point.Evaluate(3f));
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 2f, 0f, 0f));
        // Fed into the spline formula, an infinite tangent would not give a finite value. The
        // segment holds the left key's value right up to the time of the next key.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(2f, curve.Evaluate(1f));
    }

    [Fact]
    public void Added_keys_go_in_time_order_and_a_taken_time_is_refused()
    {
        var curve = new AnimationCurve();
        // The result is the index at the moment of adding: 3 goes into an empty curve, 1 goes in
        // front of it, 2 between them at index 1, and 4 at the end at index 3.
        Assert.Equal(0, curve.AddKey(3f, 30f));
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(1, curve.AddKey(new Keyframe(2f, 20f)));
        Assert.Equal(3, curve.AddKey(4f, 40f));
        // Time 2 is taken, so the new value 99 is dropped and the old 20 stays.
        Assert.Equal(-1, curve.AddKey(2f, 99f));

        Assert.Equal([1f, 2f, 3f, 4f], curve.keys.Select(k => k.time));
        Assert.Equal([10f, 20f, 30f, 40f], curve.keys.Select(k => k.value));
        Assert.Equal(20f, curve.Evaluate(2f));
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_the_array_handed_out_is_a_copy()
    {
        var curve = new AnimationCurve(new Keyframe(5f, 1f), new Keyframe(-1f, 2f), new Keyframe(2f, 3f));
        Assert.Equal([-1f, 2f, 5f], curve.keys.Select(k => k.time));

        var keys = curve.keys;
        // Writes to the copy only, so the curve must still give 2 at time -1.
        keys[0].value = 100f;
        Assert.Equal(2f, curve.Evaluate(-1f));

        // The setter has to sort as the constructor does, since evaluation needs the keys in time
        // order.
        curve.keys = [new Keyframe(1f, 1f), new Keyframe(0f, 0f)];
        Assert.Equal([0f, 1f], curve.keys.Select(k => k.time));
    }

    [Fact]
    public void Moving_a_key_keeps_the_order_and_a_taken_time_leaves_the_curve_as_it_was()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));

        // Moving the first key from time 0 to 3 carries it past the other two, so it lands at
        // index 2 and the rest shift down.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 5f)));
        Assert.Equal([1f, 2f, 3f], curve.keys.Select(k => k.time));
        Assert.Equal(5f, curve.Evaluate(3f));

        // Index 0 is now the key at time 1. The move onto taken time 2 must fail without losing
        // the key being moved.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2f, 9f)));
        Assert.Equal([1f, 2f, 3f], curve.keys.Select(k => k.time));
        Assert.Equal(2f, curve.Evaluate(2f));

        curve.RemoveKey(1);
        Assert.Equal([1f, 3f], curve.keys.Select(k => k.time));
    }

    [Fact]
    public void Keys_that_are_not_there_are_reported_and_nothing_changes()
    {
        using var t = new TestDevice();
        var curve = new AnimationCurve(new Keyframe(0f, 1f));

        curve.RemoveKey(3);
        Assert.Equal(-1, curve.MoveKey(-1, new Keyframe(1f, 1f)));
        Assert.Equal(-1, curve.AddKey(float.NaN, 2f));
        // Reading past the end gives a default key instead of throwing.
        Assert.Equal(default, curve[5]);

        Assert.Equal(1, curve.length);
        Assert.True(t.Logged(LogLevel.Warning, "no key 3 to remove"));
        Assert.True(t.Logged(LogLevel.Warning, "no key -1 to move"));
        Assert.True(t.Logged(LogLevel.Warning, "time NaN"));
    }
}
