using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

// Paint on the roads: edge lines, the yellow lines between the directions, dashed lines between lanes, zebras
// where streets meet intersections (the ring has none), and the fuel station's forecourt. Apart from these, the
// paint that shows the way the lanes run: a stop line across the lanes coming into each intersection and an arrow
// in each of them before it, once for traffic on the right (the city's lanes) and once mirrored, for traffic on
// the left.
public sealed partial class CityGeometry
{
    private const float LineWidth = 0.15f;
    private const float DashLength = 3f;
    private const float DashGap = 6f;
    private const float StopLineAt = 5f;
    private const float StopLineWidth = 0.5f;

    /// <summary>A lane arrow: its tip this far before the stop line, its shaft and head lengths, the head's width.</summary>
    private const float ArrowGap = 3f, ArrowShaft = 2.4f, ArrowHead = 1.4f, ArrowHeadWidth = 1.1f, ArrowShaftWidth = 0.18f;

    private void BuildMarkings()
    {
        var mesh = new MeshBuilder(markings);
        foreach (var segment in _city.roads) Paint(mesh, segment);
        PaveForecourt(mesh);
        mesh.Flush();

        foreach (var (pieces, side) in new[] { (directionMarkings, 1f), (reversedDirectionMarkings, -1f) })
        {
            var directed = new MeshBuilder(pieces);
            foreach (var segment in _city.roads)
                if (segment.kind != RoadKind.Ring) PaintDirections(directed, segment, side);
            directed.Flush();
        }
    }

    /// <summary>Stop lines and lane arrows of one road, traffic with the road driving on the <paramref name="side"/>
    /// of its middle (1 right, −1 left) and stopping before its end, traffic against it on the other side and
    /// stopping before its start.</summary>
    private void PaintDirections(MeshBuilder mesh, RoadSegment road, float side)
    {
        float L = road.length, hw = road.halfWidth, half = road.medianWidth * 0.5f;
        float inner = half > 0f ? half + 0.1f : 0.25f;
        foreach (float way in new[] { 1f, -1f })
        {
            float lateral = side * way; // the side of the middle this way's traffic keeps to
            float stop = way > 0f ? L - StopLineAt : StopLineAt;
            float s0 = way > 0f ? stop - StopLineWidth : stop, s1 = way > 0f ? stop : stop + StopLineWidth;
            float l0 = lateral > 0f ? inner : -(hw - 0.2f), l1 = lateral > 0f ? hw - 0.2f : -inner;
            Stripe(mesh, road, s0, s1, l0, l1, Painted);
            float tip = way > 0f ? s0 - ArrowGap : s1 + ArrowGap;
            if (way > 0f ? tip - ArrowHead - ArrowShaft < L * 0.5f : tip + ArrowHead + ArrowShaft > L * 0.5f) continue;
            for (int k = 0; k < road.lanesPerDirection; k++)
                Arrow(mesh, road, tip, way, lateral * (half + (k + 0.5f) * road.laneWidth));
        }
    }

    /// <summary>An arrow along a lane: its tip at station <paramref name="tip"/>, pointing the way of
    /// <paramref name="way"/> (1 toward the road's end, −1 toward its start).</summary>
    private void Arrow(MeshBuilder mesh, RoadSegment road, float tip, float way, float lateral)
    {
        float baseOfHead = tip - way * ArrowHead, tail = baseOfHead - way * ArrowShaft;
        float w = ArrowShaftWidth * 0.5f;
        Stripe(mesh, road, MathF.Min(tail, baseOfHead), MathF.Max(tail, baseOfHead), lateral - w, lateral + w, Painted);
        var a = road.PointAt(tip, lateral);
        var b = road.PointAt(baseOfHead, lateral - ArrowHeadWidth * 0.5f);
        var c = road.PointAt(baseOfHead, lateral + ArrowHeadWidth * 0.5f);
        mesh.Begin(3);
        int ia = mesh.Vertex(Surface(a, MarkingLift), Normal(a), Painted);
        int ib = mesh.Vertex(Surface(b, MarkingLift), Normal(b), Painted);
        int ic = mesh.Vertex(Surface(c, MarkingLift), Normal(c), Painted);
        mesh.TriangleUp(ia, ib, ic);
    }

