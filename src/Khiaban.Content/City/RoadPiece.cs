using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>
/// One piece of a road's centre line on the ground plane: a straight line or a circular arc. Points are
/// (x, z) in world metres; angles are radians from +X toward +Z.
/// </summary>
public sealed class RoadPiece
{
    public RoadPieceKind kind;
    public Vector2 start;
    /// <summary>Line: the unit direction.</summary>
    public Vector2 direction;
    public float length;
    /// <summary>Arc: the centre of its circle.</summary>
    public Vector2 centre;
    public float radius;
    /// <summary>Arc: the angle of <see cref="start"/> round <see cref="centre"/>.</summary>
    public float startAngle;
    /// <summary>Arc: the angle turned; positive turns left (from +X toward +Z), negative right.</summary>
    public float sweep;

    public static RoadPiece Line(Vector2 from, Vector2 to)
    {
        var delta = to - from;
        float length = delta.Length();
        return new RoadPiece
        {
            kind = RoadPieceKind.Line,
            start = from,
            direction = length > 0f ? delta / length : new Vector2(1f, 0f),
            length = length,
        };
    }

    public static RoadPiece Arc(Vector2 centre, float radius, float startAngle, float sweep) => new()
    {
        kind = RoadPieceKind.Arc,
        start = centre + Flat.Polar(startAngle) * radius,
        centre = centre,
        radius = radius,
        startAngle = startAngle,
        sweep = sweep,
        length = radius * MathF.Abs(sweep),
    };

    /// <summary>The point <paramref name="s"/> metres along the piece and the unit heading there.</summary>
    public void Sample(float s, out Vector2 point, out Vector2 heading)
    {
        s = Math.Clamp(s, 0f, length);
        if (kind == RoadPieceKind.Line)
        {
            point = start + direction * s;
            heading = direction;
            return;
        }
        float angle = startAngle + MathF.Sign(sweep) * s / radius;
        var radial = Flat.Polar(angle);
        point = centre + radial * radius;
        heading = sweep > 0f ? new Vector2(-radial.Y, radial.X) : new Vector2(radial.Y, -radial.X);
    }

    /// <summary>The length of the line that runs beside the piece, <paramref name="lateral"/> metres to its right.</summary>
    public float LengthAt(float lateral) =>
        kind == RoadPieceKind.Line ? length : MathF.Abs(sweep) * (radius + MathF.Sign(sweep) * lateral);
}
