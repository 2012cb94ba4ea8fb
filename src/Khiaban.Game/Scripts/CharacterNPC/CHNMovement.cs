using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// A pedestrian of the city: walks toward the node its <see cref="Pathfinder"/> gives it, stops for cars in front
/// of it and waits at the kerb of a crossing while traffic comes (<c>Walking</c> partial); dies as a ragdoll when the
/// player's car touches it and is replaced 20 s later (<c>Death</c> partial); waits as a taxi customer, rides in the
/// player's car and pays the fare on arrival (<c>Taxi</c> partial). The walking step runs every
/// <see cref="StepPeriod"/> seconds and moves by the game time gone since the step before, so the pedestrians walk
/// as fast at every frame rate.
/// </summary>
public partial class CHNMovement : Behaviour
{
    /// <summary>Seconds between walking steps.</summary>
    public const float StepPeriod = 0.05f;

    /// <summary>A step never moves by more than this many seconds' worth (after a long frame).</summary>
    public const float LongestStep = 0.25f;

    public const string WalkingParameter = "Walking";
    public const string SittingParameter = "isSitting";

    public Transform? target;
    public CharacterController? controller;
    public float moveSpeed = 3f;
    public float rotationSpeed = 5f;
    public float gravity = 9.81f;
    public bool isDead;
    public Animator? anim;
    public float stopDistance = 2f;
    public bool isLookingForTaxi;
    public GameObject? taxiStopArea;
    public GameObject? hostedPlayerForTaxi;
    public CH_NPCWaypointsContainer? taxiDestination;
    public bool haveEnteredInTaxi;
    public float taxiDestinationDistance;
    public Transform? sitPoint;
    public Vector3 velocity;
    public Rigidbody[] ragdollBodies = Array.Empty<Rigidbody>();
    public float baseCapsuleRadius;
    public Vector3 cachedDirection;
    public int obstacleLayerMask;

    /// <summary>The trigger capsule the player's car touches (found on the object when not set).</summary>
    public CapsuleCollider? trigger;

    /// <summary>The body shown, and its ragdoll (built on first use: a walking pedestrian has no bodies in the physics).</summary>
    public Humanoid? body;
    public Ragdoll? ragdoll;

    /// <summary>Output: waiting at the kerb of a crossing for traffic to pass.</summary>
    public bool waitingAtCrossing { get; private set; }

    /// <summary>Output: metres walked, steps run.</summary>
    public float distanceWalked { get; private set; }
    public int steps { get; private set; }

    private Pathfinder? _pathfinder;
    private float _sinceStep;
    private bool _stepped;

    private static readonly DeviceSlot<List<CHNMovement>> AllSlot = new();

    /// <summary>Every pedestrian of the device that has started, dead ones too, until it is removed.</summary>
    public static List<CHNMovement> all => AllSlot.value ??= new List<CHNMovement>();

    public Pathfinder? pathfinder => _pathfinder ??= GetComponent<Pathfinder>();

    /// <summary>Walking: alive, neither waiting for a taxi nor riding.</summary>
    public bool isWalking => !isDead && !isLookingForTaxi && !haveEnteredInTaxi;

    protected override void Awake()
    {
        controller ??= GetComponent<CharacterController>();
        trigger ??= GetComponent<CapsuleCollider>();
    }

    protected override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDestroy() => all.Remove(this);

    protected override void Start()
    {
        if (body is null)
        {
            // the body shown: the active figure under the first child
            if (transform.childCount > 0)
                foreach (var h in transform.GetChild(0).gameObject.GetComponentsInChildren<Humanoid>())
                    if (h.gameObject.activeInHierarchy) { body = h; break; }
        }
        if (body is not null)
        {
            anim ??= body.gameObject.GetComponent<Animator>();
            ragdoll ??= body.gameObject.GetComponent<Ragdoll>();
        }
        CollectRagdollBodies();
        baseCapsuleRadius = trigger?.radius ?? 0f;
        SetRagdoll(false);
        obstacleLayerMask = LayerMask.GetMask(Layers.NPCCar, Layers.Player);
    }

    protected override void Update()
    {
        _sinceStep += Time.deltaTime;
        if (_stepped && _sinceStep < StepPeriod - 1e-5f) return;
        float dt = _stepped ? MathF.Min(_sinceStep, LongestStep) : 0f;
        _stepped = true;
        _sinceStep = 0f;
        Step(dt);
    }

    /// <summary>One walking step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        steps++;
        waitingAtCrossing = false;
        if (isDead || target is null || isLookingForTaxi)
        {
            SetWalking(false);
            return;
        }
        if (haveEnteredInTaxi)
        {
            CheckForReachingTaxiDestionation();
            SetWalking(false);
            return;
        }
        Walk(dt);
    }

    public void SetDestination(Transform _target) => target = _target;

    private void SetWalking(bool walking)
    {
        if (anim is not null && anim.GetBool(WalkingParameter) != walking) anim.SetBool(WalkingParameter, walking);
    }
}
