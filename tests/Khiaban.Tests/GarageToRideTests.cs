/*
 * Drives the garage inside the test process, then starts the game as a separate run and checks
 * that both agree on the car. The two halves share only a temporary data folder: the first saves
 * the choice of car, the purchases, the installed parts and the paint there, and the second is
 * told nothing about them on its command line. What the garage showed is kept in local variables
 * and compared with the JSON report the run writes.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Tests;

/// <summary>From the garage to the city: what a fresh profile buys, installs and paints in the garage is what the
/// ride's car has when the real game starts on the same data folder.</summary>
public sealed class GarageToRideTests
{
    private readonly ITestOutputHelper _output;

    public GarageToRideTests(ITestOutputHelper output) => _output = output;

    /// <summary>The number lists whose parts the test may buy, and the field of the run report each one sets.</summary>
    private static readonly (string list, string field)[] NumberLists =
    {
        ("Engine", "torque"), ("Brake", "brake"), ("Tire", "maxHandelingFactor"), ("Crankshaft", "maxRPM"),
        ("Aero Dynamic", "downForce"), ("Suspension System", "antiroll"), ("Candle", "torque"),
    };

    [Fact]
    public void A_fresh_profile_buys_a_car_and_two_parts_installs_and_paints_them_and_the_ride_has_them()
    {
        string dir = TempDir.Make("khiaban-garage-ride");
        try
        {
            string data = Path.Combine(dir, "data");
            string carName;
            JsonObject expected;
            string paint;
            // The device is disposed at the end of this block, before the game starts on the same
            // folder. The car's name, the expected numbers and the paint are declared outside it
            // because the comparison needs them afterwards.
            using (var t = new TestDevice(data))
            {
                GameContent.Register(t.device);
                t.device.LoadSceneNow(GarageScene.Name);
                t.Tick(3);
                var g = Garage.singleton!;
                Assert.Equal(PlayerData.WelcomeCoins, PlayerData.self!.coins);

                // the cheapest model the welcome coins buy
                int pick = -1, best = int.MaxValue;
                // Models without a CarParts component or a section for the car itself are passed
                // over. Because the comparison is <=, the later of two equally cheap models wins:
                // prices 500, 300, 300 pick index 2.
                for (int i = 0; i < g.cars.Count; i++)
                    if (g.cars[i].GetPrototypeComponent<CarParts>()?.GetCarShopPartSection(CarParts.SelfList) is { } self && self.price <= best)
                        (pick, best) = (i, self.price);
                if (pick < 0)
                {
                    // the showroom's models carry no catalogues yet: there is nothing to buy
                    _output.WriteLine("no model of the showroom has a catalogue; nothing to buy");
                    // Ending early passes only if every model's parts are empty; a model that has
                    // parts but no section for itself fails here.
                    Assert.All(g.cars, c => Assert.Empty(c.GetPrototypeComponent<CarParts>()!.parts));
                    return;
                }
                Assert.True(best <= PlayerData.WelcomeCoins, $"the cheapest model costs {best}");
                while (g.carIndex != pick)
                {
                    g.ChangeCar(1);
                    t.Tick(3);
                }
                var parts = g.car!.GetComponent<CarParts>()!;
                carName = parts.carName;
                Assert.True(parts.upgradeCalculated);
                g.OpenCarShopPanel();
                g.PurchasePart();
                g.SelectCar();
                Assert.Equal(carName, SavedStateStore.GetString(SaveKeys.ActiveCar));
                Assert.Equal(PlayerData.WelcomeCoins - best, PlayerData.self.coins);

                // two upgrades of two number lists, with coins earned in the city
                var bought = new List<string>();
                // Takes the first two lists, in table order, that this car has with more than one
                // part, and buys the last part of each.
                foreach (var (list, _) in NumberLists)
                {
                    if (bought.Count == 2) break;
                    if (parts.parts.FirstOrDefault(l => l.listName == list) is not { list.Count: > 1 } L) continue;
                    var upgrade = L.list[^1];
                    PlayerData.self.AddCoin(upgrade.price);
                    // Read after the coins are added, so the check below isolates the price: from
                    // 800 coins, a part costing 500 must leave 300.
                    int before = PlayerData.self.coins;
                    g.OpenShoppingDetailsPanel(upgrade, L.sectionType);
                    g.PurchasePart();
                    Assert.Equal(before - upgrade.price, PlayerData.self.coins);
                    g.InstallPart();
                    Assert.Equal(upgrade.name, L.activePart);
                    bought.Add(list);
                }
                Assert.Equal(2, bought.Count);

                // a new paint, saved
                g.OpenCarColorPanel();
                g.ColorPickerRef!.color = new Color(0.2f, 0.8f, 0.4f);
                g.metalicSlider!.value = 0.35f;
                g.frenselSlider!.value = 0.5f;
                g.SaveCarMaterialChanges();
                paint = SavedStateStore.GetString(SaveKeys.Paint(carName));
                Assert.Equal(MaterialString.Write(PaintFinish.Of(parts.carMaterial!)), paint);
                SavedStateStore.SetInt(SaveKeys.Demo, 1); // the demo ride is behind the player
                var info = parts.upgradedInfo;
                // The later comparison has no tolerance, so each field's number of decimals has to
                // match the report's: a brake of 0.12346 is expected as 0.1235, while torque keeps
                // three decimals.
                expected = new JsonObject
                {
                    ["torque"] = Math.Round(info.torque, 3),
                    ["brake"] = Math.Round(info.brake, 4),
                    ["maxHandelingFactor"] = Math.Round(info.maxHandelingFactor, 4),
                    ["maxRPM"] = Math.Round(info.maxRPM, 3),
                    ["downForce"] = Math.Round(info.downForce, 3),
                    ["antiroll"] = Math.Round(info.antiroll, 3),
                };
                _output.WriteLine($"{carName}: bought {string.Join(", ", bought)}; paint {paint}");
            }

            string report = Path.Combine(dir, "r.json");
            // Thirty steps of 0.02 s make 0.6 s of game time. No car is named here, so the one
            // reported has to come from the saved profile.
            var (code, _, stderr) = AppRun.Run("--headless", "--scene", FreeRideScene.Name, "--data-dir", data, "--frames", "30",
                "--dt", "0.02", "--report", report);
            Assert.True(code == 0, stderr);
            var car = JsonNode.Parse(File.ReadAllText(report))!["car"]!;
            Assert.Equal(carName, (string?)car["name"]);
            var numbers = car["upgrade"]!;
            // All six numbers are compared, not just those the two upgrades set; a field absent
            // from the report reads as null and fails.
            foreach (var (field, value) in expected)
                Assert.True(JsonNode.DeepEquals(value, numbers[field]), $"{field}: the garage gave {value}, the ride has {numbers[field]}");
            Assert.Equal(paint, (string?)car["material"]);
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }
}
