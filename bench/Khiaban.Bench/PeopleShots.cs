using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// <c>people-shots DIR</c> (under a display): pictures of the city's pedestrians in a 1280×720 window, the camera put
/// where each can be seen: walking on a pavement, waiting at a crossing while traffic comes, lying as a ragdoll after
/// the player's car hit it at 50 km/h, and seated as a taxi passenger in the car with its door open.
/// </summary>
public static class PeopleShots
{
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: people-shots DIR"); return 2; }
        if (!DisplayGuard.IsUsable(out var why)) { Console.Error.WriteLine($"people-shots needs a display: {why}"); return 2; }
        string outDir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(outDir);
        var device = BenchRide.Make("people-shots", out var dir, FreeRideScene.TrafficReducerDevider, people: true);
        try
        {
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban people", resizable = false }, out var window, out var reason))
            {
                Console.Error.WriteLine($"no window: {reason}");
                return 3;
            }
            using (window)
            {
                var world = RenderWorld.Of(device);
                for (int i = 0; i < 100; i++) device.Tick(Dt);
                var camera = Camera.main!;
                foreach (var b in camera.gameObject.GetComponents<Behaviour>()) b.enabled = false;
                var player = StoryGC.singleton!.car!;

                void Shot(string name, Vector3 eye, Vector3 at, int settle = 3)
                {
                    camera.transform.SetPositionAndRotation(eye, Quat.LookRotation(Vector3.Normalize(at - eye)));
                    for (int i = 0; i < settle; i++) device.Tick(Dt);
                    camera.transform.SetPositionAndRotation(eye, Quat.LookRotation(Vector3.Normalize(at - eye)));
                    world.RequestScreenshot(Path.Combine(outDir, name));
                    device.Tick(Dt);
                    device.Tick(Dt);
                    Console.WriteLine($"{name}: camera at {eye}, looking at {at}");
                }

                Vector3 Side(CHNMovement w, float back, float aside, float up)
                {
                    var f = w.transform.forward;
                    var r = new Vector3(f.Z, 0f, -f.X);
                    return w.transform.position - f * back + r * aside + new Vector3(0f, up, 0f);
                }

                // 1. walking on a pavement: a walker off the road, with another near it if there is one
                var walkers = CHNMovement.all.Where(w => w.isWalking && !w.isOnRoad && !w.waitingAtCrossing).ToList();
                var walker = walkers.OrderBy(w => walkers.Count(o => o != w && Vector3.Distance(o.transform.position, w.transform.position) < 15f)).Last();
                Shot("pedestrians-walking.png", Side(walker, -5f, 3.5f, 1.8f), walker.transform.position + new Vector3(0f, 1f, 0f));

                // 2. waiting at the kerb of a crossing while a car comes
                // (one that has stood there for half a second, so that it stands still in the picture)
                CHNMovement? waiting = null;
                var since = new Dictionary<CHNMovement, int>();
                for (int i = 0; i < 6000 && waiting is null; i++)
                {
                    device.Tick(Dt);
                    foreach (var w in CHNMovement.all)
                    {
                        if (!w.waitingAtCrossing) { since.Remove(w); continue; }
                        since[w] = since.GetValueOrDefault(w) + 1;
                        if (since[w] >= 25) waiting = w;
                    }
                }
                if (waiting is null) Console.WriteLine("nobody waited at a crossing in two minutes");
                else Shot("pedestrian-waiting-at-crossing.png", Side(waiting, 4f, -4f, 2.2f), waiting.transform.position + waiting.transform.forward * 4f + new Vector3(0f, 0.8f, 0f), settle: 1);

                // 3. a ragdoll: the player's car hits a pedestrian standing on a straight lane at 50 km/h
                var lane = EngineObject.FindObjectsOfType<TrafficLane>().First(l => l.pathLength > 70f && l.points.Length >= 2
                    && Vector3.Dot(Vector3.Normalize(l.points[1] - l.points[0]), Vector3.Normalize(l.points[^1] - l.points[^2])) > 0.999f);
                var a = lane.points[0];
                var way = Vector3.Normalize(lane.points[^1] - a);
                var victim = CHNMovement.all.First(w => w.isWalking && w != waiting);
                victim.pathfinder!.enabled = false;
                victim.moveSpeed = 0f;
                victim.transform.SetPositionAndRotation(a + way * 40f, Quat.LookRotation(new Vector3(way.Z, 0f, -way.X)));
                var body = player.GetComponent<Rigidbody>()!;
                player.transform.SetPositionAndRotation(a + way * 22f + Vector3.UnitY * 0.3f, Quat.LookRotation(way));
                body.velocity = Vector3.Zero;
                for (int i = 0; i < 20; i++) device.Tick(Dt);
                for (int i = 0; i < 200 && !victim.isDead; i++)
                {
                    body.velocity = new Vector3(way.X * 13.9f, body.velocity.Y, way.Z * 13.9f);
                    device.Tick(Dt);
                }
                for (int i = 0; i < 150; i++)
                {
                    body.velocity *= 0.9f;
                    device.Tick(Dt);
                }
                var hips = victim.ragdoll!.BodyOf(Engine.Animation.HumanBone.Hips)!.position;
                Shot("ragdoll-after-hit.png", hips + new Vector3(way.Z, 0f, -way.X) * 4f + way * 2f + new Vector3(0f, 2.2f, 0f), hips);

                // 4. a taxi passenger seated in the player's car with its door open
                var customer = CHNMovement.all.First(w => w.isWalking && !w.isOnRoad && w != victim);
                customer.ActivateLookForTaxi(TrafficSystem.singleton!.GetRandomPeopleWaypoint()!);
                device.Tick(Dt);
                device.Tick(Dt);
                var cp = customer.transform.position;
                var side = customer.transform.right;
                player.transform.SetPositionAndRotation(cp + side * 2.8f + Vector3.UnitY * 0.4f, Quat.LookRotation(customer.transform.forward));
                body.velocity = Vector3.Zero;
                for (int i = 0; i < 20 && !customer.haveEnteredInTaxi; i++) device.Tick(Dt);
                var parts = player.GetComponent<CarParts>()!;
                int door = Array.IndexOf(parts.doors, parts.GetMySit(customer.gameObject));
                if (door >= 0) parts.OpenCarDoor(door);
                for (int i = 0; i < 60; i++) device.Tick(Dt);
                var seat = customer.transform.position;
                // from beside the open door, looking in at the seat
                var local = player.transform.InverseTransformPoint(seat);
                var outward = player.transform.right * MathF.Sign(local.X);
                Shot("passenger-seated-door-open.png", seat + outward * 2.6f + player.transform.forward * 2.2f + new Vector3(0f, 1.6f, 0f), seat + new Vector3(0f, 0.4f, 0f));
                Console.WriteLine($"passenger riding: {customer.haveEnteredInTaxi}, door {door}");
            }
            return 0;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
