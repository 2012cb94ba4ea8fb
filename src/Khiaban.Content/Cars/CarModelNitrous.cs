namespace Khiaban.Content.Cars;

/// <summary>A model's nitrous (see <see cref="CarNitrous"/>): "Burn" uses tank, burnRate, boost and
/// refill; "PowerShot" uses tank, force, duration and refill.</summary>
internal sealed class CarModelNitrous
{
    public string? type { get; set; }
    public float? tank { get; set; }
    public float? refill { get; set; }
    [CarModelOptional] public float? burnRate { get; set; }
    [CarModelOptional] public float? boost { get; set; }
    [CarModelOptional] public float? force { get; set; }
    [CarModelOptional] public float? duration { get; set; }
}
