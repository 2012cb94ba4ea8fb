using Khiaban.Engine;

namespace Khiaban.Content.Cars;

/// <summary>Every car model of the game, in the order the garage and the ride list them, and the
/// car of the demo ride. Built from the records in Cars/Models: a record that fails its check is left
/// out (its error is logged when the content is registered, <see cref="ReportFaults"/>).</summary>
public static class CarCatalog
{
    private sealed record Loaded(List<(CarModel model, Template template)> models, List<string> faults);

    private static readonly Lazy<Loaded> All = new(() =>
    {
        var (models, faults) = CarModelLoader.Load(CarModelLoader.Embedded());
        var built = models.OrderBy(m => m.price).ThenBy(m => m.name, StringComparer.Ordinal)
            .Select(m => (m, Template(m))).ToList();
        return new Loaded(built, faults);
    });

    /// <summary>A template that builds cars of a checked model.</summary>
    internal static Template Template(CarModel model)
    {
        var body = model.body!.ToBody();
        var chassis = model.chassis!.ToChassis();
        return new Template(model.name!, root => CarBuilder.Build(root, model, body, chassis));
    }

    /// <summary>One template per car model, cheapest first; each carries a CarParts with its carName.</summary>
    public static IReadOnlyList<Template> cars { get; } = All.Value.models.Select(m => m.template).ToList();

    /// <summary>The car of the demo ride (also sold in the showroom); the first car when its record failed.</summary>
    public static Template demoCar => Find(CarNames.Shahab) ?? cars[0];

    /// <summary>The template of a model, or none.</summary>
    public static Template? Find(string name) => cars.FirstOrDefault(t => t.name == name);

    /// <summary>The record a template was built from.</summary>
    internal static CarModel? Model(string name) => All.Value.models.FirstOrDefault(m => m.model.name == name).model;

    /// <summary>Logs, as errors, the faults of the records that were left out.</summary>
    public static void ReportFaults()
    {
        foreach (var f in All.Value.faults) Log.Error(f);
    }
}
