using System.Numerics;

namespace Khiaban.Content.Cars;

/// <summary>A lamp of the car's right side, mirrored to the left (a lamp on the middle line, x = 0,
/// is made once): its group, the centre of its lens box and the box's size.</summary>
internal readonly record struct LampSpot(LampKind kind, Vector3 centre, Vector3 size);
