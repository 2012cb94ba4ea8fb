using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;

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

    /// <summary>The paint a material shows now.</summary>
    public static PaintFinish Of(Material m) => new()
    {
        bodyColor = m.color,
        tintColor = m.GetColor("_TintColor"),
        metallic = m.GetFloat("_Metallic"),
        smoothness = m.GetFloat("_Smoothness"),
        clearCoat = m.GetFloat("_ClearCoat"),
        clearCoatSmoothness = m.GetFloat("_ClearCoatSmoothness"),
        fresnelPower = m.GetFloat("_FresnelPower"),
    };

    /// <summary>Sets the seven paint properties of a material.</summary>
    public readonly void ApplyTo(Material m)
    {
        m.color = bodyColor;
        m.SetColor("_TintColor", tintColor);
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Smoothness", smoothness);
        m.SetFloat("_ClearCoat", clearCoat);
        m.SetFloat("_ClearCoatSmoothness", clearCoatSmoothness);
        m.SetFloat("_FresnelPower", fresnelPower);
    }
}
