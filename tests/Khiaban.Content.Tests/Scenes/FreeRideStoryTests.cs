/*
 * Follows a player between the garage and the city ride by loading scenes on a test device and
 * clicking their real buttons with a simulated mouse. What a ride shows depends on saved keys for
 * the demo, the active car and the tutorial, so the tests write those keys before a load and read
 * them back after it. The first test keeps one device through three loads, each relying on the
 * state left by the one before. The others start from a new device and check the tutorial's
 * labels, the build list and the buttons that lead from one scene to the other.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>Rides in the city one after another on one device, as a player would have them, and the garage that starts them.</summary>
public class FreeRideStoryTests
{
    /// <summary>Presses and releases the mouse over the middle of a button, a frame each.</summary>
    private static void Click(TestDevice t, GameObject button)
    {
        var corners = button.GetComponent<RectTransform>()!.GetScreenCorners();
        // Corners 0 and 2 are diagonal, so their average is the centre: (100, 50) and (300, 110)
        // give (200, 80).
        var middle = (corners[0] + corners[2]) / 2f;
        t.input.SetMouse(middle.X, middle.Y);
        t.input.PressMouse(0);
        t.Tick();
        t.input.ReleaseMouse(0);
        t.Tick();
    }

    /// <summary>
    /// Inactive objects are searched too. The first match wins if a name occurs twice, and a
    /// missing name throws.
    /// </summary>
    private static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(x => x.name == name).gameObject;

    [Fact]
    public void The_demo_ride_comes_first_then_the_active_car_with_the_tutorial_once_which_its_button_closes()
    {
        using var t = new TestDevice();

        // a fresh installation: the demo ride
        var gc = FreeRide.Load(t);
        // A single tick starts the scene but gives the car hardly any time to move, which the 5 cm
        // check against its spawn point relies on.
        t.Tick();
        Assert.Equal(TestCars.Demo.name, gc.car!.GetComponent<CarParts>()!.carName);
        Assert.True(Vector3.Distance(gc.CSPs[gc.spawnPIndex].position, gc.car.transform.position) < 0.05f);
        Assert.Same(gc.car.transform, GameObject.FindWithTag(Camera.MainCameraTag)!.GetComponent<CameraSmoothFollow>()!.target);
        Assert.True(gc.demoStuffs!.activeInHierarchy);
        foreach (var hidden in new[] { FreeRideScene.StoryLevelsRoot, FreeRideScene.SpeedCamerasRoot, FreeRideScene.TaxiStopsRoot })
            Assert.False(FreeRide.Root(hidden).activeSelf, $"{hidden} shows during the demo");
        Assert.True(FreeRide.Root(FreeRideScene.LanesRoot).activeSelf);
        Assert.False(gc.drivingTutorial!.activeSelf);
        // In the demo the player owns no car, although the scene has one; in the next ride both
        // must be the same object.
        Assert.Null(PlayerData.self!.car);

        // after the garage: the active car, and the tutorial
        SavedStateStore.SetString(SaveKeys.ActiveCar, TestCars.Sedan.name);
        // The load replaces the scene, so gc is assigned again; the old reference belongs to the
        // demo ride. Only the active car was written in between.
        gc = FreeRide.Load(t);
        t.Tick();
        Assert.Equal(TestCars.Sedan.name, gc.car!.GetComponent<CarParts>()!.carName);
        Assert.Same(gc.car, PlayerData.self!.car);
        // Any of the spawn points will do here, whereas the demo car was checked against the one
        // chosen by index.
        Assert.Contains(gc.CSPs, p => Vector3.Distance(p.position, gc.car.transform.position) < 0.05f);
        Assert.False(gc.demoStuffs!.activeSelf);
        Assert.True(FreeRide.Root(FreeRideScene.StoryLevelsRoot).activeSelf);
        Assert.True(gc.drivingTutorial!.activeInHierarchy);
        // The key is already 1 while the panel is still open, so showing the tutorial is what
        // records it, not closing it.
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.DrivingTutorial));
        Click(t, Find(gc.drivingTutorial, "Close Button"));
        Assert.False(gc.drivingTutorial.activeSelf);

        // every ride after that: no tutorial
        gc = FreeRide.Load(t);
        t.Tick(3);
        Assert.False(gc.drivingTutorial!.activeSelf);
        Assert.NotNull(gc.car);
    }

    [Fact]
    public void The_tutorial_panel_lists_every_driving_key_in_Persian()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Load(t);
        var labels = gc.drivingTutorial!.GetComponentsInChildren<Text>(true);
        // Text direction separates the two kinds of label: left-to-right ones name keys,
        // right-to-left ones describe actions.
        var keys = labels.Where(l => !l.rightToLeft).Select(l => l.text).ToList();
        // Labels are split at spaces and compared as whole words, so "Space" does not count as the
        // key "S".
        foreach (var key in new[] { "W", "S", "A", "D", "Space", "Shift", "Ctrl", "N", "O", "Esc" })
            Assert.Contains(keys, k => k.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(key));
        var actions = labels.Where(l => l.rightToLeft).Select(l => l.text).ToList();
        Assert.Contains(actions, a => a.Contains("ترمز دستی"));
        Assert.Contains(actions, a => a.Contains("نیترو"));
        // Each action needs at least one character from the Arabic Unicode block, which Persian is
        // written in. The two checks above already guarantee that the list is not empty.
        Assert.All(actions, a => Assert.Contains(a, c => c >= '\u0600' && c <= '\u06FF'));
    }

    [Fact]
    public void The_garage_is_second_in_the_build_list()
    {
        using var t = new TestDevice();
        GameContent.Register(t.device);
        Assert.Equal(new[] { GameContent.StartScene, GarageScene.Name, FreeRideScene.Name, OfflineScene.Name }, SceneManager.buildList);
        // A scene can be registered and loadable by name without having a place in the build list.
        Assert.True(SceneManager.IsRegistered("Showcase"));
    }

    [Theory]
    [InlineData("Test Hatch", true, true)]   // a returning player rides the active car
    [InlineData(null, false, true)]          // a fresh player rides the demo first
    [InlineData(null, true, false)]          // after the demo, a player without a car is told to get one
    public void The_garage_button_starts_the_city_ride_when_there_is_a_car_to_ride(string? activeCar, bool demoDone, bool rides)
    {
        using var t = new TestDevice();
        GameContent.Register(t.device);
        // Saved state goes in before the garage loads. A null car leaves its key absent, which is
        // the case the last two rows need.
        if (demoDone) SavedStateStore.SetInt(SaveKeys.Demo, 1);
        if (activeCar is not null) SavedStateStore.SetString(SaveKeys.ActiveCar, activeCar);
        t.device.LoadSceneNow(GarageScene.Name);
        Garage.singleton!.cars = TestCars.all;
        Starter.singleton!.doNotLoadTheGame = true; // the button alone, without the first-run flow
        t.Tick();
        Click(t, GameObject.Find(GarageScene.RideButtonName)!);
        t.Tick();
        // The third row, demo done and no car, must stay in the garage without a StoryGC and open
        // the dialogue; the other two must end in the city.
        Assert.Equal(rides ? FreeRideScene.Name : GarageScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(rides, StoryGC.singleton is not null);
        // A missing key is read as null, so this also proves that the demo ride saves no active
        // car of its own.
        Assert.Equal(activeCar, SavedStateStore.HasKey(SaveKeys.ActiveCar) ? SavedStateStore.GetString(SaveKeys.ActiveCar) : null);
        if (!rides) Assert.True(Garage.singleton!.noActiveCar_Dialogue!.activeSelf);
    }

    [Fact]
    public void The_demo_banner_button_takes_the_player_to_the_garage()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Load(t);
        t.Tick();
        Assert.True(gc.demoStuffs!.activeInHierarchy);
        Click(t, Find(gc.demoStuffs, "Garage Button"));
        Assert.Equal(GarageScene.Name, SceneManager.GetActiveScene().name);
    }
}
