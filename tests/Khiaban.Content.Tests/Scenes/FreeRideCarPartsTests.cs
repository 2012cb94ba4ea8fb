/*
 * Writes a car's saved choices into SavedStateStore, loads the ride and compares the spawned car
 * with the catalogue entries those choices point to. The saves come before FreeRide.Load, and the
 * catalogue is handed to gc.cars before the ticks after which gc.car is read. Installed, Part and
 * Value tie both ends together: the same index picks the name that is saved and the number that is
 * expected. The second test follows engine sounds, which hang under the camera instead of under
 * their car, when a car is destroyed.
 */
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The ride in the city spawns the active car with what the garage saved for it: its installed
/// parts (their numbers in its physics, their engine voice), its tuning, its paint and its sticker.</summary>
public class FreeRideCarPartsTests
{
    /// <summary>
    /// Zero-based indexes into each list of the model's parts: "Engine" = 3 picks parts[3], the
    /// fourth. An index beyond a list's end throws in Part or Value before anything is asserted.
    /// </summary>
    private static readonly Dictionary<string, int> Installed = new()
    {
        ["Engine"] = 3, ["Candle"] = 1, ["Fuel Injection"] = 2, ["Air Filter"] = 0, [CarParts.DifferentialList] = 1,
        ["Automatic Transmission"] = 1, ["Crankshaft"] = 2, ["Brake"] = 3, ["Suspension System"] = 1, ["Aero Dynamic"] = 2,
        ["Tire"] = 3, [CarParts.GearboxList] = 2, [CarParts.EngineSoundList] = 3, [CarParts.StickerList] = 2,
    };

    /// <summary>
    /// Body and tint differ in each channel (red 0.9 against 0.1), so a mix-up of the two colours
    /// fails the checks below.
    /// </summary>
    private static readonly PaintFinish Paint = new()
    {
        bodyColor = new Color(0.9f, 0.1f, 0.3f), tintColor = new Color(0.1f, 0.8f, 0.2f),
        metallic = 0.7f, smoothness = 0.4f, clearCoat = 0.9f, clearCoatSmoothness = 0.3f, fresnelPower = 2.5f,
    };

    [Fact]
    public void The_ride_car_has_its_installed_parts_tuning_and_paint()
    {
        var model = CarCatalog.Model(CarNames.Sahand)!;
        string Part(string list) => model.List(list)!.parts![Installed[list]].name!;
        // Parsed with the invariant culture, so a decimal point reads the same on a machine whose
        // own culture writes a comma.
        float Value(string list) => float.Parse(model.List(list)!.parts![Installed[list]].value!, System.Globalization.CultureInfo.InvariantCulture);

        using var t = new TestDevice();
        t.device.MakeCurrent();
        // With Demo at 1 the ride takes the saved active car; a fresh installation would ride the
        // demo first.
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, CarNames.Sahand);
        foreach (var list in Installed.Keys) SavedStateStore.SetString(SaveKeys.Equip(CarNames.Sahand, list), Part(list));
        // Front and rear get different distances, so swapped axles show up at WC[0] and WC[3].
        SavedStateStore.SetFloat(SaveKeys.FrontSuspension(CarNames.Sahand), 0.15f);
        SavedStateStore.SetFloat(SaveKeys.RearSuspension(CarNames.Sahand), 0.18f);
        SavedStateStore.SetFloat(SaveKeys.DriftTendency(CarNames.Sahand), 0.4f);
        SavedStateStore.SetString(SaveKeys.Paint(CarNames.Sahand), MaterialString.Write(Paint));

        var gc = FreeRide.Load(t);
        gc.cars = new List<Template>(CarCatalog.cars);
        t.Tick(3);
        var car = gc.car!;
        Assert.Equal(CarNames.Sahand, car.name);
        var p = car.GetComponent<CarPhysics>()!;
        var parts = car.GetComponent<CarParts>()!;
        Assert.True(parts.upgradeCalculated);

