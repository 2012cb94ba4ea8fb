/*
 * Runs the returning player's city ride frame by frame on a test device and checks that the HUD,
 * the car and the coins agree. Each test makes its own TestDevice and calls Ride before it reads
 * GUM.singleton, because the HUD and the car belong to the scene that Ride loads. A test then
 * moves the car with ICM.Respawn or overrides an input, ticks some frames, and reads the outcome
 * from the HUD's controls, the coin objects or the fill of the nitrous bar.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

public class FreeRideHudTests
{
    /// <summary>A returning player's ride in the city, in the game's own Sahand.</summary>
    private static StoryGC Ride(TestDevice t)
    {
        var gc = FreeRide.Returning(t);
        // A ride whose car has no CarPhysics fails here, before a test reaches its own steps with
        // a null.
        Assert.NotNull(gc.car!.GetComponent<CarPhysics>());
        return gc;
    }

    [Fact]
    public void The_city_HUD_has_every_driving_control_and_the_car_takes_the_chase_camera()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        var gum = GUM.singleton!;
        Assert.Same(gc.car!.GetComponent<CarPhysics>(), gum.car);
        // Typed as object?, each control gets a plain null test, so this proves the field is
        // wired, not that the control is active. The name goes into the failure message; the four
        // doors share one, so a failure there does not tell which door is missing.
        foreach (var (name, control) in new (string, object?)[]
        {
            ("gas", gum.Gas_Button), ("reverse", gum.Reverse_Button), ("handbrake", gum.handbrake_Button),
            ("steer left", gum.leftSteer_Button), ("steer right", gum.rightSteer_Button), ("wheel", gum.steeringWheel_UI),
            ("gear up", gum.shiftGearUp_Button), ("gear down", gum.shiftGearDown_Button),
            ("left indicator", gum.leftIndicator_Button), ("right indicator", gum.rightIndicator_Button),
            ("lights", gum.carLights_Dashboard_Button), ("bonnet", gum.bonnet_Dashboard_Button), ("boot", gum.boot_Dashboard_Button),
            ("doors", gum.FLDoor_Dashboard_Button), ("doors", gum.FRDoor_Dashboard_Button), ("doors", gum.RLDoor_Dashboard_Button),
            ("doors", gum.RRDoor_Dashboard_Button), ("needle", gum.rpmGauge), ("speed", gum.speed_Text), ("gear", gum.gear_Text),
            ("coins", gum.coin_Text), ("fuel gauge", gum.smallFuelStatus), ("fuel pump", gum.fuelPompDialuge),
            ("fuel texts", gum.fuelTankStatus), ("fuel texts", gum.fuelBurningStatus), ("tank bar", gum.fuelTankStatus_Bar),
            ("shop", gum.fuelShopLiters), ("no money", gum.notEnoughMoney_Dialuge), ("level entry", gum.levelEnterDialuge),
            ("minimap", gum.minimap_UIParent), ("marker", gum.minimapMarker), ("occlusion", gum.characterOcclusion),
            ("dashboard", gum.dashboard_Panel),
        })
            Assert.True(control is not null, $"the HUD has no {name} control");

        // a desktop ride: no steering widget until the player picks one
        Assert.Equal(AndroidSteerType.Keyboard, gum.steerType);
        // Both widgets must be off: one active object makes the "or" true and fails the assertion.
        Assert.False(gum.steeringWheel_UI!.gameObject.activeSelf || gum.leftSteer_Button!.gameObject.activeSelf);

        var camera = GameObject.FindWithTag(Camera.MainCameraTag)!;
        var chase = camera.GetComponent<CameraSmoothFollow_Child>()!;
        Assert.True(chase.enabled);
        // Two follow components sit on the main camera, and only the chase one may be enabled
        // here, or both would be steering the same transform.
        Assert.False(camera.GetComponent<CameraSmoothFollow>()!.enabled);
        Assert.Same(gc.car.transform, chase.target);
        Assert.True(gum.GetComponent<RoadMan>()!.allWaypoints.Length > 100);
    }

    [Fact]
    public void Pulling_into_the_fuel_station_opens_the_pump_once_a_visit()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        var gum = GUM.singleton!;
        var icm = gc.car!.GetComponent<ICM>()!;
        var forecourt = FreeRide.Root(FreeRideScene.FuelStationRoot).transform.Find("FuelPump")!;
        // Taken before the first respawn, so it is a place off the forecourt that the car can be
        // sent back to later.
        var away = gc.car.transform.position;
        // the way there is marked on the minimap
        Assert.Contains(gum.minimapMarks, m => m.target == forecourt);

        icm.Respawn(forecourt.position + new Vector3(0f, 0.6f, 0f), forecourt.rotation);
        t.Tick(5);
        Assert.True(gum.fuelPompDialuge!.activeSelf, "the pump did not open on the forecourt");
        Assert.Contains("حجم باک", gum.fuelTankStatus!.text);

        // closed while still standing there: it stays closed
        gum.fuelPompDialuge.SetActive(false);
        // The car has not left, so a pump that opened on mere presence, rather than on arrival,
        // would show again within these frames.
        t.Tick(20);
        Assert.False(gum.fuelPompDialuge.activeSelf);

        // drive off and come back: it opens again
        icm.Respawn(away, Quaternion.Identity);
        // These frames away from the forecourt end the first visit; without them the next respawn
        // would not count as a new arrival.
        t.Tick(5);
        icm.Respawn(forecourt.position + new Vector3(0f, 0.6f, 0f), forecourt.rotation);
        t.Tick(5);
        Assert.True(gum.fuelPompDialuge.activeSelf);
    }

    [Fact]
    public void The_coins_float_over_the_roads_and_a_car_driving_down_a_row_collects_them()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        // The list is taken before any coin is collected and keeps its references, so coins that
        // are gone can still be counted at the end.
        var coins = FreeRide.Children(FreeRide.Root(FreeRideScene.CoinRowsRoot)).ToList();
        Assert.Equal(FreeRideScene.CoinRows * FreeRideScene.CoinsPerRow, coins.Count);
        foreach (var coin in coins)
        {
            Assert.Equal(FreeRideScene.CollectableTag, coin.tag);
            Assert.True(FreeRide.RoadBelow(coin.transform.position, 3f, out _), $"{coin.name} at {coin.transform.position} is not over a road");
        }

        // line the car up behind the first row and drive down it
        var first = coins[0].transform.position;
        var along = Vector3.Normalize(coins[1].transform.position - first);
        var icm = gc.car!.GetComponent<ICM>()!;
        var start = first - along * 15f;
        // Atan2(X, Z) gives the yaw that turns +Z onto the row's direction: a row along +Z gives
        // 0, one along +X gives 90 degrees.
        icm.Respawn(new Vector3(start.X, first.Y - 0.3f, start.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z)));
        // A returning player may already own coins, so only the difference is judged.
        int before = PlayerData.self!.coins;
        t.device.input.SetAxisOverride("Vertical", 0.5f);
        t.Tick(400);
        int collected = PlayerData.self.coins - before;
        Assert.True(collected >= 3, $"only {collected} coins picked up driving down the row");
        // Ties the money to the objects: each coin adds exactly one, and those gone are from the
        // first row. This needs the root's children to be ordered row by row. A destroyed coin
        // tests false, hence !c.
        Assert.Equal(collected, coins.Take(FreeRideScene.CoinsPerRow).Count(c => !c));
    }

    [Fact]
    public void The_nitrous_bar_empties_while_the_nitrous_key_is_held()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        var bar = EngineObject.FindObjectOfType<NitrousGauge>()!.bar!;
        // One frame lets the bar read the full tank before its starting value is checked.
        t.Tick();
        Assert.Equal(1f, bar.fillAmount, 3);
        t.device.input.SetAxisOverride("Vertical", 1f);
        t.input.Press(ICM.NitrousKey);
        t.Tick(50);
        Assert.True(bar.fillAmount < 0.95f, $"the bar still shows {bar.fillAmount}");
        // the bar reads the tank once a frame: at most a frame behind it
        Assert.InRange(bar.fillAmount - gc.car!.GetComponent<CarPhysics>()!.nitrous.GetTankFillPerc() / 100f, -0.01f, 0.01f);
    }
}
