/*
 * Checks the waypoints of the city layout: that they cover each road lane from end to end, lie on
 * the road inside their half of it, face along the lane and keep an even spacing. The tests group
 * or look up waypoints by lane index and take them in the order the layout lists them, so that
 * order has to follow the lane.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class WaypointTests
{
    private static readonly CityFixture City = CityFixture.Main;

    [Fact]
    public void EveryLaneHasWaypointsFromEndToEnd()
    {
        // GroupBy keeps the list's order within a group, so the first and last points below are
        // the first and last listed, not the ones with the least and greatest distance.
        var byLane = City.layout.waypoints.GroupBy(w => w.lane).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var lane in City.layout.roadLanes)
        {
            Assert.True(byLane.TryGetValue(lane.index, out var points), $"lane {lane.index} has no waypoints");
            Assert.True(points!.Count >= 2);
            Assert.Equal(0f, points[0].distance);
            Assert.Equal(lane.length, points[^1].distance, 3);
        }
        Assert.DoesNotContain(City.layout.waypoints, w => City.layout.lanes[w.lane].kind != LaneKind.Road);
    }

    [Fact]
    public void EveryWaypointLiesOnItsLaneOnTheRoadSurface()
    {
        var city = City.layout;
        foreach (var w in city.waypoints)
        {
            var lane = city.lanes[w.lane];
            var road = city.roads[lane.road];
            var at = CityFixture.Flat(w.position);
            var (off, _) = LaneGeometry.Nearest(lane, at);
            // Straight between nodes on lines, within the chord error on curves.
            Assert.True(off < 0.12f, $"waypoint {w.position} is {off:F3} m off its lane");
            // Inside its half of the carriageway, a car's half width clear of the kerb.
            var centre = road.PointAt(road.CentreDistance(lane.forward ? w.distance : lane.length - w.distance, lane.lateral), 0f);
            // The centre point lies level with the waypoint on the road's middle line. A lane
            // running against its road counts from the other end, so a waypoint 25 m into a 200 m
            // lane is looked up at 175 m.
            float fromCentre = Vector2.Distance(centre, at);
            Assert.InRange(fromCentre, road.medianWidth * 0.5f + 1f, road.halfWidth - 1f);
            // The height has to match the ground function to four decimals, while the road mesh,
            // checked next, may differ from it by up to 3 cm.
            Assert.Equal(city.GroundHeight(w.position.X, w.position.Z), w.position.Y, 4);
            Assert.True(City.road.Down(at, out float h), $"no road under {w.position}");
            Assert.InRange(w.position.Y - h, -0.03f, 0.03f);
            Assert.False(City.sidewalks.Down(at, out _), $"waypoint {w.position} is under a sidewalk");
        }
    }

    [Fact]
    public void WaypointsFaceAlongTheirLaneAndTiltWithTheRoad()
    {
        var city = City.layout;
        foreach (var w in city.waypoints)
        {
            Assert.Equal(1f, w.forward.Length(), 3);
            var (_, heading) = LaneGeometry.Nearest(city.lanes[w.lane], CityFixture.Flat(w.position));
            var flat = Vector2.Normalize(CityFixture.Flat(w.forward));
            Assert.True(Vector2.Dot(flat, heading) > 0.995f, $"waypoint {w.position} faces {flat}, its lane runs {heading}");
            // Its pitch is the grade of the ground along that heading.
            var ahead = CityFixture.Flat(w.position) + flat * 0.5f;
            var behind = CityFixture.Flat(w.position) - flat * 0.5f;
            // The two points are 1 m apart, so the difference in height is already the grade and
            // needs no division.
            float grade = city.GroundHeight(ahead.X, ahead.Y) - city.GroundHeight(behind.X, behind.Y);
            Assert.Equal(grade, w.forward.Y / CityFixture.Flat(w.forward).Length(), 2);
        }
    }

    /// <summary>Waypoints along a lane are evenly spaced about 25 m apart; the lanes are long enough everywhere that
    /// no stretch is shorter than 3/4 of that or longer than 5/4.</summary>
    [Theory]
    [InlineData(RoadKind.Street, 18.75f, 31.25f)]
    [InlineData(RoadKind.Avenue, 18.75f, 31.25f)]
    [InlineData(RoadKind.Ring, 18.75f, 31.25f)]
    public void ConsecutiveWaypointsAreAbout25MetresApart(RoadKind kind, float shortest, float longest)
    {
        var city = City.layout;
        // Counts the compared pairs, since a road kind without lanes would otherwise pass with
        // nothing tested.
        int pairs = 0;
        foreach (var group in city.waypoints.GroupBy(w => w.lane))
        {
            var lane = city.lanes[group.Key];
            if (city.roads[lane.road].kind != kind) continue;
            var points = group.ToList();
            for (int i = 0; i + 1 < points.Count; i++)
            {
                float along = points[i + 1].distance - points[i].distance;
                float straight = Vector2.Distance(CityFixture.Flat(points[i].position), CityFixture.Flat(points[i + 1].position));
                Assert.InRange(along, shortest, longest);
                // On a curve the straight distance is shorter than the way along the lane, hence
                // the 2 % allowance below; it can never be longer, apart from rounding.
                Assert.InRange(straight, shortest * 0.98f, along + 1e-3f);
                pairs++;
            }
        }
        Assert.True(pairs > 50, $"only {pairs} pairs of waypoints on {kind} lanes");
    }
}
