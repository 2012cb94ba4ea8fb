using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Coroutines;

namespace Khiaban.Game;

/// <summary>One hinged body part of a car (a door, the bonnet, the boot): the node that turns, its
/// closed and open angles about its hinge axis, and how fast it swings.</summary>
public sealed class CarOpeningParts
{
    /// <summary>The node that turns.</summary>
    public Transform? part;

    /// <summary>The open position: degrees about <see cref="dirAxis"/>, as a local rotation.</summary>
    public float openDeg;

    /// <summary>The closed position: degrees about <see cref="dirAxis"/>, as a local rotation.</summary>
    public float closeDeg;

    /// <summary>Degrees a second.</summary>
    public float rotateSpeed;

    /// <summary>The part is open, or is on its way open.</summary>
    public bool isOpen;

    /// <summary>The hinge axis in the part's local space.</summary>
    public Vector3 dirAxis = Vector3.UnitZ;

    /// <summary>The swing under way, if any; a new swing of the part replaces it.</summary>
    internal Coroutine? swing;

    /// <summary>The part is turning toward one of its positions.</summary>
    public bool swinging => swing is { isDone: false };
}
