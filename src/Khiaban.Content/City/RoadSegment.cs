using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>
/// A stretch of road from the edge of one intersection to the edge of the next. Its direction runs from
/// <see cref="from"/> to <see cref="to"/>; "lateral" offsets are metres to the right of that direction,
/// so the lanes that run with it lie at positive offsets (traffic keeps right) and the others at negative.
/// </summary>
public sealed class RoadSegment
{
    public int index;
    public string name = "";
    public RoadKind kind;
    /// <summary>The intersection at the start and its arm (0 +X, 1 +Z, 2 −X, 3 −Z) the road leaves by.</summary>
    public int from = -1, fromArm = -1;
    /// <summary>The intersection at the end and its arm the road arrives by.</summary>
    public int to = -1, toArm = -1;
    public int lanesPerDirection;
    public float laneWidth;
    /// <summary>The painted strip between the two directions (0 on streets).</summary>
    public float medianWidth;
    public float sidewalkWidth;
    /// <summary>km/h.</summary>
    public float speedLimit;
    public List<RoadPiece> pieces = new();
    /// <summary>The length of the centre line.</summary>
    public float length;
    /// <summary>Distances along the centre line where the road surface is cut across, 0 and <see cref="length"/>
    /// included; the kerbs and sidewalks beside the road share them, so the pieces meet without gaps.</summary>
    public float[] stations = Array.Empty<float>();

    /// <summary>From the centre line to the kerb.</summary>
    public float halfWidth => medianWidth * 0.5f + lanesPerDirection * laneWidth;

    public bool isStraight
    {
        get
        {
            foreach (var piece in pieces)
                if (piece.kind != RoadPieceKind.Line) return false;
            return true;
        }
    }

    /// <summary>The centre-line point <paramref name="s"/> metres from the start and the unit heading there.</summary>
    public void Sample(float s, out Vector2 point, out Vector2 heading)
    {
        float rest = Math.Clamp(s, 0f, length);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (rest <= piece.length || i == pieces.Count - 1)
            {
                piece.Sample(rest, out point, out heading);
                return;
            }
            rest -= piece.length;
        }
        throw new InvalidOperationException($"road {name} has no pieces");
    }

    /// <summary>A point on the ground plane, <paramref name="lateral"/> metres right of the centre line at <paramref name="s"/>.</summary>
    public Vector2 PointAt(float s, float lateral)
    {
        Sample(s, out var point, out var heading);
        return point + Flat.Right(heading) * lateral;
    }

    public Vector2 HeadingAt(float s)
    {
        Sample(s, out _, out var heading);
        return heading;
    }

    /// <summary>The edges of the carriageway and the lines between lanes and at the median, left kerb first.</summary>
    public float[] Laterals()
    {
        var result = new List<float>();
        float half = medianWidth * 0.5f;
        for (int k = lanesPerDirection; k >= 0; k--) result.Add(-(half + k * laneWidth));
        if (medianWidth > 0f)
            for (int k = 0; k <= lanesPerDirection; k++) result.Add(half + k * laneWidth);
        else
        {
            result[^1] = 0f;
            for (int k = 1; k <= lanesPerDirection; k++) result.Add(k * laneWidth);
        }
        return result.ToArray();
    }

    /// <summary>The length of the line that runs beside the centre line, <paramref name="lateral"/> metres to its right.</summary>
    public float LengthAt(float lateral)
    {
        float total = 0f;
        foreach (var piece in pieces) total += piece.LengthAt(lateral);
        return total;
    }

    /// <summary>The centre-line distance level with a point <paramref name="distance"/> metres along the line
    /// <paramref name="lateral"/> metres right of the centre line, both measured from the start.</summary>
    public float CentreDistance(float distance, float lateral)
    {
        float s = 0f, rest = distance;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            float beside = piece.LengthAt(lateral);
            if (rest <= beside || i == pieces.Count - 1)
                return s + (beside > 0f ? Math.Clamp(rest / beside, 0f, 1f) * piece.length : 0f);
            rest -= beside;
            s += piece.length;
        }
        return s;
    }

    /// <summary>The inverse of <see cref="CentreDistance"/>.</summary>
    public float DistanceBeside(float s, float lateral)
    {
        float distance = 0f, rest = Math.Clamp(s, 0f, length);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (rest <= piece.length || i == pieces.Count - 1)
                return distance + (piece.length > 0f ? Math.Clamp(rest / piece.length, 0f, 1f) * piece.LengthAt(lateral) : 0f);
            rest -= piece.length;
            distance += piece.LengthAt(lateral);
        }
        return distance;
    }
}
