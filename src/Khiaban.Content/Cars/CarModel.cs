namespace Khiaban.Content.Cars;

/// <summary>
/// One car model as data (Cars/Models/&lt;name&gt;.json): its look, its running gear, the tuning its
/// builder gives the car physics, its nitrous and sounds, and its parts catalogue. Every number is
/// nullable so that a record that leaves one out is caught by <see cref="CarModelCheck"/>, not read as 0.
/// The numbers the parts give (torque, gears, rev range, brake, anti-roll, downforce, tyre stiffness
/// and the driven wheels) live only in the catalogue: the car starts with those of its stock parts.
/// </summary>
internal sealed class CarModel
{
    /// <summary>The model's identifier: its template's name and the prefix of its saved keys.</summary>
    public string? name { get; set; }

    /// <summary>The model's name as the showroom writes it (also the name of its "Self" part).</summary>
    public string? persianName { get; set; }

    public CarModelBody? body { get; set; }
    public CarModelChassis? chassis { get; set; }
    public CarModelDrive? drive { get; set; }
    public CarModelNitrous? nitrous { get; set; }
    public CarModelSound? sound { get; set; }
    public CarModelFittings? fittings { get; set; }

    /// <summary>The part lists in shop order; "Self" first.</summary>
    public List<CarModelList>? catalogue { get; set; }

    /// <summary>The list of that name, or none.</summary>
    public CarModelList? List(string listName) => catalogue?.FirstOrDefault(l => l.list == listName);

    /// <summary>The car's own price (its "Self" part).</summary>
    public int price => List(Game.CarParts.SelfList)?.parts?.FirstOrDefault()?.price ?? 0;
}
