using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Traffic;

/// <summary>The city on a headless device with the player's real car (a Sahand) and either its own traffic or
/// only the traffic cars a test puts down.</summary>
public sealed class TrafficRun
{
    public readonly TestDevice t;
    public readonly StoryGC gc;
    public readonly List<TrafficCar> placed = new();

    public List<TrafficCar> cars => TrafficSystem.singleton is { cars.Count: > 0 } s ? s.cars : placed;

    public GameObject player => gc.car!;

    public TrafficRun(TestDevice t, bool traffic = true)
    {
        this.t = t;
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, CarNames.Sahand);
        if (!SceneManager.IsRegistered(FreeRideScene.Name)) GameContent.Register(t.device);
        t.device.LoadSceneNow(FreeRideScene.Name);
        if (!traffic) Scenes.FreeRide.NoTraffic();
        gc = StoryGC.singleton!;
        t.Tick();
    }

    public static TrafficLane[] Lanes() => EngineObject.FindObjectsOfType<TrafficLane>();

    /// <summary>A traffic car of a look put down on a lane, a distance along it, facing along it.</summary>
    public TrafficCar Place(TrafficLane lane, float along, int look = 0)
    {
        var (p, dir) = OnLane(lane, along);
        var go = EngineObject.Instantiate(TrafficCars.all[look % TrafficCars.all.Count], p + Vector3.UnitY * 0.1f, Quat.LookRotation(dir));
        var car = go.GetComponent<TrafficCar>()!;
        car.lane = lane;
        placed.Add(car);
        return car;
    }

    /// <summary>The point of a lane a distance along it and the direction there.</summary>
    public static (Vector3 point, Vector3 dir) OnLane(TrafficLane lane, float along)
    {
        var pts = lane.points;
        for (int i = 1; i < pts.Length; i++)
            if (lane.distances[i] >= along || i == pts.Length - 1)
            {
                float u = Math.Clamp((along - lane.distances[i - 1]) / MathF.Max(1e-3f, lane.distances[i] - lane.distances[i - 1]), 0f, 1f);
                return (Vector3.Lerp(pts[i - 1], pts[i], u), Vector3.Normalize(pts[i] - pts[i - 1]));
            }
        return (pts[0], Vector3.UnitZ);
    }

    /// <summary>Puts a body at rest at a pose.</summary>
    public static void Park(GameObject go, Vector3 p, Quaternion rot)
    {
        go.transform.SetPositionAndRotation(p, rot);
        if (go.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Metres between two cars' bodies along the line between them (their box colliders' reach
    /// toward each other taken off the distance of their centres).</summary>
    public static float Gap(GameObject a, GameObject b)
    {
        var d = b.transform.position - a.transform.position;
        float centre = d.Length();
        return centre - Reach(a, d) - Reach(b, -d);
    }

    private static float Reach(GameObject car, Vector3 toward)
    {
        var local = Vector3.Normalize(Vector3.Transform(toward, Quaternion.Inverse(car.transform.rotation)));
        float best = 0f;
        foreach (var box in car.GetComponents<BoxCollider>())
        {
            // how far the box reaches from the car's centre along the direction, to its face
            var h = box.size * 0.5f;
            float tx = MathF.Abs(local.X) > 1e-4f ? (h.X + MathF.Sign(local.X) * box.center.X) / MathF.Abs(local.X) : float.MaxValue;
            float tz = MathF.Abs(local.Z) > 1e-4f ? (h.Z + MathF.Sign(local.Z) * box.center.Z) / MathF.Abs(local.Z) : float.MaxValue;
            best = MathF.Max(best, MathF.Min(tx, tz));
        }
        return best;
    }

    /// <summary>Per car: metres driven over the run; cars fallen, flipped or out of the city; new touches between
    /// traffic cars; recoveries.</summary>
    public (float[] driven, int lost, int collisions, int recoveries) Run(float seconds)
    {
        var start = cars.Select(c => c.distanceDriven).ToArray();
        int c0 = cars.Sum(c => c.trafficCollisions), r0 = cars.Sum(c => c.recoveries);
        t.Tick((int)MathF.Round(seconds / 0.02f));
        var driven = cars.Select((c, i) => c.distanceDriven - start[i]).ToArray();
        int lost = cars.Count(c => c.transform.position.Y < -5f || c.transform.up.Y < 0.4f || !InCity(c.transform.position));
        return (driven, lost, cars.Sum(c => c.trafficCollisions) - c0, cars.Sum(c => c.recoveries) - r0);
    }

    /// <summary>Within the city's land (its roads' extent, with a margin).</summary>
    public static bool InCity(Vector3 p)
    {
        float reach = 0f;
        foreach (var road in FreeRideScene.layout.roads)
            foreach (float s in new[] { 0f, road.length })
            {
                var q = road.PointAt(s, 0f);
                reach = MathF.Max(reach, MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)));
            }
        return MathF.Abs(p.X) < reach + 50f && MathF.Abs(p.Z) < reach + 50f;
    }
}
