namespace Khiaban.Content.Cars;

/// <summary>The lamp groups of a car; each group has a material of its own on every car, so that the
/// lights can light one group without the others.</summary>
internal enum LampKind
{
    Head,
    Tail,
    Brake,
    Reverse,
    Indicator,
}
