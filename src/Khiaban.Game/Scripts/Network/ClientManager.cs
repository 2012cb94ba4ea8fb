using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The controller of a player's car in a network game, next to its <see cref="CarPhysics"/>. The host
/// simulates every car; each device captures its own player's input every frame and sends it to the host,
/// and the host sends back what the HUD, the engine sound, the chase camera and the skid marks of the other
/// devices need: speed, gear, engine speeds, drift, velocity and each wheel's last ground contact (the pose
/// travels through the network layer). Gear shifts, respawns and the kind of input go to the host as
/// commands; the car's installed parts and paint travel through it too.
/// </summary>
public partial class ClientManager : NetworkBehaviour, InputInterfaces
{
    private static readonly DeviceSlot<ClientManager> LocalPlayerSlot = new();

    /// <summary>The car created last on this device; read only to ask whether this device is the host.</summary>
    public static ClientManager? localPlayer { get => LocalPlayerSlot.value; private set => LocalPlayerSlot.value = value; }

    /// <summary>Whether this device is the host of the network game (the last car made here is the server's).</summary>
    public static bool IsHostDevice => localPlayer is { } p && p ? p.isServer : NetworkManager.singleton?.isServerActive ?? false;

    public GUM? gum;
    public CarPhysics? cp;

    /// <summary>Local position of the minimap camera above the car.</summary>
    public Vector3 minimapOffset = new(0f, 60f, 0f);

    public GameObject? minimapCamera;

    /// <summary>Read by no operation.</summary>
    public bool activateTaxiMode;

    private readonly SyncVar<SyncedInputs?> _playerInputs;
    private readonly SyncVar<float> _syncedSpeed, _engineRPM, _realRPM;
    private readonly SyncVar<int> _syncedGear;
    private readonly SyncVar<bool> _isDrifting;
    private readonly SyncVar<Vector3> _velocity;
    private readonly SyncVar<List<CarPartNetwrokData?>?> _carPartsNetworkData;
    private readonly SyncVar<SyncableWheelHit?>[] _wheelHits;

    /// <summary>This car's wheels in the skid-mark driver's order: front left, front right, rear left, rear right.</summary>
    public WheelCollider?[] wheelColliders = Array.Empty<WheelCollider?>();

    /// <summary>The owner's input record, filled every frame on the owning device.</summary>
    public SyncedInputs playerInputs => _playerInputs.value ??= new SyncedInputs();

    public float syncedSpeed => _syncedSpeed.value;
    public int syncedGear => _syncedGear.value;
    public float engineRPM => _engineRPM.value;
    public float realRPM => _realRPM.value;
    public bool isDrifting => _isDrifting.value;

    /// <summary>The host's rigid-body velocity of this car (world axes, m/s): what the chase camera reads online.</summary>
    public Vector3 velocity => _velocity.value;

    /// <summary>The car's installed parts and paint as its owner sent them.</summary>
    public List<CarPartNetwrokData?>? carPartsNetworkData
    {
        get => _carPartsNetworkData.value;
        set => _carPartsNetworkData.value = value;
    }

    public SyncableWheelHit? frontLeftHit => _wheelHits[0].value;
    public SyncableWheelHit? frontRightHit => _wheelHits[1].value;
    public SyncableWheelHit? rearLeftHit => _wheelHits[2].value;
    public SyncableWheelHit? rearRightHit => _wheelHits[3].value;

    public ClientManager()
    {
        _playerInputs = Sync<SyncedInputs?>(new SyncedInputs(), CarWire.WriteInputs, CarWire.ReadInputs, new RefComparer<SyncedInputs?>());
        _syncedSpeed = Sync(0f, (w, v) => w.WriteFloat(v), r => r.ReadFiniteFloat());
        _syncedGear = Sync(0, (w, v) => w.WriteInt(v), r => r.ReadInt());
        _engineRPM = Sync(0f, (w, v) => w.WriteFloat(v), r => r.ReadFiniteFloat());
        _realRPM = Sync(0f, (w, v) => w.WriteFloat(v), r => r.ReadFiniteFloat());
        _isDrifting = Sync(false, (w, v) => w.WriteBool(v), r => r.ReadBool());
        _velocity = Sync(Vector3.Zero, (w, v) => w.WriteVector3(v), CarWire.Vector);
        _carPartsNetworkData = Sync<List<CarPartNetwrokData?>?>(new List<CarPartNetwrokData?>(), CarWire.WriteParts, CarWire.ReadParts, CarWire.PartsComparer);
        _carPartsNetworkData.hook = CarPartsHook;
        _wheelHits = new SyncVar<SyncableWheelHit?>[4];
        for (int i = 0; i < 4; i++)
            _wheelHits[i] = Sync<SyncableWheelHit?>(null, CarWire.WriteWheelHit, CarWire.ReadWheelHit, new RefComparer<SyncableWheelHit?>());
        DeclareCommands();
    }

    private sealed class RefComparer<T> : IEqualityComparer<T> where T : class?
    {
        public bool Equals(T? x, T? y) => ReferenceEquals(x, y);
        public int GetHashCode(T obj) => obj is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
    }

    protected override void Awake() => localPlayer = this;

    protected override void OnDestroy()
    {
        _hud.Unwire();
        if (localPlayer == this) localPlayer = null;
    }

    protected override void Start()
    {
        cp = GetComponent<CarPhysics>();
        var skids = GetComponent<CarSkidmarks>();
        var nodes = skids?.wheels ?? Array.Empty<Transform>();
        wheelColliders = nodes.Select(n => n?.GetComponent<WheelCollider>()).ToArray();
        if (isLocalPlayer) WireScene();
    }

