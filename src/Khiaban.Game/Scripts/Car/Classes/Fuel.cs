using System.Globalization;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// A car's fuel tank. Fuel is burnt by distance only (idling burns nothing), kept per car model in the
/// saved state under carName + "/fuel", and refilled at the pump or by an advertisement reward.
/// </summary>
[Serializable]
public sealed class Fuel
{
    /// <summary>Litres in the tank (replaced by the saved value at load).</summary>
    public float fuel = 20;

    /// <summary>Kilometres driven per litre.</summary>
    public float fuelBurnPerKM = 20;

    /// <summary>Tank size in litres.</summary>
    public float fuelTank = 20;

    /// <summary>Kilometres driven since the car was created.</summary>
    public float distanceTravelled;

    /// <summary>Litres in the tank at load or at the last fill.</summary>
    public float startFuel;

    /// <summary>Litres burnt since <see cref="startFuel"/> was taken.</summary>
    public float burnedFuel;

    /// <summary>Litres a car model starts with the first time it is driven.</summary>
    public const float FirstFill = 5f;

    // Only a car whose tank was loaded from the saved state writes it back (opponents and other
    // players' cars keep their fuel in memory).
    private bool _loaded;

    public static string Key(string carName) => SaveKeys.Fuel(carName);

    /// <summary>Reads the tank of this car model, or starts it with 5 litres and saves that at once.</summary>
    public void LoadFuel(string carName)
    {
        string key = Key(carName);
        float saved = FirstFill;
        bool usable = SavedStateStore.TryGetFloat(key, out float held);
        if (usable && float.IsNaN(held))
        {
            Log.Warning($"saved fuel of {carName} is not a number; the tank starts with {FirstFill} litres");
            usable = false;
        }
        else if (!usable && SavedStateStore.HasKey(key))
            Log.Warning($"saved fuel of {carName} is not a float; the tank starts with {FirstFill} litres");
        if (usable) saved = held;
        else SavedStateStore.SetFloat(key, saved);
        fuel = Math.Clamp(saved, 0f, MathF.Max(0f, fuelTank));
        startFuel = fuel;
        burnedFuel = 0f;
        _loaded = true;
    }

    /// <summary>Burns the fuel for one frame of driving at <paramref name="speedKM"/>.</summary>
    public void BurnTheGas(float speedKM)
    {
        float km = Time.deltaTime / 3600f * speedKM;
        distanceTravelled += km;
        float perKm = fuelBurnPerKM > 0f ? fuelBurnPerKM : float.PositiveInfinity;
        fuel = Math.Clamp(fuel - km / perKm, 0f, MathF.Max(0f, fuelTank));
        burnedFuel = startFuel - fuel;
    }

    /// <summary>Writes the tank under the car model's key (only for a tank that was loaded).</summary>
    public void SaveFuel(string carName)
    {
        if (!_loaded) return;
        SavedStateStore.SetFloat(Key(carName), fuel);
    }

    /// <summary>Adds fuel (cut at the tank size), starts a new burn count and saves at once.</summary>
    public void FillGas(float _gas, string _carName)
    {
        if (float.IsNaN(_gas)) _gas = 0f;
        burnedFuel = 0f;
        fuel = Math.Clamp(fuel + _gas, 0f, MathF.Max(0f, fuelTank));
        startFuel = fuel;
        SavedStateStore.SetFloat(Key(_carName), fuel);
    }

    /// <summary>True while the tank holds any fuel.</summary>
    public bool FuelOctane() => fuel > 0f;

    /// <summary>"fuel,tank,km per litre,km driven,litres burnt", with "." as the decimal point.</summary>
    public string GetFuelStatus() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4}",
        fuel, fuelTank, fuelBurnPerKM, distanceTravelled, burnedFuel);
}
