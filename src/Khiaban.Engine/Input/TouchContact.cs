using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A finger as an input source reports it: where it is now, and whether it was lifted
/// (<see cref="TouchPhase.Ended"/>) or taken away (<see cref="TouchPhase.Canceled"/>) since the last
/// sample. For a finger still down any other phase may be given; the input state works out
/// Began, Moved and Stationary itself.
/// </summary>
public struct TouchContact
{
    public int fingerId;
    public Vector2 position;
    public TouchPhase phase;

    public TouchContact(int fingerId, Vector2 position, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
    }
}
