using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Content.City;

// The road network: the streets, the ring, their intersections and where their surfaces are cut across.
public sealed partial class CityLayout
{
    private static readonly float[] StreetBase = { -270f, -180f, -90f, 0f, 90f, 180f, 270f };
    /// <summary>How far each street may move from its place in the grid, either way (whole metres).</summary>
    private const int StreetJitter = 6;
    /// <summary>Points of arcs round intersection corners, end to end.</summary>
    private const int FilletSteps = 6;

    private readonly int[,] _crossings = new int[StreetLines, StreetLines];
    /// <summary>Junctions on the ring: [side][k] in the ring's running order, sides 0 south, 1 east, 2 north, 3 west.</summary>
    private readonly int[][] _ringSides = { new int[StreetLines], new int[StreetLines], new int[StreetLines], new int[StreetLines] };
    /// <summary>Junctions round the ring, anticlockwise from the south-west.</summary>
    private readonly List<int> _ringJunctions = new();
    /// <summary>Ring road k runs from ring junction k to ring junction k + 1.</summary>
    private readonly List<int> _ringRoads = new();
    /// <summary>[column][k]: the roads of a north-south street, south to north; [row][k] the same west to east.</summary>
    private readonly int[][] _columnRoads = new int[StreetLines][];
    private readonly int[][] _rowRoads = new int[StreetLines][];
    /// <summary>Stations every road must have (where a dropped kerb starts and ends).</summary>
    private readonly Dictionary<int, List<float>> _forcedStations = new();

    public static bool IsAvenueColumn(int column) => column == 3;

    public static bool IsAvenueRow(int row) => row == 1 || row == 3;

    private void RaiseHills()
    {
        hills.Add(new Hill(new Vector2(-150f, 140f), 7f, 170f));
        hills.Add(new Hill(new Vector2(200f, -250f), 6f, 140f));
    }

    private void LayStreets(Rng rng)
    {
        for (int i = 0; i < StreetLines; i++) columns[i] = StreetBase[i] + rng.Range(-StreetJitter, StreetJitter + 1);
        for (int j = 0; j < StreetLines; j++) rows[j] = StreetBase[j] + rng.Range(-StreetJitter, StreetJitter + 1);
    }

    private static float HalfWidthOf(RoadKind kind) => NewRoad(kind).halfWidth;

    private static RoadSegment NewRoad(RoadKind kind) => kind switch
    {
        RoadKind.Avenue => new RoadSegment { kind = kind, lanesPerDirection = 3, laneWidth = LaneWidth, medianWidth = 3f, sidewalkWidth = SidewalkWidth, speedLimit = 60f },
        RoadKind.Ring => new RoadSegment { kind = kind, lanesPerDirection = 2, laneWidth = LaneWidth, medianWidth = 4f, sidewalkWidth = SidewalkWidth, speedLimit = 90f },
        _ => new RoadSegment { kind = kind, lanesPerDirection = 2, laneWidth = LaneWidth, medianWidth = 0f, sidewalkWidth = SidewalkWidth, speedLimit = 50f },
    };

    private static RoadKind ColumnKind(int i) => IsAvenueColumn(i) ? RoadKind.Avenue : RoadKind.Street;

    private static RoadKind RowKind(int j) => IsAvenueRow(j) ? RoadKind.Avenue : RoadKind.Street;

    private int AddJunction(string name, Vector2 at, float halfX, float halfZ, bool ring)
    {
        var junction = new Intersection
        {
            index = intersections.Count,
            name = name,
            centre = OnGround(at),
            halfWidthX = halfX,
            halfWidthZ = halfZ,
            cornerRadius = CornerRadius,
            onRing = ring,
        };
        intersections.Add(junction);
        return junction.index;
    }

