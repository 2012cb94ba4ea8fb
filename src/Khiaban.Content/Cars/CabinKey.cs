namespace Khiaban.Content.Cars;

/// <summary>One section of the glasshouse above the belt line: at <paramref name="z"/> the roof is at
/// <paramref name="top"/> and 2 × <paramref name="halfWidth"/> wide. The flags say what the band from
/// this section to the next one shows: glass or painted pillar on the sides, glass (windscreen, rear
/// window) or painted roof on top.</summary>
internal readonly record struct CabinKey(float z, float top, float halfWidth, bool sideGlass, bool topGlass);
