/*
 * Checks the range, smoothness, fixed values and period of Noise.Perlin, and that
 * Mathf.PerlinNoise returns the same numbers. The sweeps take their sample points from Grid, while
 * the theories use chosen coordinates.
 */
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Tests.Mathematics;

public class NoiseTests
{
    /// <summary>
    /// Covers a square with from included and to left out, walking y fully for each x.
    /// </summary>
    private static IEnumerable<(float x, float y)> Grid(float from, float to, float step)
    {
        for (float x = from; x < to; x += step)
            for (float y = from; y < to; y += step)
                yield return (x, y);
    }

    [Fact]
    public void Noise_stays_within_zero_and_one_and_uses_the_range()
    {
        // The bounds start at the wrong ends so that the samples pull them apart. The uneven grid
        // step lands at many different places inside the cells; whole steps would meet only the
        // value 0.5.
        float lo = 1f, hi = 0f;
        foreach (var (x, y) in Grid(-40f, 40f, 0.173f))
        {
            float n = Noise.Perlin(x, y);
            Assert.InRange(n, 0f, 1f);
            lo = MathF.Min(lo, n);
            hi = MathF.Max(hi, n);
        }
        Assert.True(lo < 0.2f && hi > 0.8f, $"noise only spans {lo} .. {hi}");
    }

    [Fact]
    public void A_small_step_makes_a_small_change()
    {
        // A limit of 0.005 for a step of 0.001 allows a slope of up to 5, so a break at a cell
        // border shows up as a jump.
        const float step = 1e-3f;
        foreach (var (x, y) in Grid(-10f, 10f, 0.37f))
        {
            float n = Noise.Perlin(x, y);
            Assert.True(MathF.Abs(Noise.Perlin(x + step, y) - n) < 0.005f, $"jump at x {x}, {y}");
            Assert.True(MathF.Abs(Noise.Perlin(x, y + step) - n) < 0.005f, $"jump at y {x}, {y}");
        }
    }

    [Fact]
    public void The_pattern_changes_across_a_cell_and_is_one_half_on_whole_points()
    {
        Assert.Equal(0.5f, Noise.Perlin(3f, -17f));
        Assert.Equal(0.5f, Noise.Perlin(0f, 0f));
        // The grid has 15 by 15 = 225 points, and the shift of 0.25 keeps them off the whole
        // points, where the noise is one half.
        var values = Grid(0.5f, 8f, 0.5f).Select(p => Noise.Perlin(p.x + 0.25f, p.y + 0.25f)).Distinct().Count();
        Assert.True(values > 100);
    }

    // Worked out independently of the game's code; the terrain and the wind depend on them.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.625f)]
    [InlineData(12.3f, 45.6f, 0.534449f)]
    [InlineData(-3.7f, 100.25f, 0.280215f)]
    [InlineData(200.1f, 7.9f, 0.443639f)]
    public void Noise_gives_the_same_values_on_every_run(float x, float y, float expected)
    {
        Assert.Equal(expected, Noise.Perlin(x, y), 1e-4f);
        Assert.Equal(Noise.Perlin(x, y), Mathf.PerlinNoise(x, y));
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(-12.6f, 99.1f)]
    public void The_pattern_repeats_every_256_units(float x, float y)
    {
        float n = Noise.Perlin(x, y);
        Assert.Equal(n, Noise.Perlin(x + 256f, y), 1e-3f);
        Assert.Equal(n, Noise.Perlin(x, y - 256f), 1e-3f);
        // The tolerance is wider here because floats near 2560 are about 0.00024 apart, so the
        // fraction inside the cell is less exact.
        Assert.Equal(n, Noise.Perlin(x + 2560f, y + 512f), 1e-2f);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Coordinates_that_are_not_numbers_give_one_half(float x, float y) =>
        Assert.Equal(0.5f, Noise.Perlin(x, y));
}
