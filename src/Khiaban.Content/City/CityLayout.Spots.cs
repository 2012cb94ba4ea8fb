using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

// Places with a purpose: speed cameras, car spawn points, taxi stops, the fuel station and the story levels.
public sealed partial class CityLayout
{
    private const float FuelDepth = 16f;
    private const float KioskDepth = 6f;

    private readonly HashSet<int> _reservedRoads = new();

    private void PlaceSpots(Rng rng)
    {
        PlaceSpeedCameras();
        PlaceCarSpawnPoints();
        PlaceTaxiStops();
        PlaceFuelStation();
        PlaceStoryLevels(rng);
    }

    /// <summary>The middle of a road's lanes one way, on the surface, halfway along.</summary>
    private (Vector3 position, Vector3 forward, float width) AcrossLanes(RoadSegment road, bool forward, float s)
    {
        float sign = forward ? 1f : -1f;
        float middle = road.medianWidth * 0.5f + road.lanesPerDirection * road.laneWidth * 0.5f;
        var p = road.PointAt(s, sign * middle);
        return (OnGround(p), Forward(p, road.HeadingAt(s) * sign), road.lanesPerDirection * road.laneWidth);
    }

    /// <summary>One on each side of the ring (the third road along it) and two on the avenues, each
    /// watching one direction of travel halfway between two intersections.</summary>
    private void PlaceSpeedCameras()
    {
        var chosen = new List<(int road, bool forward)>
        {
            (_ringRoads[2], true), (_ringRoads[StreetLines + 2], false),
            (_ringRoads[2 * StreetLines + 2], true), (_ringRoads[3 * StreetLines + 2], false),
            (_columnRoads[3][5], true), (_rowRoads[3][3], false),
        };
        foreach (var (roadIndex, forward) in chosen)
        {
            var road = roads[roadIndex];
            float s = road.length * 0.5f;
            var (position, heading, width) = AcrossLanes(road, forward, s);
            var postPoint = road.PointAt(s, (forward ? 1f : -1f) * (road.halfWidth + 0.5f));
            var lanesOneWay = new int[road.lanesPerDirection];
            for (int slot = 0; slot < lanesOneWay.Length; slot++) lanesOneWay[slot] = RoadLane(roadIndex, forward, slot).index;
            speedCameras.Add(new SpeedCameraSpot
            {
                name = $"SpeedCamera_{speedCameras.Count + 1}",
                road = roadIndex,
                position = position,
                forward = heading,
                width = width,
                post = Flat.At(postPoint, SidewalkHeight(postPoint, 0.5f)),
                lanes = lanesOneWay,
            });
            _reservedRoads.Add(roadIndex);
        }
    }

    private Spot SpotOnLane(string name, Lane lane, float u)
    {
        var node = NodeOnLane(lane, u);
        return new Spot { name = name, position = node.position, forward = node.forward, lane = lane.index };
    }

    /// <summary>Four on the ring (one a side, the fifth road along it) and two on the avenues near the middle,
    /// each halfway along the lane by the kerb.</summary>
    private void PlaceCarSpawnPoints()
    {
        var chosen = new List<(int road, bool forward)>
        {
            (_ringRoads[0], true), (_ringRoads[StreetLines], true),
            (_ringRoads[2 * StreetLines], true), (_ringRoads[3 * StreetLines], true),
            (_columnRoads[3][2], false), (_rowRoads[3][5], true),
        };
        foreach (var (roadIndex, forward) in chosen)
        {
            var lane = RoadLane(roadIndex, forward, 0);
            carSpawnPoints.Add(SpotOnLane($"CSP_{carSpawnPoints.Count}", lane, lane.length * 0.5f));
            _reservedRoads.Add(roadIndex);
        }
    }

    /// <summary>The lane by the kerb of a block side: the traffic that has this block on its right.</summary>
    private Lane KerbLane(BlockSide side) => RoadLane(side.road, side.sign > 0f, 0);

    private void PlaceTaxiStops()
    {
        foreach (var block in blocks)
        {
            BlockSide? best = null;
            foreach (var side in _sides[block.index])
            {
                var road = roads[side.road];
                if (side == _fuelSide || road.kind == RoadKind.Ring || !road.isStraight) continue;
                if (best is null || side.length > best.length) best = side;
            }
            if (best is null) continue;
            var lane = KerbLane(best);
            var node = NodeOnLane(lane, LaneDistanceAt(lane, best.S(best.length * 0.5f)));
            taxiStops.Add(new Spot
            {
                name = $"TaxiStop_{block.column}-{block.row}",
                position = OnSidewalk(best, best.length * 0.5f, StopLine),
                forward = node.forward,
                lane = lane.index,
            });
        }
    }

