/*
 * Puts cars and car-sized crates into the loaded city, steps real frames and checks where physics
 * leaves them. Each test creates a FreeRide, adds bodies through Crate or the sedan prefab, ticks
 * it for a while and only then reads transforms, velocities, wheel contacts or trigger entries.
 * TriggerLog collects the tags of the colliders its own object enters, so a stop at the pumps and
 * a pass on the road can be told apart.
 */
using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>Bodies in the city through real frames: cars settle on the road, the forecourt's trigger sees a car.</summary>
public class FreeRidePhysicsTests
{
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> entered = new();
        protected override void OnTriggerEnter(Collider other) => entered.Add(other.tag);
    }

    private static GameObject Crate(string name, Vector3 bottom, Quaternion rotation)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(Layers.Player) };
        // The pivot is raised by half the 1.2 box height, so `bottom` is the underside. The
        // resting check subtracts the same 0.6, so the two must change together.
        go.transform.SetPositionAndRotation(bottom + new Vector3(0f, 0.6f, 0f), rotation);
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.4f);
        go.AddComponent<Rigidbody>().mass = 1200f;
        return go;
    }

    [Fact]
    public void A_car_put_on_any_spawn_point_and_a_crate_dropped_just_ahead_of_it_come_to_rest_on_the_road()
    {
        using var ride = new FreeRide();
        ride.t.Tick(); // the demo ride puts its car on one of the spawn points
        var points = ride.gc.CSPs;
        var cars = new List<GameObject> { ride.gc.car! };
        var crates = new List<GameObject>();
        for (int i = 0; i < points.Length; i++)
        {
            // The ride's own car already stands on spawnPIndex, and a second sedan there would
            // overlap it.
            if (i != ride.gc.spawnPIndex) cars.Add(EngineObject.Instantiate(TestCars.Sedan, points[i].position, points[i].rotation));
            crates.Add(Crate($"Crate {i}", points[i].position + points[i].forward * 12f, points[i].rotation));
        }
        ride.t.Tick(150);

        foreach (var car in cars)
        {
            var rb = car.GetComponent<Rigidbody>()!;
            Assert.True(rb.velocity.Length() < 0.05f, $"{car.name} at {car.transform.position} still moves at {rb.velocity}");
            Assert.True(car.transform.up.Y > 0.99f, $"{car.name} is not upright");
            foreach (var wheel in car.GetComponentsInChildren<WheelCollider>())
            {
                Assert.True(wheel.GetGroundHit(out var hit), $"{wheel.name} of the car at {car.transform.position} is in the air");
                // The probe starts 0.2 above the wheel's contact, so it does not begin inside the
                // surface it looks for.
                Assert.True(FreeRide.RoadBelow(hit.point + Vector3.UnitY * 0.2f, 0.4f, out _), $"{wheel.name} of the car at {car.transform.position} stands off the road");
                Assert.Same(FreeRide.Root(FreeRideScene.CityRoot).transform.Find(FreeRideScene.GroundColliderName)!.gameObject, hit.collider!.gameObject);
            }
        }
        foreach (var crate in crates)
        {
            var p = crate.transform.position;
            Assert.True(FreeRide.RoadBelow(p, 3f, out var road), $"{crate.name} is not over the road at {p}");
            // Taking off the half height leaves the gap between underside and road, which may be 3
            // cm either way.
            Assert.InRange(p.Y - 0.6f - road.point.Y, -0.03f, 0.03f);
            Assert.True(crate.GetComponent<Rigidbody>()!.velocity.Length() < 0.05f, $"{crate.name} still moves");
        }
    }

    [Fact]
    public void A_car_that_pulls_onto_the_forecourt_enters_the_trigger_tagged_FuelPump()
    {
        using var ride = new FreeRide();
        // This has to come before the first Tick, the point at which the ride places its demo car.
        ride.gc.demoCar = null; // no demo car: this test drives its own
        ride.t.ExpectError("the demo ride needs a demo car");
        var forecourt = FreeRide.Root(FreeRideScene.FuelStationRoot).transform;
        var crate = Crate("Car at the pump", forecourt.position + forecourt.forward * 7f + Vector3.UnitY * 0.5f, forecourt.rotation);
        var log = crate.AddComponent<TriggerLog>();
        ride.t.Tick(50);
        Assert.Contains(FreeRideScene.FuelPumpTag, log.entered);

        // and one that only drives past on the road does not
        var lane = ride.gc.CSPs[0];
        var passer = Crate("Passer-by", lane.position, lane.rotation).AddComponent<TriggerLog>();
        ride.t.Tick(50);
        // The passer has its own log, so the first crate's entry cannot spoil this check.
        Assert.DoesNotContain(FreeRideScene.FuelPumpTag, passer.entered);
    }
}
