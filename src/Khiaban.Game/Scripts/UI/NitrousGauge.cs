using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>The HUD's nitrous bar: how full the ride car's nitrous tank is, every frame.</summary>
public sealed class NitrousGauge : Behaviour
{
    public Image? bar;

    protected override void Update()
    {
        var car = GUM.singleton?.car;
        if (bar is null || car is null) return;
        float percent = car.nitrous.GetTankFillPerc();
        float fill = float.IsFinite(percent) ? Math.Clamp(percent / 100f, 0f, 1f) : 0f;
        if (bar.fillAmount != fill) bar.fillAmount = fill;
    }
}