        Assert.Equal(CarParts.TorqueLists.Sum(Value), p.torque, 3);
        // Written out, not looked up through Installed, so it has to be revisited when the
        // differential's index changes.
        Assert.Equal(WheelMotor._4x4, p.m_WheelMotor);
        Assert.Equal(Value("Automatic Transmission"), p.minEngineRPM);
        Assert.Equal(Value("Crankshaft"), p.maxEngineRPM);
        Assert.Equal(Value("Brake"), p.brake);
        Assert.Equal(Value("Suspension System"), p.antiRollBarStiffness);
        Assert.Equal(Value("Aero Dynamic"), p.downforce);
        Assert.Equal(Value("Tire"), p.front_NormalFriction.stiffness);
        Assert.Equal(Value("Tire"), p.rare_NormalFriction.stiffness);
        // The 2 repeats Installed's gearbox index; change both together. A gearbox value holds
        // several ratios, so Gears reads it and not Value.
        Assert.Equal(CarModelCheck.Gears(model.List(CarParts.GearboxList)!.parts![2].value), p.gearRatio);
        Assert.Equal(0.15f, p.WC[0].suspensionDistance);
        Assert.Equal(0.18f, p.WC[3].suspensionDistance);
        Assert.Equal(0.4f, p.maxDriftTendency);

        // the installed engine voice is the one heard, at the listener; the others are off
        var engine = parts.GetPartModelByListName(CarParts.EngineSoundList)!;
        Assert.Equal(Part(CarParts.EngineSoundList), engine.name);
        Assert.Same(engine.GetComponent<EngineSound>(), car.GetComponent<VSM>()!.engineSound);
        Assert.True(engine.activeInHierarchy);
        // Inactive voices are included in the search and then filtered, so this proves that one
        // sibling sounds, not that one exists.
        Assert.Single(engine.transform.parent!.gameObject.GetComponentsInChildren<EngineSound>(true), e => e.gameObject.activeInHierarchy);
        Assert.Same(Camera.main!.transform, engine.transform.parent!.parent);

        // the saved paint and sticker on every painted panel, on this car's own material
        var paint = parts.carMaterial!;
        Assert.Equal(Paint.bodyColor.r, paint.color.r, 2);
        Assert.Equal(Paint.tintColor.g, paint.GetColor("_TintColor").g, 2);
        Assert.Equal(Paint.metallic, paint.GetFloat("_Metallic"), 3);
        Assert.Equal(Paint.fresnelPower, paint.GetFloat("_FresnelPower"), 3);
        // The two lists are one apart: index 2 in the sticker part list is All[1] here.
        Assert.Same(CarStickers.Get(CarStickers.All[1]), paint.GetTexture("_StickerTex"));
        // Same compares instances: a panel with its own copy of the material would fail even with
        // equal colours.
        foreach (var node in new[] { "Body", "Bonnet", "Boot", "Door_FL", "Door_FR", "Door_RR", "Door_RL" })
            Assert.Same(paint, car.transform.Find(node)!.GetComponent<MeshRenderer>()!.material);
        // the model's own paint is not what the ride painted
        Assert.NotSame(paint, parts.origialCarMat);
        Assert.NotEqual(paint.color, parts.origialCarMat!.color);

        // and it drives: four driven wheels
        for (int i = 0; i < 50; i++)
        {
            p.SetInput(new SyncedInputs { motorInput = 1f });
            t.Tick();
        }
        Assert.True(p.speedKM > 10f, $"{p.speedKM} km/h");
        // Holds only with all four wheels driven; a two-wheel drive would leave wheels at zero
        // torque.
        Assert.All(p.WC, w => Assert.True(w.motorTorque > 0f));
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void A_car_that_leaves_the_ride_takes_its_engine_sound_with_it()
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, CarNames.Pars);
        var gc = FreeRide.Load(t);
        gc.cars = new List<Template>(CarCatalog.cars);
        t.Tick(3);
        // a second car in the ride: its engine is heard at the listener too, under the camera that hangs
        // from the player's car
        var other = EngineObject.Instantiate(CarCatalog.Find(CarNames.Toofan)!, gc.car!.transform.position + new System.Numerics.Vector3(6f, 0f, 0f),
            gc.car.transform.rotation);
        t.Tick(3);
        // Taken while the car still exists, because the way to the holder leads through its VSM.
        var holder = other.GetComponent<VSM>()!.engineSound!.transform.parent!.gameObject;
        Assert.Same(Camera.main!.transform, holder.transform.parent);
        // Being outside the car's hierarchy, the holder does not go just because its car is
        // destroyed; it needs removing in its own right.
        Assert.False(holder.transform.IsChildOf(other.transform));
        EngineObject.Destroy(other);
        t.Tick(2);
        // A destroyed engine object converts to false although the C# reference is not null.
        Assert.False(holder, "the engine sound stayed behind at the camera");
        Assert.Single(EngineObject.FindObjectsOfType<EngineSound>());
        Assert.True(gc.car.GetComponent<VSM>()!.engineSound!.gameObject.activeInHierarchy);
    }
}
