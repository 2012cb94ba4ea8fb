using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.NetProbe;

/// <summary>The probe's networked car: a speed the host sets and the player's input as an owned command. On the
/// host it moves in the frame's update, as a game's car does: a player's car straight on at 10 m/s times its
/// input, a traffic car (<see cref="circles"/>) round a circle of 30 m at 15 m/s.</summary>
public sealed class ProbeCar : NetworkBehaviour
{
    public const byte SetInputCmd = 1;

    public readonly SyncVar<float> speed;
    public float input;
    public bool circles;

    public ProbeCar()
    {
        speed = Sync(0f, (w, v) => w.WriteFloat(v), r => r.ReadFiniteFloat());
        DeclareCommand(SetInputCmd, "SetInput", requiresOwnership: true, r => r.ReadFiniteFloat(), (v, _) => input = Math.Clamp(v, -1f, 1f));
    }

    protected override void Update()
    {
        if (!isServer) return;
        if (circles)
        {
            double a = Time.time * 0.5;
            transform.position = new System.Numerics.Vector3((float)(30 * Math.Cos(a)), 0, (float)(30 * Math.Sin(a)));
            transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, (float)-a);
            speed.value = 15f;
        }
        else
        {
            transform.position += transform.forward * input * 10f * Time.deltaTime;
            speed.value = input * 10f;
        }
    }

    public static Template MakeTemplate(string name) => new(name, root =>
    {
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<ProbeCar>();
    });
}
