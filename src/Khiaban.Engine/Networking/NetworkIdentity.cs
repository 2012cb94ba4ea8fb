namespace Khiaban.Engine.Networking;

/// <summary>
/// What makes an object networked: its net id (the same on every device), the template it was made from,
/// its owner and what this device may do with it. The host spawns it on every device with its pose and
/// full state and destroys it everywhere.
/// </summary>
public sealed class NetworkIdentity : Behaviour
{
    public int netId { get; internal set; }

    /// <summary>The stable id of the registered template it was made from.</summary>
    public int templateId { get; internal set; } = -1;

    /// <summary>On the host: the connection that owns it, or null for a host-owned object.</summary>
    public NetworkConnection? owner { get; internal set; }

    public bool isServer { get; internal set; }
    public bool isClient { get; internal set; }
    public bool isLocalPlayer { get; internal set; }

    /// <summary>This device owns it: commands that need ownership may be sent for it.</summary>
    public bool hasAuthority { get; internal set; }

    /// <summary>A template setting: the host sends this object's pose at the pose rate.</summary>
    public bool syncPose = true;

    internal PoseBuffer? poses;
    private NetworkBehaviour[]? _behaviours;

    internal NetworkBehaviour[] behaviours
    {
        get
        {
            if (_behaviours is null)
            {
                _behaviours = gameObject.GetComponents<NetworkBehaviour>();
                for (int i = 0; i < _behaviours.Length; i++) _behaviours[i].behaviourIndex = i;
            }
            return _behaviours;
        }
    }

    public override string ToString() => $"{gameObject.name} (net id {netId})";
}