    /// <summary>The forecourt behind the dropped kerb, the pump in its middle under a canopy, the kiosk behind.</summary>
    private void PlaceFuelStation()
    {
        var side = _fuelSide ?? throw new InvalidOperationException("the fuel station has no site");
        var road = roads[side.road];
        float s = _fuelMiddle;
        var heading = road.HeadingAt(s);
        float yaw = Flat.Yaw(heading);
        float depthMiddle = road.halfWidth + SidewalkWidth + FuelDepth * 0.5f;
        var centre = road.PointAt(s, side.sign * depthMiddle);
        float y = GroundHeight(centre.X, centre.Y) + KerbHeight;
        fuelStation.yaw = yaw;
        fuelStation.pullInCentre = Flat.At(centre, y);
        fuelStation.pullInSize = new Vector3(FuelDepth, 3f, FuelFrontage);
        fuelStation.pump = new Spot
        {
            name = "FuelPump",
            position = Flat.At(centre, y),
            forward = Flat.At(heading, 0f),
            lane = KerbLane(side).index,
        };
        fuelStation.canopySize = new Vector3(8f, 0.5f, 14f);
        fuelStation.canopyCentre = Flat.At(centre, y + 5f);
    }

    private static readonly Color[] LevelColors =
    {
        new(1f, 0.55f, 0.1f), new(0.1f, 0.8f, 1f), new(0.95f, 0.2f, 0.8f), new(0.5f, 1f, 0.2f), new(1f, 0.85f, 0.1f),
    };

    /// <summary>The story, in order: three chapters, each a race, a timed delivery and a long drive along the ring,
    /// with more opponents, more to deliver and bigger rewards as the chapters go on.</summary>
    private static readonly (int chapter, StoryLevelKind kind, int opponents)[] LevelPlan =
    {
        (1, StoryLevelKind.Race, 1), (1, StoryLevelKind.TimedDelivery, 0), (1, StoryLevelKind.RingRoute, 1),
        (2, StoryLevelKind.Race, 2), (2, StoryLevelKind.TimedDelivery, 0), (2, StoryLevelKind.RingRoute, 2),
        (3, StoryLevelKind.Race, 3), (3, StoryLevelKind.TimedDelivery, 0), (3, StoryLevelKind.RingRoute, 3),
    };

    /// <summary>Coins: this much a chapter, and a little more for every target.</summary>
    public const int RewardPerChapter = 300, RewardPerTarget = 20;

    /// <summary>Metres: a point of the racing line at least this often.</summary>
    public const float RacingLineStep = 12f;

    /// <summary>Metres a second: a timed delivery allows the route at this average speed (chapter one; a little
    /// faster each chapter), and <see cref="DeliverySpare"/> seconds on top.</summary>
    public const float DeliverySpeed = 9f, DeliverySpeedRise = 1f, DeliverySpare = 20f;

    /// <summary>Metres a long drive runs along the ring road at least.</summary>
    public const float RingRouteMinimum = 500f;

    /// <summary>
    /// Each level starts on a street or avenue lane well away from the others: a trigger across the lanes 8 m
    /// in, the start grid 30 to 38 m in, and targets every 140 to 220 m of driving along the lanes from there,
    /// never twice on the same road. A long drive turns onto the ring road whenever it can and stays on it.
    /// </summary>
    private void PlaceStoryLevels(Rng rng)
    {
        var candidates = new List<Lane>();
        foreach (var lane in roadLanes)
        {
            var road = roads[lane.road];
            if (lane.slot == 0 && road.kind != RoadKind.Ring && road.isStraight && lane.length >= 70f && !_reservedRoads.Contains(road.index))
                candidates.Add(lane);
        }
        for (int attempt = 0; storyLevels.Count < LevelPlan.Length && attempt < 2000 && candidates.Count > 0; attempt++)
        {
            var (chapter, kind, opponents) = LevelPlan[storyLevels.Count];
            var lane = candidates[rng.Range(0, candidates.Count)];
            if (_reservedRoads.Contains(lane.road)) continue;
            var start = NodeOnLane(lane, 8f);
            bool crowded = storyLevels.Exists(level => Vector3.Distance(level.start.position, start.position) < 150f)
                || carSpawnPoints.Exists(spawn => Vector3.Distance(spawn.position, start.position) < 80f)
                || speedCameras.Exists(camera => Vector3.Distance(camera.position, start.position) < 80f);
            if (crowded) continue;
            var level = TryLevel(rng, lane, kind);
            if (level is null) continue;
            level.name = $"StoryLevel_{storyLevels.Count + 1}";
            level.chapter = chapter;
            level.kind = kind;
            level.opponents = opponents;
            level.color = LevelColors[storyLevels.Count % LevelColors.Length];
            level.reward = RewardPerChapter * chapter + RewardPerTarget * level.targets.Length;
            if (kind == StoryLevelKind.TimedDelivery)
                level.deliverTime = MathF.Ceiling(level.routeLength / (DeliverySpeed + DeliverySpeedRise * (chapter - 1)) + DeliverySpare);
            storyLevels.Add(level);
            _reservedRoads.Add(lane.road);
        }
    }

