/*
 * Gives the network tests a car whose network traffic leaves a trace. The constructor declares the
 * synchronised values, commands and client call, and their handlers write to plain fields and
 * lists that tests read directly. Those records are local to one device's instance; only speed,
 * gear and label are synchronised.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Engine.Tests.Networking;

/// <summary>A small networked behaviour for the tests: three synchronised values, an owned and an unowned
/// command, a client call; everything it receives is recorded.</summary>
public sealed class TestCar : NetworkBehaviour
{
    /// <summary>
    /// Honk shares the value 1 with SetInput without a clash, as client calls and commands are
    /// declared separately.
    /// </summary>
    public const byte SetInputCmd = 1, ShiftUpCmd = 2, ListCmd = 3, HonkCall = 1;

    public readonly SyncVar<float> speed;
    public readonly SyncVar<int> gear;
    public readonly SyncVar<string?> label;

    public readonly List<string> received = new();
    public readonly List<(string name, object? old, object? now)> hooks = new();
    public float input;
    public int localPlayerStarts;

    public TestCar()
    {
        // Reader and writer must match in type, and the starting value decides what counts as
        // changed for a late joiner.
        speed = Sync(0f, (w, v) => w.WriteFloat(v), r => r.ReadFloat());
        gear = Sync(1, (w, v) => w.WriteInt(v), r => r.ReadInt());
        label = Sync<string?>(null, (w, v) => w.WriteString(v), r => r.ReadString(64));
        speed.hook = (o, n) => hooks.Add(("speed", o, n));
        gear.hook = (o, n) => hooks.Add(("gear", o, n));
        label.hook = (o, n) => hooks.Add(("label", o, n));
        DeclareCommand(SetInputCmd, "SetInput", requiresOwnership: true, r => r.ReadFloat(), (v, from) =>
        {
            input = v;
            // The fuzz tests match this text by its prefix, such as "SetInput 0.75 from", so
            // changing the format breaks them.
            received.Add($"SetInput {v} from {from.connectionId}");
        });
        DeclareCommand(ShiftUpCmd, "CmdShiftUp", requiresOwnership: false, from =>
        {
            gear.value++;
            received.Add($"CmdShiftUp from {from.connectionId}");
        });
        DeclareCommand(ListCmd, "CmdNames", requiresOwnership: false, r => r.ReadList(x => x.ReadString(32), maxCount: 16),
            (names, from) => received.Add($"CmdNames {names?.Count}"));
        DeclareClientCall(HonkCall, "RpcHonk", r => r.ReadInt(), v => received.Add($"RpcHonk {v}"));
    }

    protected override void OnStartLocalPlayer() => localPlayerStarts++;

    public static Template MakeTemplate() => new("TestCar", root =>
    {
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<TestCar>();
    });

    public static Template MakeProp() => new("TestProp", root =>
    {
        root.AddComponent<NetworkIdentity>();
        root.transform.position = Vector3.Zero;
    });
}
