using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>
/// "Garage", for now a plain screen with one button that starts the ride in the city. Until the shop lets
/// the player buy and choose a car, a player without one is given the first car of the catalogue when
/// the ride starts, so the ride spawns a car instead of sending them back here.
/// </summary>
public static class GarageScene
{
    public const string Name = SceneNames.Garage;
    public const string RideButtonName = "Ride Button";

    private static readonly Color Background = new(0.11f, 0.13f, 0.17f);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>().backgroundColor = Background;

        var canvas = UiFactory.CreateCanvas("Garage UI");
        var title = UiFactory.Label(canvas.transform, "Title", "گاراژ", 48f, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 70), new Vector2(0, 110));
        var note = UiFactory.Label(canvas.transform, "Note", "فروشگاه ماشین و رنگ‌آمیزی به‌زودی این‌جا باز می‌شود.", 22f, TextAnchor.MiddleCenter,
            color: new Color(0.75f, 0.78f, 0.82f));
        note.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 40), new Vector2(0, 50));

        var ride = UiFactory.Button(canvas.transform, RideButtonName, "سواری در شهر", StartRide, 26f);
        ride.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(280, 72), new Vector2(0, -50));
        SavingNotice.Ensure();
    }

    /// <summary>Starts the ride in the city, first choosing the catalogue's first car for a player who has none.</summary>
    public static void StartRide()
    {
        if (!SavedStateStore.HasKey(SaveKeys.ActiveCar) && CarCatalog.cars is { Count: > 0 } cars &&
            cars[0].GetPrototypeComponent<CarParts>()?.carName is { Length: > 0 } first)
            SavedStateStore.SetString(SaveKeys.ActiveCar, first);
        SceneManager.LoadScene(FreeRideScene.Name);
    }
}
