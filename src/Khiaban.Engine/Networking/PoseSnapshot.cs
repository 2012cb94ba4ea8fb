using System.Numerics;

namespace Khiaban.Engine.Networking;

/// <summary>A pose the host sent, stamped with the host's game time.</summary>
public readonly record struct PoseSnapshot(double time, Vector3 position, Quaternion rotation);
