using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The car's skid-mark driver: every frame it reads each wheel's ground contact, lays a tyre mark
/// under each wheel that slides (sideways slip over 0.3 or forward slip over 0.6), starts that
/// wheel's smoke once the tyres have been sliding for <see cref="skidSmokeReachTime"/> seconds, and
/// hands the frame's largest slips to the car's sound driver for the squeal. It needs the scene's
/// skid-mark builder, the object "SkidmarksManager"; in a scene without one it switches itself off.
/// </summary>
public class CarSkidmarks : Behaviour
{
    public const string BuilderName = ObjectNames.SkidmarksManager;

    /// <summary>The four wheel nodes (each with its wheel collider), in wheel order.</summary>
    public Transform[] wheels = Array.Empty<Transform>();

    /// <summary>One smoke effect per wheel, same order (an entry may be missing).</summary>
    public ParticleSystem?[] skidSmokes = Array.Empty<ParticleSystem?>();

    /// <summary>Width of a tyre mark, metres.</summary>
    public float skidWidth = 0.2f;

    /// <summary>Seconds of sliding before the tyres smoke.</summary>
    public float skidSmokeReachTime = 2f;

    /// <summary>Seconds the tyres have been sliding without a break (any wheel).</summary>
    public float smokeTimer;

    private Skidmarks? _builder;
    private WheelCollider?[] _wheelColliders = Array.Empty<WheelCollider?>();
    private int[] _lastSkid = Array.Empty<int>();
    private bool[] _skidding = Array.Empty<bool>();
    private WheelHit[] _hits = Array.Empty<WheelHit>();
    private VSM? _vsm;

    /// <summary>The mark index each wheel's strip goes on from (−1: no strip).</summary>
    public IReadOnlyList<int> lastSkid => _lastSkid;

    protected override void Awake()
    {
        if (FindObjectOfType<Skidmarks>() is null) enabled = false;
    }

    protected override void Start()
    {
        _builder = GameObject.Find(BuilderName)?.GetComponent<Skidmarks>();
        if (_builder is null)
        {
            Log.Warning($"car '{name}': the scene's skid-mark builder is not on an object named \"{BuilderName}\"; no skid marks");
            enabled = false;
            return;
        }
        int n = wheels?.Length ?? 0;
        _wheelColliders = new WheelCollider?[n];
        for (int i = 0; i < n; i++)
        {
            _wheelColliders[i] = wheels![i]?.GetComponent<WheelCollider>();
            if (_wheelColliders[i] is null) Log.Warning($"car '{name}': skid wheel {i} has no wheel collider; it leaves no marks");
        }
        _lastSkid = new int[n];
        Array.Fill(_lastSkid, Skidmarks.NoMark);
        _skidding = new bool[n];
        _hits = new WheelHit[n];
        _vsm = GetComponent<VSM>();
        _physics = GetComponent<CarPhysics>();
        _network = GetComponent<ClientManager>();
    }

    private CarPhysics? _physics;
    private ClientManager? _network;

    protected override void Update()
    {
        if (_builder is null) return;
        float maxForwardSlip = 0f, maxSidewaysSlip = 0f;
        bool anySkid = false;
        // a car the host simulates marks where the host's wheels touched the ground
        bool fromHost = _physics is { isRemoteCopy: true } && _network is not null;
        if (fromHost) _network!.GetWheelHits(_hits);
        for (int i = 0; i < _wheelColliders.Length; i++)
        {
            // A wheel in the air gives an all-zero contact, so it neither marks nor squeals.
            if (!fromHost)
            {
                _hits[i] = default;
                _wheelColliders[i]?.GetGroundHit(out _hits[i]);
            }
            float s = MathF.Abs(_hits[i].sidewaysSlip), f = MathF.Abs(_hits[i].forwardSlip);
            maxSidewaysSlip = MathF.Max(maxSidewaysSlip, s);
            maxForwardSlip = MathF.Max(maxForwardSlip, f);
            _skidding[i] = s > VSM.SkidSidewaysSlip || f > VSM.SkidForwardSlip;
            anySkid |= _skidding[i];
        }

        // One timer for the whole car, counted once a frame while any tyre slides: a drift whose
        // front wheels grip still smokes its rear tyres.
        smokeTimer = anySkid ? smokeTimer + Time.deltaTime : 0f;

        for (int i = 0; i < _wheelColliders.Length; i++)
        {
            var smoke = i < (skidSmokes?.Length ?? 0) ? skidSmokes![i] : null;
            if (_skidding[i])
            {
                ref var hit = ref _hits[i];
                float s = MathF.Abs(hit.sidewaysSlip), f = MathF.Abs(hit.forwardSlip);
                float intensity = Math.Clamp(s + f - 0.2f, 0f, 1f);
                _lastSkid[i] = _builder.AddSkidMark(hit.point, hit.normal, intensity, skidWidth, _lastSkid[i]);
                if (smokeTimer > skidSmokeReachTime && smoke is not null && !smoke.isPlaying) smoke.Play();
            }
            else
            {
                _lastSkid[i] = Skidmarks.NoMark;
                if (smoke is not null && smoke.isPlaying) smoke.Stop();
            }
        }

        _vsm?.SkidSoundSlip(maxForwardSlip, maxSidewaysSlip);
    }
}
