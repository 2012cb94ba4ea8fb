namespace Khiaban.Content.Cars;

/// <summary>How a model sounds whatever engine voice it is fitted with: idle speed (rpm), engine
/// volume (0 .. 1) and the pitch of its tyre squeal. The voice itself is the installed engine-sound part's.</summary>
internal sealed class CarModelSound
{
    public float? idleRpm { get; set; }
    public float? volume { get; set; }
    public float? squealPitch { get; set; }
}
