/*
 * Tests how a car's parts become its driving numbers: a spawned car gets a catalogue of part
 * lists, picks the installed part of each, and hands the values to the physics. Spawn builds the
 * car, gives it the catalogue and ticks two frames; each test then reads the resulting numbers
 * from CarPhysics, CarParts or SavedStateStore. The saved records are state shared between the
 * test and the car, so a test writes them before Spawn, or in its edit callback, for the load to
 * find them. Most checks also count logged warnings, which separates a normal fallback from
 * reported bad data.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class CarPartsTests
{
    /// <summary>
    /// The save keys are built from this name, so it has to be the one the spawned car uses; under
    /// another name the car would not find the records a test writes, and would load stock parts.
    /// </summary>
    private const string Name = "Tester";

    /// <summary>
    /// Prices every part at 100, so no part in the catalogue is free and a stock part's purchased
    /// flag cannot come from a price of zero.
    /// </summary>
    private static PartList List(string name, params (string name, string value)[] parts) => new()
    {
        listName = name,
        list = parts.Select(p => new PartSection { name = p.name, value = p.value, price = 100 }).ToList(),
    };

    /// <summary>A full catalogue: "Self", then the number lists (stock part first, an upgrade second).</summary>
    private static List<PartList> Catalogue() => new()
    {
        List("Self", ("Tester", "")),
        List("Engine", ("E0", "100"), ("E1", "150")),
        List("Candle", ("C0", "10"), ("C1", "12")),
        List("Fuel Injection", ("F0", "5"), ("F1", "8")),
        List("Air Filter", ("A0", "5"), ("A1", "6")),
        List("Differential", ("D0", "0"), ("D1", "2")),
        List("Automatic Transmission", ("T0", "2500"), ("T1", "3000")),
        List("Crankshaft", ("K0", "6500"), ("K1", "7500")),
        List("Brake", ("B0", "1.5"), ("B1", "2")),
        List("Suspension System", ("S0", "4000"), ("S1", "6000")),
        List("Aero Dynamic", ("R0", "40"), ("R1", "80")),
        List("Tire", ("Y0", "1.8"), ("Y1", "2.4")),
        List("Gearbox", ("G0", "0:3.2:2.1:1.4:1.0:0.8"), ("G1", "0:3.5:2.2:1.5:1.1")),
    };

    /// <summary>
    /// Returns a car whose parts are already loaded. The list order of the catalogue matters to
    /// callers, which index it: 1 is the engine, 2 the candle, 5 the differential and the last one
    /// the gearbox.
    /// </summary>
    private static (CarPhysics car, CarParts parts) Spawn(TestDevice t, Action<CarParts>? edit = null)
    {
        var car = TestCar.Make(t, cp =>
        {
            // A new catalogue for every car, so a list that one test removes or spoils is whole
            // again in the next spawn.
            var p = cp.GetComponent<CarParts>()!;
            p.parts = Catalogue();
            // With no saved record, this limit is what the first load writes as the drift
            // tendency.
            p.upgradedInfo.maxDriftTendency = 0.4f;
            // Runs last, so a test can replace or damage anything set above before the car's
            // frames run.
            edit?.Invoke(p);
        });
        // The tests read the car straight after this, so the load has to be complete within these
        // two frames.
        t.Tick(2);
        return (car, car.GetComponent<CarParts>()!);
    }

    /// <summary>
    /// Counts over the device's whole log, so later calls in a test include earlier warnings;
    /// errors are not counted.
    /// </summary>
    private static int Warnings(TestDevice t) => t.log.Count(e => e.level == LogLevel.Warning);

    /// <summary>
    /// With no records in the store, the first entry of each list is installed and its name is
    /// written back under the equip key, which is what a second load would read.
    /// </summary>
    [Fact]
    public void First_load_installs_every_stock_part_and_the_car_takes_its_numbers()
    {
        using var t = new TestDevice();
        var (car, parts) = Spawn(t);

        Assert.True(parts.upgradeCalculated);
        foreach (var L in parts.parts)
        {
            Assert.Equal(L.list[0].name, SavedStateStore.GetString(SaveKeys.Equip(Name, L.listName)));
            Assert.Equal(L.list[0].name, L.activePart);
            // "Self" is the exception: its entry is installed like the rest but must stay unmarked
            // as purchased.
            Assert.Equal(L.listName != "Self", L.list[0].isPurchased);
            Assert.All(L.list, p => Assert.Equal(L.listName, p.Section));
        }
        Assert.Equal(120f, car.torque);             // 0 + 100 + 10 + 5 + 5
        Assert.Equal(new[] { 0f, 3.2f, 2.1f, 1.4f, 1.0f, 0.8f }, car.gearRatio);
        // The car holds the very same array as the upgrade record, not a copy, so a change to an
        // element in one shows in the other.
        Assert.Same(parts.upgradedInfo.gearRatio, car.gearRatio);
        Assert.Equal(2500f, car.minEngineRPM);
        Assert.Equal(6500f, car.maxEngineRPM);
        Assert.Equal(1.5f, car.brake);
        Assert.Equal(4000f, car.antiRollBarStiffness);
        Assert.Equal(40f, car.downforce);
        Assert.Equal(1.8f, car.front_NormalFriction.stiffness);
        Assert.Equal(1.8f, car.rare_NormalFriction.stiffness);
        // The differential's value picks the drive: "0" gives rear drive here, and the "2" of D1
        // gives four-wheel drive in the next test.
        Assert.Equal(WheelMotor.Rear, car.m_WheelMotor);
        // the tuning records come from the template's wheels and drift limit
        Assert.Equal(0.3f, SavedStateStore.GetFloat(SaveKeys.FrontSuspension(Name)));
        Assert.Equal(0.3f, SavedStateStore.GetFloat(SaveKeys.RearSuspension(Name)));
        Assert.Equal(0.4f, SavedStateStore.GetFloat(SaveKeys.DriftTendency(Name)));
        Assert.StartsWith("\nEngine : E0\nCandle : C0\n", parts.GetCarPartsAndSetups());
        Assert.Equal(0, Warnings(t));
    }

    /// <summary>
    /// Only the engine, gearbox and differential have equip records, so the other lists fall back
    /// to stock and the torque is 150 + 10 + 5 + 5 = 170. Purchases are kept apart from installs:
    /// the record for E1 marks that one part, and C1 stays unbought.
    /// </summary>
    [Fact]
    public void A_second_load_reads_the_saved_installs_purchases_and_tuning()
    {
        using var t = new TestDevice();
        SavedStateStore.SetString(SaveKeys.Equip(Name, "Engine"), "E1");
        SavedStateStore.SetString(SaveKeys.Equip(Name, "Gearbox"), "G1");
        SavedStateStore.SetString(SaveKeys.Equip(Name, "Differential"), "D1");
        SavedStateStore.SetInt(SaveKeys.Purchase(Name, "E1"), 1);
        SavedStateStore.SetFloat(SaveKeys.FrontSuspension(Name), 0.12f);
        SavedStateStore.SetFloat(SaveKeys.RearSuspension(Name), 0.2f);
        SavedStateStore.SetFloat(SaveKeys.DriftTendency(Name), 0.7f);

        var (car, parts) = Spawn(t);
        Assert.Equal(170f, car.torque);
        Assert.Equal(new[] { 0f, 3.5f, 2.2f, 1.5f, 1.1f }, car.gearRatio);
        Assert.Equal(WheelMotor._4x4, car.m_WheelMotor);
        Assert.True(parts.parts[1].list[1].isPurchased);
        Assert.False(parts.parts[2].list[1].isPurchased);
        Assert.Equal(0.12f, car.GetFrontSuspensionDistance());
        // Wheels 0 and 1 are the front pair, 2 and 3 the rear, so checking 1 and 3 shows that a
        // distance reaches the second wheel of its axle too.
        Assert.Equal(0.12f, car.WC[1].suspensionDistance);
        Assert.Equal(0.2f, car.GetRareSuspensionDistance());
        Assert.Equal(0.2f, car.WC[3].suspensionDistance);
        Assert.Equal(0.7f, car.maxDriftTendency);
        // The load must not overwrite an existing record with the template's own 0.3.
        Assert.Equal(0.12f, SavedStateStore.GetFloat(SaveKeys.FrontSuspension(Name)));

        // the garage's sliders write the record; the next spawn keeps it
        car.SetFrontSuspensionDistance(0.05f);
        Assert.Equal(0.05f, parts.upgradedInfo.frontSuspensionDistance);
        SavedStateStore.SetFloat(SaveKeys.FrontSuspension(Name), parts.upgradedInfo.frontSuspensionDistance);
        // A second car on the same device reads the same store, which stands in for leaving the
        // garage and loading again.
        var (again, _) = Spawn(t);
        Assert.Equal(0.05f, again.GetFrontSuspensionDistance());
    }

    /// <summary>
    /// Without the candle the torque is 100 + 5 + 5 = 110, and without the brake list the brake is
    /// 0, both silently. The lookups differ: those that ask for a value, model, texture or section
    /// return null without a word, while GetPartListByName and FindPartSectionByName return null
    /// and warn.
    /// </summary>
    [Fact]
    public void Missing_number_lists_count_zero_and_the_lookups_warn_only_where_they_should()
    {
        using var t = new TestDevice();
        var (car, parts) = Spawn(t, p => p.parts.RemoveAll(L => L.listName is "Candle" or "Brake"));
        Assert.Equal(110f, car.torque);
        Assert.Equal(0f, car.brake);
        Assert.Equal(0, Warnings(t));

        Assert.Null(parts.GetPartValueByListName("Nitro"));
        Assert.Null(parts.GetPartModelByListName("Nitro"));
        Assert.Null(parts.GetPartTextureByListName("Nitro"));
        Assert.Equal(0, Warnings(t));
        Assert.Equal("100", parts.GetPartValueByListName("Engine"));
        Assert.Equal("Tester", parts.GetCarShopPartSection("Self")!.name);
        Assert.Null(parts.GetCarShopPartSection("Nitro"));

        Assert.Null(parts.GetPartListByName("engine"));      // case counts
        Assert.True(t.Logged(LogLevel.Warning, "Wrong list Name!"));
        var engine = parts.GetPartListByName("Engine")!;
        // No entry has this name, so the search by active part has nothing to find and the warning
        // carries the name it looked for.
        engine.activePart = "E9";
        Assert.Null(parts.FindPartSectionByName(engine));
        Assert.True(t.Logged(LogLevel.Warning, "Wrong list Name!E9"));
        // Exactly the two warnings above, which also proves that the failed GetCarShopPartSection
        // call logged none.
        Assert.Equal(2, Warnings(t));
    }

    /// <summary>
    /// Exact equality, where the first test checks only the start of the text: each entry begins
    /// with a line break and none follows the last.
    /// </summary>
    [Fact]
    public void Setups_text_lists_every_list_after_the_first()
    {
        using var t = new TestDevice();
        var (_, parts) = Spawn(t, p => p.parts = new() { List("Self", ("Tester", "")), List("Engine", ("V8", "100")) });
        Assert.Equal("\nEngine : V8", parts.GetCarPartsAndSetups());
    }

    /// <summary>
    /// Each row holds a label, an action that does the damage before the car loads, and a check on
    /// the loaded car. Unusable installs fall back to the stock part, so E1 with the value "lots"
    /// gives the stock 120 and not a torque without an engine; prices are brought into the range 0
    /// to MaxPrice.
    /// </summary>
    public static TheoryData<string, Action<CarParts>, Func<CarPhysics, bool>> BadData => new()
    {
        { "equip record of a part no longer sold", _ => SavedStateStore.SetString(SaveKeys.Equip(Name, "Engine"), "Gone"), c => c.torque == 120f },
        { "engine value not a number", p => { p.parts[1].list[1].value = "lots"; SavedStateStore.SetString(SaveKeys.Equip(Name, "Engine"), "E1"); }, c => c.torque == 120f },
        { "malformed gearbox", _ => SavedStateStore.SetString(SaveKeys.Equip(Name, "Gearbox"), "G1"),
            c => c.gearRatio.SequenceEqual(new[] { 0f, 3.2f, 2.1f, 1.4f, 1.0f, 0.8f }) },
        { "differential out of range", p => p.parts[5].list[0].value = "7", c => c.m_WheelMotor == WheelMotor.Rear },
        { "negative price", p => p.parts[1].list[1].price = -500, c => c.GetComponent<CarParts>()!.parts[1].list[1].price == 0 },
        { "huge price", p => p.parts[1].list[1].price = int.MaxValue, c => c.GetComponent<CarParts>()!.parts[1].list[1].price == PartSection.MaxPrice },
        { "paint text that does not read", p => { p.carMaterial = new Material(Color.red); SavedStateStore.SetString(SaveKeys.Paint(Name), "FF0000FF:00000000:x:1:0:0:5"); },
            c => c.GetComponent<CarParts>()!.carMaterial!.color == Color.red },
    };

    /// <summary>
    /// Exactly one warning is required, so a fault that goes unreported fails as surely as one
    /// reported twice. The drive afterwards shows that the fallback numbers form a working car and
    /// not merely a valid field.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_is_one_warning_and_a_car_that_drives(string what, Action<CarParts> spoil, Func<CarPhysics, bool> check)
    {
        using var t = new TestDevice();
        var (car, _) = Spawn(t, p =>
        {
            // The row for this case only saves G1 as installed; its text is spoiled here, so the
            // label has to match the row's letter for letter.
            if (what == "malformed gearbox") p.parts[^1].list[1].value = "3.5:two:1.5";
            spoil(p);
        });
        Assert.True(check(car), what);
        Assert.Equal(1, Warnings(t));
        car.motorInput = 1f;
        t.Tick(100);
        Assert.True(car.speedKM > 3f, $"{what}: {car.speedKM} km/h");
    }

    /// <summary>
    /// Lists received from another player go through two entry points: the client one takes effect
    /// once per car, the host one on every call. An unknown list is skipped with a warning and does
    /// not stop the lists beside it.
    /// </summary>
    [Fact]
    public void Received_lists_install_parts_paint_once_and_skip_unknown_lists()
    {
        using var t = new TestDevice();
        var (car, parts) = Spawn(t, p => p.carMaterial = new Material(Color.white));
        // Red on a white car, so the colour check below would show if this paint were applied.
        var paint = new[] { "FF0000FF", "00FF00FF", "0.5", "1", "0", "0.25", "5" };

        parts.LoadClientEquips(new()
        {
            new() { listName = "Engine", activePart = "E1" },
            new() { listName = "Turbo", activePart = "T9" },
            new() { listName = "Material", materialData = paint },   // no sticker entry: paint unchanged
        });
        Assert.Equal(170f, car.torque);
        Assert.Equal(Color.white, parts.carMaterial!.color);
        Assert.True(parts.upgradeIsSet);
        Assert.Equal(1, Warnings(t));                                // the unknown list

        parts.LoadClientEquips(new() { new() { listName = "Engine", activePart = "E0" } });
        Assert.Equal(170f, car.torque);                              // a client applies only its first list
        parts.LoadServerEquips(new() { new() { listName = "Engine", activePart = "E0" } });
        Assert.Equal(120f, car.torque);                              // the host applies every list
    }

    /// <summary>
    /// The record is seven fields parted by colons. The checks tie the first to the body colour,
    /// the second to the tint (00FF00FF reads as green) and the sixth, 0.25, to the clear coat's
    /// smoothness; the equipped list must then give back all seven unchanged.
    /// </summary>
    [Fact]
    public void Paint_round_trips_through_the_equipped_list()
    {
        using var t = new TestDevice();
        const string saved = "FF8000FF:00FF00FF:0.5:1:0:0.25:5";
        SavedStateStore.SetString(SaveKeys.Paint(Name), saved);
        var body = new Material(Color.white);
        var (_, parts) = Spawn(t, p =>
        {
            p.carMaterial = body;
            p.parts.Add(new PartList { listName = "Sticker", sectionType = PartSectionType.Sticker, list = { new PartSection { name = "None" } } });
            var shell = p.gameObject.AddChild("shell").AddComponent<MeshRenderer>();
            // An empty slot in front puts the body paint at index 1, so the car has to follow
            // materialIndex and not take the first slot.
            shell.materials.Add(null);
            shell.materials.Add(body);
            p.meshMaterials.Add(new CarMultipleMaterial { mesh = shell, materialIndex = 1 });
        });

        // The car paints a clone, so the material it was given keeps its colour; the next checks
        // require that one clone in the mesh record and in the renderer's slot as well.
        Assert.NotSame(body, parts.carMaterial);
        Assert.Equal("FF8000FF", parts.GetCarColor());
        Assert.Equal(0.25f, parts.carMaterial!.GetFloat("_ClearCoatSmoothness"));
        Assert.Equal(Color.green, parts.carMaterial.GetColor("_TintColor"));
        Assert.Same(parts.carMaterial, parts.meshMaterials[0].clonedMat);
        Assert.Same(parts.carMaterial, parts.meshMaterials[0].mesh!.materials[1]);

        var sent = parts.GetEquippedList();
        // One entry for each part list, plus the paint, which comes last.
        Assert.Equal(parts.parts.Count + 1, sent.Count);
        Assert.Equal("Material", sent[^1].listName);
        Assert.Equal(saved.Split(':'), sent[^1].materialData);
        Assert.Equal(Color.clear, parts.GetSavedColor("nothex"));
        Assert.Equal(0, Warnings(t));
    }

    /// <summary>
    /// With no suspension travel left the lean is at its largest, and full throttle spins the wheel
    /// meanwhile. If spin and lean were combined in the wrong order, the axle would swing round
    /// with the wheel and the angle would pass the limit within a turn.
    /// </summary>
    [Fact]
    public void Lowered_wheels_lean_a_little_and_never_spin_over()
    {
        using var t = new TestDevice();
        var (car, _) = Spawn(t, p => { });
        car.frontWheelLowerHeightThreshold = 0.12f;
        car.SetFrontSuspensionDistance(0f);
        car.motorInput = 1f;
        for (int frame = 0; frame < 150; frame++)
        {
            t.Tick();
            // the lean turns the axle about the car's forward axis; the wheel's spin never moves the axle
            var axle = Vector3.Transform(Vector3.UnitX, car.WM[0].rotation);
            var right = Vector3.Transform(Vector3.UnitX, car.transform.rotation);
            // The absolute value ignores which way along the axle the vectors point, and the clamp
            // keeps rounding just above 1 from making Acos return NaN.
            float lean = MathF.Acos(Math.Clamp(MathF.Abs(Vector3.Dot(axle, right)), 0f, 1f)) * 180f / MathF.PI;
            Assert.True(lean <= car.frontWheelLowerHeightAngle + 0.5f, $"frame {frame}: axle off by {lean} degrees");
        }
    }
}
