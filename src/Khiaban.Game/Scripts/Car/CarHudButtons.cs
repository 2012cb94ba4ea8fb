using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>The HUD's driving and dashboard buttons wired to one car: the handbrake starts a drift while held,
/// the gear buttons shift through the car's shift interface, the dashboard works the lamps, the bonnet, the
/// boot and the doors. The car takes its handlers off the HUD (which stays) when it goes.</summary>
internal sealed class CarHudButtons
{
    private readonly List<(UiEvent handlers, Action handler)> _wired = new();
    private HoldButtonEvent? _handbrake;
    private Action? _drift;

    public void Wire(GUM hud, CarPhysics car, CarParts? parts)
    {
        if (hud.handbrake_Button is not null)
        {
            _handbrake = hud.handbrake_Button;
            _drift = car.DriftInit;
            _handbrake.actions.Add(_drift);
        }
        Wire(hud.shiftGearUp_Button, car.ShifUpButton);
        Wire(hud.shiftGearDown_Button, car.ShifDownButton);
        var lights = parts?.carLights;
        if (lights is not null)
        {
            Wire(hud.leftIndicator_Button, () => lights.EnableIndicators(true));
            Wire(hud.rightIndicator_Button, () => lights.EnableIndicators(false));
            Wire(hud.carLights_Dashboard_Button, lights.TurnOnLights);
        }
        if (parts is not null)
        {
            Wire(hud.bonnet_Dashboard_Button, parts.OpenCarBonnet);
            Wire(hud.boot_Dashboard_Button, parts.OpenCarBoot);
            // the door buttons count the doors as the car does: driver's first, then round the car
            foreach (var (button, index) in new[] { (hud.FLDoor_Dashboard_Button, 0), (hud.FRDoor_Dashboard_Button, 1),
                         (hud.RRDoor_Dashboard_Button, 2), (hud.RLDoor_Dashboard_Button, 3) })
            {
                // a car without that door leaves its button greyed out, doing nothing
                if (index < parts.doors.Length) Wire(button, () => parts.OpenCarDoor(index));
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

    public void Unwire()
    {
        foreach (var (handlers, handler) in _wired) handlers.RemoveListener(handler);
        _wired.Clear();
        if (_handbrake is not null && _drift is not null) _handbrake.actions.Remove(_drift);
        _handbrake = null;
        _drift = null;
    }
}
