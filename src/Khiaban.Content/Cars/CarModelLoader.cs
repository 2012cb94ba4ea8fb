using System.Text.Json;
using System.Text.Json.Serialization;
using Khiaban.Engine;

namespace Khiaban.Content.Cars;

/// <summary>
/// Reads the car model records (JSON, System.Text.Json) and keeps the ones that pass
/// <see cref="CarModelCheck"/>. A record that does not read or does not pass is one error line naming
/// the model (or its file) and the field, and is left out; the others load as if it were not there.
/// </summary>
internal static class CarModelLoader
{
    /// <summary>Where the game's own records are embedded (Cars/Models/*.json).</summary>
    public const string ResourcePrefix = "Khiaban.Content.Cars.Models.";

    private static readonly JsonSerializerOptions Options = new()
    {
        // "NaN" and "Infinity" read, so that the check can name the field instead of the parser failing
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The models of the records that pass, in the order given, and one fault line per record that does not.</summary>
    public static (List<CarModel> models, List<string> faults) Load(IEnumerable<(string source, string json)> records)
    {
        var models = new List<CarModel>();
        var faults = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (source, json) in records)
        {
            var model = Read(source, json, out string? fault);
            if (model is not null && !names.Add(model.name!))
            {
                fault = $"car model '{model.name}' ({source}) is left out of the showroom: name: another record already uses it";
                model = null;
            }
            if (model is not null) models.Add(model);
            else faults.Add(fault!);
        }
        return (models, faults);
    }

    /// <summary>Loads the records and writes each fault to the log as an error.</summary>
    public static List<CarModel> LoadAndReport(IEnumerable<(string source, string json)> records)
    {
        var (models, faults) = Load(records);
        foreach (var f in faults) Log.Error(f);
        return models;
    }

    /// <summary>One record: the model, or none with the fault line.</summary>
    public static CarModel? Read(string source, string json, out string? fault)
    {
        CarModel? model;
        try
        {
            model = JsonSerializer.Deserialize<CarModel>(json, Options);
        }
        catch (JsonException e)
        {
            string where = e.Path is { Length: > 1 } p ? p.TrimStart('$', '.') : "the record";
            fault = $"{Who(NameIn(json), source)} is left out of the showroom: {where} does not read ({FirstLine(e.Message)})";
            return null;
        }
        if (model is null)
        {
            fault = $"car model in {source} is left out of the showroom: the record is empty";
            return null;
        }
        var faults = CarModelCheck.Faults(model);
        if (faults.Count == 0)
        {
            fault = null;
            return model;
        }
        fault = $"{Who(model.name, source)} is left out of the showroom: {string.Join("; ", faults)}";
        return null;
    }

    private static string Who(string? name, string source) =>
        string.IsNullOrEmpty(name) ? $"car model in {source}" : $"car model '{name}' ({source})";

    /// <summary>The record's name when the record reads as JSON at all.</summary>
    private static string? NameIn(string json)
    {
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(json)?["name"]?.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The game's own records, by resource name, in name order.</summary>
    public static IEnumerable<(string source, string json)> Embedded()
    {
        var assembly = typeof(CarModelLoader).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            yield return ("Cars/Models/" + name[ResourcePrefix.Length..], reader.ReadToEnd());
        }
    }

    private static string FirstLine(string text)
    {
        int cut = text.IndexOf(". Path:", StringComparison.Ordinal);
        return cut > 0 ? text[..cut] : text;
    }
}
