using System.Numerics;
using Khiaban.Content.People;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

public class OnFootRideTests
{
    private static CHDriver Driver() => GameObject.Find(PlayerCharacter.Name)!.GetComponent<CHDriver>()!;

    /// <summary>Which of the main camera's two views drives it: "foot", "car", "none" or "both".</summary>
    private static string Owner()
    {
        var main = Camera.main!;
        bool foot = main.GetComponent<CHCameraController>()!.enabled;
        bool car = main.GetComponent<CameraSmoothFollow_Child>()!.enabled;
        return (foot, car) switch { (true, false) => "foot", (false, true) => "car", (false, false) => "none", _ => "both" };
    }

    [Fact]
    public void Drive_stop_get_out_walk_ten_metres_come_back_get_in_and_drive_off_with_the_camera_following_the_state()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Returning(t, 3);
        var car = gc.car!;
        var parts = car.GetComponent<CarParts>()!;
        var physics = car.GetComponent<CarPhysics>()!;
        var driver = Driver();
        Assert.Equal(CharacterStates.Driving, driver.defaultState);
        Assert.True(driver.isInCar);
        Assert.Equal("car", Owner());
        Assert.Same(driver.gameObject, parts.doors[0].client);

        // drive, then stop on the handbrake
        t.input.Press(KeyCode.W);
        t.Tick(120);
        t.input.Release(KeyCode.W);
        Assert.True(physics.speedKM > 20f, $"speed {physics.speedKM}");
        Assert.True(Vector3.Distance(driver.transform.position, parts.doors[0].sitPlace!.position) < 1e-3f, "the driver rides in the seat");
        t.input.Press(KeyCode.Space);
        Assert.True(t.RunUntil(() => physics.speedKM < 0.5f, 600), $"speed {physics.speedKM}");
        t.input.Release(KeyCode.Space);
        t.Tick(10);

        // E: the climb out, no camera of the two; then on foot beside the driver's door
        t.input.Tap(KeyCode.E);
        t.Tick(2);
        Assert.Equal(CharacterStates.DrivingToNormal, driver.defaultState);
        Assert.Equal("none", Owner());
        Assert.True(parts.doors[0].door.isOpen);
        Assert.True(t.RunUntil(() => driver.defaultState == CharacterStates.Normal, 200));
        Assert.Equal("foot", Owner());
        Assert.False(driver.isInCar);
        Assert.Null(driver.transform.parent);
        Assert.True(driver.cc!.enabled);
        Assert.False(parts.doors[0].isNotAvailable);
        var local = car.transform.InverseTransformPoint(driver.transform.position);
        var side = car.transform.InverseTransformPoint(parts.doors[0].exitCarMechanic!.targetDestination!.position);
        Assert.True(local.X < -0.9f, $"beside the left side: {local}");
        Assert.True(Vector3.Distance(local, side) < 0.05f, $"at the kerb of the door: {local} vs {side}");
        var carAt = car.transform.position;

        // walk 10 m out, come back
        t.Tick(40);
        var start = driver.transform.position;
        t.input.Press(KeyCode.W);
        Assert.True(t.RunUntil(() => Flat(driver.transform.position - start) >= 10f, 600), $"walked {Flat(driver.transform.position - start)}");
        t.input.Release(KeyCode.W);
        Assert.Equal("foot", Owner());
        Assert.True(Vector3.Distance(carAt, car.transform.position) < 0.1f, "the car stays where it was left");
        t.input.Press(KeyCode.S);
        Assert.True(t.RunUntil(() => Flat(driver.transform.position - start) < 0.5f, 800), $"back within {Flat(driver.transform.position - start)}");
        t.input.Release(KeyCode.S);
        t.Tick(5);

        // E beside the door: the climb in, then the seat and the chase camera
        t.input.Tap(KeyCode.E);
        t.Tick(3);
        Assert.Equal(CharacterStates.NormalToDriving, driver.defaultState);
        Assert.Equal("none", Owner());
        Assert.True(t.RunUntil(() => driver.defaultState == CharacterStates.Driving, 200));
        Assert.Equal("car", Owner());
        Assert.True(driver.isInCar);
        Assert.Same(driver.gameObject, parts.doors[0].client);
        t.Tick(40);
        Assert.False(parts.doors[0].door.isOpen);

        t.input.Press(KeyCode.W);
        t.Tick(100);
        Assert.True(physics.speedKM > 15f, $"drives off at {physics.speedKM}");
        Assert.True(Vector3.Distance(driver.transform.position, parts.doors[0].sitPlace!.position) < 1e-3f);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
