using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>One door of a car and the seat behind it.</summary>
public sealed class CarDoor
{
    /// <summary>The door's hinged panel.</summary>
    public CarOpeningParts door = new();

    /// <summary>Where a seated character sits.</summary>
    public Transform? sitPlace;

    /// <summary>The character in this seat, or none.</summary>
    public GameObject? client;

    /// <summary>The seat is taken.</summary>
    public bool isNotAvailable;

    /// <summary>The climb from the street into this seat.</summary>
    public Obstacle? enterCarMechanic;

    /// <summary>The climb from this seat out to the street.</summary>
    public Obstacle? exitCarMechanic;
}
