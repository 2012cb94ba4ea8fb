using System.Numerics;
using Khiaban.Engine.Navigation;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Navigation;

public class SplinePathTests
{
    private static readonly Vector3[] Square =
    {
        new(0, 0, 0), new(40, 0, 0), new(40, 0, 30), new(0, 0, 30),
    };

    private static SplinePath Path(TestDevice t, PathEndRule rule, Vector3 at = default)
    {
        SplinePath p = null!;
        t.Load("path", _ =>
        {
            var go = new GameObject("rail");
            go.transform.position = at;
            p = go.AddComponent<SplinePath>();
            p.SetPoints(Square);
            p.endOfPath = rule;
        });
        return p;
    }

    [Fact]
    public void The_path_passes_through_its_points_and_equal_distances_are_equal_steps_along_it()
    {
        using var t = new TestDevice();
        var p = Path(t, PathEndRule.Stop, new Vector3(5, 1, -2));
        // an open path through four corners: a little longer than the three straight sides, as it swings round the corners
        Assert.InRange(p.length, 110f, 116f);
        Assert.True(Vector3.Distance(p.GetPointAtDistance(0f), new Vector3(5, 1, -2)) < 1e-3f);
        Assert.True(Vector3.Distance(p.GetPointAtDistance(p.length), new Vector3(5, 1, 28)) < 1e-3f);
        // every control point is on the curve
        foreach (var c in Square)
        {
            float best = float.MaxValue;
            for (float d = 0; d <= p.length; d += 0.05f) best = MathF.Min(best, Vector3.Distance(p.GetPointAtDistance(d), c + new Vector3(5, 1, -2)));
            Assert.True(best < 0.05f, $"{c}: {best}");
        }
        // even speed: 0.5 m steps are 0.5 m apart (within 1 %: a chord is a hair shorter on the bends), and the path is smooth
        var last = p.GetPointAtDistance(0f);
        var lastStep = Vector3.Zero;
        for (float d = 0.5f; d <= p.length; d += 0.5f)
        {
            var q = p.GetPointAtDistance(d);
            var step = q - last;
            Assert.InRange(step.Length(), 0.49f, 0.505f);
            if (lastStep != Vector3.Zero) Assert.True(Vector3.Dot(Vector3.Normalize(step), Vector3.Normalize(lastStep)) > 0.95f, $"kink at {d}");
            last = q;
            lastStep = step;
        }
    }

    [Theory]
    // rule, distance as a fraction of the length, where it lands as a fraction
    [InlineData(PathEndRule.Loop, 1.25f, 0.25f)]
    [InlineData(PathEndRule.Loop, -0.25f, 0.75f)]
    [InlineData(PathEndRule.Loop, 3.5f, 0.5f)]
    [InlineData(PathEndRule.Reverse, 1.25f, 0.75f)]
    [InlineData(PathEndRule.Reverse, 2.25f, 0.25f)]
    [InlineData(PathEndRule.Reverse, -0.25f, 0.25f)]
    [InlineData(PathEndRule.Stop, 1.5f, 1f)]
    [InlineData(PathEndRule.Stop, -3f, 0f)]
    public void Beyond_its_end_a_path_loops_turns_back_or_stops(PathEndRule rule, float at, float landsAt)
    {
        using var t = new TestDevice();
        var p = Path(t, rule);
        float l = p.length;
        Assert.True(Vector3.Distance(p.GetPointAtDistance(at * l), p.GetPointAtDistance(landsAt * l)) < 1e-3f);
    }

    [Fact]
    public void A_loop_closes_smoothly_and_a_path_of_too_few_points_gives_a_safe_answer()
    {
        using var t = new TestDevice();
        var p = Path(t, PathEndRule.Loop);
        // the way back to the first corner counts
        Assert.InRange(p.length, 140f, 150f);
        var before = p.GetPointAtDistance(p.length - 0.5f);
        var after = p.GetPointAtDistance(0.5f);
        Assert.InRange(Vector3.Distance(before, after), 0.98f, 1.001f);

        p.SetPoints(new[] { new Vector3(1, 2, 3), new Vector3(float.NaN, 0, 0) });
        Assert.True(t.Logged(LogLevel.Warning, "not a number"));
        Assert.Equal(new Vector3(1, 2, 3), p.GetPointAtDistance(12f));
        p.SetPoints(Array.Empty<Vector3>());
        Assert.Equal(Vector3.Zero, p.GetPointAtDistance(5f));
        Assert.Equal(0f, p.length);
    }
}
