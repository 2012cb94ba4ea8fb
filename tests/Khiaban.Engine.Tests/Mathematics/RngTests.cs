/*
 * Checks the random generator for repeatable sequences, correct bounds and an even spread. Fixed
 * seeds make the statistical tests give the same draws on every run, so their limits either hold
 * or fail consistently. Reading a property such as value or insideUnitCircle draws new numbers,
 * which is why the tests store samples in a list or a local before checking them twice.
 * Rng.current belongs to the current device and starts from that device's seed.
 */
using System.Numerics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Mathematics;

public class RngTests
{
    // xoshiro128** seeded through splitmix64, worked out independently of the game's code. If these
    // change, every saved seed (a city's layout, a race's traffic) plays differently.
    [Theory]
    [InlineData(1, new uint[] { 1695105466, 1423115009, 634581793, 1068227753 })]
    [InlineData(42, new uint[] { 1776835114, 4165204688, 17111135, 2317295270 })]
    [InlineData(-7, new uint[] { 1690931590, 1517505129, 510260159, 1633849493 })]
    public void A_seed_gives_the_same_numbers_everywhere(int seed, uint[] first)
    {
        var rng = new Rng(seed);
        Assert.Equal(first, Enumerable.Range(0, first.Length).Select(_ => rng.NextUInt()));
    }

    [Fact]
    public void Two_generators_with_one_seed_agree_and_reseeding_starts_over()
    {
        var a = new Rng(2024);
        var b = new Rng(2024);
        // ToArray makes the draws now. A lazy query would draw again each time it was read, and
        // the later comparison with fromA would see other numbers.
        var fromA = Enumerable.Range(0, 1000).Select(_ => a.Range(0, 1_000_000)).ToArray();
        var fromB = Enumerable.Range(0, 1000).Select(_ => b.Range(0, 1_000_000)).ToArray();
        Assert.Equal(fromA, fromB);

        a.Reseed(2024);
        Assert.Equal(fromA.Take(10), Enumerable.Range(0, 10).Select(_ => a.Range(0, 1_000_000)));

        var other = new Rng(2025);
        Assert.NotEqual(fromA.Take(10), Enumerable.Range(0, 10).Select(_ => other.Range(0, 1_000_000)));
    }

