using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

public partial class GUM
{
    /// <summary>Seconds between refreshes of the small fuel gauge, the coin label and the empty-tank check.</summary>
    public const float RefreshPeriod = 10f;

    public const string FuelBurningFormat = "مصرف سوخت خودرو به ازای هر لیتر : {0} کیلومتر\nمسافت طی شده: {1} کیلومتر\nسوخت مصرف شده: {2} لیتر";
    public const string FuelTankFormat = "حجم باک : {0} لیتر\nسوخت باقیمانده: {1} لیتر\nمسافت باقیمانده: {2} کیلومتر";

    /// <summary>The tank figures when no more fuel fits: the first line says so instead of the tank size.</summary>
    public const string FuelTankFullFormat = "باک پر است؛ سوخت بیشتری جا نمی‌گیرد\nسوخت باقیمانده: {1} لیتر\nمسافت باقیمانده: {2} کیلومتر";

    /// <summary>Litres of room below which the tank counts as full.</summary>
    public const float FullTankRoom = 0.01f;

    /// <summary>
    /// A number for a right-to-left label: the fraction (cut to <paramref name="reducer"/> characters when above 0)
    /// before the point and the whole part after it, so the label, which lays the two digit runs out right to
    /// left, shows the ordinary number. A text without a point comes back as it is.
    /// </summary>
    public static string NFAFIX(string num, int reducer)
    {
        int dot = num.IndexOf('.');
        if (dot < 0) return num;
        string whole = num[..dot];
        string rest = num[(dot + 1)..];
        int next = rest.IndexOf('.');
        string fraction = next < 0 ? rest : rest[..next];
        if (reducer > 0) fraction = fraction[..Math.Min(fraction.Length, reducer)];
        return fraction + "." + whole;
    }

    /// <summary>Green when full, yellow at half, red when empty.</summary>
    public static Color FuelColor(float fill) =>
        new(Math.Clamp(2f - 2f * fill, 0f, 1f), Math.Clamp(2f * fill, 0f, 1f), 0f, 1f);

    /// <summary>Every ten seconds: the small fuel gauge, the coins, and the fuel-pump dialogue when the tank is empty.</summary>
    private void FuelRefresh()
    {
        if (car is null || Time.time < updatedSmallFuelTime + RefreshPeriod) return;
        if (!ReadFuelStatus(out _, out var values)) return;
        float fill = values[1] > 0f ? values[0] / values[1] : 0f;
        if (smallFuelStatus is not null) smallFuelStatus.color = FuelColor(fill);
        updatedSmallFuelTime = Time.time;
        ShowCoins();
        if (!car.HaveFuel() && fuelPompDialuge is not null && !fuelPompDialuge.activeSelf)
        {
            LoadFuelStatus();
            fuelPompDialuge.SetActive(true);
        }
    }

    private void ShowCoins()
    {
        if (coin_Text is null || PlayerData.self is null) return;
        coin_Text.text = PlayerData.self.coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the car's fuel figures into the fuel-pump dialogue and fills its tank bar.</summary>
    public void LoadFuelStatus()
    {
        if (!ReadFuelStatus(out var parts, out var values)) return;
        if (fuelBurningStatus is not null)
            fuelBurningStatus.text = string.Format(CultureInfo.InvariantCulture, FuelBurningFormat,
                NFAFIX(parts[2], 0), NFAFIX(parts[3], 3), NFAFIX(parts[4], 3));
        if (fuelTankStatus is not null)
        {
            string range = (values[0] * values[2]).ToString("0.00", CultureInfo.InvariantCulture);
            bool full = values[1] - values[0] < FullTankRoom;
            fuelTankStatus.text = string.Format(CultureInfo.InvariantCulture, full ? FuelTankFullFormat : FuelTankFormat,
                NFAFIX(parts[1], 0), NFAFIX(parts[0], 3), NFAFIX(range, 0));
        }
        if (fuelTankStatus_Bar is not null)
        {
            float fill = values[1] > 0f ? values[0] / values[1] : 0f;
            fuelTankStatus_Bar.fillAmount = fill;
            fuelTankStatus_Bar.color = FuelColor(fill);
        }
    }

    /// <summary>The fuel shop's litres stepped by <paramref name="_pluser"/>, kept between none and what the tank still takes.</summary>
    public void ChangeFuelShopLiters(int _pluser)
    {
        if (fuelShopLiters is null || !ReadFuelStatus(out _, out var values)) return;
        float room = MathF.Max(0f, values[1] - values[0]);
        float n = Math.Clamp(ShopLiters() + _pluser, 0f, room);
        fuelShopLiters.text = ((int)n).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Buys the litres chosen in the shop, or as many as still fit in the tank when that is
    /// fewer; refused (with the dialogue) unless the coins are more than the cost. At a full tank it
    /// takes nothing and the tank figures say the tank is full. The coins and the fuel are saved as
    /// one step.</summary>
    public void BuyFuels()
    {
        int n = ShopLiters();
        if (n <= 0) return;
        var profile = PlayerData.self;
        if (profile is null || car is null)
        {
            Log.Warning("HUD: fuel can not be bought without a profile and a car");
            return;
        }
        if (!ReadFuelStatus(out _, out var values)) return;
        float room = MathF.Max(0f, values[1] - values[0]);
        if (room < FullTankRoom)
        {
            if (fuelShopLiters is not null) fuelShopLiters.text = "0";
            LoadFuelStatus();
            return;
        }
        float liters = MathF.Min(n, room);
        // A part of a litre costs its part of the price, rounded up to a whole coin.
        long cost = (long)Math.Ceiling((double)liters * profile.fuelPrice - 1e-6);
        if (cost >= profile.coins)
        {
            notEnoughMoney_Dialuge?.SetActive(true);
            return;
        }
        SavedStateStore.CommitTogether(() =>
        {
            profile.AddCoin(-(int)cost);
            car.FillFuel(liters);
        });
        if (fuelShopLiters is not null && ShopLiters() > 0) ChangeFuelShopLiters(0);
        LoadFuelStatus();
    }

    private int ShopLiters()
    {
        string text = fuelShopLiters?.text ?? "";
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>The car's fuel status as its five texts and numbers: fuel, tank size, km per litre, km driven, fuel used.</summary>
    private bool ReadFuelStatus(out string[] parts, out float[] values)
    {
        values = new float[5];
        parts = (car?.GetFuelStatus() ?? "").Split(',');
        if (parts.Length != 5)
        {
            Log.Warning($"HUD: the car's fuel status \"{string.Join(",", parts)}\" is not five numbers");
            return false;
        }
        for (int i = 0; i < 5; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                Log.Warning($"HUD: the car's fuel status \"{string.Join(",", parts)}\" has a value that is not a number");
                return false;
            }
        }
        return true;
    }
}