    private void BuildNetwork()
    {
        float ring = HalfWidthOf(RoadKind.Ring);
        for (int j = 0; j < StreetLines; j++)
            for (int i = 0; i < StreetLines; i++)
                _crossings[i, j] = AddJunction($"Crossing {i}-{j}", new Vector2(columns[i], rows[j]),
                    HalfWidthOf(ColumnKind(i)), HalfWidthOf(RowKind(j)), false);

        // The ring's junctions, side by side in its anticlockwise running order.
        for (int k = 0; k < StreetLines; k++)
            _ringSides[0][k] = AddJunction($"Ring south {k}", new Vector2(columns[k], -RingHalfSize), HalfWidthOf(ColumnKind(k)), ring, true);
        for (int k = 0; k < StreetLines; k++)
            _ringSides[1][k] = AddJunction($"Ring east {k}", new Vector2(RingHalfSize, rows[k]), ring, HalfWidthOf(RowKind(k)), true);
        for (int k = 0; k < StreetLines; k++)
        {
            int i = StreetLines - 1 - k;
            _ringSides[2][k] = AddJunction($"Ring north {i}", new Vector2(columns[i], RingHalfSize), HalfWidthOf(ColumnKind(i)), ring, true);
        }
        for (int k = 0; k < StreetLines; k++)
        {
            int j = StreetLines - 1 - k;
            _ringSides[3][k] = AddJunction($"Ring west {j}", new Vector2(-RingHalfSize, rows[j]), ring, HalfWidthOf(RowKind(j)), true);
        }
        for (int side = 0; side < 4; side++) _ringJunctions.AddRange(_ringSides[side]);

        for (int i = 0; i < StreetLines; i++)
        {
            var chain = new List<int> { South(i) };
            for (int j = 0; j < StreetLines; j++) chain.Add(_crossings[i, j]);
            chain.Add(North(i));
            _columnRoads[i] = new int[chain.Count - 1];
            for (int k = 0; k + 1 < chain.Count; k++)
                _columnRoads[i][k] = AddRoad(ColumnKind(i), $"Column {i} road {k}", chain[k], 1, chain[k + 1], 3, null);
        }
        for (int j = 0; j < StreetLines; j++)
        {
            var chain = new List<int> { West(j) };
            for (int i = 0; i < StreetLines; i++) chain.Add(_crossings[i, j]);
            chain.Add(East(j));
            _rowRoads[j] = new int[chain.Count - 1];
            for (int k = 0; k + 1 < chain.Count; k++)
                _rowRoads[j][k] = AddRoad(RowKind(j), $"Row {j} road {k}", chain[k], 0, chain[k + 1], 2, null);
        }

        // The ring, anticlockwise: side s runs along arm s of its junctions; a corner joins side s to s + 1.
        var corners = new[]
        {
            new Vector2(RingHalfSize, -RingHalfSize), new Vector2(RingHalfSize, RingHalfSize),
            new Vector2(-RingHalfSize, RingHalfSize), new Vector2(-RingHalfSize, -RingHalfSize),
        };
        int count = _ringJunctions.Count;
        for (int k = 0; k < count; k++)
        {
            int side = k / StreetLines, nextSide = (k + 1) % count / StreetLines;
            Vector2? corner = side == nextSide ? null : corners[side];
            _ringRoads.Add(AddRoad(RoadKind.Ring, $"Ring road {k}", _ringJunctions[k], side, _ringJunctions[(k + 1) % count], (nextSide + 2) % 4, corner));
        }
    }

    private int South(int column) => _ringSides[0][column];

    private int North(int column) => _ringSides[2][StreetLines - 1 - column];

    private int East(int row) => _ringSides[1][row];

    private int West(int row) => _ringSides[3][StreetLines - 1 - row];

    /// <summary>
    /// The junction at a corner of the block grid: a = 0 .. 8 west to east (0 and 8 the ring), b the same south
    /// to north; −1 at the ring's own corners.
    /// </summary>
    private int JunctionAt(int a, int b)
    {
        bool ringX = a == 0 || a == BlockLines, ringZ = b == 0 || b == BlockLines;
        if (ringX && ringZ) return -1;
        if (!ringX && !ringZ) return _crossings[a - 1, b - 1];
        if (b == 0) return South(a - 1);
        if (b == BlockLines) return North(a - 1);
        return a == 0 ? West(b - 1) : East(b - 1);
    }

    private Vector2 ArmEdgeCentre(int junction, int arm)
    {
        var j = intersections[junction];
        return Flat.Of(j.centre) + Flat.ArmDirection(arm) * j.Reach(arm);
    }

    private int AddRoad(RoadKind kind, string name, int from, int fromArm, int to, int toArm, Vector2? corner)
    {
        var road = NewRoad(kind);
        road.index = roads.Count;
        road.name = name;
        road.from = from;
        road.fromArm = fromArm;
        road.to = to;
        road.toArm = toArm;
        var a = ArmEdgeCentre(from, fromArm);
        var b = ArmEdgeCentre(to, toArm);
        if (corner is not Vector2 q)
            road.pieces.Add(RoadPiece.Line(a, b));
        else
        {
            var h0 = Flat.ArmDirection(fromArm);
            var h1 = -Flat.ArmDirection(toArm);
            var arcStart = q - h0 * RingCornerRadius;
            var arcEnd = q + h1 * RingCornerRadius;
            var centre = arcStart + Flat.Left(h0) * RingCornerRadius;
            road.pieces.Add(RoadPiece.Line(a, arcStart));
            road.pieces.Add(RoadPiece.Arc(centre, RingCornerRadius, Flat.Angle(arcStart - centre), MathF.PI * 0.5f));
            road.pieces.Add(RoadPiece.Line(arcEnd, b));
        }
        foreach (var piece in road.pieces) road.length += piece.length;
        roads.Add(road);
        intersections[from].arms[fromArm] = road.index;
        intersections[to].arms[toArm] = road.index;
        return road.index;
    }

