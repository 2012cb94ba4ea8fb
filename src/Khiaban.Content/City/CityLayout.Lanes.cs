using System.Numerics;

namespace Khiaban.Content.City;

// Lanes on the roads and through the intersections, the waypoints along them and the navigation nodes.
public sealed partial class CityLayout
{
    /// <summary>How far the straight line between two nodes of a lane may stray from the lane's middle.</summary>
    private const float LaneChordError = 0.1f;
    /// <summary>The largest angle between two nodes of a turn through an intersection.</summary>
    private const float TurnStep = MathF.PI / 12f;

    /// <summary>[road][0 with the road, 1 against it][slot] → lane.</summary>
    private int[][][] _laneIndex = Array.Empty<int[][]>();

    /// <summary>The road lane of a road, one way, by its slot (0 beside the kerb).</summary>
    public Lane RoadLane(int road, bool forward, int slot) => lanes[_laneIndex[road][forward ? 0 : 1][slot]];

    private void BuildLanes()
    {
        _laneIndex = new int[roads.Count][][];
        foreach (var road in roads)
        {
            _laneIndex[road.index] = new int[2][];
            for (int way = 0; way < 2; way++)
            {
                bool forward = way == 0;
                int n = road.lanesPerDirection;
                _laneIndex[road.index][way] = new int[n];
                for (int slot = 0; slot < n; slot++)
                {
                    float lateral = (forward ? 1f : -1f) * (road.medianWidth * 0.5f + (n - slot - 0.5f) * road.laneWidth);
                    var lane = new Lane
                    {
                        index = lanes.Count,
                        kind = LaneKind.Road,
                        road = road.index,
                        forward = forward,
                        slot = slot,
                        lateral = lateral,
                        turn = TurnKind.None,
                        width = road.laneWidth,
                        speedLimit = road.speedLimit,
                        length = road.LengthAt(lateral),
                    };
                    AddRoadLaneNodes(lane, road);
                    lanes.Add(lane);
                    _laneIndex[road.index][way][slot] = lane.index;
                }
            }
        }
        foreach (var junction in intersections) ConnectLanes(junction);
    }

