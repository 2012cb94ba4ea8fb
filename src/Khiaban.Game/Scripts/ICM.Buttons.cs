using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class ICM
{
    private readonly List<(UiEvent handlers, Action handler)> _wired = new();
    private HoldButtonEvent? _handbrake;
    private Action? _drift;

    /// <summary>The HUD's handbrake starts a drift while held; its gear buttons shift this car; its dashboard
    /// works the lamps, the bonnet, the boot and the doors.</summary>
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
        if (GetComponent<CarParts>() is { } fittings)
        {
            Wire(hud.bonnet_Dashboard_Button, fittings.OpenCarBonnet);
            Wire(hud.boot_Dashboard_Button, fittings.OpenCarBoot);
            // the door buttons count the doors as the car does: driver's first, then round the car
            foreach (var (button, index) in new[] { (hud.FLDoor_Dashboard_Button, 0), (hud.FRDoor_Dashboard_Button, 1),
                         (hud.RRDoor_Dashboard_Button, 2), (hud.RLDoor_Dashboard_Button, 3) })
            {
                // a car without that door leaves its button greyed out, doing nothing
                if (index < fittings.doors.Length) Wire(button, () => fittings.OpenCarDoor(index));
                else if (button is not null) button.interactable = false;
            }
        }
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
