/*
 * Checks how the seats of a car are given out, looked up and freed, with bare game objects as
 * characters until the exit test. A seat belongs to a door, which also holds its client and its
 * taken flag, so the tests look at the door as well as at the place a call returns. Door 0 is the
 * driver's and the later doors are the passengers', tried in index order. Leaving joins two
 * mechanisms: the door's exit climb moves the character, and the seat is free again once the climb
 * is over.
 */
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

/// <summary>Who sits where: the driver's seat, the passenger seats, leaving the car.</summary>
public class CarSeatTests
{
    [Fact]
    public void The_driver_seat_is_given_once_and_never_to_a_passenger()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t);
        var driver = new GameObject("driver");
        var passengers = Enumerable.Range(0, 4).Select(i => new GameObject("passenger " + i)).ToArray();

        Assert.Same(parts.doors[0].sitPlace, parts.GetDriverSit(driver));
        Assert.Null(parts.GetDriverSit(new GameObject("second driver")));
        Assert.Same(driver, parts.doors[0].client);

        // the passengers fill the seats from the front right on; the fourth finds the car full
        for (int i = 0; i < 3; i++) Assert.Same(parts.doors[i + 1].sitPlace, parts.GetAvailableSit(passengers[i]));
        Assert.Null(parts.GetAvailableSit(passengers[3]));
        Assert.Same(parts.doors[2], parts.GetMySit(passengers[1]));
        Assert.Null(parts.GetMySit(passengers[3]));

        // a free driver's seat is still not a passenger's
        parts.ClearASit(driver);
        Assert.Null(parts.GetAvailableSit(passengers[3]));
        Assert.False(parts.doors[0].isNotAvailable);
        // The character just refused as a passenger is accepted here, so the refusal came from the
        // kind of seat and not from the character.
        Assert.Same(parts.doors[0].sitPlace, parts.GetDriverSit(passengers[3]));
    }

    [Fact]
    public void Clearing_frees_every_seat_of_that_character_and_only_those()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t);
        var a = new GameObject("a");
        var b = new GameObject("b");
        parts.GetAvailableSit(a);
        parts.GetAvailableSit(b);
        // A second request by the same character does not return its old seat: a now holds doors 1
        // and 3, with b between them at door 2.
        parts.GetAvailableSit(a);

        parts.ClearASit(a);

        // One log entry per freed seat, not per call: a held two seats, so one call logs two.
        Assert.Equal(2, t.log.Count(e => e.text == "SitHasBeenCleared"));
        Assert.All(new[] { parts.doors[1], parts.doors[3] }, d => Assert.False(d.isNotAvailable || d.client is not null));
        Assert.Same(b, parts.doors[2].client);
        Assert.True(parts.doors[2].isNotAvailable);
        Assert.Null(parts.GetMySit(a));
        // the freed seats are given again, front first
        Assert.Same(parts.doors[1].sitPlace, parts.GetAvailableSit(new GameObject("c")));
    }

    [Fact]
    public void A_car_with_only_the_driver_door_has_no_passenger_seat()
    {
        using var t = new TestDevice();
        // With a single door there is nothing after index 0 to search, and the result must be
        // null, not the driver's seat.
        var parts = TestFittings.Car(t, doorCount: 1);
        Assert.Null(parts.GetAvailableSit(new GameObject("passenger")));
        Assert.NotNull(parts.GetDriverSit(new GameObject("driver")));
    }

    [Fact]
    public void Leaving_the_car_carries_the_character_out_beside_its_door_over_the_climb_and_frees_the_seat()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t);
        var rider = new GameObject("rider");
        rider.AddComponent<Khiaban.Engine.Physics.CharacterController>();
        var walker = rider.AddComponent<CHDriver>();
        walker.myCar = parts.gameObject;
        var seat = parts.GetAvailableSit(rider)!;
        // The rider starts as a child of the seat, so the null parent checked further down shows
        // that the exit detached it.
        rider.transform.SetParent(seat, false);
        var way = parts.doors[1].exitCarMechanic!;
        way.exitCharacterState = CharacterStates.Normal;
        way.transitionTime = 1f;
        t.Tick();

        parts.ExitFromCar(rider);

        Assert.Same(rider, way.player);
        Assert.True(way.isActivate);
        Assert.Equal(MoveType.Free, walker.m_MoveType);
        // A frame is 0.02 s, so 25 frames are 0.5 s of the 1 s climb. The 40 frames allowed next
        // cover the other half with 0.3 s to spare.
        t.Tick(25);
        Assert.True(way.isActivate, "still climbing half-way");
        Assert.True(t.RunUntil(() => !way.isActivate, 40));
        Assert.Null(rider.transform.parent);
        Assert.Equal(MoveType.Moving, walker.m_MoveType);
        // walking again, with nothing under it here: it stands where it was put, and only starts to fall
        var off = way.targetDestination!.position - rider.transform.position;
        // Sideways the rider must be within 0.1 mm of the destination; the height gets 5 cm of
        // slack for the fall that has begun.
        Assert.True(new System.Numerics.Vector2(off.X, off.Z).Length() < 1e-4f && MathF.Abs(off.Y) < 0.05f, $"{off}");
        Assert.Null(parts.GetMySit(rider));
        Assert.False(parts.doors[1].isNotAvailable);
        Assert.Contains(t.log, e => e.text == "SitHasBeenCleared");

        // leaving again, without a seat, is a fault the log names
        t.ExpectError("holds no seat");
        parts.ExitFromCar(rider);
        Assert.True(t.Logged(LogLevel.Error, "'rider' holds no seat to leave"));
    }
}