    private StoryLevelSite? TryLevel(Rng rng, Lane lane, StoryLevelKind kind)
    {
        var road = roads[lane.road];
        var (triggerCentre, heading, width) = AcrossLanes(road, lane.forward, road.CentreDistance(lane.forward ? 8f : lane.length - 8f, lane.lateral));
        var level = new StoryLevelSite
        {
            start = SpotOnLane("Start", lane, 8f),
            triggerCentre = triggerCentre + new Vector3(0f, 1.5f, 0f),
            triggerSize = new Vector3(width, 3f, 6f),
            triggerYaw = Flat.Yaw(Flat.Of(heading)),
        };
        // the player in front by the kerb, the opponents beside and behind
        const float gridFront = 38f, gridRow = 8f;
        var grid = new List<Spot>();
        for (int i = 0; i < 4; i++)
        {
            int slot = i % road.lanesPerDirection, rank = i / road.lanesPerDirection;
            grid.Add(SpotOnLane($"Grid {i}", RoadLane(lane.road, lane.forward, slot), gridFront - gridRow * rank));
        }
        level.spawnPoints = grid.ToArray();

        // Drive on from the front of the grid, choosing at random at every intersection (a long drive takes the
        // ring road when it can and keeps to it).
        bool ring = kind == StoryLevelKind.RingRoute;
        int count = ring ? 5 + rng.Range(0, 3) : 3 + rng.Range(0, 4);
        var targets = new List<Spot>();
        var line = new List<Spot>();
        var visited = new HashSet<int> { lane.road };
        float nextAt = rng.Range(140f, 220f), driven = 0f, route = 0f, onRing = 0f;
        var current = lane;
        float u = gridFront;
        while (targets.Count < count)
        {
            float left = current.length - u;
            if (current.kind == LaneKind.Road && driven + left >= nextAt)
            {
                float to = u + nextAt - driven;
                SampleLine(line, current, u, to);
                if (roads[current.road].kind == RoadKind.Ring) onRing += to - u;
                route += nextAt - driven;
                u = to;
                var target = SpotOnLane($"Target {targets.Count}", current, u);
                targets.Add(target);
                line[^1] = target;
                driven = 0f;
                nextAt = rng.Range(140f, 220f);
                continue;
            }
            SampleLine(line, current, u, current.length);
            if (current.kind == LaneKind.Road && roads[current.road].kind == RoadKind.Ring) onRing += left;
            driven += left;
            route += left;
            var choices = current.next.FindAll(n => lanes[n].kind == LaneKind.Junction
                ? !visited.Contains(lanes[lanes[n].next[0]].road)
                : !visited.Contains(lanes[n].road));
            if (ring)
            {
                var toRing = choices.FindAll(n => roads[lanes[lanes[n].kind == LaneKind.Junction ? lanes[n].next[0] : n].road].kind == RoadKind.Ring);
                if (toRing.Count > 0) choices = toRing;
            }
            if (choices.Count == 0) return null;
            current = lanes[choices[rng.Range(0, choices.Count)]];
            if (current.kind == LaneKind.Road) visited.Add(current.road);
            u = 0f;
            // A target never falls inside an intersection or right at its edge.
            if (current.kind == LaneKind.Road && driven >= nextAt - 10f) nextAt = driven + 10f;
        }
        if (ring && onRing < RingRouteMinimum) return null;
        level.targets = targets.ToArray();
        level.racingLine = line.ToArray();
        level.routeLength = route;
        level.ringLength = onRing;
        return level;
    }

    /// <summary>Points of a lane from <paramref name="from"/> (not included) to <paramref name="to"/> metres along it:
    /// every <see cref="RacingLineStep"/> m or less on a road, every node through an intersection (and between them when they are further apart).</summary>
    private void SampleLine(List<Spot> line, Lane lane, float from, float to)
    {
        if (lane.kind != LaneKind.Road)
        {
            for (int k = 1; k < lane.nodes.Count; k++)
            {
                RoadNode a = lane.nodes[k - 1], b = lane.nodes[k];
                int parts = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a.position, b.position) / RacingLineStep));
                for (int j = 1; j <= parts; j++)
                {
                    var at = Vector3.Lerp(a.position, b.position, j / (float)parts);
                    var along = Vector3.Normalize(b.position - a.position);
                    line.Add(new Spot { name = $"Line {line.Count}", position = at, forward = along, lane = lane.index });
                }
            }
            return;
        }
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) / RacingLineStep));
        for (int k = 1; k <= n; k++)
        {
            var node = NodeOnLane(lane, from + (to - from) * k / n);
            line.Add(new Spot { name = $"Line {line.Count}", position = node.position, forward = node.forward, lane = lane.index });
        }
    }
}
