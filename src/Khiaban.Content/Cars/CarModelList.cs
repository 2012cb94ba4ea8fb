namespace Khiaban.Content.Cars;

/// <summary>One part list of a model's catalogue: its name (a list the parts model knows) and its
/// parts, the stock part first.</summary>
internal sealed class CarModelList
{
    public string? list { get; set; }
    public List<CarModelPart>? parts { get; set; }
}
