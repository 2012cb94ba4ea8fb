using System.Numerics;

namespace Khiaban.Content.City;

// Zebra crossings and the pedestrians' walks along the sidewalks and over the crossings.
public sealed partial class CityLayout
{
    /// <summary>From the edge of an intersection to the middle of its zebra.</summary>
    public const float CrosswalkSetback = 2.5f;
    public const float CrosswalkWidth = 3f;
    /// <summary>How far in from the kerb pedestrians walk.</summary>
    public const float WalkLine = 2f;
    /// <summary>How far in from the kerb a path's own place, a taxi stop, lies.</summary>
    public const float StopLine = 1f;
    private const float WalkStep = 8f;

    private BlockSide SideStarting(int block, int junction, int corner) =>
        _sides[block].Find(side => side.startJunction == junction && side.startCorner == corner)
        ?? throw new InvalidOperationException($"block {block} has no side from corner {corner} of {intersections[junction].name}");

    /// <summary>A point of a side on its sidewalk, <paramref name="fromKerb"/> in from the kerb, <paramref name="u"/> along it.</summary>
    private Vector3 OnSidewalk(BlockSide side, float u, float fromKerb)
    {
        var road = roads[side.road];
        float s = side.S(u);
        var p = road.PointAt(s, side.Lateral(road.halfWidth, fromKerb));
        return Flat.At(p, SidewalkHeight(p, fromKerb, KerbAt(side, s)));
    }

    /// <summary>The walk round a block corner (the corner a side starts at), thinned to every other arc point.</summary>
    private IEnumerable<Vector3> RoundCorner(BlockSide side)
    {
        var fillet = FilletInterior(side.startJunction, side.startCorner);
        var centre = FilletCentre(side.startJunction, side.startCorner);
        float radius = intersections[side.startJunction].cornerRadius;
        for (int k = fillet.Length - 1; k >= 0; k -= 2)
        {
            var p = centre + (fillet[k] - centre) * ((radius - WalkLine) / radius);
            yield return Flat.At(p, SidewalkHeight(p, WalkLine));
        }
    }

    private void LayCrosswalksAndPaths()
    {
        // Round every block, side by side: from the crossing after one corner to the crossing after the next.
        foreach (var block in blocks)
        {
            var sides = _sides[block.index];
            for (int i = 0; i < sides.Count; i++)
            {
                var side = sides[i];
                var next = sides[(i + 1) % sides.Count];
                var road = roads[side.road];
                var path = new PedestrianPath
                {
                    index = pedestrianPaths.Count,
                    name = $"Walk {block.column}-{block.row}-{i}",
                    kind = PedestrianPathKind.Sidewalk,
                    block = block.index,
                    position = OnSidewalk(side, road.isStraight ? side.length * 0.5f : 6.5f, StopLine),
                };
                float first = CrosswalkSetback, last = side.length - CrosswalkSetback;
                int n = Math.Max(1, (int)MathF.Ceiling((last - first) / WalkStep));
                for (int k = 0; k <= n; k++) path.nodes.Add(OnSidewalk(side, k == n ? last : first + (last - first) * k / n, WalkLine));
                path.nodes.AddRange(RoundCorner(next));
                path.nodes.Add(OnSidewalk(next, CrosswalkSetback, WalkLine));
                pedestrianPaths.Add(path);
            }
        }

        // A zebra on every arm with a block on both sides, except the ring's; its walk goes over the road and
        // round the far block's corner to where that block's next side starts.
        foreach (var junction in intersections)
        {
            for (int arm = 0; arm < 4; arm++)
            {
                int roadIndex = junction.arms[arm];
                int near = junction.blocks[arm], far = junction.blocks[(arm + 3) % 4];
                if (roadIndex < 0 || near < 0 || far < 0 || roads[roadIndex].kind == RoadKind.Ring) continue;
                var road = roads[roadIndex];
                bool leaves = road.from == junction.index && road.fromArm == arm;
                float s = leaves ? CrosswalkSetback : road.length - CrosswalkSetback;
                float sign = leaves ? -1f : 1f;
                float kerb = road.halfWidth;
                var crosswalk = new Crosswalk
                {
                    index = crosswalks.Count,
                    road = roadIndex,
                    intersection = junction.index,
                    along = s,
                    width = CrosswalkWidth,
                    start = OnGround(road.PointAt(s, sign * kerb)),
                    end = OnGround(road.PointAt(s, -sign * kerb)),
                };
                crosswalks.Add(crosswalk);

                var nearSide = SideStarting(near, junction.index, arm);
                var farNext = SideStarting(far, junction.index, (arm + 3) % 4);
                var path = new PedestrianPath
                {
                    index = pedestrianPaths.Count,
                    name = $"Crossing {junction.index}-{arm}",
                    kind = PedestrianPathKind.Crossing,
                    crosswalk = crosswalk.index,
                    position = OnSidewalk(nearSide, CrosswalkSetback, StopLine),
                };
                path.nodes.Add(OnSidewalk(nearSide, CrosswalkSetback, WalkLine));
                path.nodes.Add(OnGround(road.PointAt(s, sign * (kerb - 0.3f))));
                path.nodes.Add(OnGround(road.PointAt(s, -sign * (kerb - 0.3f))));
                var p = road.PointAt(s, -sign * (kerb + WalkLine));
                path.nodes.Add(Flat.At(p, SidewalkHeight(p, WalkLine)));
                path.nodes.AddRange(RoundCorner(farNext));
                path.nodes.Add(OnSidewalk(farNext, CrosswalkSetback, WalkLine));
                pedestrianPaths.Add(path);
            }
        }
    }
}
