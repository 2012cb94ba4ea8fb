/*
 * Fills props with lamp posts, trees, speed cameras and the fuel pump. PlaceFurniture works
 * through the block sides, the outside of the ring, the parks and the plazas in turn, drawing on
 * one rng, so an added or removed draw changes what follows. It reads the paths, taxi stops,
 * cameras, block outlines, _plazas and the fuel station, so it has to run after they are all set.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Content.City;

// Street furniture: lamp posts and trees along the sidewalks, trees in the parks and plazas, the cameras' posts, the pump.
public sealed partial class CityLayout
{
    /// <summary>Lamp posts stand this far in from the kerb, trees a little farther; pedestrians walk behind both.</summary>
    public const float LampLine = 0.5f;
    public const float TreeLine = 0.9f;
    private const float LampSpacing = 30f;
    /// <summary>No furniture this close to a block corner (where the zebras are).</summary>
    private const float CornerClearance = 7f;

    private void PlaceFurniture(Rng rng)
    {
        var keepClear = new List<(Vector2 at, float radius)>();
        foreach (var path in pedestrianPaths) keepClear.Add((Flat.Of(path.position), 3f));
        foreach (var stop in taxiStops) keepClear.Add((Flat.Of(stop.position), 3.5f));
        foreach (var camera in speedCameras) keepClear.Add((Flat.Of(camera.post), 4f));
        // Used for the sidewalks and the ring only; trees in parks and plazas are not tested
        // against these circles.
        bool Clear(Vector2 p) => !keepClear.Exists(c => Vector2.Distance(c.at, p) < c.radius);

        foreach (var block in blocks)
        {
            foreach (var side in _sides[block.index])
            {
                var road = roads[side.road];
                float span = side.length - 2f * CornerClearance;
                if (span < 10f) continue;
                // Even steps are trees and odd ones lamps, so a side has count lamps. A 74 m side
                // has a span of 60 and a count of 2: trees may stand at 7, 37 and 67 m, lamps at
                // 22 and 52 m.
                int count = Math.Max(1, (int)MathF.Round(span / LampSpacing));
                for (int k = 0; k <= 2 * count; k++)
                {
                    float u = CornerClearance + span * k / (2 * count);
                    // u runs along the block side, s along the road; they differ where the side
                    // runs against the road.
                    float s = side.S(u);
                    // Keeps 19 m either side of the middle open, which covers the 15 m half
                    // frontage and the 2 m kerb ramp.
                    if (side == _fuelSide && MathF.Abs(s - _fuelMiddle) < FuelFrontage * 0.5f + 4f) continue;
                    bool lamp = k % 2 == 1;
                    if (!lamp && rng.value > 0.7f) continue;
                    float fromKerb = lamp ? LampLine : TreeLine;
                    var p = road.PointAt(s, side.Lateral(road.halfWidth, fromKerb));
                    if (!Clear(p)) continue;
                    // The block is on the road's right where sign is 1, so the way back to the
                    // road is then left.
                    var towardRoad = Flat.Right(road.HeadingAt(s)) * -side.sign;
                    props.Add(new PropInstance
                    {
                        kind = lamp ? PropKind.LampPost : PropKind.Tree,
                        position = Flat.At(p, SidewalkHeight(p, fromKerb, KerbAt(side, s))),
                        yaw = lamp ? Flat.Yaw(towardRoad) : rng.Range(0f, 360f),
                        scale = lamp ? 1f : rng.Range(0.85f, 1.2f),
                    });
                }
            }
        }

        // Outside the ring: lamps on its outer sidewalk, a row of trees beyond.
        foreach (int index in _ringRoads)
        {
            var road = roads[index];
            for (float u = 6f; u <= road.length - 6f; u += 20f)
            {
                var heading = road.HeadingAt(u);
                // u / 20 runs 0.3, 1.3, 2.3 and rounds to 0, 1, 2, so lamps and trees alternate
                // and lamps stand 40 m apart.
                bool lamp = MathF.Round(u / 20f) % 2 == 0;
                var p = road.PointAt(u, road.halfWidth + (lamp ? LampLine : SidewalkWidth + 7f));
                if (!Clear(p) || (!lamp && rng.value > 0.6f)) continue;
                props.Add(new PropInstance
                {
                    kind = lamp ? PropKind.LampPost : PropKind.Tree,
                    position = Flat.At(p, lamp ? SidewalkHeight(p, LampLine) : GroundHeight(p.X, p.Y) + KerbHeight),
                    yaw = lamp ? Flat.Yaw(-Flat.Right(heading)) : rng.Range(0f, 360f),
                    scale = lamp ? 1f : rng.Range(0.85f, 1.25f),
                });
            }
        }

        foreach (var block in blocks)
        {
            if (block.kind != BlockKind.Park) continue;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in block.inner)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            for (float x = min.X + 4f; x < max.X; x += 9f)
                for (float z = min.Y + 4f; z < max.Y; z += 9f)
                {
                    // Shifts of up to 2.5 m break up the 9 m grid yet leave neighbouring trees at
                    // least 4 m apart.
                    var p = new Vector2(x + rng.Range(-2.5f, 2.5f), z + rng.Range(-2.5f, 2.5f));
                    // The grid covers the bounding rectangle, so points outside the park's real
                    // outline, or within 2.5 m of its edge, are dropped here.
                    if (rng.value > 0.8f || !Flat.InsideConvex(block.inner, p, 2.5f)) continue;
                    props.Add(new PropInstance { kind = PropKind.Tree, position = OnGround(p, KerbHeight), yaw = rng.Range(0f, 360f), scale = rng.Range(0.8f, 1.3f) });
                }
        }
        // A plaza's centre is that of its whole lot, which at a rounded corner may fall outside
        // the block's inner edge; hence the second test.
        foreach (var (block, centre) in _plazas)
            if (rng.value < 0.7f && Flat.InsideConvex(blocks[block].inner, centre, 2.5f))
                props.Add(new PropInstance { kind = PropKind.Tree, position = OnGround(centre, KerbHeight), yaw = rng.Range(0f, 360f), scale = rng.Range(0.9f, 1.3f) });

        // The props face against camera.forward.
        foreach (var camera in speedCameras)
            props.Add(new PropInstance { kind = PropKind.SpeedCamera, position = camera.post, yaw = Flat.Yaw(-Flat.Of(camera.forward)) });
        props.Add(new PropInstance { kind = PropKind.FuelPump, position = fuelStation.pump.position, yaw = fuelStation.yaw });
    }
}
