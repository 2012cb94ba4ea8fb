using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.City;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>
/// The city scene built on a headless device through the game's own registration, with the ride's cars
/// replaced by <see cref="TestCars"/> before its first frame; and probes on what was built.
/// </summary>
public sealed class FreeRide : IDisposable
{
    public readonly TestDevice t;
    public readonly StoryGC gc;

    /// <summary>What the scene gave its StoryGC before the test cars replaced them.</summary>
    public readonly List<Template> builtCars;
    public readonly Template? builtDemoCar;

    public FreeRide()
    {
        t = new TestDevice();
        gc = Load(t, out builtCars, out builtDemoCar);
    }

    /// <summary>A returning player's ride in the city (the demo and the tutorial behind them) in the game's own
    /// Sahand, with the game's own cars, after <paramref name="ticks"/> frames.</summary>
    public static StoryGC Returning(TestDevice t, int ticks = 1)
    {
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, "Sahand");
        var gc = Load(t);
        gc.cars = new List<Template>(Khiaban.Content.Cars.CarCatalog.cars);
        t.Tick(ticks);
        return gc;
    }

    /// <summary>Builds the city on a device (again, for a later ride) with the test cars in its StoryGC; without
    /// its traffic unless asked for.</summary>
    public static StoryGC Load(TestDevice t, bool traffic = false) => Load(t, out _, out _, traffic);

    private static StoryGC Load(TestDevice t, out List<Template> builtCars, out Template? builtDemoCar, bool traffic = false)
    {
        t.device.MakeCurrent();
        if (!SceneManager.IsRegistered(FreeRideScene.Name)) GameContent.Register(t.device);
        t.device.LoadSceneNow(FreeRideScene.Name);
        if (!traffic) NoTraffic();
        var gc = StoryGC.singleton ?? throw new InvalidOperationException("the city has no StoryGC");
        builtCars = gc.cars;
        builtDemoCar = gc.demoCar;
        gc.cars = TestCars.all;
        gc.demoCar = TestCars.Demo;
        return gc;
    }

    /// <summary>Takes the traffic out of the city just built, before its first frame: no traffic car is made.</summary>
    public static void NoTraffic() => Root(FreeRideScene.TrafficRoot).SetActive(false);

    public Device device => t.device.MakeCurrent();

    public static int Ground => LayerMask.NameToLayer(Layers.Ground);
    public static int Building => LayerMask.NameToLayer(Layers.Building);

    public static GameObject Root(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == name)
        ?? throw new InvalidOperationException($"the scene has no root object '{name}'");

    public static IEnumerable<GameObject> Children(GameObject parent)
    {
        for (int i = 0; i < parent.transform.childCount; i++) yield return parent.transform.GetChild(i).gameObject;
    }

    /// <summary>The collider straight below a point (within <paramref name="depth"/>) on the layers of the mask.</summary>
    public static bool Down(Vector3 from, float depth, int layerMask, out RaycastHit hit) =>
        Physics.Raycast(from, -Vector3.UnitY, out hit, depth, layerMask, QueryTriggerInteraction.Ignore);

    private static readonly Lazy<SurfaceProbe> DrawnRoad = new(() => new SurfaceProbe(FreeRideScene.geometry.road));

    /// <summary>Whether a point of the ground collider is on the road as drawn (not the sidewalk or the land beside it).</summary>
    public static bool IsRoad(RaycastHit hit) =>
        hit.collider?.name == FreeRideScene.GroundColliderName &&
        DrawnRoad.Value.Down(new Vector2(hit.point.X, hit.point.Z), out float top) && MathF.Abs(top - hit.point.Y) < 0.02f;

    /// <summary>The road straight below a point (within <paramref name="depth"/>): false over anything else.</summary>
    public static bool RoadBelow(Vector3 from, float depth, out RaycastHit hit) =>
        Down(from, depth, 1 << Ground, out hit) && IsRoad(hit);

    /// <summary>Every straight piece of every traffic lane: start, end, unit direction of travel.</summary>
    public static List<(Vector3 a, Vector3 b, Vector3 dir)> LaneSegments()
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        foreach (var lane in EngineObject.FindObjectsOfType<TrafficLane>())
            for (int i = 1; i < lane.nodeCount; i++)
            {
                var a = lane.GetNode(i - 1).position;
                var b = lane.GetNode(i).position;
                list.Add((a, b, Vector3.Normalize(b - a)));
            }
        return list;
    }

    /// <summary>The lane piece nearest a point on the ground plane, and how far the point lies from it there
    /// (the lanes' nodes are joined by straight lines, which the road's rise and fall may leave a little).</summary>
    public static ((Vector3 a, Vector3 b, Vector3 dir) segment, float distance) NearestLane(List<(Vector3 a, Vector3 b, Vector3 dir)> segments, Vector3 p)
    {
        var best = segments[0];
        float bestDistance = float.MaxValue;
        foreach (var s in segments)
        {
            var ab = Flat(s.b - s.a);
            var ap = Flat(p - s.a);
            float u = Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(ap, ab * u);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return (best, bestDistance);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public void Dispose() => t.Dispose();
}
