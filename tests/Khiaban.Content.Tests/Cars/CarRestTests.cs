using Khiaban.Content.Cars;

namespace Khiaban.Content.Tests.Cars;

/// <summary>A built car left alone on the road: nothing on it keeps the physics busy.</summary>
public class CarRestTests
{
    [Fact]
    public void A_car_left_standing_is_left_to_fall_asleep()
    {
        using var track = new CarTrack(CarCatalog.cars[1]);
        track.Drive(CarTrack.Input(), 200);
        Assert.True(track.body.IsSleeping(), $"still awake at {track.body.velocity.Length():F4} m/s");
    }
}
