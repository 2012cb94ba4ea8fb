using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// Makes the traffic cars of a networked city: on the traffic system's object of a multiplayer scene, the
/// traffic system hands it the index of the template, and the pose of the lane's first node, instead of making
/// the car itself. It makes the copy from its own list (which must match the traffic system's); it is the
/// host's part to have it spawned on every device.
/// </summary>
public class TrafficCarSpawner : Behaviour
{
    /// <summary>The networked traffic-car templates, in the traffic system's order.</summary>
    public Template[] IaCars = Array.Empty<Template>();

    /// <summary>The new traffic car, or none when the index names no template.</summary>
    public virtual GameObject? SpawnCar(int index, Vector3 pos, Quaternion rot)
    {
        if (index < 0 || index >= IaCars.Length)
        {
            Log.Warning($"TrafficCarSpawner: no traffic car template {index} (it has {IaCars.Length})");
            return null;
        }
        return Instantiate(IaCars[index], pos, rot);
    }
}
