using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>One switchable post-processing effect of the settings screen: the effect's type name as the
/// profile names it ("Bloom", "Vignette", ...) and the toggle that switches it.</summary>
public sealed class EffectToggle
{
    public string effectName = "";
    public Toggle? toggle;

    public EffectToggle() { }

    public EffectToggle(string effectName, Toggle? toggle)
    {
        this.effectName = effectName;
        this.toggle = toggle;
    }
}
