namespace Khiaban.Content.Cars;

/// <summary>A model's hinged panels and steering wheel: how far (degrees from shut) and how fast (degrees a
/// second) its doors, bonnet and boot open, and what the road wheels' angle is divided by to give the steering
/// wheel's (below 1 the steering wheel turns further than the road wheels).</summary>
internal sealed class CarModelFittings
{
    public float? doorOpen { get; set; }
    public float? doorSpeed { get; set; }
    public float? bonnetOpen { get; set; }
    public float? bonnetSpeed { get; set; }
    public float? bootOpen { get; set; }
    public float? bootSpeed { get; set; }
    public float? steeringDivider { get; set; }
}
