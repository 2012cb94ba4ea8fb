namespace Khiaban.Content.Cars;

/// <summary>One part of a catalogue list: its Persian name, description and help text, its price, and
/// its effect: <see cref="value"/> for the number lists, <see cref="voice"/> (an engine voice's name)
/// for "EngineSound", <see cref="sticker"/> (a sticker id; none for the bare body) for "Sticker".</summary>
internal sealed class CarModelPart
{
    public string? name { get; set; }
    [CarModelOptional] public string? value { get; set; }
    public string? description { get; set; }
    public string? help { get; set; }
    public int? price { get; set; }
    [CarModelOptional] public string? voice { get; set; }
    [CarModelOptional] public string? sticker { get; set; }
}
