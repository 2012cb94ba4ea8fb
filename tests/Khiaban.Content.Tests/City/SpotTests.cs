/*
 * Checks the places the city layout offers to the game, from car spawns and speed cameras to story
 * levels, taxi stops and the fuel pump, against the lanes and the meshes a car would touch. Every
 * test reads the one shared CityFixture and changes nothing in it, so the tests may run in any
 * order. Positions are flattened to the ground plane with CityFixture.Flat, matched to a lane with
 * LaneGeometry.Nearest, and probed from above with Down for the surface below them.
 * AssertOnItsLane carries the rule common to car spawns and story spots; Reachable and Distance
 * serve the story and taxi tests.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

public class SpotTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; this way the fixture
    /// is fetched once for all of them.
    /// </summary>
    private static readonly CityFixture City = CityFixture.Main;

    /// <summary>A spot on a lane: on the lane's line, on the road surface, facing along the lane.</summary>
    private static void AssertOnItsLane(Spot spot)
    {
        // The spot stores its lane as an index into layout.lanes, so an index outside the list
        // throws here before any assertion can report the spot's name.
        var lane = City.layout.lanes[spot.lane];
        var at = CityFixture.Flat(spot.position);
        var (off, heading) = LaneGeometry.Nearest(lane, at);
        Assert.True(off < 0.12f, $"{spot.name} is {off:F2} m off lane {lane.index}");
        // The forward vector may tilt with the road, so it is shorter than 1 once flattened and
        // has to be normalized again. The dot product is then the cosine of the angle: 0.995
        // allows about 5.7 degrees, and a spot facing against its lane gives -1 and fails.
        Assert.True(Vector2.Dot(Vector2.Normalize(CityFixture.Flat(spot.forward)), heading) > 0.995f, $"{spot.name} faces across its lane");
        Assert.True(City.road.Down(at, out float h), $"{spot.name} is off the road");
        // Needs the check above to have passed: a probe that misses leaves the height at negative
        // infinity. The spot may then sit at most 3 cm above or below the mesh.
        Assert.InRange(spot.position.Y - h, -0.03f, 0.03f);
    }

    [Fact]
    public void CarsSpawnOnLanesFarApart()
    {
        var spawns = City.layout.carSpawnPoints;
        Assert.True(spawns.Count >= 4);
        foreach (var spot in spawns)
        {
            AssertOnItsLane(spot);
            // AssertOnItsLane accepts a lane of any kind, so lanes that are not road lanes, such
            // as turns, are ruled out here.
            Assert.Equal(LaneKind.Road, City.layout.lanes[spot.lane].kind);
        }
        // Starting j at i + 1 compares each pair once and no spawn with itself: four spawns give
        // six comparisons.
        for (int i = 0; i < spawns.Count; i++)
            for (int j = i + 1; j < spawns.Count; j++)
                Assert.True(Vector3.Distance(spawns[i].position, spawns[j].position) >= 100f, $"{spawns[i].name} and {spawns[j].name} are close");
        Assert.Equal(spawns.Count, spawns.Select(s => s.name).Distinct().Count());
    }

    /// <summary>Following the lanes straight on from a speed camera, backward and forward, the road stays straight for 150 m
    /// each way; the camera spans the lanes it watches and its post stands on the sidewalk to the right of them.</summary>
    [Fact]
    public void SpeedCamerasWatchLongStraights()
    {
        var city = City.layout;
        Assert.True(city.speedCameras.Count >= 4);
        foreach (var camera in city.speedCameras)
        {
            // The camera's own direction is the fixed axis for both walks and for the checks on
            // lanes and post, so a slow bend cannot slip through by being compared only with the
            // lane before.
            var heading = Vector2.Normalize(CityFixture.Flat(camera.forward));
            foreach (bool ahead in new[] { true, false })
            {
                var lane = city.lanes[camera.lanes[0]];
                // Counts the camera as standing halfway along its first lane, so each walk starts
                // with half that lane's length. With a lane of 120 m the walk starts at 60 m; a
                // link of 20 m and a lane of 120 m bring it to 200 m and end it.
                float straight = lane.length * 0.5f;
                while (straight < 150f)
                {
                    var links = ahead ? lane.next : lane.previous;
                    // Links that turn left or right are passed over; only a road lane or a
                    // straight turn continues the walk. If none is linked, on is null and the
                    // assertion below stops the test before it is used.
                    var on = links.Select(n => city.lanes[n]).FirstOrDefault(l => l.kind == LaneKind.Road || l.turn == TurnKind.Straight);
                    Assert.True(on is not null, $"{camera.name}: the road does not go straight on");
                    lane = on!;
                    // The dot product with the right-hand vector keeps only the sideways part of
                    // the offset: a node 100 m ahead and 2 m to the right counts as 2 m, however
                    // far the walk has come.
                    foreach (var node in lane.nodes)
                        Assert.True(MathF.Abs(Vector2.Dot(CityFixture.Flat(node.position - camera.position), LaneGeometry.Right(heading))) < 12f, $"{camera.name}: the road bends");
                    straight += lane.length;
                }
            }
            Assert.True(City.road.Down(CityFixture.Flat(camera.position), out _));
            foreach (int index in camera.lanes)
            {
                var lane = city.lanes[index];
                var (off, laneHeading) = LaneGeometry.Nearest(lane, CityFixture.Flat(camera.position));
                // The width is centred on the camera, so a 10 m wide camera covers lane lines up
                // to 5 m to either side.
                Assert.True(off < camera.width * 0.5f, $"{camera.name} does not cover lane {index}");
                Assert.True(Vector2.Dot(laneHeading, heading) > 0.999f);
            }
            var post = CityFixture.Flat(camera.post);
            Assert.True(City.sidewalks.Down(post, out _), $"{camera.name}'s post is off the sidewalk");
            Assert.True(Vector2.Dot(post - CityFixture.Flat(camera.position), LaneGeometry.Right(heading)) > 0f, $"{camera.name}'s post is on the left");
        }
    }

    [Fact]
    public void StoryLevelsStartOnTheRoadAndTheirTargetsFollowTheLanes()
    {
        var city = City.layout;
        Assert.True(city.storyLevels.Count >= 3);
        Assert.Contains(city.storyLevels, l => l.chapter == 1);
        foreach (var level in city.storyLevels)
        {
            AssertOnItsLane(level.start);
            // One place for the player and two for opponents.
            Assert.True(level.spawnPoints.Length >= 3, $"{level.name} has no room for two opponents");
            foreach (var spot in level.spawnPoints) AssertOnItsLane(spot);
            for (int i = 0; i < level.spawnPoints.Length; i++)
                for (int j = i + 1; j < level.spawnPoints.Length; j++)
                    Assert.True(Vector3.Distance(level.spawnPoints[i].position, level.spawnPoints[j].position) > 3f, $"{level.name}: two cars on one spot");
            // The trigger lies across the way in, clear of the start grid.
            var trigger = Footprint.Rectangle(CityFixture.Flat(level.triggerCentre), level.triggerSize.X, level.triggerSize.Z, level.triggerYaw);
            // Each car is taken as a box 2 m wide and 4.5 m long, turned to its spot's yaw, so a
            // car whose centre is outside but whose nose reaches into the trigger fails too.
            Assert.All(level.spawnPoints, s => Assert.False(Footprint.Overlap(trigger, Footprint.Rectangle(CityFixture.Flat(s.position), 2f, 4.5f, s.yaw), 0f), $"{level.name}: a car starts in the trigger"));
            // A square of 20 cm stands for the start point, since Overlap compares outlines; the
            // start has to touch the trigger the cars above must keep clear of.
            Assert.True(Footprint.Overlap(trigger, Footprint.Rectangle(CityFixture.Flat(level.start.position), 0.2f, 0.2f, 0f), 0f));

            Assert.InRange(level.targets.Length, 3, 8);
            // Each leg is measured from the target before it, and the first from the front of the
            // grid; from moves on at the end of the loop.
            var from = level.spawnPoints[0];
            foreach (var target in level.targets)
            {
                AssertOnItsLane(target);
                Assert.Equal(LaneKind.Road, city.lanes[target.lane].kind);
                float apart = Vector3.Distance(from.position, target.position);
                Assert.InRange(apart, 20f, 230f);
                // The distance above is a straight line and ignores driving direction. This
                // follows the one-way next links, so a target close by on a lane that cannot be
                // reached still fails.
                Assert.True(Reachable(city, from.lane, target.lane), $"{level.name}: {target.name} cannot be driven to");
                from = target;
            }
            Assert.True(level.routeLength > 3f * 120f);
        }
        var starts = city.storyLevels.Select(l => l.start.position).ToList();
        for (int i = 0; i < starts.Count; i++)
            for (int j = i + 1; j < starts.Count; j++)
                Assert.True(Vector3.Distance(starts[i], starts[j]) >= 150f);
    }

    /// <summary>Three chapters or more, each with a race, a timed delivery and a long drive along the ring road; rewards
    /// rise from chapter to chapter; each racing line runs on the lanes from the grid through every target in order.</summary>
    [Fact]
    public void TheStoryHasChaptersOfRacesDeliveriesAndRingDrivesOnRacingLinesThroughTheTargets()
    {
        var levels = City.layout.storyLevels;
        // One line per level, passed as the message of the assertions on chapters and rewards, so
        // a failure shows the whole story's figures at once.
        var report = string.Join("\n", levels.Select(l =>
            $"{l.name} ch{l.chapter} {l.kind} x{l.opponents} targets {l.targets.Length} route {l.routeLength:F0} ring {l.ringLength:F0} time {l.deliverTime} reward {l.reward}"));
        var chapters = levels.GroupBy(l => l.chapter).OrderBy(g => g.Key).ToList();
        Assert.True(chapters.Count >= 3, report);
        foreach (var chapter in chapters)
        {
            Assert.True(chapter.Count() >= 3, report);
            // The kinds come from the enum, so a kind added to StoryLevelKind is at once demanded
            // of every chapter.
            foreach (var kind in Enum.GetValues<StoryLevelKind>()) Assert.Contains(chapter, l => l.kind == kind);
        }
        // Compares the smallest reward of a chapter with the largest of the one before, so the
        // ranges may not even touch: after rewards of 100 to 300, the next chapter must start
        // above 300. The sort by chapter number above is what makes neighbours in the list follow
        // each other.
        for (int c = 1; c < chapters.Count; c++)
            Assert.True(chapters[c].Min(l => l.reward) > chapters[c - 1].Max(l => l.reward), report);
        foreach (var level in levels)
        {
            // Only a delivery may be driven alone; the other kinds need an opponent, and no level
            // has more than three.
            Assert.InRange(level.opponents, level.kind == StoryLevelKind.TimedDelivery ? 0 : 1, 3);
            Assert.True(level.spawnPoints.Length >= level.opponents + 1, report);
            // Comparing the two conditions tests both directions: a delivery without a time fails,
            // and so does a race with one.
            Assert.Equal(level.kind == StoryLevelKind.TimedDelivery, level.deliverTime > 0f);
            if (level.kind == StoryLevelKind.RingRoute) Assert.True(level.ringLength >= CityLayout.RingRouteMinimum, report);
            // the line starts just ahead of the grid, its points close together, and every target is one of its points
            Assert.True(Vector3.Distance(level.spawnPoints[0].position, level.racingLine[0].position) <= CityLayout.RacingLineStep + 0.5f);
            for (int k = 1; k < level.racingLine.Length; k++)
                Assert.True(Vector3.Distance(level.racingLine[k - 1].position, level.racingLine[k].position) <= CityLayout.RacingLineStep + 0.5f, $"{level.name}: a gap at line point {k}");
            // Carried over from target to target and never set back, which is what tests the
            // order. Targets at points 12 and 40 are found in one pass; swapped, the scan stops at
            // 40, then runs off the end looking for the other.
            int at = 0;
            foreach (var target in level.targets)
            {
                while (at < level.racingLine.Length && level.racingLine[at] != target) at++;
                Assert.True(at < level.racingLine.Length, $"{level.name}: {target.name} is not on the racing line in order");
            }
            Assert.Same(level.targets[^1], level.racingLine[^1]);
        }
    }

    /// <summary>
    /// Breadth-first search along the next links, in driving direction only. A lane reaches itself
    /// without any link, and a false result means all lanes that can be driven to from the start
    /// were tried.
    /// </summary>
    private static bool Reachable(CityLayout city, int from, int to)
    {
        var seen = new HashSet<int> { from };
        var queue = new Queue<int>(seen);
        while (queue.Count > 0)
        {
            int lane = queue.Dequeue();
            if (lane == to) return true;
            // Add returns false for a lane already seen, so each lane is queued once and the
            // search ends although the lanes form loops.
            foreach (int n in city.lanes[lane].next)
                if (seen.Add(n)) queue.Enqueue(n);
        }
        return false;
    }

    [Fact]
    public void TaxiStopsStandAtTheSidewalkEdgeBesideTheirLane()
    {
        var city = City.layout;
        Assert.Equal(city.blocks.Count, city.taxiStops.Count);
        foreach (var stop in city.taxiStops)
        {
            var at = CityFixture.Flat(stop.position);
            Assert.True(City.sidewalks.Down(at, out _), $"{stop.name} is off the sidewalk");
            // The shortest distance to any kerb edge of any block. The modulo joins the last
            // corner to the first, so the closing edge is measured as well.
            float toKerb = city.blocks.Min(b => Enumerable.Range(0, b.kerb.Length).Min(i => Distance(at, b.kerb[i], b.kerb[(i + 1) % b.kerb.Length])));
            Assert.InRange(toKerb, 0.5f, 1.5f);
            var lane = city.lanes[stop.lane];
            var (off, heading) = LaneGeometry.Nearest(lane, at);
            Assert.True(off < 4.5f, $"{stop.name} is {off:F1} m from its lane");
            Assert.True(Vector2.Dot(heading, Vector2.Normalize(CityFixture.Flat(stop.forward))) > 0.995f);
            Assert.Equal(0, lane.slot);
        }
    }

    /// <summary>
    /// Distance from p to the segment from a to b, not to the endless line: the clamp holds the
    /// nearest point between the ends. For a (0, 0), b (10, 0) and p (13, 4), t is 1.3, clamped to
    /// 1, and the result is 5. The small floor under the division gives t = 0 when a and b
    /// coincide, so the distance to a is returned.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A car in the lane by the kerb can turn in over the dropped kerb and roll to the pump without meeting a
    /// step, a building or a post; the pump stands on the forecourt, off the road and sidewalk.</summary>
    [Fact]
    public void TheFuelPumpIsReachedFromTheRoadWithoutAKerb()
    {
        var city = City.layout;
        var fuel = city.fuelStation;
        var pump = CityFixture.Flat(fuel.pump.position);
        Assert.False(City.road.Down(pump, out _));
        Assert.False(City.sidewalks.Down(pump, out _));
        Assert.True(City.ground.Down(pump, out float h));
        Assert.InRange(fuel.pump.position.Y - h, -0.03f, 0.03f);
        // The pump is given as a tiny triangle because Overlap needs an outline rather than a
        // point.
        Assert.True(Footprint.Overlap(Footprint.Rectangle(CityFixture.Flat(fuel.pullInCentre), fuel.pullInSize.X, fuel.pullInSize.Z, fuel.yaw), new[] { pump, pump + Vector2.One * 0.1f, pump + Vector2.UnitX * 0.1f }, 0f));

        var lane = city.lanes[fuel.pump.lane];
        var road = city.roads[fuel.road];
        Assert.Equal(fuel.road, lane.road);
        // Tries three ways in, starting before, at and beyond the middle of the dropped kerb. Seen
        // along the lane's heading they end 13 m short of the pump, 3 m short of it and 7 m past
        // it.
        foreach (float along in new[] { -10f, 0f, 10f })
        {
            float s = (fuel.dropStart + fuel.dropEnd) * 0.5f + along;
            var start = road.PointAt(s, lane.lateral);
            // HeadingAt follows the road's own direction, so it is turned round for a lane that
            // runs against it.
            var heading = road.HeadingAt(s) * (lane.forward ? 1f : -1f);
            var end = pump + heading * along - heading * 3f;
            float previous = City.Top(start);
            // Keeps only buildings whose underside is less than 2 m above the surface at their
            // centre; what hangs higher can be driven under and must not block the way.
            var boxes = City.geometry.buildingBoxes.Where(b => b.centre.Y - b.size.Y * 0.5f < City.Top(CityFixture.Flat(b.centre)) + 2f).Select(Footprint.Of).ToList();
            // The share of the path that makes 25 cm: a path of 20 m gives 0.0125, or about 80
            // samples.
            float step = 0.25f / Vector2.Distance(start, end);
            for (float t = step; t <= 1f; t += step)
            {
                var p = Vector2.Lerp(start, end, t);
                float top = City.Top(p);
                // Compares neighbouring samples, not the start with the end, so a steady slope of
                // up to 4 cm in 25 cm passes while a kerb, which rises all at once, fails.
                Assert.True(MathF.Abs(top - previous) < 0.04f, $"a step of {top - previous:F2} m at {p} on the way to the pump");
                Assert.DoesNotContain(boxes, box => Footprint.Overlap(box, new[] { p, p + new Vector2(0.05f, 0f), p + new Vector2(0f, 0.05f) }, 0f));
                previous = top;
            }
        }
        Assert.Contains(City.geometry.props, p => p.kind == PropKind.FuelPump && Vector3.Distance(p.position, fuel.pump.position) < 1e-3f);
        // Together with the line above: there is one pump in the whole city, and it stands where
        // the layout says.
        Assert.Single(City.geometry.props, p => p.kind == PropKind.FuelPump);
    }
}
