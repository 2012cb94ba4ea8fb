namespace Khiaban.Content.Cars;

/// <summary>A lamp of a car model record: its group (a <see cref="LampKind"/> name), the centre of its
/// lens box on the car's right side [x, y, z] and the box's size.</summary>
internal sealed class CarModelLamp
{
    public string? kind { get; set; }
    public float[]? centre { get; set; }
    public float[]? size { get; set; }
}
