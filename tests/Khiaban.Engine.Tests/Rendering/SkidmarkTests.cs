/*
 * Checks the strips of skid marks. AddSkidMark takes the index of the previous point and returns
 * the index to pass in next time, so each wheel carries its own strip by handing back what it last
 * received, starting from NoMark. Points live in a fixed number of places that are reused from the
 * oldest on, so an index can come to hold another strip's point. The tests follow the joins
 * through IsJoined and segmentCount, which counts the bands between joined points.
 */
using System.Numerics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class SkidmarkTests
{
    /// <summary>
    /// The limit is set before any mark is added. A small maxMarks lets a test reach the reuse of
    /// places after a few points.
    /// </summary>
    private static Skidmarks Make(TestDevice t, int maxMarks = 64)
    {
        Skidmarks s = null!;
        t.Load("skids", _ =>
        {
            s = new GameObject("SkidmarksManager").AddComponent<Skidmarks>();
            s.maxMarks = maxMarks;
        });
        return s;
    }

    private static Vector3 At(float x) => new(x, 0, 0);

    [Fact]
    public void Each_mark_continues_the_one_whose_index_it_was_given()
    {
        using var t = new TestDevice();
        var s = Make(t);
        int a = s.AddSkidMark(At(0), Vector3.UnitY, 1f, 0.2f, Skidmarks.NoMark);
        int b = s.AddSkidMark(At(0.5f), Vector3.UnitY, 1f, 0.2f, a);
        int c = s.AddSkidMark(At(1.0f), Vector3.UnitY, 1f, 0.2f, b);
        int other = s.AddSkidMark(At(5f), Vector3.UnitY, 1f, 0.2f, Skidmarks.NoMark); // another wheel
        int d = s.AddSkidMark(At(1.5f), Vector3.UnitY, 1f, 0.2f, c);

        Assert.Equal(5, new[] { a, b, c, other, d }.Distinct().Count());
        Assert.False(s.IsJoined(a));
        Assert.True(s.IsJoined(b));
        Assert.True(s.IsJoined(c));
        Assert.False(s.IsJoined(other));
        Assert.True(s.IsJoined(d));
        // Five points in two strips: the bands are a-b, b-c and c-d, and the lone point of the
        // other wheel has none.
        Assert.Equal(3, s.segmentCount);
        // The other wheel's point was added between c and d, so the join must come from the index
        // passed in and not from the order of adding.
        Assert.Equal(c, s.marks[d].previous);
    }

    [Theory]
    [InlineData(0.05f, true)]   // too close: the strip is not extended, its index comes back
    [InlineData(0.5f, false)]
    [InlineData(10f, false)]    // too far: a new strip starts
    public void Points_too_close_extend_nothing_and_points_too_far_start_a_new_strip(float step, bool sameIndex)
    {
        using var t = new TestDevice();
        var s = Make(t);
        int a = s.AddSkidMark(At(0), Vector3.UnitY, 1f, 0.2f, Skidmarks.NoMark);
        int b = s.AddSkidMark(At(step), Vector3.UnitY, 1f, 0.2f, a);
        Assert.Equal(sameIndex, a == b);
        // At 0.05 b is a itself, the first point of its strip, so it has no join. At 0.5 it is a
        // new, joined point, and at 10 a new one without a join.
        Assert.Equal(!sameIndex && step < s.maxSegmentLength, s.IsJoined(b));
    }

    [Fact]
    public void A_long_drift_reuses_a_bounded_number_of_marks()
    {
        using var t = new TestDevice();
        var s = Make(t, maxMarks: 8);
        int last = Skidmarks.NoMark;
        var indices = new List<int>();
        // Thirty points go into eight places, so the places are reused several times while the
        // strip goes on.
        for (int i = 0; i < 30; i++)
        {
            last = s.AddSkidMark(At(i * 0.5f), Vector3.UnitY, 1f, 0.2f, last);
            indices.Add(last);
        }
        Assert.All(indices, i => Assert.InRange(i, 0, 7));
        Assert.Equal(8, s.markCount);
        // The oldest point of the eight has lost the point it was joined to.
        Assert.Equal(7, s.segmentCount);
        Assert.True(s.IsJoined(last));
    }

    [Fact]
    public void A_band_is_not_drawn_to_a_point_whose_place_was_reused_by_another_strip()
    {
        using var t = new TestDevice();
        var s = Make(t, maxMarks: 4);
        int a0 = s.AddSkidMark(At(0), Vector3.UnitY, 1f, 0.2f, Skidmarks.NoMark);
        int a1 = s.AddSkidMark(At(0.5f), Vector3.UnitY, 1f, 0.2f, a0);
        Assert.True(s.IsJoined(a1));

        // Another wheel's strip takes the remaining places and then the oldest one, a0's.
        int last = Skidmarks.NoMark;
        // Four places: a0 and a1 hold two, the first two points here fill the others, and the
        // third takes a0's place.
        for (int i = 0; i < 3; i++) last = s.AddSkidMark(new Vector3(0, 0, 1f + i * 0.5f), Vector3.UnitY, 1f, 0.2f, last);
        Assert.Equal(a0, last);

        Assert.False(s.IsJoined(a1)); // its old neighbour is gone; no band to the stranger in its place
        Assert.True(s.IsJoined(last));
        // Both bands belong to the new strip of three points.
        Assert.Equal(2, s.segmentCount);
    }

    [Fact]
    public void Marks_fade_away_after_their_lifetime()
    {
        using var t = new TestDevice();
        var s = Make(t);
        s.lifetime = 1f;
        s.fadeDuration = 0.5f;
        int a = s.AddSkidMark(At(0), Vector3.UnitY, 1f, 0.2f, Skidmarks.NoMark);
        int b = s.AddSkidMark(At(1), Vector3.UnitY, 1f, 0.2f, a);
        // By now the marks have begun to fade but still count as a band. The 25 ticks further down
        // take them past their lifetime, and the band is no longer counted.
        t.Tick(30);
        Assert.Equal(1, s.segmentCount);
        Assert.InRange(s.Fade(b), 0.5f, 0.9f);
        t.Tick(25);
        Assert.Equal(0, s.segmentCount);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0.5f)]
    [InlineData(0f, float.PositiveInfinity, 0.5f)]
    [InlineData(0f, 0f, float.NaN)]
    public void A_mark_that_is_not_a_number_starts_nothing(float x, float y, float intensity)
    {
        using var t = new TestDevice();
        var s = Make(t);
        // A good point comes first, so the refused one has a valid index to continue and only its
        // own values can be the reason.
        int a = s.AddSkidMark(At(5), Vector3.UnitY, 1f, 0.2f, Skidmarks.NoMark);
        // The answer is NoMark and not a's index, so a caller that passes it on starts a new strip
        // with its next point.
        Assert.Equal(Skidmarks.NoMark, s.AddSkidMark(new Vector3(x, y, 0), Vector3.UnitY, intensity, 0.2f, a));
        Assert.True(t.Logged(LogLevel.Warning, "skid marks"));
        Assert.Equal(1, s.markCount);
    }

    [Fact]
    public void Marks_lie_on_the_ground_across_the_direction_of_travel()
    {
        using var t = new TestDevice();
        var s = Make(t);
        int a = s.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 1f, 0.4f, Skidmarks.NoMark);
        // The second point gives the strip its direction, +Z, so the checks are made on b. Its two
        // edges lie 0.4 apart along X, and it keeps its own intensity of 0.5 whatever the first
        // point had.
        int b = s.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 0.5f, 0.4f, a);
        var m = s.marks[b];
        Assert.Equal(0.4f, Vector3.Distance(m.left, m.right), 4);
        Assert.Equal(0f, m.left.Z - m.right.Z, 4);          // across the travel along +Z
        Assert.Equal(s.groundOffset, m.left.Y, 4);          // lifted just off the ground
        Assert.Equal(0.5f, m.intensity);
    }
}
