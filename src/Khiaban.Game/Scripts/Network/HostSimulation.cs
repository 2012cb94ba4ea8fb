using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>Only the host simulates the cars of a network game: on every other device a car is a copy that the
/// host's poses move, with its driving and physics switched off.</summary>
internal static class HostSimulation
{
    public static void MakeRemoteCopy(GameObject car)
    {
        if (car.GetComponent<Rigidbody>() is { } rb)
        {
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        // a player's car runs its own reduced frame there (the fuel, the wheels rolling by the host's speed)
        if (car.GetComponent<CarPhysics>() is { } cp && car.GetComponent<ClientManager>() is null)
        {
            cp.savesFuel = false;
            // set by its own start, which a switched-off car does not run: the controller reads it
            cp.isNotAndroid = !Device.Current.options.touch;
            cp.enabled = false;
        }
        if (car.GetComponent<TrafficCar>() is { } traffic) traffic.enabled = false;
        if (car.GetComponent<AirDrag>() is { } drag) drag.enabled = false;
    }
}
