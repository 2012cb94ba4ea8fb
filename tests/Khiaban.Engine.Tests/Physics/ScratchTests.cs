/*
 * Prints the state of a car as it settles on the ground and then drives off, for reading by eye;
 * it asserts nothing, so it fails only if something throws.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Engine.Tests.Physics;

public class ScratchTests
{
    private readonly ITestOutputHelper _out;
    public ScratchTests(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Scratch()
    {
        using var t = new TestDevice();
        PhysicsFixture.Car? car = null;
        t.Load("road", _ =>
        {
            PhysicsFixture.Ground();
            car = PhysicsFixture.MakeCar(new Vector3(0, PhysicsFixture.RestHeight() + 0.05f, 0));
        });
        for (int i = 0; i < 300; i++)
        {
            // The car gets 100 steps to come to rest before the motor starts.
            if (i == 100) car!.Motor(350f);
            t.Tick(1);
            // The print follows the tick, so the line for 100 already includes the first driven
            // step.
            if (i % 10 == 0)
            {
                var b = car!.body.link!.body;
                _out.WriteLine($"{i} y={car.root.transform.position.Y:F5} v={car.body.velocity.Length():E2} w={car.body.angularVelocity.Length():E2} active={b.IsActive} vz={car.body.velocity.Z:F3} rest={car.body.link!.restTime:F2} rpm={car.RL.rpm:F1} thr={b.DeactivationThreshold} time={b.DeactivationTime}");
            }
        }
    }
}
