using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;
using Cam = Khiaban.Engine.Rendering.Camera;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The rail ride in the city: its spot at the roadside, the ride along the kerb lane, and back to the car.</summary>
public class RailRideTests
{
    [Fact]
    public void Pulling_into_the_spot_starts_the_ride_on_rails_along_the_road_and_at_the_end_the_car_has_the_camera_again()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Returning(t, 3);
        var car = gc.car!;
        var root = FreeRide.Root(FreeRideScene.RailRideRoot);
        var spot = root.transform.Find(FreeRideScene.RailRideSpotName)!;
        var ride = spot.GetComponent<RailRide>()!;
        var rail = ride.railCar!;
        Assert.False(rail.gameObject.activeSelf);
        var path = rail.missionPath!;
        Assert.InRange(path.length, FreeRideScene.RailLength - 1f, FreeRideScene.RailLength + 5f);
        // the whole rail lies on the road
        for (float d = 0f; d <= path.length; d += 10f)
        {
            var p = path.GetPointAtDistance(d);
            Assert.True(FreeRide.Down(p + new Vector3(0f, 1f, 0f), 2f, 1 << FreeRide.Ground, out _), $"off the ground at {d} m: {p}");
        }

        // driving through the spot does not start it
        var body = car.GetComponent<Rigidbody>()!;
        body.position = spot.position - spot.forward * 15f + new Vector3(0f, 0.3f, 0f);
        body.rotation = spot.rotation;
        body.velocity = spot.forward * 15f;
        t.input.Press(KeyCode.W);
        for (int i = 0; i < 100; i++)
        {
            t.Tick();
            Assert.False(ride.isRiding, $"frame {i}: driving through started the ride");
        }
        Assert.True(Vector3.Dot(car.transform.position - spot.position, spot.forward) > 10f, "the car did not pass the spot");
        t.input.Release(KeyCode.W);

        // stopping in it does
        body.position = spot.position + new Vector3(0f, 0.3f, 0f);
        body.rotation = spot.rotation;
        body.velocity = Vector3.Zero;
        Assert.True(t.RunUntil(() => ride.isRiding, 200), "the ride did not start");
        Assert.True(rail.gameObject.activeSelf && rail.isInitialized);
        Assert.False(car.GetComponent<ICM>()!.enabled);
        var parkedAt = car.transform.position;
        var cam = Cam.main!;
        var anchor = rail.transform.GetChild(1);
        t.Tick();
        Assert.True(Vector3.Distance(cam.transform.position, anchor.position) < 1e-3f);

        // full throttle: along the rail, faster and faster, the parked car staying put
        t.input.Press(KeyCode.W);
        t.Tick(300);
        Assert.True(rail.speedKM > 30f, $"{rail.speedKM} km/h");
        Assert.True(rail.distanceTravelled > 40f);
        Assert.True(Vector3.Distance(rail.transform.position, path.GetPointAtDistance(rail.distanceTravelled)) < 8f); // it trails its point by speed / 3 s
        Assert.True(Vector3.Distance(car.transform.position, parkedAt) < 0.05f);
        Assert.True(Vector3.Distance(cam.transform.position, anchor.position) < 1e-3f);
        Assert.True(rail.gear > 1);

        Assert.True(t.RunUntil(() => !ride.isRiding, 2000), "the ride did not end");
        t.input.Release(KeyCode.W);
        Assert.Equal(1, ride.ridesFinished);
        Assert.False(rail.gameObject.activeSelf);
        Assert.True(car.GetComponent<ICM>()!.enabled);
        var switcher = cam.GetComponent<CameraSwitcher>()!;
        Assert.True(switcher.enabled && switcher.childDriftCamera!.enabled);
        Assert.False(cam.GetComponent<CameraController>()!.enabled);
        // the car still stands in the spot: no new ride until it has left
        for (int i = 0; i < 30; i++)
        {
            t.Tick();
            Assert.False(ride.isRiding);
        }
        Assert.True(Vector3.Distance(cam.transform.position, car.transform.position) < 12f);
        // the car drives again
        t.input.Press(KeyCode.W);
        t.Tick(60);
        Assert.True(car.GetComponent<CarPhysics>()!.speedKM > 5f);
    }
}