    /// <summary>Whether any hill reaches a road, its sidewalks included.</summary>
    private bool NearHill(RoadSegment road)
    {
        float reach = road.halfWidth + road.sidewalkWidth + 2f;
        for (float s = 0f; s < road.length + 5f; s += 5f)
            if (NearHill(road.PointAt(Math.Min(s, road.length), 0f), reach)) return true;
        return false;
    }

    /// <summary>Cuts every road across: every 4 m on curves, 5 m on hills, 15 m on flat straight ground.</summary>
    private void CutStations()
    {
        foreach (var road in roads)
        {
            float step = !road.isStraight ? 4f : NearHill(road) ? 5f : 15f;
            int n = Math.Max(1, (int)MathF.Ceiling(road.length / step));
            var stations = new List<float>();
            for (int k = 0; k <= n; k++) stations.Add(k == n ? road.length : road.length * k / n);
            if (_forcedStations.TryGetValue(road.index, out var forced))
            {
                stations.RemoveAll(s => s > 0f && s < road.length && forced.Exists(f => MathF.Abs(f - s) < 1f));
                stations.AddRange(forced);
                stations.Sort();
            }
            road.stations = stations.ToArray();
        }
    }

    /// <summary>The edge of a road where it meets an intersection, in the intersection's anticlockwise order.</summary>
    private Vector2[] ArmEdge(int junction, int arm)
    {
        var road = roads[intersections[junction].arms[arm]];
        var laterals = road.Laterals();
        bool leaves = road.from == junction && road.fromArm == arm;
        float s = leaves ? 0f : road.length;
        var points = new Vector2[laterals.Length];
        for (int k = 0; k < laterals.Length; k++)
            points[k] = road.PointAt(s, leaves ? laterals[laterals.Length - 1 - k] : laterals[k]);
        return points;
    }

    private Vector2 FilletCentre(int junction, int arm)
    {
        var j = intersections[junction];
        return Flat.Of(j.centre) + Flat.ArmDirection(arm) * j.Reach(arm) + Flat.ArmDirection(arm + 1) * j.Reach(arm + 1);
    }

    /// <summary>The kerb round the corner between arm <paramref name="arm"/> and the next arm anticlockwise, without
    /// its two ends (they are the arms' own edge points), in the intersection's order.</summary>
    private Vector2[] FilletInterior(int junction, int arm)
    {
        var centre = FilletCentre(junction, arm);
        float radius = intersections[junction].cornerRadius;
        float start = Flat.Angle(-Flat.ArmDirection(arm + 1));
        var points = new Vector2[FilletSteps - 1];
        for (int k = 1; k < FilletSteps; k++)
            points[k - 1] = centre + Flat.Polar(start - MathF.PI * 0.5f * k / FilletSteps) * radius;
        return points;
    }

    /// <summary>Where an arm is missing (the outside of a ring junction): the straight kerb from arm <paramref name="arm"/>
    /// across to arm <paramref name="arm"/> + 2, without its ends, in the intersection's order.</summary>
    private Vector2[] StraightKerbInterior(int junction, int arm)
    {
        var from = ArmEdge(junction, arm)[^1];
        var to = ArmEdge(junction, (arm + 2) % 4)[0];
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 5f));
        var points = new Vector2[n - 1];
        for (int k = 1; k < n; k++) points[k - 1] = Vector2.Lerp(from, to, (float)k / n);
        return points;
    }

    private void OutlineIntersections()
    {
        foreach (var j in intersections)
        {
            var outline = new List<Vector2>();
            for (int arm = 0; arm < 4; arm++)
            {
                if (j.arms[arm] < 0) continue;
                outline.AddRange(ArmEdge(j.index, arm));
                if (j.arms[(arm + 1) % 4] >= 0) outline.AddRange(FilletInterior(j.index, arm));
                else if (j.arms[(arm + 2) % 4] >= 0) outline.AddRange(StraightKerbInterior(j.index, arm));
                else throw new InvalidOperationException($"{j.name}: a dead end");
            }
            j.outline = outline.ToArray();
        }
    }
}