    protected override void OnStartNetwork()
    {
        // only the host simulates: elsewhere the body follows the host's poses
        if (!isServer)
        {
            HostSimulation.MakeRemoteCopy(gameObject);
            // the wheels touch the ground on the host: here their contacts are the host's
            foreach (var wc in GetComponentsInChildren<WheelCollider>()) wc.enabled = false;
        }
    }

    protected override void OnStartLocalPlayer()
    {
        // the car may be made this device's own after its start
        if (_started && !_wired) WireScene();
        if (_started) GetComponent<CarParts>()?.BecameLocalPlayer();
    }

    protected override void Update()
    {
        _started = true;
        if (isLocalPlayer) CaptureInput();
        var manager = NetworkManager.singleton;
        if (manager is null || manager.mode == NetworkMode.Offline || cp is null) return;
        if (isServer) WriteState();
        else ReadState();
        if (isServer) WriteWheelContacts();
    }

    private bool _started;

    /// <summary>This frame's axes and HUD buttons into the owner's record, sent to the host.</summary>
    private void CaptureInput()
    {
        var inputs = playerInputs;
        var hud = gum;
        inputs.motorInput = Input.GetAxis("Vertical");
        inputs.steerInput = Input.GetAxis("Horizontal");
        inputs.handbrakeInput = Input.GetAxis("Jump") + (hud?.handbrake_Button?.isPressed == true ? 1f : 0f);
        inputs.gasB = hud?.Gas_Button?.isPressed ?? false;
        inputs.reverseB = hud?.Reverse_Button?.isPressed ?? false;
        inputs.leftSteer_B = hud?.leftSteer_Button?.isPressed ?? false;
        inputs.rightSteer_B = hud?.rightSteer_Button?.isPressed ?? false;
        if (netId != 0) SendCommand(SetInputCmd, w => CarWire.WriteInputs(w, inputs));
    }

    private void WriteState()
    {
        var car = cp!;
        _syncedSpeed.value = car.speedKM;
        _syncedGear.value = car.gear;
        _engineRPM.value = car.engineRPM;
        _realRPM.value = car.realRPM;
        _velocity.value = car.rb?.velocity ?? Vector3.Zero;
        _isDrifting.value = car.isDrifting;
    }

    private void ReadState()
    {
        var car = cp!;
        car.speedKM = _syncedSpeed.value;
        car.engineRPM = _engineRPM.value;
        car.realRPM = _realRPM.value;
        car.gear = _syncedGear.value;
        car.isDrifting = _isDrifting.value;
    }

    /// <summary>Seconds between two records of a wheel that rolls without sliding: the other devices use the
    /// contacts for the skid marks, the smoke and the squeal, which only a sliding tyre makes.</summary>
    public const float RollingContactInterval = 0.5f;

    private readonly float[] _wheelWritten = new float[4];

    /// <summary>A new record of each grounded wheel's contact every frame while the tyre slides (or has just
    /// stopped sliding), and every <see cref="RollingContactInterval"/> while it rolls.</summary>
    private void WriteWheelContacts()
    {
        for (int i = 0; i < 4 && i < wheelColliders.Length; i++)
        {
            var wc = wheelColliders[i];
            if (wc is null || !wc.GetGroundHit(out var hit)) continue;
            var last = _wheelHits[i].value;
            bool due = last is null || Slides(hit.sidewaysSlip, hit.forwardSlip) || Slides(last.sidewaysSlip, last.forwardSlip)
                || Time.time - _wheelWritten[i] >= RollingContactInterval;
            if (!due) continue;
            _wheelHits[i].value = ConvertToSyncable(hit);
            _wheelWritten[i] = Time.time;
        }
    }

    private static bool Slides(float sideways, float forward) =>
        MathF.Abs(sideways) > VSM.SkidSidewaysSlip || MathF.Abs(forward) > VSM.SkidForwardSlip;

    /// <summary>The wheels' ground contacts as the host last sent them, for a device that does not simulate
    /// the car; a wheel whose contact has not arrived gives an all-zero one.</summary>
    public WheelHit[] GetWheelHits()
    {
        var hits = new WheelHit[wheelColliders.Length];
        GetWheelHits(hits);
        return hits;
    }

    /// <summary><see cref="GetWheelHits()"/> into an array the caller keeps (one entry per wheel).</summary>
    public void GetWheelHits(WheelHit[] hits)
    {
        for (int i = 0; i < hits.Length; i++)
        {
            var sync = i < 4 ? _wheelHits[i].value : null;
            var collider = i < wheelColliders.Length ? wheelColliders[i] : null;
            hits[i] = sync is null ? default : ConvertToWheelHit(sync, collider);
        }
    }

    public static SyncableWheelHit ConvertToSyncable(WheelHit hit) => new()
    {
        point = hit.point,
        normal = hit.normal,
        force = hit.force,
        forwardSlip = hit.forwardSlip,
        sidewaysSlip = hit.sidewaysSlip,
    };

    /// <summary>An engine contact with the shared values of <paramref name="syncHit"/> on <paramref name="collider"/>'s
    /// wheel; its other values are zero.</summary>
    public static WheelHit ConvertToWheelHit(SyncableWheelHit syncHit, WheelCollider? collider) => new()
    {
        point = syncHit.point,
        normal = syncHit.normal,
        force = syncHit.force,
        forwardSlip = syncHit.forwardSlip,
        sidewaysSlip = syncHit.sidewaysSlip,
        collider = collider,
    };
}
