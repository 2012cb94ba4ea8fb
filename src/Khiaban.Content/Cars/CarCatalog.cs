using Khiaban.Engine;

namespace Khiaban.Content.Cars;

/// <summary>Every car model of the game, in the order the garage and the ride list them, and the
/// car of the demo ride.</summary>
public static class CarCatalog
{
    /// <summary>One template per car model, cheapest first; each carries a CarParts with its carName.</summary>
    public static IReadOnlyList<Template> cars { get; } = new[]
    {
        ParsHatchback.template,
        SahandSedan.template,
        KavirPickup.template,
        ToofanSports.template,
    };

    /// <summary>The car of the demo ride: a model of its own, not one of the garage's.</summary>
    public static Template demoCar => ShahabLiftback.template;
}
