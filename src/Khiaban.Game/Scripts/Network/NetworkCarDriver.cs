using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

/// <summary>
/// A player's car in a network game, until the full networked car exists: the host simulates it; the device
/// that owns it drives it with its own controller, whose input goes to the host as the command SetInput
/// (the host's own car takes its input directly). Elsewhere it is a copy moved by the host's poses.
/// </summary>
public sealed class NetworkCarDriver : NetworkBehaviour
{
    public const byte SetInputCmd = 1;

    /// <summary>Seconds between two sends of an input that has not changed.</summary>
    public const float ResendInterval = 0.25f;

    /// <summary>On the host: the last input from the owner.</summary>
    public readonly SyncedInputs received = new();

    /// <summary>On the host: how many inputs arrived (the bench and the tests count them).</summary>
    public int inputsReceived { get; private set; }

    /// <summary>On the owning device: its controller.</summary>
    public ICM? controller;

    private readonly SyncedInputs _sent = new();
    private float _nextSend;
    private bool _sentOnce;

    public NetworkCarDriver()
    {
        DeclareCommand(SetInputCmd, "SetInput", requiresOwnership: true, ReadInputs, (inputs, from) =>
        {
            received.CopyFrom(inputs);
            inputsReceived++;
            GetComponent<CarPhysics>()?.SetInput(received);
        });
    }

    protected override void OnStartNetwork()
    {
        if (!isServer) HostSimulation.MakeRemoteCopy(gameObject);
        // the fuel of a car this device does not drive is not this device's to save
        else if (!hasAuthority && GetComponent<CarPhysics>() is { } cp) cp.savesFuel = false;
    }

    protected override void OnStartLocalPlayer()
    {
        controller = GetComponent<ICM>() ?? gameObject.AddComponent<ICM>();
    }

    protected override void LateUpdate()
    {
        if (isServer || !isLocalPlayer || controller is null) return;
        var now = controller.playerInputs;
        if (_sentOnce && Same(now, _sent) && Time.time < _nextSend) return;
        if (!SendCommand(SetInputCmd, w => WriteInputs(w, now))) return;
        _sent.CopyFrom(now);
        _sentOnce = true;
        _nextSend = Time.time + ResendInterval;
    }

    /// <summary>Wire form of an input (a contract between devices): presence byte, throttle, steering and
    /// handbrake as 32-bit floats, then the gas, reverse, left and right buttons a byte each (17 bytes).</summary>
    public static void WriteInputs(NetWriter w, SyncedInputs? inputs)
    {
        w.WriteBool(inputs is not null);
        if (inputs is null) return;
        w.WriteFloat(inputs.motorInput);
        w.WriteFloat(inputs.steerInput);
        w.WriteFloat(inputs.handbrakeInput);
        w.WriteBool(inputs.gasB);
        w.WriteBool(inputs.reverseB);
        w.WriteBool(inputs.leftSteer_B);
        w.WriteBool(inputs.rightSteer_B);
    }

    /// <summary>An input as <see cref="WriteInputs"/> wrote it; an absent one is all zero. Axes out of range
    /// or not finite are refused.</summary>
    public static SyncedInputs ReadInputs(NetReader r)
    {
        var inputs = new SyncedInputs();
        if (!r.ReadBool()) return inputs;
        inputs.motorInput = Axis(r, -1f);
        inputs.steerInput = Axis(r, -1f);
        inputs.handbrakeInput = Axis(r, 0f);
        inputs.gasB = r.ReadBool();
        inputs.reverseB = r.ReadBool();
        inputs.leftSteer_B = r.ReadBool();
        inputs.rightSteer_B = r.ReadBool();
        return inputs;
    }

    private static float Axis(NetReader r, float min)
    {
        float v = r.ReadFiniteFloat();
        if (v < min || v > 1f) throw new MalformedMessageException($"input axis {v} outside {min}..1");
        return v;
    }

    private static bool Same(SyncedInputs a, SyncedInputs b) =>
        a.motorInput == b.motorInput && a.steerInput == b.steerInput && a.handbrakeInput == b.handbrakeInput &&
        a.gasB == b.gasB && a.reverseB == b.reverseB && a.leftSteer_B == b.leftSteer_B && a.rightSteer_B == b.rightSteer_B;
}
