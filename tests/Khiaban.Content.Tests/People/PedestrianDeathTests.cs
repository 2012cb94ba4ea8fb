using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

public class PedestrianDeathTests
{
    /// <summary>Three pedestrians spawned by the traffic system on three long paths along +Z, 30 m apart.</summary>
    private static PeopleWorld World(TestDevice t, int people = 3) => new(t, w =>
    {
        for (int i = 0; i < 3; i++) w.Straight($"walk {i}", new Vector3(30f * i, 0f, 0f), 200f);
    }, people: people);

    [Fact]
    public void A_pedestrian_hit_at_50_kmh_flies_falls_and_lies_still_in_one_piece_then_is_replaced_20_s_later()
    {
        using var t = new TestDevice();
        var world = World(t);
        t.Tick(5);
        var walkers = world.walkers;
        Assert.Equal(3, walkers.Count);
        var victim = walkers[0];
        Assert.Empty(victim.ragdollBodies); // a walking pedestrian has no bodies in the physics
        // the others off the victim's path (the spawn may have put two on one), each onto a path of its own
        var others = world.paths.Where(p => p.gameObject != victim.pathfinder!.path).ToList();
        for (int i = 1; i < walkers.Count; i++)
        {
            walkers[i].transform.position = others[i - 1].transform.position;
            walkers[i].pathfinder!.InitPath(others[i - 1].gameObject);
        }
        t.Tick(2);
        var start = victim.transform.position;
        // the player's car, a box tagged "Player", comes from behind along its walk at 50 km/h
        var car = PeopleWorld.Box("player car", start - new Vector3(0f, 0f, 12f), Layers.Player, Tags.Player, moving: true);
        var ram = car.AddComponent<Ram>();
        ram.speed = 50f / 3.6f;
        Assert.True(t.RunUntil(() => victim.isDead, 150));
        ram.braking = true; // the driver brakes as the pedestrian hits the bonnet
        Assert.False(victim.anim!.enabled);
        Assert.False(victim.controller!.enabled);
        Assert.True(victim.ragdoll!.isSimulated);
        Assert.Equal(Ragdoll.BodyBones.Length, victim.ragdollBodies.Length);
        Assert.All(victim.ragdollBodies, b => Assert.False(b.isKinematic));
        var hips = victim.ragdoll.BodyOf(HumanBone.Hips)!;
        float top = 0f;
        for (int i = 0; i < 25; i++)
        {
            t.Tick();
            top = MathF.Max(top, victim.ragdollBodies.Max(b => b.velocity.Length()));
        }
        car.SetActive(false); // and drives off
        Assert.InRange(top, 8f, 25f); // thrown at about the car's speed, never blown apart
        float spread = 0f;
        for (int i = 0; i < 250; i++)
        {
            t.Tick();
            spread = MathF.Max(spread, victim.ragdollBodies.Max(b => Vector3.Distance(b.position, hips.position)));
        }
        Assert.True(hips.position.Z > start.Z + 2f, $"it was thrown only to z = {hips.position.Z:F2}");
        Assert.True(spread < 1.2f, $"a body part came {spread:F2} m from the hips");
        Assert.True(victim.ragdollBodies.All(b => b.velocity.Length() < 0.15f), string.Join(", ", victim.ragdollBodies.Select(b => $"{b.name} {b.velocity.Length():F2} m/s at {b.position}")) + $"; car at {car.transform.position}");
        Assert.All(victim.ragdollBodies, b =>
        {
            Assert.True(b.velocity.Length() < 0.15f, $"{b.name} still moves at {b.velocity.Length():F2} m/s");
            Assert.InRange(b.position.Y, -0.05f, 0.6f);
        });

        // the others walk on
        Assert.All(world.walkers.Where(w => w != victim), w => Assert.False(w.isDead));
        // 20 s after the death (the frames since it, 0.02 s each) it is gone and a new one walks in its place
        int frames = 275;
        while (!victim.isDestroyed && frames < 1100)
        {
            t.Tick();
            frames++;
        }
        Assert.InRange(frames * 0.02f, 19.9f, 20.2f);
        Assert.Equal(3, world.registry.allHumanNpcs.Count);
        Assert.DoesNotContain(victim.gameObject, world.registry.allHumanNpcs);
        t.Tick(5);
        Assert.All(world.walkers, w => Assert.True(w.isWalking));
        Assert.Equal(3, CHNMovement.all.Count);
    }

    [Fact]
    public void The_player_touching_a_waiting_customer_or_a_riding_passenger_never_kills_it()
    {
        using var t = new TestDevice();
        var world = World(t, people: 1);
        t.Tick(5);
        // two more, one on each of the other two paths (the spawned ones may share a path)
        var (customer, passenger) = (world.Walker(world.paths[1]), world.Walker(world.paths[2]));
        t.Tick(2);
        customer.ActivateLookForTaxi(world.paths[0]);
        passenger.ActivateLookForTaxi(world.paths[0]);
        t.Tick(2);
        Assert.True(customer.isLookingForTaxi);
        // the passenger boards the player's car that touches it
        var car = PeopleWorld.PlayerCar(passenger.transform.position + new Vector3(1.2f, 0.3f, 0f));
        Assert.True(t.RunUntil(() => passenger.haveEnteredInTaxi, 50));
        // a player's object with no seats touches the customer: it walks on
        var box = PeopleWorld.Box("player's box", customer.transform.position + new Vector3(0f, 0f, -1.5f), Layers.Player, Tags.Player);
        t.Tick(5);
        Assert.False(customer.isDead);
        Assert.False(customer.isLookingForTaxi);
        Assert.True(customer.isWalking, $"dead {customer.isDead} waiting {customer.isLookingForTaxi} riding {customer.haveEnteredInTaxi} parent {customer.transform.parent?.name}");
        // another object of the player's sits on the passenger for a second
        var other = PeopleWorld.Box("player's other box", passenger.transform.position, Layers.Player, Tags.Player);
        for (int i = 0; i < 50; i++)
        {
            PeopleWorld.Place(other, passenger.transform.position);
            t.Tick();
        }
        Assert.False(passenger.isDead);
        Assert.True(passenger.haveEnteredInTaxi);
        Assert.Same(car.transform, passenger.transform.parent);
    }
}
