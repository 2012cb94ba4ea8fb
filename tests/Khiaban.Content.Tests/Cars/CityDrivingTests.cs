using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.City;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Game;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Cars driven in the city by the keys a player presses: round a corner of the ring road in one
/// lane, and a handbrake slide on a city street that fills the nitrous.</summary>
public class CityDrivingTests
{
    private readonly ITestOutputHelper _out;

    public CityDrivingTests(ITestOutputHelper output) => _out = output;

    /// <summary>A returning player's ride in the city in a car model.</summary>
    private static (CarPhysics car, ICM icm) Ride(TestDevice t, string carName)
    {
        SavedStateStore.SetInt("Demo", 1);
        SavedStateStore.SetInt("DrivingTutorial", 1);
        SavedStateStore.SetString("ActiveCar", carName);
        var gc = FreeRide.Load(t);
        gc.cars = new List<Template>(CarCatalog.cars);
        t.Tick(5);
        var car = gc.car!.GetComponent<CarPhysics>()!;
        Assert.Equal(carName, car.GetComponent<CarParts>()!.carName);
        return (car, gc.car.GetComponent<ICM>()!);
    }

    [Theory]
    [InlineData("Sahand", 60f)]
    [InlineData("Sahand", 75f)]
    [InlineData("Toofan", 75f)]
    [InlineData("Kavir", 70f)]
    public void A_keyboard_driver_holds_the_inner_lane_round_a_ring_road_corner(string carName, float kmh)
    {
        using var t = new TestDevice();
        var (car, icm) = Ride(t, carName);
        // the south-east corner: the ring runs east along its south side, then bends left round a quarter
        // circle into its east side; the inner lane of the eastbound carriageway
        var centre = new Vector2(CityLayout.RingHalfSize - CityLayout.RingCornerRadius, -CityLayout.RingHalfSize + CityLayout.RingCornerRadius);
        float radius = CityLayout.RingCornerRadius + 2f + CityLayout.LaneWidth * 0.5f;
        icm.Respawn(new Vector3(centre.X - 120f, 0.4f, centre.Y - radius), Quat.Euler(0f, 90f, 0f));
        t.Tick(1);
        car.rb!.velocity = car.transform.forward * (kmh / 3.6f);

        // the driver sees the lane 0.12 s late and presses A or D while the car turns less or more than
        // the lane asks; the throttle holds the speed
        var seen = new Queue<(float off, float heading, float yaw, float bend)>();
        float worst = 0f, slowest = kmh, worstHeading = 0f;
        int presses = 0, held = 0;
        bool done = false;
        for (int i = 0; i < 1200 && !done; i++)
        {
            var at = new Vector2(car.transform.position.X, car.transform.position.Z);
            var f = new Vector2(car.transform.forward.X, car.transform.forward.Z);
            float v = car.rb.velocity.Length();
            float off, heading;             // off: metres outside the lane's middle; heading: radians left of the lane
            if (at.X <= centre.X)
            {
                off = centre.Y - radius - at.Y;
                heading = MathF.Atan2(f.Y, f.X);
            }
            else if (at.Y < centre.Y)
            {
                var d = at - centre;
                float r = d.Length();
                off = r - radius;
                var along = new Vector2(-d.Y, d.X) / r;
                heading = MathF.Atan2(along.X * f.Y - along.Y * f.X, Vector2.Dot(along, f));
            }
            else
            {
                off = at.X - (centre.X + radius);
                heading = MathF.Atan2(-f.X, f.Y);
                done = at.Y > centre.Y + 60f;
            }
            var ahead = at + f * v * 0.4f;
            float bend = ahead.X > centre.X && ahead.Y < centre.Y ? 1f / radius : 0f;
            seen.Enqueue((off, heading, -car.rb.angularVelocity.Y, bend));
            var (o, h, yaw, b) = seen.Count > 6 ? seen.Dequeue() : (0f, 0f, 0f, 0f);
            float want = v * b + 0.08f * o - 1.2f * h;
            int key = want - yaw > 0.03f ? -1 : want - yaw < -0.03f ? 1 : 0;
            if (key != held)
            {
                t.input.Release(KeyCode.A);
                t.input.Release(KeyCode.D);
                if (key != 0)
                {
                    t.input.Press(key < 0 ? KeyCode.A : KeyCode.D);
                    presses++;
                }
                held = key;
            }
            t.device.input.SetAxisOverride("Vertical", Math.Clamp((kmh - car.speedKM) * 0.2f, -1f, 1f));
            t.Tick();
            if (i > 150)
            {
                worst = MathF.Max(worst, MathF.Abs(off));
                worstHeading = MathF.Max(worstHeading, MathF.Abs(heading) * Mathf.Rad2Deg);
                slowest = MathF.Min(slowest, car.speedKM);
            }
        }
        _out.WriteLine($"{carName} at {kmh} km/h: at most {worst:F2} m off the lane's middle, heading off by {worstHeading:F1}°, " +
            $"{presses} presses, slowest {slowest:F0} km/h");

        Assert.True(done, $"it did not come round the corner (stopped at {car.transform.position})");
        // within the lane pair of its carriageway, never off the road, and never knocked to a crawl
        Assert.True(worst < 2.8f, $"{worst:F2} m off the lane's middle");
        Assert.True(worstHeading < 12f, $"the car pointed {worstHeading:F1}° off the lane");
        Assert.True(slowest > kmh - 8f, $"slowed to {slowest:F0} km/h");
    }

    [Fact]
    public void A_handbrake_slide_in_the_street_refills_the_nitrous_faster_than_driving()
    {
        using var t = new TestDevice();
        var (car, _) = Ride(t, "Sahand");
        var n = car.nitrous;
        n.nitrous = 10f;
        var input = t.device.input;
        int sliding = 0;
        float gainedSliding = 0f, gainedDriving = 0f;
        int drivingFrames = 0;
        float maxFactor = 0f;
        // up the street from the spawn for 3 s, then the handbrake with the wheel turned, then on the throttle
        for (int i = 0; i < 250; i++)
        {
            float s = i * 0.02f;
            input.SetAxisOverride("Vertical", s < 3f || s > 3.5f ? 1f : 0f);
            input.SetAxisOverride("Horizontal", s > 3f ? 1f : 0f);
            input.SetAxisOverride("Jump", s > 3f && s < 3.5f ? 1f : 0f);
            float before = n.nitrous;
            t.Tick();
            float factor = n.GetDriftFactor();
            maxFactor = MathF.Max(maxFactor, factor);
            if (factor > 0.5f && car.speedKM > n.minSpeedForRefill)
            {
                sliding++;
                gainedSliding += n.nitrous - before;
            }
            else if (s < 3f && car.speedKM > n.minSpeedForRefill)
            {
                drivingFrames++;
                gainedDriving += n.nitrous - before;
            }
        }
        _out.WriteLine($"{sliding} frames sliding: +{gainedSliding / Math.Max(sliding, 1) / 0.02f:F1} a second; " +
            $"{drivingFrames} frames driving: +{gainedDriving / Math.Max(drivingFrames, 1) / 0.02f:F1} a second; top drift factor {maxFactor:F2}");

        Assert.True(sliding >= 15, $"only {sliding} frames of a slide that counts");
        // driving: the refill rate; sliding: that plus the drift's share
        Assert.Equal(n.refillRate, gainedDriving / drivingFrames / 0.02f, 1);
        Assert.Equal(n.refillRate * (1f + n.driftRefillMultiplier), gainedSliding / sliding / 0.02f, 1);
    }
}
