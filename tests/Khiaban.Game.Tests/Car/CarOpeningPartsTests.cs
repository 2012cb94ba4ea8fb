using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

/// <summary>The doors, bonnet and boot swinging open and shut, frame by frame.</summary>
public class CarOpeningPartsTests
{
    private static float Off(CarOpeningParts p, float degrees) => Quat.Angle(p.part!.localRotation, Quat.AngleAxis(degrees, p.dirAxis));

    [Fact]
    public void A_door_button_opens_a_closed_door_and_closes_an_open_one()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t);
        var door = parts.doors[0].door;

        parts.OpenCarDoor(0);
        Assert.True(door.isOpen);
        Assert.True(door.swinging);
        Assert.True(t.RunUntil(() => !door.swinging, 200));
        Assert.True(Off(door, 60f) < 1e-3f);
        Assert.True(door.isOpen);
        // the driver's door, hinged at its front edge, swings its rear edge out to the left
        Assert.True(door.part!.TransformPoint(new Vector3(0f, 0f, -1f)).X < door.part.position.X - 0.5f);

        parts.OpenCarDoor(0);
        Assert.False(door.isOpen);
        Assert.True(t.RunUntil(() => !door.swinging, 200));
        Assert.True(Off(door, 0f) < 1e-3f);
        // the other doors stayed shut
        Assert.All(parts.doors.Skip(1), d => Assert.True(Off(d.door, 0f) < 1e-3f && !d.door.isOpen));
    }

    [Theory]
    // open, close, degrees a second, frame time, from, the arc the part turns, frames until it stops (the call's own included)
    [InlineData(60f, 0f, 90f, 0.02f, 0f, 60f, 34)]      // 1.8° a frame: 33 frames make 59.4°, the 34th lands
    [InlineData(60f, 0f, 90f, 0.01f, 0f, 60f, 67)]      // half the frame time, twice the frames
    [InlineData(60f, 0f, 300f, 0.02f, 0f, 60f, 10)]     // 6° a frame
    [InlineData(350f, 0f, 90f, 0.02f, 0f, -10f, 6)]     // 350° open is 10° the short way round
    [InlineData(-170f, 170f, 100f, 0.02f, 170f, 20f, 10)] // from 170° to -170° across the half turn: 20°, not 340°
    // 0.03° a frame: after 4 frames 0.18° is left, after 5 0.15°, which the angle's measure (a dot product above
    // 0.999999 is no angle) reads as none: done there, a frame before the sixth would have landed
    [InlineData(0.3f, 0f, 1.5f, 0.02f, 0f, 0.3f, 5)]
    public void A_swing_turns_the_short_way_at_its_speed_and_ends_within_a_tenth_of_a_degree(
        float open, float close, float speed, float dt, float from, float arc, int frames)
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t);
        var boot = parts.boot;
        boot.openDeg = open;
        boot.closeDeg = close;
        boot.rotateSpeed = speed;
        boot.part!.localRotation = Quat.AngleAxis(from, boot.dirAxis);
        t.Tick(1, dt);

        parts.OpenCarBoot();
        float step = speed * dt;
        for (int f = 1; f < frames; f++)
        {
            Assert.True(boot.swinging, $"stopped after {f} frames");
            // at every frame the part is exactly its speed's worth further along the short arc
            Assert.True(Off(boot, from + MathF.Sign(arc) * step * f) < 0.01f, $"frame {f}: {Off(boot, from + MathF.Sign(arc) * step * f)}° off");
            t.Tick(1, dt);
        }
        Assert.False(boot.swinging);
        Assert.True(Off(boot, from + arc) < 0.01f, $"ended {Off(boot, from + arc)}° from where it should");
        Assert.True(Off(boot, open) < 0.1f);
        t.Tick(5, dt);
        Assert.True(Off(boot, from + arc) < 0.01f, "a finished part moved on");
    }

    [Fact]
    public void A_second_press_in_mid_swing_turns_the_part_back_from_where_it_is()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t);
        var bonnet = parts.bonnet;
        parts.OpenCarBonnet();
        t.Tick(10); // 100°/s: 22° open
        Assert.True(Off(bonnet, 22f) < 0.01f);

        parts.OpenCarBonnet();
        Assert.False(bonnet.isOpen);
        t.Tick(5);
        // one swing only, at its speed, back toward shut: 22° − 6 × 2°
        Assert.True(Off(bonnet, 10f) < 0.01f, $"{Off(bonnet, 10f)}° off");
        Assert.True(t.RunUntil(() => !bonnet.swinging, 100));
        Assert.True(Off(bonnet, 0f) < 1e-3f);

        // pressed twice in one frame, a part ends where its state says, never caught between
        parts.OpenCarBonnet();
        parts.OpenCarBonnet();
        parts.OpenCarBonnet();
        Assert.True(t.RunUntil(() => !bonnet.swinging, 100));
        Assert.True(bonnet.isOpen);
        Assert.True(Off(bonnet, 50f) < 1e-3f);
    }

    [Fact]
    public void Closing_a_door_shuts_it_whichever_way_it_was_going_and_marks_it_shut()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t);
        var door = parts.doors[2].door;
        parts.OpenCarDoor(2);
        t.Tick(10);
        parts.CloseCarDoor(2);
        Assert.False(door.isOpen);
        Assert.True(t.RunUntil(() => !door.swinging, 100));
        Assert.True(Off(door, 0f) < 1e-3f);

        // a shut door stays shut, and the next press opens it
        parts.CloseCarDoor(2);
        t.Tick(20);
        Assert.True(Off(door, 0f) < 1e-3f);
        parts.OpenCarDoor(2);
        Assert.True(t.RunUntil(() => !door.swinging, 100));
        Assert.True(Off(door, 60f) < 1e-3f);
    }

    [Fact]
    public void A_part_without_a_speed_or_a_node_never_hangs_in_a_swing()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t, edit: p =>
        {
            p.doors[1].door.rotateSpeed = 0f;
            p.boot.part = null;
        });
        parts.OpenCarDoor(1);
        t.Tick();
        Assert.False(parts.doors[1].door.swinging);
        Assert.True(Off(parts.doors[1].door, 60f) < 1e-3f);

        parts.OpenCarBoot();
        Assert.False(parts.boot.isOpen || parts.boot.swinging);
        Assert.True(t.Logged(Engine.LogLevel.Warning, "without its node"));
    }

    [Fact]
    public void A_door_the_car_does_not_have_is_a_logged_fault_and_nothing_moves()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t, doorCount: 2);
        t.ExpectError("has no door");
        parts.OpenCarDoor(3);
        parts.CloseCarDoor(-1);
        t.Tick();
        Assert.True(t.Logged(Engine.LogLevel.Error, "Tester has no door 3 (it has 2)"));
        Assert.All(parts.doors, d => Assert.False(d.door.swinging || d.door.isOpen));
    }
}
