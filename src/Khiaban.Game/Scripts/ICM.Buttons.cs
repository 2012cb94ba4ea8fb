namespace Khiaban.Game;

public partial class ICM
{
    private readonly CarHudButtons _buttons = new();

    /// <summary>The HUD's handbrake starts a drift while held; its gear buttons shift this car; its dashboard
    /// works the lamps, the bonnet, the boot and the doors.</summary>
    private void WireButtons(GUM hud)
    {
        if (cp is null) return;
        _buttons.Wire(hud, cp, GetComponent<CarParts>());
    }

    /// <summary>A car that leaves the ride takes its handlers off the HUD, which stays.</summary>
    private void UnwireButtons() => _buttons.Unwire();
}
