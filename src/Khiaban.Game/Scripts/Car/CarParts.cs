using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The parts model every car carries: the catalogue of part lists (engine, brake, gearbox, engine
/// sound, sticker, the car itself...), what of it is bought and installed, and the numbers the installed
/// parts and the saved tuning give the car's physics. The car model's name begins every saved key of
/// that car ("AlphaCar/Purchase/...", "Alpha/fuel").
/// </summary>
public partial class CarParts : Behaviour
{
    /// <summary>The list that stands for the car itself (sold in the car shop).</summary>
    public const string SelfList = "Self";

    /// <summary>The car model's name (a template value); must not be empty.</summary>
    public string carName = "";

    /// <summary>A text of the car.</summary>
    public string description = "";

    /// <summary>The car's driver figure.</summary>
    public GameObject? driver;

    /// <summary>The catalogue, in shop order. A car without any list keeps its template numbers.</summary>
    public List<PartList> parts = new();

    /// <summary>The numbers of the installed parts and the tuning; starts as the template's.</summary>
    public CarUpgradeInfo upgradedInfo = new();

    /// <summary>Set once the installed parts have been loaded and handed to the physics.</summary>
    public bool upgradeCalculated;

    /// <summary>The car's paint material; replaced by a painted copy when paint is applied.</summary>
    public Material? carMaterial;

    /// <summary>The car's initial paint material.</summary>
    public Material? origialCarMat;

    /// <summary>Where the paint goes.</summary>
    public List<CarMultipleMaterial> meshMaterials = new();

    /// <summary>The car's lamps; the car skips its light update when there are none.</summary>
    public CarLights? carLights = new() { indicatorFlashingDuration = 0.5f };

    /// <summary>A received installed-parts list has been applied to this (other player's) car.</summary>
    public bool upgradeIsSet;

    /// <summary>The cockpit camera position.</summary>
    public Transform? drivingViewPoint;

    /// <summary>This car is a networked car.</summary>
    public bool isOnlineGame;

    /// <summary>The engine-sound holder once a ride has moved it to the listener: it goes when the car goes.</summary>
    private GameObject? _movedEngineSounds;

    protected override void OnDestroy()
    {
        if (_movedEngineSounds && !_movedEngineSounds!.transform.IsChildOf(transform)) Destroy(_movedEngineSounds);
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(carName)) Log.Error($"Please Fill carName ({name})");
        isOnlineGame = GetComponent<ClientManager>() is not null;
        RecordSteeringWheel();
        // another player's car waits for the list its owner sent (its own device loads and sends it)
        if (isOnlineGame && GetComponent<ClientManager>() is { isLocalPlayer: false })
        {
            _waitsForOwner = true;
            return;
        }
        LoadCarParts();
    }

    private bool _waitsForOwner;

    /// <summary>A networked car made this device's own after its start loads and sends its parts then.</summary>
    internal void BecameLocalPlayer()
    {
        if (!_waitsForOwner) return;
        _waitsForOwner = false;
        LoadCarParts();
    }
}
