using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

public partial class CarParts
{
    /// <summary>The lists whose installed values add up to the engine torque, in the order they add.</summary>
    public static readonly string[] TorqueLists = { "Engine", "Candle", "Fuel Injection", "Air Filter" };

    /// <summary>Loads what is bought of every list, then installs the equipped parts. A car whose
    /// catalogue has no list keeps its template numbers.</summary>
    public void LoadCarParts()
    {
        // The first load of a car model writes one equip record per list: they are kept all or none.
        SavedStateStore.CommitTogether(() =>
        {
            foreach (var list in parts) LoadPurchaseData(list);
        });
        // online the host applies the owner's list to every copy of the car, this one included
        if (isOnlineGame && GetComponent<ClientManager>() is { } network) network.LoadCarPartsFromServer();
        else LoadEquippedParts();
    }

    /// <summary>Reads the purchase records of a list's parts and its equip record; the first load of a
    /// list installs its stock part (bought, except in the car's own list).</summary>
    public void LoadPurchaseData(PartList L)
    {
        for (int i = 0; i < L.list.Count; i++)
        {
            var part = L.list[i];
            part.Section = L.listName;
            part.price = CheckedPrice(L, part);
            if (L.listName == SelfList || i > 0)
                part.isPurchased = SavedStateStore.GetInt(SaveKeys.Purchase(carName, part.name)) != 0;
        }

        string equipKey = SaveKeys.Equip(carName, L.listName);
        if (SavedStateStore.HasKey(equipKey))
        {
            L.activePart = SavedStateStore.GetString(equipKey);
            return;
        }
        if (L.list.Count == 0)
        {
            Log.Warning($"car {carName}: list '{L.listName}' has no parts; nothing is installed");
            return;
        }
        var stock = L.list[0];
        SavedStateStore.SetString(equipKey, stock.name);
        L.activePart = stock.name;
        stock.isPurchased = L.listName != SelfList;
    }

    private int CheckedPrice(PartList L, PartSection part)
    {
        if (part.price >= 0 && part.price <= PartSection.MaxPrice) return part.price;
        int safe = Math.Clamp(part.price, 0, PartSection.MaxPrice);
        Log.Warning($"car {carName}: part '{part.name}' of '{L.listName}' costs {part.price} coins; it sells for {safe}");
        return safe;
    }

    /// <summary>Turns the installed parts and the saved tuning into <see cref="upgradedInfo"/>, switches on
    /// the installed engine sound, applies the saved paint and hands the numbers to the car's physics.</summary>
    public void LoadEquippedParts()
    {
        if (parts.Count == 0)
        {
            upgradeCalculated = true;
            return;
        }
        var info = upgradedInfo;
        var physics = GetComponent<CarPhysics>();

        float torque = 0f;
        foreach (string list in TorqueLists) torque += Number(list);
        info.torque = torque;
        info.differential = GetList(DifferentialList) is { } diff ? Differential(diff) : WheelMotor.Rear;
        info.minRPM = Number("Automatic Transmission");
        info.maxRPM = Number("Crankshaft");
        info.brake = Number("Brake");
        info.antiroll = Number("Suspension System");
        info.downForce = Number("Aero Dynamic");
        info.maxHandelingFactor = Number("Tire");
        if (GetList(GearboxList) is { } gearbox && Gears(gearbox) is { } gears) info.gearRatio = gears;

        LoadTuning(physics);

        var engine = GetList(EngineSoundList) is { } sounds ? Installed(sounds)?.model : null;
        info.engineSound = engine;
        SwitchEngineSound(engine, physics);

        if (!isOnlineGame && SavedStateStore.HasKey(SaveKeys.Paint(carName)))
        {
            string sticker = GetList(StickerList) is { } stickers ? stickers.activePart : "";
            LoadMaterialChanges(SavedStateStore.GetString(SaveKeys.Paint(carName)).Split(':'), sticker);
        }

        physics?.SetUpgradeData(info);
        // the garage's tuning sliders follow the car on show
        if (Garage.singleton is { } garage && garage.car == gameObject) garage.LoadTuningSliders();
        upgradeCalculated = true;
    }

    public const string DifferentialList = "Differential";
    public const string GearboxList = "Gearbox";
    public const string EngineSoundList = "EngineSound";
    public const string StickerList = "Sticker";

