namespace Khiaban.Engine.Rendering;

/// <summary>How a material's pixels combine with what is behind them. Opaque surfaces are drawn
/// first; transparent and additive ones after them, farthest first, without writing depth.</summary>
public enum MaterialBlend
{
    Opaque,
    Transparent,
    Additive,
}
