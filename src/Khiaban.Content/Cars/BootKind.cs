namespace Khiaban.Content.Cars;

/// <summary>How a car's boot opens: a lid on the rear deck hinged at its front edge (a saloon), a hatch
/// across the tail hinged at the roof (a hatchback), or a tailgate hinged at the bottom (a pickup's bed).</summary>
internal enum BootKind
{
    Lid,
    Hatch,
    Tailgate,
}