    private void Paint(MeshBuilder mesh, RoadSegment road)
    {
        float L = road.length, hw = road.halfWidth, half = road.medianWidth * 0.5f;
        bool zebras = road.kind != RoadKind.Ring;
        float a = zebras ? StopLineAt + StopLineWidth + 0.1f : 0f;
        float b = zebras ? L - a : L;

        Stripe(mesh, road, a, b, -hw + 0.2f, -hw + 0.2f + LineWidth, Painted);
        Stripe(mesh, road, a, b, hw - 0.2f - LineWidth, hw - 0.2f, Painted);
        if (half <= 0f)
        {
            Stripe(mesh, road, a, b, -0.22f, -0.22f + 0.12f, Yellow);
            Stripe(mesh, road, a, b, 0.22f - 0.12f, 0.22f, Yellow);
        }
        else
        {
            Stripe(mesh, road, a, b, -half, -half + LineWidth, Yellow);
            Stripe(mesh, road, a, b, half - LineWidth, half, Yellow);
        }
        for (int k = 1; k < road.lanesPerDirection; k++)
        {
            float line = half + k * road.laneWidth;
            for (float s = a + 1f; s + DashLength <= b - 1f; s += DashLength + DashGap)
            {
                Stripe(mesh, road, s, s + DashLength, line - 0.06f, line + 0.06f, Painted);
                Stripe(mesh, road, s, s + DashLength, -line - 0.06f, -line + 0.06f, Painted);
            }
        }
        if (!zebras) return;

        float zebra = CityLayout.CrosswalkWidth * 0.5f;
        foreach (float middle in new[] { CityLayout.CrosswalkSetback, L - CityLayout.CrosswalkSetback })
            for (float l = -hw + 0.5f; l + 0.5f <= hw - 0.5f + 1e-3f; l += 1f)
                Stripe(mesh, road, middle - zebra, middle + zebra, l, l + 0.5f, Painted);
    }

    /// <summary>A strip of paint from <paramref name="s0"/> to <paramref name="s1"/> along a road, between two lateral
    /// offsets, cut at the road's stations so it follows the surface.</summary>
    private void Stripe(MeshBuilder mesh, RoadSegment road, float s0, float s1, float l0, float l1, Color color)
    {
        if (s1 <= s0) return;
        var cuts = new List<float> { s0 };
        foreach (float s in road.stations)
            if (s > s0 + 0.05f && s < s1 - 0.05f) cuts.Add(s);
        cuts.Add(s1);
        mesh.Begin(2 * cuts.Count);
        int prevA = -1, prevB = -1;
        foreach (float s in cuts)
        {
            var pa = road.PointAt(s, l0);
            var pb = road.PointAt(s, l1);
            int va = mesh.Vertex(Surface(pa, MarkingLift), Normal(pa), color);
            int vb = mesh.Vertex(Surface(pb, MarkingLift), Normal(pb), color);
            if (prevA >= 0) mesh.QuadUp(prevA, va, vb, prevB);
            prevA = va;
            prevB = vb;
        }
    }

    private void PaveForecourt(MeshBuilder mesh)
    {
        var fuel = _city.fuelStation;
        var corners = Flat.Corners(Flat.Of(fuel.pullInCentre), fuel.pullInSize.X, fuel.pullInSize.Z, fuel.yaw);
        mesh.Begin(4);
        var ids = new int[4];
        for (int i = 0; i < 4; i++) ids[i] = mesh.Vertex(Surface(corners[i], CityLayout.KerbHeight + MarkingLift), Normal(corners[i]), ForecourtPaving);
        mesh.QuadUp(ids[0], ids[1], ids[2], ids[3]);
    }
}