    /// <summary>A node at the lane's ends and at every piece boundary; arcs cut finely enough for
    /// <see cref="LaneChordError"/>.</summary>
    private void AddRoadLaneNodes(Lane lane, RoadSegment road)
    {
        var stations = new List<float> { 0f };
        float s0 = 0f;
        foreach (var piece in road.pieces)
        {
            int cuts = 1;
            if (piece.kind == RoadPieceKind.Arc)
            {
                float radius = piece.radius + MathF.Sign(piece.sweep) * lane.lateral;
                float step = 2f * MathF.Acos(1f - LaneChordError / radius);
                cuts = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(piece.sweep) / step));
            }
            for (int k = 1; k <= cuts; k++) stations.Add(s0 + piece.length * k / cuts);
            s0 += piece.length;
        }
        stations[^1] = road.length;
        if (!lane.forward) stations.Reverse();
        foreach (float s in stations)
        {
            var point = road.PointAt(s, lane.lateral);
            var heading = road.HeadingAt(s) * (lane.forward ? 1f : -1f);
            float along = road.DistanceBeside(s, lane.lateral);
            lane.nodes.Add(new RoadNode
            {
                position = OnGround(point),
                forward = Forward(point, heading),
                lane = lane.index,
                distance = lane.forward ? along : lane.length - along,
            });
        }
    }

    /// <summary>The lanes of the road on an arm that come into the intersection, and those that leave it, by slot.</summary>
    private (int[] incoming, int[] outgoing) ArmLanes(Intersection junction, int arm)
    {
        var road = roads[junction.arms[arm]];
        bool leaves = road.from == junction.index && road.fromArm == arm;
        var with = _laneIndex[road.index][0];
        var against = _laneIndex[road.index][1];
        return leaves ? (against, with) : (with, against);
    }

    /// <summary>
    /// Through traffic keeps its lane or moves over to the next one while it crosses; the lane by the kerb may
    /// also turn right and the lane by the middle left, into any lane of the road turned into; where the road
    /// cannot go straight on (a street meeting the ring), every lane turns, the right half right and the left
    /// half left. So from any lane a car can get to any other.
    /// </summary>
    private void ConnectLanes(Intersection junction)
    {
        for (int arm = 0; arm < 4; arm++)
        {
            if (junction.arms[arm] < 0) continue;
            var (incoming, _) = ArmLanes(junction, arm);
            int straightArm = (arm + 2) % 4, rightArm = (arm + 1) % 4, leftArm = (arm + 3) % 4;
            bool straight = junction.arms[straightArm] >= 0, right = junction.arms[rightArm] >= 0, left = junction.arms[leftArm] >= 0;
            int n = incoming.Length;
            for (int slot = 0; slot < n; slot++)
            {
                var moves = new List<(TurnKind turn, int arm, int slot)>();
                if (straight)
                {
                    int through = ArmLanes(junction, straightArm).outgoing.Length;
                    for (int target = Math.Max(0, slot - 1); target <= Math.Min(through - 1, slot + 1); target++)
                        moves.Add((TurnKind.Straight, straightArm, target));
                }
                if (right && slot == 0)
                    for (int target = 0; target < ArmLanes(junction, rightArm).outgoing.Length; target++) moves.Add((TurnKind.Right, rightArm, target));
                if (left && slot == n - 1)
                    for (int target = 0; target < ArmLanes(junction, leftArm).outgoing.Length; target++) moves.Add((TurnKind.Left, leftArm, target));
                if (moves.Count == 0)
                {
                    if (right && (slot <= (n - 1) / 2 || !left))
                        moves.Add((TurnKind.Right, rightArm, Math.Min(slot, ArmLanes(junction, rightArm).outgoing.Length - 1)));
                    else if (left)
                    {
                        int m = ArmLanes(junction, leftArm).outgoing.Length;
                        moves.Add((TurnKind.Left, leftArm, m - 1 - Math.Min(n - 1 - slot, m - 1)));
                    }
                }
                foreach (var move in moves)
                    AddJunctionLane(junction, lanes[incoming[slot]], lanes[ArmLanes(junction, move.arm).outgoing[move.slot]], move.turn);
            }
        }
    }

    private void AddJunctionLane(Intersection junction, Lane from, Lane to, TurnKind turn)
    {
        var start = from.nodes[^1];
        var end = to.nodes[0];
        var p0 = Flat.Of(start.position);
        var p1 = Flat.Of(end.position);
        var d0 = Vector2.Normalize(Flat.Of(start.forward));
        var d1 = Vector2.Normalize(Flat.Of(end.forward));
        var points = new List<(Vector2 point, Vector2 heading)> { (p0, d0) };
        float shift = Flat.Cross(d0, p1 - p0);
        if (turn == TurnKind.Straight && MathF.Abs(shift) > 0.05f)
        {
            // Over to the next lane: a smooth S from one lane's line to the other's.
            float reach = Vector2.Dot(p1 - p0, d0) * 0.5f;
            var c1 = p0 + d0 * reach;
            var c2 = p1 - d1 * reach;
            const int cuts = 8;
            for (int k = 1; k < cuts; k++)
            {
                float t = (float)k / cuts, u = 1f - t;
                var point = u * u * u * p0 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * p1;
                var slope = 3f * u * u * (c1 - p0) + 6f * u * t * (c2 - c1) + 3f * t * t * (p1 - c2);
                points.Add((point, Vector2.Normalize(slope)));
            }
        }
        else if (turn != TurnKind.Straight)
        {
            // The corner where the two lanes' lines meet; a quarter circle as wide as it fits, straight on either side.
            float across = Flat.Cross(d0, d1);
            float t0 = Flat.Cross(p1 - p0, d1) / across;
            float t1 = Flat.Cross(d0, p1 - p0) / across;
            float radius = MathF.Min(t0, t1);
            var arcStart = p0 + d0 * (t0 - radius);
            var arcEnd = p1 - d1 * (t1 - radius);
            var centre = arcStart + (turn == TurnKind.Left ? Flat.Left(d0) : Flat.Right(d0)) * radius;
            float sweep = turn == TurnKind.Left ? MathF.PI * 0.5f : -MathF.PI * 0.5f;
            if (t0 - radius > 0.05f) points.Add((arcStart, d0));
            int cuts = (int)MathF.Ceiling(MathF.Abs(sweep) / TurnStep);
            var radial = arcStart - centre;
            for (int k = 1; k < cuts; k++)
            {
                float a = sweep * k / cuts;
                var r = Rotate(radial, a);
                var heading = Rotate(d0, a);
                points.Add((centre + r, heading));
            }
            points.Add((arcEnd, d1));
            if (t1 - radius <= 0.05f) points.RemoveAt(points.Count - 1);
        }
        points.Add((p1, d1));

        var lane = new Lane
        {
            index = lanes.Count,
            kind = LaneKind.Junction,
            intersection = junction.index,
            slot = to.slot,
            turn = turn,
            width = from.width,
            speedLimit = MathF.Min(from.speedLimit, to.speedLimit),
        };
        float distance = 0f;
        for (int k = 0; k < points.Count; k++)
        {
            if (k > 0) distance += Vector2.Distance(points[k - 1].point, points[k].point);
            var node = new RoadNode
            {
                position = OnGround(points[k].point),
                forward = Forward(points[k].point, points[k].heading),
                lane = lane.index,
                distance = distance,
            };
            if (k == 0) node.position = start.position;
            if (k == points.Count - 1) node.position = end.position;
            lane.nodes.Add(node);
        }
        lane.length = distance;
        lanes.Add(lane);
        from.next.Add(lane.index);
        lane.previous.Add(from.index);
        lane.next.Add(to.index);
        to.previous.Add(lane.index);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Every road lane gets a waypoint at each end and evenly between, about 25 m apart.</summary>
    private void PlaceWaypoints()
    {
        foreach (var lane in roadLanes)
        {
            var road = roads[lane.road];
            int n = Math.Max(1, (int)MathF.Round(lane.length / WaypointSpacing));
            for (int k = 0; k <= n; k++)
            {
                float u = k == n ? lane.length : lane.length * k / n;
                waypoints.Add(NodeOnLane(lane, u));
            }
        }
    }

    /// <summary>The point of a road lane <paramref name="u"/> metres from its start.</summary>
    public RoadNode NodeOnLane(Lane lane, float u)
    {
        var road = roads[lane.road];
        float fromStart = lane.forward ? u : lane.length - u;
        float s = road.CentreDistance(fromStart, lane.lateral);
        var point = road.PointAt(s, lane.lateral);
        var heading = road.HeadingAt(s) * (lane.forward ? 1f : -1f);
        return new RoadNode { position = OnGround(point), forward = Forward(point, heading), lane = lane.index, distance = u };
    }

    /// <summary>How far along a road lane its point level with the road's centre-line distance <paramref name="s"/> lies.</summary>
    public float LaneDistanceAt(Lane lane, float s)
    {
        float fromStart = roads[lane.road].DistanceBeside(s, lane.lateral);
        return lane.forward ? fromStart : lane.length - fromStart;
    }

    /// <summary>Along the middle of every road and from every arm to the middle of its intersection.</summary>
    private void PlaceNavigationNodes()
    {
        foreach (var road in roads)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(road.length / NavigationSpacing));
            for (int k = 0; k <= n; k++)
                navigationNodes.Add(OnGround(road.PointAt(k == n ? road.length : road.length * k / n, 0f)));
        }
        foreach (var junction in intersections)
        {
            var centre = Flat.Of(junction.centre);
            navigationNodes.Add(OnGround(centre));
            for (int arm = 0; arm < 4; arm++)
            {
                if (junction.arms[arm] < 0) continue;
                float reach = junction.Reach(arm);
                int n = Math.Max(1, (int)MathF.Ceiling(reach / NavigationSpacing));
                for (int k = 1; k < n; k++)
                    navigationNodes.Add(OnGround(centre + Flat.ArmDirection(arm) * (reach * k / n)));
            }
        }
    }
}
