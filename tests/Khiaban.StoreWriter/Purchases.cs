/*
 * Builds a garage around one generated car, tops the profile up with coins, and buys the car's
 * parts in list order, calling back as each purchase returns. Run sets the car source and
 * registers the content before it loads the garage scene, then ticks a few frames before it
 * touches the profile or the car.
 */
using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;

/// <summary>The writer's purchase mode: parts bought one after another in the real garage.</summary>
internal static class Purchases
{
    public const string CarName = "Crash";
    public const string ListName = "Engine";

    public static string PartName(int i) => "part " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int Price(int i) => i + 1;

    public static void Run(Device device, int count, Action<int> report)
    {
        var car = new Template(CarName, root =>
        {
            var parts = root.AddComponent<CarParts>();
            parts.carName = CarName;
            var self = new PartList { listName = CarParts.SelfList, sectionType = PartSectionType.Car };
            self.list.Add(new PartSection { name = CarName, price = 1 });
            var engine = new PartList { listName = ListName };
            // This already purchased entry takes index 0, so part i sits at index i + 1.
            engine.list.Add(new PartSection { name = "stock", value = "100", isPurchased = true });
            for (int i = 0; i < count; i++) engine.list.Add(new PartSection { name = PartName(i), value = "100", price = Price(i) });
            parts.parts = new List<PartList> { self, engine };
        });
        GarageScene.carSource = () => new[] { car };
        GameContent.Register(device);
        device.LoadSceneNow(GarageScene.Name);
        var garage = Garage.singleton!;
        for (int f = 0; f < 5; f++) device.Tick(0.02f);
        var profile = PlayerData.self!;
        // The sum of prices 1 to count; in int, a count of 65536 would overflow with 2147516416.
        long all = (long)count * (count + 1) / 2;
        // Passes only the difference from the current balance.
        profile.AddCoin((int)Math.Min(int.MaxValue, all) - profile.coins);
        var list = garage.car!.GetComponent<CarParts>()!.parts[1];
        for (int i = 0; i < count; i++)
        {
            garage.OpenShoppingDetailsPanel(list.list[i + 1], PartSectionType.Basic);
            garage.PurchasePart();
            report(i);
        }
    }
}
