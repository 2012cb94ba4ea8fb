using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.NetProbe;

/// <summary>The probe's networked car: a speed the host sets and the player's input as an owned command.</summary>
public sealed class ProbeCar : NetworkBehaviour
{
    public const byte SetInputCmd = 1;

    public readonly SyncVar<float> speed;
    public float input;

    public ProbeCar()
    {
        speed = Sync(0f, (w, v) => w.WriteFloat(v), r => r.ReadFiniteFloat());
        DeclareCommand(SetInputCmd, "SetInput", requiresOwnership: true, r => r.ReadFiniteFloat(), (v, _) => input = Math.Clamp(v, -1f, 1f));
    }

    public static Template MakeTemplate(string name) => new(name, root =>
    {
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<ProbeCar>();
    });
}
