using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

public partial class ClientManager
{
    public const byte SetInputCmd = 1, ChangePlatformInputsCmd = 2, ShiftUpCmd = 3, ShiftDownCmd = 4, RespawnCmd = 5,
        LoadCarPartsCmd = 6, CarPartsChangedCmd = 7;

    public const byte SetCarPartsCall = 1;

    /// <summary>On the host: how many inputs arrived for this car (the bench and the tests count them).</summary>
    public int inputsReceived { get; private set; }

    private void DeclareCommands()
    {
        DeclareCommand(SetInputCmd, "SetInput", requiresOwnership: true, CarWire.ReadInputs, (inputs, _) => SetInput(inputs));
        DeclareCommand(ChangePlatformInputsCmd, "ChangePlatformInputs", requiresOwnership: true, r => r.ReadBool(),
            (isNotAndroid, _) => ChangePlatformInputsOnHost(isNotAndroid));
        DeclareCommand(ShiftUpCmd, "CmdShiftUp", requiresOwnership: false, _ => ShiftOnHost(up: true));
        DeclareCommand(ShiftDownCmd, "CmdShiftDown", requiresOwnership: false, _ => ShiftOnHost(up: false));
        DeclareCommand(RespawnCmd, "CmdRespawn", requiresOwnership: true, r => (CarWire.Vector(r), CarWire.Rotation(r)),
            (pose, _) => CmdRespawn(pose.Item1, pose.Item2));
        DeclareCommand(LoadCarPartsCmd, "CmdLoadCarParts", requiresOwnership: true, CarWire.ReadParts, (list, _) => CmdLoadCarParts(list));
        DeclareCommand(CarPartsChangedCmd, "OnCarPartNetworkDataChanges", requiresOwnership: false,
            r => (CarWire.ReadParts(r), CarWire.ReadParts(r)), (lists, _) => OnCarPartNetworkDataChangesOnHost(lists.Item1, lists.Item2));
        DeclareClientCall(SetCarPartsCall, "RpcSetCarPartNetwrokDataValues", CarWire.ReadParts, RpcSetCarPartNetwrokDataValues);
    }

    /// <summary>True on the host; elsewhere writes the refusal of <paramref name="command"/>, which only the host runs.</summary>
    private bool OnHost(string command)
    {
        if (NetworkManager.singleton is { isServerActive: true } && isServer) return true;
        Log.Error($"command {command} refused: {name} is not on the host of a running network game");
        return false;
    }

    /// <summary>The host's handling of the owner's input: the car drives by it until the next arrives.</summary>
    public void SetInput(SyncedInputs _inputs)
    {
        if (!OnHost("SetInput")) return;
        inputsReceived++;
        (cp ?? GetComponent<CarPhysics>())?.SetInput(_inputs);
    }

    /// <summary>Tells the host how this car's owner drives: axes (true) or the touch screen's buttons (false).</summary>
    public void ChangePlatformInputs(bool _isNotAndroid) =>
        SendCommand(ChangePlatformInputsCmd, w => w.WriteBool(_isNotAndroid));

    private void ChangePlatformInputsOnHost(bool isNotAndroid)
    {
        if (!OnHost("ChangePlatformInputs")) return;
        if ((cp ?? GetComponent<CarPhysics>()) is { } car) car.isNotAndroid = isNotAndroid;
    }

    /// <summary>The shift interface: every device asks the host to shift.</summary>
    public void ShiftUp() => SendCommand(ShiftUpCmd);

    public void ShiftDown() => SendCommand(ShiftDownCmd);

    private void ShiftOnHost(bool up)
    {
        if (!OnHost(up ? "CmdShiftUp" : "CmdShiftDown")) return;
        var car = cp ?? GetComponent<CarPhysics>();
        if (up) car?.ShiftUp();
        else car?.ShiftDown();
    }

    /// <summary>Asks the host to put this car at rest at a spot (the HUD's way back to the road).</summary>
    public void Respawn(Vector3 spnPos, Quaternion spnRot) =>
        SendCommand(RespawnCmd, w => CarWire.WriteRespawn(w, spnPos, spnRot));

    /// <summary>The host's respawn: the body at rest, then the car at the spot.</summary>
    public void CmdRespawn(Vector3 spnPos, Quaternion spnRot)
    {
        if (!OnHost("CmdRespawn")) return;
        var rb = (cp ?? GetComponent<CarPhysics>())?.rb ?? GetComponent<Engine.Physics.Rigidbody>();
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        var rotation = spnRot.LengthSquared() > 1e-6f ? Quaternion.Normalize(spnRot) : Quaternion.Identity;
        transform.position = spnPos;
        transform.rotation = rotation;
    }
}
