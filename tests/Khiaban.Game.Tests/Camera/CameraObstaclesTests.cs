/*
 * Checks the line test of CameraObstacles against three balls placed by Make, two in a row along
 * -Z and one far along +X. Each case in Lines gives a line, whether it hits, and the distance from
 * its start to the surface it enters first. The last test checks that unusable balls are not
 * added.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Camera;

public class CameraObstaclesTests
{
    private static CameraObstacles Make(TestDevice t)
    {
        CameraObstacles? o = null;
        t.Load("obstacles", _ => o = new GameObject("crowns").AddComponent<CameraObstacles>());
        o!.AddBall(new Vector3(0f, 3f, -5f), 1f);
        o.AddBall(new Vector3(0f, 3f, -8f), 1.5f);
        o.AddBall(new Vector3(31f, 2f, 0f), 2f);           // two cells over
        return o;
    }

    /// <summary>
    /// Distances run to the surface, not the centre: the ball at z = -5 with radius 1 is entered at
    /// z = -4. From inside it, the next is met at -8 + 1.5 = -6.5, which is 1.5 away. The far ball
    /// begins at x = 29, 5 from the start.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float> Lines => new()
    {
        // case, from, to, hit, distance along the line
        { "through the nearer of two balls", new Vector3(0f, 3f, 0f), new Vector3(0f, 3f, -10f), true, 4f },
        { "stopping short of the balls", new Vector3(0f, 3f, 0f), new Vector3(0f, 3f, -3.5f), false, 0f },
        { "passing beside them", new Vector3(2f, 3f, 0f), new Vector3(2f, 3f, -10f), false, 0f },
        { "starting inside one: only the next counts", new Vector3(0f, 3f, -5f), new Vector3(0f, 3f, -10f), true, 1.5f },
        { "pointing away", new Vector3(0f, 3f, -3f), new Vector3(0f, 3f, 5f), false, 0f },
        { "into a ball across the grid's cells", new Vector3(24f, 2f, 0f), new Vector3(34f, 2f, 0f), true, 5f },
        { "a line of no length", new Vector3(0f, 3f, -5f), new Vector3(0f, 3f, -5f), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_meets_the_first_ball_it_enters(string what, Vector3 from, Vector3 to, bool hit, float distance)
    {
        using var t = new TestDevice();
        var o = Make(t);
        bool met = o.Linecast(from, to, out float d, out var p);
        Assert.True(hit == met, $"{what}: {(met ? $"met at {d}" : "missed")}");
        // On a miss, distance and point are not checked; the line of no length has no direction to
        // normalize anyway.
        if (hit)
        {
            Assert.Equal(distance, d, 3);
            Assert.True((p - (from + Vector3.Normalize(to - from) * distance)).Length() < 1e-3f, what);
        }
    }

    [Fact]
    public void A_ball_that_is_not_a_number_or_has_no_size_is_left_out_with_a_warning()
    {
        using var t = new TestDevice();
        var o = Make(t);
        o.AddBall(new Vector3(float.NaN, 0f, 0f), 1f);
        o.AddBall(new Vector3(0f, 0f, 0f), 0f);
        // Just the three balls from Make remain.
        Assert.Equal(3, o.count);
        Assert.True(t.Logged(LogLevel.Warning, "is left out"));
    }
}
