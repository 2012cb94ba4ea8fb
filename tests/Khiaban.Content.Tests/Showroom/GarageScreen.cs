using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>The real garage scene on a headless device, with the test cars in its showroom, and the player's
/// ways of working it: clicks in the middle of a control.</summary>
internal static class GarageScreen
{
    /// <summary>Opens the garage (the demo ride already driven) without its first-run flow and lets the shown car load.</summary>
    public static Garage Open(TestDevice t, List<Template>? cars = null, bool demoDone = true)
    {
        GameContent.Register(t.device);
        if (demoDone) SavedStateStore.SetInt(SaveKeys.Demo, 1);
        t.device.LoadSceneNow(GarageScene.Name);
        var garage = Garage.singleton!;
        Starter.singleton!.doNotLoadTheGame = true;
        garage.cars = cars ?? GarageCars.all;
        t.Tick(3);
        return garage;
    }

    public static void SetCoins(int coins)
    {
        var profile = PlayerData.self!;
        profile.AddCoin(coins - profile.coins);
    }

    /// <summary>A click quicker than a frame in the middle of the object.</summary>
    public static void Click(TestDevice t, GameObject go)
    {
        t.Tick(); // lays out what was just opened
        Assert.True(go.activeInHierarchy, $"{go.name} is not on screen");
        var middle = FreeRideHudLayoutTests.ScreenRect(go.GetComponent<RectTransform>()!).center;
        if (t.device.options.touch)
        {
            // a tap of one finger
            t.input.TouchBegin(0, middle.X, middle.Y);
            t.Tick();
            t.input.TouchEnd(0);
            t.Tick();
            return;
        }
        t.input.SetMouse(middle.X, middle.Y);
        t.input.Click();
        t.Tick();
    }

    public static void Click(TestDevice t, string name) => Click(t, Find(name));

    public static GameObject GarageCanvas => GameObject.Find(GarageScene.CanvasName)!;

    /// <summary>The first object of that name under the garage's canvas, shown or not.</summary>
    public static GameObject Find(string name) =>
        GarageCanvas.GetComponentsInChildren<Transform>(true).FirstOrDefault(x => x.name == name)?.gameObject
        ?? throw new InvalidOperationException($"no '{name}' in the garage");

    public static GameObject Find(Transform under, string name) =>
        under.gameObject.GetComponentsInChildren<Transform>(true).First(x => x.name == name).gameObject;

    /// <summary>The text of a detail panel's child (0 description, 1 name) label.</summary>
    public static string Label(Transform panel, int child) => panel.GetChild(child).GetChild(0).GetComponent<Text>()!.text;

    public static bool Shown(Transform panel, int child) => panel.GetChild(child).gameObject.activeInHierarchy;

    /// <summary>The shop list's elements.</summary>
    public static List<GameObject> ShopElements(Garage g)
    {
        var content = g.shoppingList!.GetChild(0).GetChild(0).GetChild(0).GetChild(0);
        return Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).gameObject).ToList();
    }

    public static CarParts Parts(Garage g) => g.car!.GetComponent<CarParts>()!;

    public static CarPhysics Physics(Garage g) => g.car!.GetComponent<CarPhysics>()!;
}
