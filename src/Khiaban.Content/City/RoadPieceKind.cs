/*
 * Decides whether RoadPiece.Sample steps along direction or turns round centre, and how LengthAt
 * measures.
 */
namespace Khiaban.Content.City;

public enum RoadPieceKind
{
    Line,
    Arc,
}
