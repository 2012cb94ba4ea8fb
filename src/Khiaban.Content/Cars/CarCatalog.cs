using Khiaban.Engine;

namespace Khiaban.Content.Cars;

/// <summary>Every car model of the game, in the order the garage and the ride list them, and the
/// car of the demo ride.</summary>
public static class CarCatalog
{
    /// <summary>One template per car model; each carries a CarParts with its carName.</summary>
    public static IReadOnlyList<Template> cars { get; } = new[]
    {
        SahandSedan.template,
    };

    /// <summary>The car of the demo ride.</summary>
    public static Template demoCar => SahandSedan.template;
}
