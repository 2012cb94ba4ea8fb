/*
 * Frames the city's blocks on the road grid, picks the parks and the fuel station's site, and
 * draws the kerb lines. FrameBlocks walks round each block and records its sides in _sides, which
 * later steps look up by block index. ChooseParks has to come before ChooseFuelSite, which only
 * considers blocks still meant for buildings and leaves _fuelSide and _fuelMiddle for KerbAt.
 * DrawBlocks joins corner fillets and road stations into kerb loops, so it needs the stations in
 * place; DrawOuterKerb does the same outside the ring.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Content.City;

// The blocks between the roads: their kerbs, sidewalks, parks and the fuel station's site.
public sealed partial class CityLayout
{
    /// <summary>
    /// An upper limit: ChooseParks stops sooner when it runs out of candidates.
    /// </summary>
    private const int ParkCount = 5;
    private const float FuelFrontage = 30f;
    private const float KerbRamp = 2f;

    /// <summary>Per block, its sides in the order of its kerb loop.</summary>
    private readonly List<List<BlockSide>> _sides = new();
    /// <summary>
    /// Null until ChooseFuelSite has run; until then KerbAt gives the full height, and PlaceKiosk
    /// throws.
    /// </summary>
    private BlockSide? _fuelSide;
    /// <summary>
    /// Measured from the road's own start, whichever way the block side runs.
    /// </summary>
    private float _fuelMiddle;

    private void FrameBlocks()
    {
        for (int r = 0; r < BlockLines; r++)
            for (int c = 0; c < BlockLines; c++)
            {
                var block = new Block { index = blocks.Count, column = c, row = r };
                // Corner q's arm q must be the road to the next corner of the loop. A negative
                // entry is a corner without an intersection.
                int[] corners = { JunctionAt(c, r), JunctionAt(c + 1, r), JunctionAt(c + 1, r + 1), JunctionAt(c, r + 1) };
                var sides = new List<BlockSide>();
                for (int q = 0; q < 4; q++)
                {
                    int j = corners[q];
                    if (j < 0) continue;
                    intersections[j].blocks[q] = block.index;
                    var road = roads[intersections[j].arms[q]];
                    bool along = road.from == j && road.fromArm == q;
                    int end = along ? road.to : road.from;
                    // Absent corners are passed over: without corner 2, the road from corner 1 has
                    // to end at corner 3, and the block gets three sides.
                    int nextCorner = (q + 1) % 4;
                    while (corners[nextCorner] < 0) nextCorner = (nextCorner + 1) % 4;
                    if (corners[nextCorner] != end)
                        throw new InvalidOperationException($"block {c}-{r}: {road.name} does not reach the next corner");
                    // The block lies to the left of the walk round it, and positive lateral
                    // offsets lie to the right of a road's direction. Hence sign is -1 where the
                    // road runs with the walk and 1 where it runs against it.
                    sides.Add(new BlockSide
                    {
                        block = block.index,
                        road = road.index,
                        along = along,
                        sign = along ? -1f : 1f,
                        startJunction = j,
                        endJunction = end,
                        startCorner = q,
                        endCorner = nextCorner,
                        length = road.length,
                    });
                }
                block.roads = sides.ConvertAll(side => side.road).ToArray();
                blocks.Add(block);
                // Added in step with blocks, so one index serves both lists.
                _sides.Add(sides);
            }
    }

    private void ChooseParks(Rng rng)
    {
        var inner = blocks.FindAll(b => b.column is > 0 and < BlockLines - 1 && b.row is > 0 and < BlockLines - 1);
        for (int n = 0; n < ParkCount && inner.Count > 0; n++)
        {
            int pick = rng.Range(0, inner.Count);
            inner[pick].kind = BlockKind.Park;
            // No two parks side by side.
            var chosen = inner[pick];
            // Distance 0 removes the chosen block itself, distance 1 its four direct neighbours;
            // diagonal neighbours stay available.
            inner.RemoveAll(b => Math.Abs(b.column - chosen.column) + Math.Abs(b.row - chosen.row) <= 1);
        }
    }

    /// <summary>The rectangle a block lies in, from its corner intersections.</summary>
    private (Vector2 min, Vector2 max) BlockBounds(int block)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var side in _sides[block])
        {
            var road = roads[side.road];
            // Sampling the centre line every 5 m takes in curves that bulge beyond the corners.
            for (float s = 0f; s <= road.length; s += 5f)
            {
                var p = road.PointAt(s, 0f);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }

    private bool IsFlat(int block)
    {
        var (min, max) = BlockBounds(block);
        foreach (var hill in hills)
        {
            // The rectangle's point closest to the hill's centre, or the centre itself if it lies
            // inside. A hill of radius 60 m rules the block out when that point is under 70 m
            // away.
            var nearest = Vector2.Clamp(hill.centre, min, max);
            if (Vector2.Distance(nearest, hill.centre) < hill.radius + 10f) return false;
        }
        return true;
    }

    /// <summary>A straight street side of a flat block with buildings, for the fuel station.</summary>
    private void ChooseFuelSite(Rng rng)
    {
        var candidates = new List<BlockSide>();
        foreach (var block in blocks)
        {
            if (block.kind != BlockKind.Buildings || !IsFlat(block.index)) continue;
            foreach (var side in _sides[block.index])
            {
                var road = roads[side.road];
                if (road.kind == RoadKind.Street && road.isStraight && road.length >= 55f) candidates.Add(side);
            }
        }
        if (candidates.Count == 0) throw new InvalidOperationException("no place for the fuel station");
        var chosen = candidates[rng.Range(0, candidates.Count)];
        _fuelSide = chosen;
        var street = roads[chosen.road];
        _fuelMiddle = street.length * 0.5f;
        float half = FuelFrontage * 0.5f;
        // KerbAt changes slope at exactly these four distances, and DrawBlocks samples the kerb
        // only at stations. On a 60 m street they are 13, 15, 45 and 47.
        _forcedStations[chosen.road] = new List<float>
        {
            _fuelMiddle - half - KerbRamp, _fuelMiddle - half, _fuelMiddle + half, _fuelMiddle + half + KerbRamp,
        };
        fuelStation.block = chosen.block;
        fuelStation.road = chosen.road;
        fuelStation.dropStart = _fuelMiddle - half;
        fuelStation.dropEnd = _fuelMiddle + half;
    }

    /// <summary>The kerb's height at a point of a block side: dropped flush with the road in front of the fuel station.</summary>
    private float KerbAt(BlockSide side, float s)
    {
        // Comparing sides, not roads, keeps the kerb across the street at full height.
        if (side != _fuelSide) return KerbHeight;
        // Zero or less within the frontage, then rising over KerbRamp: 16 m from the middle it is
        // 1, which gives half the kerb's height.
        float beyond = MathF.Abs(s - _fuelMiddle) - FuelFrontage * 0.5f;
        return KerbHeight * Math.Clamp(beyond / KerbRamp, 0f, 1f);
    }

    private void DrawBlocks()
    {
        foreach (var block in blocks)
        {
            var kerb = new List<Vector2>();
            var heights = new List<float>();
            foreach (var side in _sides[block.index])
            {
                var fillet = FilletInterior(side.startJunction, side.startCorner);
                for (int k = fillet.Length - 1; k >= 0; k--)
                {
                    kerb.Add(fillet[k]);
                    heights.Add(KerbHeight);
                }
                var road = roads[side.road];
                float lateral = side.sign * road.halfWidth;
                // first and last bracket the side's points in the kerb loop, without the corner
                // fillets.
                side.first = kerb.Count;
                for (int k = 0; k < road.stations.Length; k++)
                {
                    // Stations are stored from the road's start, so a side running against the
                    // road reads them backwards.
                    float s = road.stations[side.along ? k : road.stations.Length - 1 - k];
                    kerb.Add(road.PointAt(s, lateral));
                    heights.Add(KerbAt(side, s));
                }
                side.last = kerb.Count - 1;
            }
            // Flat.OffsetLoop below takes a positive distance as inward, which holds only for a
            // counter-clockwise loop.
            if (Flat.SignedArea2(kerb) <= 0f) throw new InvalidOperationException($"block {block.column}-{block.row} runs clockwise");
            block.kerb = kerb.ToArray();
            block.kerbHeights = heights.ToArray();
            block.inner = Flat.OffsetLoop(kerb, SidewalkWidth);
            var centre = Vector2.Zero;
            foreach (var p in block.inner) centre += p;
            block.centre = centre / block.inner.Length;
        }
    }

    private void DrawOuterKerb()
    {
        var loop = new List<Vector2>();
        int count = _ringRoads.Count;
        for (int k = 0; k < count; k++)
        {
            var road = roads[_ringRoads[k]];
            // Positive laterals are the ring's outer side, so the ring roads must be listed end to
            // end in their own direction.
            foreach (float s in road.stations) loop.Add(road.PointAt(s, road.halfWidth));
            // Wraps round, so the last road is joined to the first and the loop closes.
            int next = (k + 1) % count;
            int side = next / StreetLines;
            loop.AddRange(StraightKerbInterior(_ringJunctions[next], (side + 2) % 4));
        }
        outerKerb = loop.ToArray();
        outerSidewalkEdge = Flat.OffsetLoop(loop, -SidewalkWidth);
    }
}
