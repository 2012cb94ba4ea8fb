using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

public class PedestrianWalkingTests
{
    [Theory]
    // a car or the player's car within the 2 m looked ahead holds the pedestrian; further, or anything else, does not
    [InlineData(Layers.NPCCar, 1.5f, true)]
    [InlineData(Layers.Player, 1.5f, true)]
    [InlineData(Layers.NPCCar, 3.5f, false)]
    [InlineData(Layers.Props, 1.5f, false)]
    public void A_car_just_ahead_holds_the_pedestrian_until_the_way_is_free(string layer, float gap, bool holds)
    {
        using var t = new TestDevice();
        CH_NPCWaypointsContainer path = null!;
        var world = new PeopleWorld(t, w => path = w.Straight("walk", Vector3.Zero, 60f));
        var walker = world.Walker(path, new Vector3(0f, 0f, 0.5f));
        // the car's side 'gap' metres in front of the pedestrian (its box is 1.8 m wide, turned across the walk)
        var car = PeopleWorld.Box("car", new Vector3(0f, 0f, 0.5f + gap + 0.9f), layer, across: true);
        t.Tick(2);
        float z0 = walker.transform.position.Z;
        t.Tick(25);
        float walked = walker.transform.position.Z - z0;
        if (holds)
        {
            Assert.False(walker.anim!.GetBool(CHNMovement.WalkingParameter));
            Assert.True(MathF.Abs(walked) < 0.01f, $"it moved {walked:F2} m with a car {gap} m ahead");
            car.SetActive(false);
            t.Tick(25);
            Assert.True(walker.anim.GetBool(CHNMovement.WalkingParameter));
            Assert.True(walker.transform.position.Z > z0 + 0.5f, "it stood on after the car went");
        }
        else
        {
            Assert.True(walker.anim!.GetBool(CHNMovement.WalkingParameter), $"it stands at {walker.transform.position}");
            Assert.True(walked > 0.5f, $"it walked only {walked:F2} m, at {walker.transform.position}, grounded {walker.controller!.isGrounded}");
        }
    }

    [Fact]
    public void A_pedestrian_walks_a_path_as_far_at_30_as_at_120_frames_a_second()
    {
        float Walk(float fps)
        {
            using var t = new TestDevice();
            CH_NPCWaypointsContainer path = null!;
            var world = new PeopleWorld(t, w => path = w.Straight("walk", Vector3.Zero, 100f));
            var walker = world.Walker(path);
            t.Tick((int)(10f * fps), 1f / fps);
            return walker.transform.position.Z;
        }
        float slow = Walk(30f), fast = Walk(120f);
        // ten seconds at 1.4 m/s (the first step moves nothing; a step is at most one period late)
        Assert.InRange(slow, 13.5f, 14.1f);
        Assert.True(MathF.Abs(slow - fast) < 0.1f, $"{slow:F2} m at 30 frames a second, {fast:F2} m at 120");
    }

    [Fact]
    public void At_the_end_of_its_path_a_pedestrian_goes_on_along_a_follower()
    {
        using var t = new TestDevice();
        CH_NPCWaypointsContainer first = null!, second = null!;
        var world = new PeopleWorld(t, w =>
        {
            // the first path's own start is 55 m from its end: the second one is its only follower
            first = w.Straight("first", Vector3.Zero, 55f);
            second = w.Path("second", new Vector3(0f, 0f, 57f), new Vector3(10f, 0f, 57f), new Vector3(20f, 0f, 57f));
        });
        Assert.Equal(new[] { second.gameObject }, first.nextWay);
        var walker = world.Walker(first);
        Assert.True(t.RunUntil(() => walker.pathfinder!.path == second.gameObject, 2500));
        t.Tick(300);
        Assert.True(walker.transform.position.X > 5f, $"it is at {walker.transform.position}, not along the second path");
    }

    [Fact]
    public void Of_two_paths_starting_30_m_and_60_m_from_a_paths_end_only_the_nearer_follows_it()
    {
        using var t = new TestDevice();
        CH_NPCWaypointsContainer first = null!, near = null!, far = null!;
        new PeopleWorld(t, w =>
        {
            first = w.Straight("first", Vector3.Zero, 55f); // ends at (0, 0, 55); its own start is 55 m away
            near = w.Path("near", new Vector3(30f, 0f, 55f), new Vector3(40f, 0f, 55f));
            far = w.Path("far", new Vector3(-60f, 0f, 55f), new Vector3(-70f, 0f, 55f));
        });
        Assert.Equal(new[] { near.gameObject }, first.nextWay);
    }

    [Theory]
    // car centre metres from the zebra along the road (negative: before it), its speed toward it (m/s), held?
    [InlineData(-30f, 12f, true)]   // 30 m off at 43 km/h: there in 2 s
    [InlineData(-60f, 12f, false)]  // too far to watch
    [InlineData(-30f, 3f, false)]   // 30 m off at walking pace: not within 5 s
    [InlineData(-1.5f, 0f, true)]   // standing on the zebra
    [InlineData(-4f, 0f, false)]    // standing at the stop line before it
    [InlineData(-4f, 3f, true)]     // rolling up to it
    [InlineData(8f, 12f, false)]    // past it, driving away
    public void A_pedestrian_at_the_kerb_of_a_crossing_waits_while_a_car_is_on_the_zebra_or_coming(float along, float speed, bool waits)
    {
        using var t = new TestDevice();
        CH_NPCWaypointsContainer crossing = null!;
        // a 7 m road along +Z at x 0..7; the zebra at z = 0 from the kerb at x = 0 over to x = 7
        var world = new PeopleWorld(t, w =>
        {
            crossing = w.Path("crossing", new Vector3(-2f, 0f, 0f), new Vector3(0.3f, 0f, 0f), new Vector3(6.7f, 0f, 0f), new Vector3(9f, 0f, 0f));
            crossing.roadFrom = 1;
            crossing.roadTo = 2;
        });
        var car = PeopleWorld.Box("car", new Vector3(5f, 0f, along), Layers.NPCCar, moving: speed != 0f);
        car.GetComponent<Rigidbody>()!.useGravity = false;
        car.transform.position += new Vector3(0f, 0.1f, 0f);
        car.AddComponent<TrafficCar>();
        var ram = car.AddComponent<Ram>();
        ram.speed = speed;
        var walker = world.Walker(crossing, new Vector3(-3.5f, 0f, 0f));
        t.Tick(5); // within 2 m of the first node it heads for the kerb
        Assert.Equal(1, walker.pathfinder!.currentNode);
        Assert.Equal(waits, walker.waitingAtCrossing);
        t.Tick(45);
        Assert.Equal(waits, walker.transform.position.X < -3.4f);
        Assert.Equal(waits, CHNMovement.TrafficComing(crossing.transform.GetChild(1).position, crossing.transform.GetChild(2).position));
        if (!waits) return;
        car.SetActive(false);
        Assert.True(t.RunUntil(() => walker.transform.position.X > 7f, 450), $"it never crossed: at {walker.transform.position}");
    }
}