    /// <summary>The first tuning of a car model is the template's; after that the saved tuning is read.</summary>
    private void LoadTuning(CarPhysics? physics)
    {
        var info = upgradedInfo;
        string front = SaveKeys.FrontSuspension(carName), rear = SaveKeys.RearSuspension(carName),
            drift = SaveKeys.DriftTendency(carName);
        float frontNow = physics?.GetFrontSuspensionDistance() ?? info.frontSuspensionDistance;
        float rearNow = physics?.GetRareSuspensionDistance() ?? info.rareSuspensionDistance;
        if (!SavedStateStore.HasKey(front))
        {
            SavedStateStore.CommitTogether(() =>
            {
                SavedStateStore.SetFloat(front, frontNow);
                SavedStateStore.SetFloat(rear, rearNow);
                SavedStateStore.SetFloat(drift, info.maxDriftTendency);
            });
        }
        info.frontSuspensionDistance = Tuning(front, frontNow);
        info.rareSuspensionDistance = Tuning(rear, rearNow);
        info.maxDriftTendency = Tuning(drift, info.maxDriftTendency);
    }

    private static float Tuning(string key, float fallback)
    {
        if (SavedStateStore.TryGetFloat(key, out float value) && float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"saved tuning {key} does not read as a travel; {fallback} is used");
        return fallback;
    }

    /// <summary>Switches off every engine sound under their common holder, brings the holder to the
    /// listener when the car is in a ride, and switches the chosen one on.</summary>
    private void SwitchEngineSound(GameObject? engine, CarPhysics? physics)
    {
        if (engine is null) return;
        var holder = engine.transform.parent;
        if (holder is not null)
        {
            SwitchOff(holder);
            holder.gameObject.SetActive(true);
            bool inRide = (physics?.isOnGame ?? true) && GameObject.Find(ObjectNames.Garage) is null;
            if (inRide && Camera.main is { } cam)
            {
                holder.SetParent(cam.transform, false);
                holder.localPosition = System.Numerics.Vector3.Zero;
                _movedEngineSounds = holder.gameObject;
            }
        }
        engine.SetActive(true);
    }

    private static void SwitchOff(Transform node)
    {
        if (node.gameObject.activeSelf) node.gameObject.SetActive(false);
        for (int i = 0; i < node.childCount; i++) SwitchOff(node.GetChild(i));
    }

    /// <summary>The installed part of a list, or its stock part (with the lookup's warning) when the list
    /// no longer has the installed one.</summary>
    private PartSection? Installed(PartList L) =>
        FindPartSectionByName(L) ?? (L.list.Count > 0 ? L.list[0] : null);

    /// <summary>The list of that name without a warning (a missing number list counts 0).</summary>
    private PartList? GetList(string listName)
    {
        foreach (var L in parts) if (L.listName == listName) return L;
        return null;
    }

    private float Number(string listName)
    {
        if (GetList(listName) is not { } L || Installed(L) is not { } part) return 0f;
        if (TryNumber(part.value, out float value)) return value;
        float stock = L.list.Count > 0 && TryNumber(L.list[0].value, out float s) ? s : 0f;
        Log.Warning($"car {carName}: '{part.name}' of '{listName}' has value '{part.value}', not a number; {stock} is used");
        return stock;
    }

    private static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryDifferential(string? text, out WheelMotor motor)
    {
        motor = WheelMotor.Rear;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || !Enum.IsDefined((WheelMotor)n))
            return false;
        motor = (WheelMotor)n;
        return true;
    }

    private WheelMotor Differential(PartList L)
    {
        var part = Installed(L);
        if (part is null) return upgradedInfo.differential;
        if (TryDifferential(part.value, out var motor)) return motor;
        var stock = TryDifferential(L.list[0].value, out var s) ? s : upgradedInfo.differential;
        Log.Warning($"car {carName}: differential '{part.name}' has value '{part.value}', not 0, 1 or 2; {stock} is used");
        return stock;
    }

    private static float[]? TryGears(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        string[] fields = text.Split(':');
        var gears = new float[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            if (!TryNumber(fields[i], out gears[i])) return null;
        return gears;
    }

    /// <summary>The installed gearbox's ratios, one per ":"-field in order; the stock gearbox's when the
    /// installed value does not read; none (the car keeps its ratios) when neither reads.</summary>
    private float[]? Gears(PartList L)
    {
        var part = Installed(L);
        if (part is null) return null;
        if (TryGears(part.value) is { } gears) return gears;
        var stock = TryGears(L.list[0].value);
        Log.Warning($"car {carName}: gearbox '{part.name}' has value '{part.value}', not ratios joined by ':'; "
            + (stock is null ? "the car keeps its ratios" : "the stock gearbox's are used"));
        return stock;
    }
}
