using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The controller of the player's car in a single-player ride, next to its <see cref="CarPhysics"/>.
/// Every frame it fills the car's input record from the input axes and hands it to the car; it shifts
/// for the car's shift keys, picks up the coins the car drives into and notices level triggers.
/// </summary>
public class ICM : Behaviour, InputInterfaces
{
    /// <summary>The car this controller drives.</summary>
    public CarPhysics? cp;

    /// <summary>Local position of the minimap camera above the car.</summary>
    public Vector3 minimapOffset = new(0f, 60f, 0f);

    /// <summary>The scene's minimap camera once it is carried by this car.</summary>
    public GameObject? minimapCamera;

    /// <summary>This car's driving input, reused every frame.</summary>
    public SyncedInputs playerInputs = new();

    /// <summary>Coins already picked up: a coin touched by several of the car's colliders in one
    /// step (body and wheels) pays once.</summary>
    private readonly HashSet<GameObject> _collected = new();

    protected override void Start()
    {
        cp = GetComponent<CarPhysics>();
        if (cp is null) Log.Warning($"car '{name}' has no car physics: its controller drives nothing");

        minimapCamera = GameObject.Find("MinimapCamera");
        if (minimapCamera is not null)
        {
            minimapCamera.transform.SetParent(transform, false);
            minimapCamera.transform.localPosition = minimapOffset;
        }
    }

    protected override void Update() => GetInput();

    /// <summary>This frame's axes into <see cref="playerInputs"/>, then to the car.</summary>
    public void GetInput()
    {
        playerInputs.motorInput = Input.GetAxis("Vertical");
        playerInputs.steerInput = Input.GetAxis("Horizontal");
        playerInputs.handbrakeInput = Input.GetAxis("Jump");
        cp?.SetInput(playerInputs);
    }

    public void ShiftUp() => cp?.ShiftUp();

    public void ShiftDown() => cp?.ShiftDown();

    /// <summary>Puts the car at rest at a spot, for example back on the road.</summary>
    public void Respawn(Vector3 spnPos, Quaternion spnRot)
    {
        var rb = cp?.rb ?? GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        transform.position = spnPos;
        transform.rotation = spnRot;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("LevelTrigger"))
        {
            var level = other.transform.parent?.gameObject.GetComponent<LevelData>();
            if (level is null)
            {
                Log.Warning($"level trigger '{other.name}' has no level on its parent");
                return;
            }
            Log.Info($"car '{name}' entered the trigger of level '{level.name}'");
        }
        else if (other.CompareTag("Collectables"))
        {
            var coin = other.gameObject;
            if (!_collected.Add(coin)) return;
            if (PlayerData.self is not null) PlayerData.self.AddCoin(1);
            else Log.Info($"car '{name}' picked up coin '{coin.name}', but there is no profile to pay it to");
            Destroy(coin);
        }
    }
}
