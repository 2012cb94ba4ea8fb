namespace Khiaban.Content.Cars;

/// <summary>One point of a body's side profile: at <paramref name="z"/> (metres forward of the middle of
/// the wheelbase) the lower body runs from <paramref name="bottom"/> to <paramref name="top"/> above the
/// road and is 2 × <paramref name="halfWidth"/> wide. Between keys the values run in straight lines;
/// the wheel arches are cut in by the builder.</summary>
internal readonly record struct HullKey(float z, float bottom, float top, float halfWidth);