    [Fact]
    public void Each_device_has_its_own_generator_from_its_seed()
    {
        using var a = new TestDevice(seed: 42);
        using var b = new TestDevice(seed: 42);
        // Rng.current follows the current device, so this must come before the draw.
        a.device.MakeCurrent();
        uint fromA = Rng.current.NextUInt();
        b.device.MakeCurrent();
        uint fromB = Rng.current.NextUInt();
        // This is the first number of seed 42 in the table above, so nothing may draw from a
        // device's generator before the test does.
        Assert.Equal(1776835114u, fromA);
        Assert.Equal(fromA, fromB);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(0, 2)]
    [InlineData(1000, 1003)]
    public void An_int_range_hits_its_lower_bound_and_never_its_upper_one(int min, int max)
    {
        var rng = new Rng(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int v = rng.Range(min, max);
            // InRange includes both ends, hence max - 1 for an upper bound that must not come up.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Compares the sorted set with every integer from min to max - 1, so a missing value fails
        // as well as an extra one. With at most 10 possible values, 20,000 draws leave practically
        // no chance of a gap.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    /// <summary>
    /// An empty range (5, 5) and a reversed one (7, 3) both give min, while (4, 5) holds nothing
    /// but 4.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    [InlineData(4, 5, 4)]
    public void An_int_range_with_nothing_or_one_value_in_it_gives_its_lower_bound(int min, int max, int expected)
    {
        var rng = new Rng(3);
        for (int i = 0; i < 100; i++) Assert.Equal(expected, rng.Range(min, max));
    }

    [Fact]
    public void The_widest_int_range_does_not_overflow()
    {
        var rng = new Rng(11);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width is 2³² − 1, which does not fit an int and would wrap to -1 there. Seeing
            // both signs shows that the draws are not stuck on one side.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-3.5f, 2.25f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(5f, 2f)] // the wrong way round still stays between the two
    public void A_float_range_stays_within_both_bounds_and_fills_them(float min, float max)
    {
        var rng = new Rng(5);
        // Puts the bounds in order for the reversed case, since InRange needs the lower one first.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float smallest = float.MaxValue, largest = float.MinValue;
        for (int i = 0; i < 10_000; i++)
        {
            float v = rng.Range(min, max);
            Assert.InRange(v, lo, hi);
            smallest = MathF.Min(smallest, v);
            largest = MathF.Max(largest, v);
        }
        // The extremes must come within 1% of the width of each bound; with 10,000 even draws the
        // expected gap is about a hundredth of that.
        Assert.True(smallest - lo <= (hi - lo) * 0.01f);
        Assert.True(hi - largest <= (hi - lo) * 0.01f);
    }

    [Fact]
    public void Value_runs_zero_to_one_and_averages_a_half()
    {
        var rng = new Rng(9);
        double sum = 0;
        for (int i = 0; i < 100_000; i++)
        {
            float v = rng.value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }
        // Compares to two decimals. The mean of 100,000 even draws strays by about 0.0009, far
        // less than the 0.005 that rounding allows.
        Assert.Equal(0.5, sum / 100_000, 2);
    }

    [Fact]
    public void Points_in_the_circle_and_sphere_stay_inside_and_spread_out()
    {
        var rng = new Rng(13);
        var circle = Enumerable.Range(0, 10_000).Select(_ => rng.insideUnitCircle).ToList();
        Assert.All(circle, p => Assert.True(p.LengthSquared() <= 1f));
        // Spread over the area: a quarter of the points lie within half the radius.
        Assert.InRange(circle.Count(p => p.Length() <= 0.5f) / 10_000.0, 0.22, 0.28);
        // The two signs name a quadrant, so four distinct pairs mean that points fell in all of
        // them.
        Assert.Equal(4, circle.Select(p => (p.X > 0, p.Y > 0)).Distinct().Count());

        var ball = Enumerable.Range(0, 10_000).Select(_ => rng.insideUnitSphere).ToList();
        Assert.All(ball, p => Assert.True(p.LengthSquared() <= 1f));
        // An eighth of the volume lies within half the radius.
        Assert.InRange(ball.Count(p => p.Length() <= 0.5f) / 10_000.0, 0.10, 0.15);
    }

    [Fact]
    public void Directions_and_rotations_are_unit_length_and_favour_no_side()
    {
        var rng = new Rng(17);
        var directions = Enumerable.Range(0, 20_000).Select(_ => rng.onUnitSphere).ToList();
        Assert.All(directions, d => Assert.Equal(1f, d.Length(), 1e-4f));
        // Even directions cancel out. The mean of 20,000 unit vectors has a length of about 0.007,
        // so the limit of 0.03 leaves room for chance but catches a lean to one side.
        AssertNearZero(Mean(directions));

        var rotations = Enumerable.Range(0, 20_000).Select(_ => rng.rotation).ToList();
        Assert.All(rotations, q => Assert.Equal(1f, q.Length(), 1e-4f));
        // An evenly random rotation carries a fixed axis to an evenly random direction. Two axes
        // are tried because rotations that only spin about one of them would leave that one in
        // place.
        AssertNearZero(Mean(rotations.Select(q => Vector3.Transform(Vector3.UnitZ, q))));
        AssertNearZero(Mean(rotations.Select(q => Vector3.Transform(Vector3.UnitY, q))));
    }

    private static Vector3 Mean(IEnumerable<Vector3> points)
    {
        // The sequence is needed for both the sum and the count, so a lazy query is run once into
        // a list.
        var list = points.ToList();
        return list.Aggregate(Vector3.Zero, (a, b) => a + b) / list.Count;
    }

    private static void AssertNearZero(Vector3 v) => Assert.True(v.Length() < 0.03f, $"mean {v} is off centre");
}
