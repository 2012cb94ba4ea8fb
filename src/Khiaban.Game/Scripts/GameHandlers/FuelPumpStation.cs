using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The forecourt of the city's fuel station: when the player's car pulls in, the HUD's fuel-pump dialogue opens
/// with the car's figures. It opens once a visit: the car has to leave the forecourt before it opens again. The
/// station is marked on the minimap.
/// </summary>
public sealed class FuelPumpStation : Behaviour
{
    /// <summary>The colour of the station's mark on the minimap.</summary>
    public static readonly Color MarkColor = new(1f, 0.55f, 0.1f, 1f);

    // The car's colliders inside the forecourt (its body and bumpers each enter on their own).
    private readonly HashSet<Collider> _inside = new();

    // the way to the pump is always on the minimap's rim
    protected override void Start() => GUM.singleton?.MakeMarkPointOnMinimap(MarkColor, transform);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayersCar(other)) return;
        bool arriving = _inside.Count == 0;
        _inside.Add(other);
        if (!arriving) return;
        var hud = GUM.singleton;
        if (hud?.fuelPompDialuge is null || hud.fuelPompDialuge.activeSelf) return;
        hud.LoadFuelStatus();
        hud.fuelPompDialuge.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other) => _inside.Remove(other);

    private static bool IsPlayersCar(Collider other)
    {
        var car = other.attachedRigidbody?.gameObject ?? other.transform.root.gameObject;
        return car.GetComponent<ICM>() is { enabled: true } && GUM.singleton?.car?.gameObject == car;
    }
}
