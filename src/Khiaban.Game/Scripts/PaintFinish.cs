using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>A car's paint as the player set it up in the garage; saved per car model as a
/// <see cref="MaterialString"/>. Each field drives one property of the paint material.</summary>
public struct PaintFinish
{
    /// <summary>The paint material's main colour.</summary>
    public Color bodyColor;

    /// <summary>The sticker tint ("_TintColor").</summary>
    public Color tintColor;

    /// <summary>"_Metallic".</summary>
    public float metallic;

    /// <summary>"_Smoothness".</summary>
    public float smoothness;

    /// <summary>"_ClearCoat".</summary>
    public float clearCoat;

    /// <summary>"_ClearCoatSmoothness".</summary>
    public float clearCoatSmoothness;

    /// <summary>"_FresnelPower".</summary>
    public float fresnelPower;
}
