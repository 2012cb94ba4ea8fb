using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>The parts model every car carries. For now it names the car model, whose name begins
/// every saved key of that car ("AlphaCar/Purchase/...", "Alpha/fuel").</summary>
public class CarParts : Behaviour
{
    /// <summary>The car model's name (a template value).</summary>
    public string carName = "";

    /// <summary>The car's lamps; the car skips its light update when there are none.</summary>
    public CarLights? carLights = new();
}
