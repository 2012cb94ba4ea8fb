using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

/// <summary>The paint that shows the way the lanes run, for traffic on the right (the city's lanes) and mirrored for
/// traffic on the left: a stop line across every lane coming into an intersection and an arrow in it before that.</summary>
public class RoadMarkingTests
{
    private static readonly CityFixture City = CityFixture.Main;
    private static readonly Lazy<SurfaceProbe> Common = new(() => new SurfaceProbe(City.geometry.markings));
    private static readonly Lazy<SurfaceProbe> Right = new(() => new SurfaceProbe(City.geometry.directionMarkings));
    private static readonly Lazy<SurfaceProbe> Left = new(() => new SurfaceProbe(City.geometry.reversedDirectionMarkings));

    public static TheoryData<string> Variants => new() { "right", "left" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_lane_into_an_intersection_has_its_stop_line_and_an_arrow_its_way_on_its_own_side(string variant)
    {
        bool mirrored = variant == "left";
        var paint = (mirrored ? Left : Right).Value;
        var other = (mirrored ? Right : Left).Value;
        int lanes = 0;
        foreach (var lane in City.layout.roadLanes)
        {
            var road = City.layout.roads[lane.road];
            if (road.kind == RoadKind.Ring) continue;
            lanes++;
            float way = lane.forward ? 1f : -1f;
            // the lane's own place in this variant: on the other side of the middle when it is mirrored
            float lateral = mirrored ? -lane.lateral : lane.lateral;
            float end = lane.forward ? road.length : 0f;
            float stop = end - way * 5.25f;                        // the middle of the stop line
            float headBase = end - way * (5.5f + 3f + 1.4f - 0.1f); // just inside the arrow head's wide end
            float nearTip = end - way * (5.5f + 3f + 0.15f);
            float shaft = end - way * (5.5f + 3f + 1.4f + 1.2f);
            string where = $"{variant}: lane {lane.index} of {road.name} ({(lane.forward ? "with" : "against")} it)";

            Assert.True(paint.Down(road.PointAt(stop, lateral), out _), $"{where} has no stop line");
            Assert.False(other.Down(road.PointAt(stop, lateral), out _), $"{where}: the other variant paints a stop line there too");
            Assert.False(Common.Value.Down(road.PointAt(stop, lateral), out _), $"{where}: the stop line is in the paint of both variants");
            Assert.False(paint.Down(road.PointAt(stop, -lateral), out _), $"{where}: a stop line on the far side of the road too");
            if (road.length < 2f * (5.5f + 3f + 1.4f + 2.4f)) continue;
            Assert.True(paint.Down(road.PointAt(shaft, lateral), out _), $"{where} has no arrow");
            // the head is wide at its base and narrow at its tip, so it points the way the lane runs
            Assert.True(paint.Down(road.PointAt(headBase, lateral + 0.4f), out _), $"{where}: the arrow head has no wide end before its tip");
            Assert.False(paint.Down(road.PointAt(nearTip, lateral + 0.4f), out _), $"{where}: the arrow points back against the lane");
        }
        Assert.True(lanes > 100, $"only {lanes} lanes came into intersections");
    }
}
