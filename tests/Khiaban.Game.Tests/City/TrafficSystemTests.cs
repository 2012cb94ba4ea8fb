/*
 * Tests how a TrafficSystem fills lanes with cars and how it shows or hides road markings. City
 * builds a scene of parallel lanes plus one host object carrying the system, and returns before
 * any frame has run. A test therefore sets the divider or the intense flag first, and the next
 * Tick makes the cars. The results are read from system.cars, from the car container looked up by
 * name, and from the device's log.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.City;

public class TrafficSystemTests
{
    /// <summary>
    /// The probes carry nothing but a TrafficCar, so a test sees only what the system itself did to
    /// place them.
    /// </summary>
    private static Template Probe(string name) => new(name, root => root.AddComponent<TrafficCar>());

    private static readonly Template[] Cars = { Probe("probe A"), Probe("probe B"), Probe("probe C") };

    /// <summary>Lanes side by side 20 m apart along X, each running +Z with its first two nodes the given
    /// distance apart (and a third node 10 m further).</summary>
    private static (TrafficSystem system, TrafficLane[] lanes) City(TestDevice t, float[] firstGaps, Action<GameObject>? more = null)
    {
        // Filled in by the load callback below, which has run by the time City returns.
        TrafficSystem? system = null;
        var lanes = new List<TrafficLane>();
        t.Load("traffic city", _ =>
        {
            for (int i = 0; i < firstGaps.Length; i++)
            {
                var go = new GameObject($"lane {i}");
                go.transform.position = new Vector3(20f * i, 0f, 0f);
                // A gap of 80 gives nodes at z = 0, 80 and 90. The last stretch is 10 m whatever
                // the gap, so only the distance between the first two nodes can pass the 50 m
                // limit.
                foreach (float z in new[] { 0f, firstGaps[i], firstGaps[i] + 10f })
                {
                    var node = go.AddChild("node");
                    // The node is placed in world space, so its X repeats the lane's own 20 * i
                    // instead of being 0 under the parent.
                    node.transform.SetPositionAndRotation(new Vector3(20f * i, 0f, z), Quat.LookRotation(Vector3.UnitZ));
                }
                var lane = go.AddComponent<TrafficLane>();
                lane.laneIndex = i;
                lanes.Add(lane);
            }
            var host = new GameObject("traffic");
            // Runs before the TrafficSystem is added, so whatever a test puts on the host, such as
            // a spawner, is already there when the system arrives.
            more?.Invoke(host);
            system = host.AddComponent<TrafficSystem>();
            system.IaCars = Cars;
        });
        return (system!, lanes.ToArray());
    }

    private static int LaneOf(TrafficCar car) => car.lane!.laneIndex;

    /// <summary>
    /// The divider is a step through the lanes, starting at lane 0: 10 lanes with a divider of 3
    /// give 0, 3, 6 and 9. A divider larger than the lane count, 5 for 4 lanes, still leaves lane 0
    /// its car.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 0, 3, 6, 9 })]
    [InlineData(10, 1, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(4, 5, new[] { 0 })]
    [InlineData(7, 2, new[] { 0, 2, 4, 6 })]
    public void Every_nth_lane_gets_a_car_at_its_first_node_facing_along_it(int lanes, int reducer, int[] expected)
    {
        using var t = new TestDevice();
        // Gaps of 30 m stay under the 50 m limit for a second car, so the count depends on the
        // divider alone.
        var (system, all) = City(t, Enumerable.Repeat(30f, lanes).ToArray());
        system.trafficReducerDevider = reducer;
        t.Tick();
        // The arrays are compared in order, so system.cars must also list the cars by rising lane.
        Assert.Equal(expected, system.cars.Select(LaneOf).ToArray());
        foreach (var car in system.cars)
        {
            Assert.Equal(all[LaneOf(car)].GetNode(0).position, car.transform.position);
            Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.999f);
            Assert.Null(car.transform.parent);
        }
        Assert.True(t.Logged(LogLevel.Info, expected.Length + " vehicles were instantiated"));
    }

    /// <summary>
    /// The second car is expected at 0.4 of the gap: 80 gives 32, 50.5 gives 20.2 and 200 gives 80.
    /// The limit is strict, so exactly 50 gives none, and NaN marks the rows where no second car
    /// may appear.
    /// </summary>
    [Theory]
    [InlineData(80f, true, 32f)]
    [InlineData(50f, true, float.NaN)]
    [InlineData(50.5f, true, 20.2f)]
    [InlineData(80f, false, float.NaN)]
    [InlineData(200f, true, 80f)]
    public void Intense_traffic_puts_a_second_car_under_the_container_on_a_lane_whose_first_nodes_are_over_50_m_apart(
        float gap, bool intense, float secondAt)
    {
        using var t = new TestDevice();
        var (system, _) = City(t, new[] { gap });
        system.intenseTraffic = intense;
        t.Tick();
        // The container must exist even when no second car is made, because the NaN rows go on to
        // read its child count.
        var container = GameObject.Find(TrafficSystem.CarContainerName)!.transform;
        // The parent tells the two kinds apart: a lane's first car stands at the scene root, a
        // second car under the container.
        var second = system.cars.Where(c => c.transform.parent == container).ToList();
        Assert.Null(system.cars[0].transform.parent);
        if (float.IsNaN(secondAt))
        {
            Assert.Single(system.cars);
            Assert.Equal(0, container.childCount);
            return;
        }
        Assert.Equal(2, system.cars.Count);
        var car = Assert.Single(second);
        Assert.Equal(0, LaneOf(car));
        Assert.Equal(secondAt, car.transform.position.Z, 3);
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Four_lanes_two_of_them_long_with_intense_traffic_make_six_vehicles()
    {
        using var t = new TestDevice();
        // Four first cars, plus second ones on the 80 m and 120 m lanes, make six; the 50 m lane
        // sits on the limit and gets one only.
        var (system, _) = City(t, new[] { 80f, 30f, 120f, 50f });
        system.intenseTraffic = true;
        t.Tick();
        Assert.True(t.Logged(LogLevel.Info, "6 vehicles were instantiated"));
        Assert.Equal(6, system.cars.Count);
        // Sorted before comparing, so the test does not fix whether second cars are listed after
        // their lane's first car or after all first cars.
        Assert.Equal(new[] { 0, 0, 1, 2, 2, 3 }, system.cars.Select(LaneOf).OrderBy(i => i).ToArray());
    }

    [Fact]
    public void Each_load_makes_a_new_car_container_and_takes_the_old_one_with_its_cars_away()
    {
        using var t = new TestDevice();
        var (system, _) = City(t, new[] { 80f, 80f });
        system.intenseTraffic = true;
        t.Tick();
        var first = GameObject.Find(TrafficSystem.CarContainerName)!;
        // The old second cars are collected now, since their destruction can only be checked later
        // through references taken before the reload.
        var firstSeconds = Enumerable.Range(0, first.transform.childCount).Select(i => first.transform.GetChild(i).gameObject).ToList();
        Assert.Equal(2, firstSeconds.Count);

        system.LoadCars(true);
        // The name must lead to the new container straight after LoadCars, before another frame
        // has passed.
        var second = GameObject.Find(TrafficSystem.CarContainerName)!;
        Assert.NotSame(first, second);
        Assert.Equal(2, second.transform.childCount);
        // Destruction of the old container and its cars is checked only after one more frame.
        t.Tick();
        Assert.True(first.isDestroyed);
        Assert.All(firstSeconds, c => Assert.True(c.isDestroyed));
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == TrafficSystem.CarContainerName);
        Assert.False(second.isDestroyed);
    }

    /// <summary>
    /// Stands in for the networked spawner: it notes each request, then returns a real car so that
    /// the system can go on and count it.
    /// </summary>
    private sealed class RecordingSpawner : TrafficCarSpawner
    {
        public readonly List<(int index, Vector3 pos, Quaternion rot)> calls = new();

        public override GameObject? SpawnCar(int index, Vector3 pos, Quaternion rot)
        {
            calls.Add((index, pos, rot));
            // as the host's spawner would, without a network: a copy of its own template
            return Instantiate(IaCars[index], pos, rot);
        }
    }

    [Fact]
    public void In_a_networked_city_the_spawner_makes_each_lane_s_first_car_and_the_second_cars_are_made_here()
    {
        using var t = new TestDevice();
        RecordingSpawner? spawner = null;
        var (system, lanes) = City(t, new[] { 80f, 30f, 60f }, host =>
        {
            host.AddComponent<Khiaban.Engine.Networking.NetworkIdentity>();
            spawner = host.AddComponent<RecordingSpawner>();
            // SpawnCar looks the index up in the spawner's own list, so that list has to match the
            // one City gives the system.
            spawner.IaCars = Cars;
        });
        system.intenseTraffic = true;
        t.Tick();
        // One call per lane, so the second cars on the 80 m and 60 m lanes did not go through the
        // spawner. They account for the total of 5 and the container's 2 children below.
        Assert.Equal(3, spawner!.calls.Count);
        for (int i = 0; i < 3; i++)
        {
            // Which template is chosen is left open; only an index outside the list would fail.
            Assert.InRange(spawner.calls[i].index, 0, Cars.Length - 1);
            Assert.Equal(lanes[i].GetNode(0).position, spawner.calls[i].pos);
            Assert.Equal(lanes[i].GetNode(0).rotation, spawner.calls[i].rot);
        }
        Assert.Equal(5, system.cars.Count);
        var container = GameObject.Find(TrafficSystem.CarContainerName)!.transform;
        Assert.Equal(2, container.childCount);
        Assert.True(t.Logged(LogLevel.Info, "5 vehicles were instantiated"));
    }

    [Fact]
    public void A_divider_below_one_is_reported_and_every_lane_gets_traffic()
    {
        using var t = new TestDevice();
        var (system, _) = City(t, new[] { 30f, 30f, 30f });
        // Zero cannot serve as a step, so the expected result is that of a divider of 1: three
        // lanes, three cars, and a warning that names the value.
        system.trafficReducerDevider = 0;
        t.Tick();
        Assert.Equal(3, system.cars.Count);
        Assert.True(t.Logged(LogLevel.Warning, "trafficReducerDevider 0"));
    }

    /// <summary>A "Road-Mark" object with a "RoadMark" child and a "Road-Mark-Rev" one with a "RoadMarkRev" child
    /// (both children shown to begin with).</summary>
    private static (GameObject mark, GameObject rev) Marks()
    {
        // AddChild returns the child, so callers get the marking itself and not its "Road-Mark"
        // parent.
        var a = new GameObject(TrafficSystem.RoadMarkVariant).AddChild(TrafficSystem.RoadMarkName);
        var b = new GameObject(TrafficSystem.RoadMarkRevVariant).AddChild(TrafficSystem.RoadMarkRevName);
        return (a, b);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_road_markings_of_one_direction_are_shown_and_the_other_s_hidden(bool actualside)
    {
        using var t = new TestDevice();
        GameObject? mark = null, rev = null, mark2 = null;
        // Two sets of markings are made so that the switch is seen to reach every "RoadMark"
        // object and not just the first one found.
        var (system, _) = City(t, new[] { 30f }, _ =>
        {
            (mark, rev) = Marks();
            (mark2, _) = Marks();
        });
        t.Tick();
        Assert.True(mark!.activeSelf);
        Assert.False(rev!.activeSelf);

        // True gives the same picture as after the start, false swaps it, so the second row is the
        // one that proves the markings change.
        system.InverseCarDirection(actualside);
        Assert.Equal(actualside, mark.activeSelf);
        Assert.Equal(actualside, mark2!.activeSelf);
        Assert.Equal(!actualside, rev.activeSelf);
    }

    [Fact]
    public void Without_both_marking_objects_the_start_leaves_the_markings_alone()
    {
        using var t = new TestDevice();
        GameObject? rev = null;
        // Only the reverse marking exists here. It would normally be hidden at the start, so
        // finding it still active shows that the step was skipped, while the car is made as usual.
        City(t, new[] { 30f }, _ => rev = new GameObject(TrafficSystem.RoadMarkRevVariant).AddChild(TrafficSystem.RoadMarkRevName));
        t.Tick();
        Assert.True(rev!.activeSelf);
        Assert.True(t.Logged(LogLevel.Info, "1 vehicles were instantiated"));
    }
}
