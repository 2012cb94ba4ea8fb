/*
 * Each case writes one catalogue car's name into the saved state, loads the free ride scene, puts
 * the player's car on a ring road lane and holds full throttle for 750 frames. While it drives,
 * the loop keeps the highest gear and the lowest up vector, which are judged at the end together
 * with speed, lane and wheel contact. The saved values come before the scene load, because the
 * load is what brings the active car onto the road. The start point comes from a layout generated
 * with the scene's own seed.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>Every car of the garage driven flat out for 15 s along the south side of the city's ring road.</summary>
public class RingRoadDriveTests
{
    /// <summary>
    /// An index is a plain value, so the runner can list each car as a case of its own.
    /// </summary>
    public static IEnumerable<object[]> Cars() => CarCatalog.cars.Select((_, i) => new object[] { i });

    /// <summary>A point on a lane of the ring's south side, near its west end, heading east.</summary>
    private static RoadNode SouthRingStart()
    {
        var city = CityLayout.Generate(FreeRideScene.Seed);
        // A forward X above 0.99 keeps only nodes heading within about 8 degrees of due east, and
        // the smallest X leaves the longest stretch ahead. First throws if the layout has no such
        // node.
        return city.lanes
            .Where(l => l.kind == LaneKind.Road && l.road >= 0 && city.roads[l.road].kind == RoadKind.Ring)
            .SelectMany(l => l.nodes)
            .Where(n => n.forward.X > 0.99f && n.position.Z < -300f && n.position.X > -290f)
            .OrderBy(n => n.position.X)
            .First();
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Flat_out_on_the_ring_road_each_car_gets_going_shifts_up_and_stays_on_its_wheels(int index)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        var template = CarCatalog.cars[index];
        SavedStateStore.SetString(SaveKeys.ActiveCar, template.GetPrototypeComponent<CarParts>()!.carName);
        GameContent.Register(t.device);
        t.device.LoadSceneNow(FreeRideScene.Name);
        FreeRide.NoTraffic();
        t.Tick();

        var start = SouthRingStart();
        var car = StoryGC.singleton!.car!;
        car.transform.SetPositionAndRotation(start.position + Vector3.UnitY * 0.3f, Quat.LookRotation(start.forward));
        var physics = car.GetComponent<CarPhysics>()!;
        var rb = physics.rb!;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        t.Tick(25);                                  // settle on the road

        var full = new SyncedInputs { motorInput = 1f };
        int topGear = 1;
        float lowestUp = 1f;
        for (int i = 0; i < 750; i++)                // 15 s
        {
            physics.SetInput(full);
            t.Tick();
            topGear = Math.Max(topGear, physics.gear);
            lowestUp = MathF.Min(lowestUp, car.transform.up.Y);
        }
        string who = template.name;
        Assert.InRange(physics.speedKM, 100f, 230f);
        Assert.True(topGear >= 3, $"{who} only reached gear {topGear}");
        Assert.True(lowestUp > 0.95f, $"{who} leaned to up.y = {lowestUp}");
        // The lane runs along X here, so the drift in Z alone measures how far the car has left
        // it.
        Assert.True(MathF.Abs(car.transform.position.Z - start.position.Z) < 3f, $"{who} wandered off its lane to z = {car.transform.position.Z}");
        Assert.All(physics.WC, w => Assert.True(w.isGrounded, $"{who} has a wheel in the air"));
    }
}
