using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class ICM
{
    private readonly List<(UiEvent handlers, Action handler)> _wired = new();
    private HoldButtonEvent? _handbrake;
    private Action? _drift;

    /// <summary>The HUD's handbrake starts a drift while held; its gear buttons shift this car.</summary>
    private void WireButtons(GUM hud)
    {
        if (cp is null) return;
        var car = cp;
        if (hud.handbrake_Button is not null)
        {
            _handbrake = hud.handbrake_Button;
            _drift = car.DriftInit;
            _handbrake.actions.Add(_drift);
        }
        Wire(hud.shiftGearUp_Button, car.ShifUpButton);
        Wire(hud.shiftGearDown_Button, car.ShifDownButton);
        var lights = GetComponent<CarParts>()?.carLights;
        if (lights is not null)
        {
            Wire(hud.leftIndicator_Button, () => lights.EnableIndicators(true));
            Wire(hud.rightIndicator_Button, () => lights.EnableIndicators(false));
            Wire(hud.carLights_Dashboard_Button, lights.TurnOnLights);
        }
        // The bonnet, boot and doors do not open yet: their buttons stay on the panel greyed out, doing nothing
        // until the cars have opening parts to wire them to.
        foreach (var b in new[] { hud.bonnet_Dashboard_Button, hud.boot_Dashboard_Button, hud.FLDoor_Dashboard_Button,
                     hud.FRDoor_Dashboard_Button, hud.RLDoor_Dashboard_Button, hud.RRDoor_Dashboard_Button })
            if (b is not null) b.interactable = false;
    }

    private void Wire(Button? button, Action handler)
    {
        if (button is null) return;
        button.onClick.AddListener(handler);
        _wired.Add((button.onClick, handler));
    }

    /// <summary>A car that leaves the ride takes its handlers off the HUD, which stays.</summary>
    private void UnwireButtons()
    {
        foreach (var (handlers, handler) in _wired) handlers.RemoveListener(handler);
        _wired.Clear();
        if (_handbrake is not null && _drift is not null) _handbrake.actions.Remove(_drift);
    }
}
