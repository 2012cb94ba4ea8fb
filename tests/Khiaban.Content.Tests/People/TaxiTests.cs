/*
 * Follows a taxi customer from waiting at its stop area to one of two ends: a paid ride to the
 * destination, or being turned away by a full car. World builds the paths and two pedestrians and
 * makes the first a customer; the tests then place the player's car beside it and tick until its
 * state changes. The fare rule is also checked by itself, without a world. Both rides end with the
 * second pedestrian as the new customer, which works as a check because nobody else is there to be
 * picked.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

public class TaxiTests
{
    /// <summary>
    /// Rounding comes before the division: 39.5 becomes 40 and pays 2, though 39.5 / 20 alone would
    /// give 1; 38.5 becomes 38 and pays 1, and 412.6 becomes 413 and pays 20.
    /// </summary>
    [Theory]
    // metres from the seat to the stop area at pick-up → coins: rounded to whole metres (halves to even), a coin per full 20 m
    [InlineData(412.6f, 20)]
    [InlineData(39.5f, 2)]
    [InlineData(38.5f, 1)]
    [InlineData(19.9f, 1)]  // 20 m once rounded
    [InlineData(19.4f, 0)]
    [InlineData(10f, 0)]
    [InlineData(20.5f, 1)]
    [InlineData(0f, 0)]
    public void The_fare_is_a_coin_for_every_full_20_m_of_the_rounded_distance(float metres, int coins) =>
        Assert.Equal(coins, CHNMovement.Fare(metres));

    /// <summary>Two pedestrians on paths 40 m apart along X, and a far destination path 300 m up the Z axis; a
    /// profile to pay.</summary>
    private static (PeopleWorld world, CHNMovement customer, CHNMovement other, CH_NPCWaypointsContainer destination) World(TestDevice t)
    {
        // Filled in by the build callback, which has run by the time the PeopleWorld constructor
        // returns.
        CH_NPCWaypointsContainer destination = null!;
        var world = new PeopleWorld(t, w =>
        {
            w.Straight("home", Vector3.Zero, 100f);
            w.Straight("work", new Vector3(40f, 0f, 0f), 100f);
            destination = w.Straight("far", new Vector3(0f, 0f, 300f), 100f);
            new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        });
        // No pedestrians are asked of the traffic system, so these two are the only walkers;
        // paths[0] is "home" and paths[1] is "work", in the order they were laid out.
        var customer = world.Walker(world.paths[0]);
        var other = world.Walker(world.paths[1]);
        t.Tick(2);
        customer.ActivateLookForTaxi(destination);
        t.Tick(2);
        return (world, customer, other, destination);
    }

    [Fact]
    public void A_customer_rides_to_its_destination_gets_out_there_pays_the_fare_and_another_pedestrian_becomes_a_customer()
    {
        using var t = new TestDevice();
        var (world, customer, other, destination) = World(t);
        Assert.True(customer.isLookingForTaxi);
        Assert.False(customer.pathfinder!.enabled);
        Assert.True(customer.taxiStopArea!.activeSelf);
        Assert.Equal(customer.transform.position, customer.taxiStopArea.transform.position);
        Assert.Equal(5f * customer.baseCapsuleRadius, customer.trigger!.radius);
        // Read before the ride, since the payment is checked as a difference from this balance.
        int coins = PlayerData.self!.coins;

        // the player's car pulls up beside the customer: it takes a passenger seat (never the driver's)
        var car = PeopleWorld.PlayerCar(customer.transform.position + new Vector3(2.6f, 0.3f, 0f));
        var parts = car.GetComponent<CarParts>()!;
        Assert.True(t.RunUntil(() => customer.haveEnteredInTaxi, 50));
        Assert.False(customer.isLookingForTaxi);
        Assert.Same(car.transform, customer.transform.parent);
        Assert.Same(customer.sitPoint, parts.GetMySit(customer.gameObject)!.sitPlace);
        Assert.NotSame(parts.doors[0], parts.GetMySit(customer.gameObject));
        Assert.True(customer.anim!.GetBool(CHNMovement.SittingParameter));
        // The stop area has to leave the customer here: the customer is now a child of the car,
        // and a stop area still under it would ride along instead of marking the destination.
        Assert.Null(customer.taxiStopArea.transform.parent);
        Assert.Equal(destination.transform.position, customer.taxiStopArea.transform.position);
        // The customer waits near Z 0 and the destination path starts at Z 300; the 5 m either way
        // leaves room for where the seat is.
        float metres = customer.taxiDestinationDistance;
        Assert.InRange(metres, 295f, 305f);
        // riding, it stays on its seat as the car moves
        PeopleWorld.Place(car, car.transform.position + new Vector3(0f, 0f, 100f));
        t.Tick(5);
        Assert.True(Vector3.Distance(customer.transform.position, customer.sitPoint!.position) < 0.01f);
        Assert.Equal(coins, PlayerData.self.coins);

        // the car stops beside the destination: the passenger gets out there, pays and walks on along it
        PeopleWorld.Place(car, destination.transform.position + new Vector3(2.6f, 0.3f, 0f));
        Assert.True(t.RunUntil(() => !customer.haveEnteredInTaxi, 10));
        Assert.Null(customer.transform.parent);
        Assert.Equal(new Vector3(0.9f), customer.transform.localScale);
        // The expected fare is worked out from the measured distance because the allowed range
        // straddles a step: 299 m pays 14 coins, 300 m pays 15.
        Assert.Equal(coins + CHNMovement.Fare(metres), PlayerData.self.coins);
        Assert.True(t.Logged(LogLevel.Info, $"taxi fare: {CHNMovement.Fare(metres)} coins"));
        Assert.Null(parts.GetMySit(customer.gameObject));
        Assert.False(customer.taxiStopArea.activeSelf);
        // Undoes the detachment at pick-up, so the stop area goes with the pedestrian again.
        Assert.Same(customer.transform, customer.taxiStopArea.transform.parent);
        Assert.Same(destination.gameObject, customer.pathfinder.path);
        Assert.True(customer.pathfinder.enabled);
        Assert.False(customer.anim.GetBool(CHNMovement.SittingParameter));
        t.Tick(30);
        Assert.True(customer.isWalking);
        Assert.True(customer.controller!.enabled);
        // a new customer: the only other walker
        Assert.True(other.isLookingForTaxi, string.Join(" / ", t.log.Select(e => e.text).TakeLast(6)) + $"; other walking {other.isWalking} taxi player {other.pathfinder!.isTaxiPlayer}");
        // One entry, and it is the other pedestrian's, so the passenger who paid is no longer
        // listed.
        Assert.Single(world.registry.SelectedTaxiMissionPerson);
        Assert.Same(other.gameObject, world.registry.SelectedTaxiMissionPerson[0].SelectedTaxiMissionPerson);
    }

    [Fact]
    public void A_customer_touched_by_a_full_car_walks_on_from_its_path_and_another_pedestrian_becomes_a_customer()
    {
        using var t = new TestDevice();
        var (world, customer, other, _) = World(t);
        // Starts 200 m up, out of the customer's reach, so that the seats can be filled before the
        // two meet. Door 0 is the driver's, so filling starts at 1, with a separate rider object
        // for each seat.
        var car = PeopleWorld.PlayerCar(new Vector3(0f, 200f, 0f));
        var parts = car.GetComponent<CarParts>()!;
        // every passenger seat taken
        for (int i = 1; i < parts.doors.Length; i++) Assert.NotNull(parts.GetAvailableSit(new GameObject($"rider {i}")));
        // Without this shift the customer would already stand at the path's place, and the later
        // check that it was put back there would prove nothing.
        customer.transform.position += new Vector3(0f, 0f, 3f); // it stands a little up the path from the path's place
        t.Tick(2);
        PeopleWorld.Place(car, customer.transform.position + new Vector3(2.6f, 0.3f, 0f));
        Assert.True(t.RunUntil(() => !customer.isLookingForTaxi, 50));
        Assert.False(customer.haveEnteredInTaxi);
        Assert.False(customer.isDead);
        Assert.Null(customer.transform.parent);
        // RunUntil stops on the frame the customer gives up, before it can walk far, so 0.2 m is
        // enough slack.
        Assert.True(Vector3.Distance(world.paths[0].transform.position, customer.transform.position) < 0.2f, $"it is at {customer.transform.position}");
        Assert.Equal(new Vector3(0.9f), customer.transform.localScale);
        Assert.Null(customer.taxiDestination);
        Assert.False(customer.taxiStopArea!.activeSelf);
        Assert.True(customer.pathfinder!.enabled);
        Assert.True(other.isLookingForTaxi);
        t.Tick(60);
        Assert.True(customer.isWalking);
        // It was within 0.2 m of the path's start at Z 0, so passing 0.5 takes real steps along
        // the path, not just the walking flag.
        Assert.True(customer.transform.position.Z > 0.5f, "it did not walk on");
    }
}
