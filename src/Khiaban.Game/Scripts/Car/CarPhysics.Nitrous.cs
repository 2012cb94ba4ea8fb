using Khiaban.Engine;

namespace Khiaban.Game;

public partial class CarPhysics
{
    /// <summary>The car's nitrous tank.</summary>
    public Nitrous nitrous = new();

    /// <summary>The nitrous key. Every car this device drives reacts to it.</summary>
    public const KeyCode NitrousKey = KeyCode.Keypad0;

    /// <summary>The nitrous key, then the refill (which also brings a burn that overshot back to 0).</summary>
    private void NitrousStep()
    {
        if (nitrous.nitrous > 0f)
        {
            if (nitrous.type == NitrousType.Powershot)
            {
                if (Input.GetKeyDown(NitrousKey) && !nitrous.isPowerShotActive && nitrous.GetTankFillPerc() >= 100f)
                    StartCoroutine(nitrous.ApplyPowerShot());
            }
            else if (nitrous.type == NitrousType.Burn && Input.GetKey(NitrousKey))
            {
                nitrous.ApplyBurnNitrous();
            }
        }
        if (Input.GetKeyUp(NitrousKey)) nitrous.StopNitrous();
        nitrous.RefillNitrous();
    }
}
