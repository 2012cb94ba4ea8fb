namespace Khiaban.Game;

public partial class CarPhysics
{
    /// <summary>The car's nitrous tank.</summary>
    public Nitrous nitrous = new();

    /// <summary>Nitrous is asked for this frame; it comes with the car's input, so only the one driving
    /// this car (the player's controls, a driver, the network) can fire it.</summary>
    public bool nitrousInput;

    // the request of the last frame, for the moment it is pressed and let go
    private bool _nitrousWasHeld;

    /// <summary>The nitrous request, then the refill (which also brings a burn that overshot back to 0).</summary>
    private void NitrousStep()
    {
        bool held = nitrousInput;
        bool pressed = held && !_nitrousWasHeld;
        bool released = !held && _nitrousWasHeld;
        _nitrousWasHeld = held;
        if (nitrous.nitrous > 0f)
        {
            if (nitrous.type == NitrousType.Powershot)
            {
                if (pressed && !nitrous.isPowerShotActive && nitrous.GetTankFillPerc() >= 100f)
                    StartCoroutine(nitrous.ApplyPowerShot());
            }
            else if (nitrous.type == NitrousType.Burn && held)
            {
                nitrous.ApplyBurnNitrous();
            }
        }
        if (released) nitrous.StopNitrous();
        nitrous.RefillNitrous();
    }
}
