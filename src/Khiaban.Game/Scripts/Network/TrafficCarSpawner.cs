using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

/// <summary>
/// Makes the traffic cars of a networked city on the host: the traffic system hands it the index of the
/// template and the pose of the lane's first node instead of making the car itself; the copy is spawned on
/// every device. Its list must match the traffic system's, and every entry be a spawnable template of the
/// network manager.
/// </summary>
public class TrafficCarSpawner : NetworkBehaviour
{
    /// <summary>The networked traffic-car templates, in the traffic system's order.</summary>
    public Template[] IaCars = Array.Empty<Template>();

    /// <summary>The new traffic car, or none on a device that is not the host (with a warning).</summary>
    public virtual GameObject? SpawnCar(int index, Vector3 pos, Quaternion rot)
    {
        var manager = NetworkManager.singleton;
        if (manager is null || !manager.isServerActive)
        {
            Log.Warning("SpawnCar refused: only the host spawns networked objects");
            return null;
        }
        if (index < 0 || index >= IaCars.Length)
        {
            Log.Warning($"TrafficCarSpawner: no traffic car template {index} (it has {IaCars.Length})");
            return null;
        }
        return manager.Spawn(IaCars[index], pos, rot)?.gameObject;
    }
}
