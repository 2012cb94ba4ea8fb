using Khiaban.Engine;

namespace Khiaban.Game;

public partial class CarPhysics
{
    private void FuelStep()
    {
        if (!savesFuel) return;
        fuel.BurnTheGas(speedKM);
        if (Time.time >= savedFuelTime + saveFuelPerTime)
        {
            if (carParts is not null) fuel.SaveFuel(carParts.carName);
            savedFuelTime = Time.time;
        }
    }

    /// <summary>The tank is saved as the car goes too (a normal quit, the ride's end), not only every
    /// <see cref="saveFuelPerTime"/> seconds, so the last kilometres' fuel does not come back.</summary>
    protected override void OnDestroy()
    {
        if (savesFuel && carParts is not null) fuel.SaveFuel(carParts.carName);
    }

    public string GetFuelStatus() => fuel.GetFuelStatus();

    /// <summary>Adds fuel and saves it at once.</summary>
    public void FillFuel(float _fuel)
    {
        fuel.FillGas(_fuel, carParts?.carName ?? "");
        if (isOnGame && GUM.singleton is { } hud && hud.car == this) hud.LoadFuelStatus();
    }

    public bool HaveFuel() => fuel.FuelOctane();
}
