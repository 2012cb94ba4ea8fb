using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Ads;

/// <summary>An animated ad card: a background blended from <see cref="top"/> to <see cref="bottom"/>,
/// and layers drawn in order over it.</summary>
public sealed record AdCard(Color top, Color bottom, IReadOnlyList<AdCardLayer> layers);
