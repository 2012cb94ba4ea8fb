using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Ads;

/// <summary>One layer of an ad card: a shape of a colour, centred at (x, y) with a size, all fractions of
/// the card (x from the left, y from the top), the text of a text layer, and its animation.</summary>
public sealed record AdCardLayer(AdShape shape, Color color, float x, float y, float width, float height,
    string text, AdAnimation animation, float period);
