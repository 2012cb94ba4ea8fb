/*
 * Runs the same ten-second scene twice and requires the two final states to agree to the last bit.
 * Drive builds everything on a fresh device, steps it and flattens the result into a list of
 * floats. Programme takes its inputs from Time.time alone, so both runs get the same controls at
 * the same steps.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

public class DeterminismTests
{
    /// <summary>Drives the car through a fixed programme of throttle, steering and brake.</summary>
    private sealed class Programme : Behaviour
    {
        public PhysicsFixture.Car car = null!;
        protected override void FixedUpdate()
        {
            float t = Time.time;
            // Full torque until 4 s, less until 7 s, then coasting until the brake comes on after
            // 8 s.
            car.Motor(t < 4f ? 600f : t < 7f ? 250f : 0f);
            car.Steer(t is > 3f and < 7f ? 18f * MathF.Sin(t) : 0f);
            car.Brake(t > 8f ? 1500f : 0f);
        }
    }

    private static List<float> Drive()
    {
        using var t = new TestDevice();
        PhysicsFixture.Car? car = null;
        var crates = new List<Rigidbody>();
        CharacterController? walker = null;
        t.Load("drive", _ =>
        {
            PhysicsFixture.MeshGround(60, 4f);
            car = PhysicsFixture.MakeCar(new Vector3(0, PhysicsFixture.RestHeight() + 0.05f, 0));
            car.root.AddComponent<Programme>().car = car;
            // The 0.5 m crates stand 0.6 m apart across the road, each 0.2 m higher than the last,
            // so they land at different moments.
            for (int i = 0; i < 6; i++)
                crates.Add(PhysicsFixture.Box($"crate {i}", new Vector3(-1.5f + i * 0.6f, 0.5f + i * 0.2f, 25f), new Vector3(0.5f, 0.5f, 0.5f), mass: 20f)
                    .GetComponent<Rigidbody>()!);
            var man = new GameObject("walker");
            man.transform.position = new Vector3(2f, 0, 12f);
            walker = man.AddComponent<CharacterController>();
            walker.radius = 0.3f;
            walker.height = 1.8f;
            walker.center = new Vector3(0, 0.9f, 0);
        });
        for (int i = 0; i < 500; i++)
        {
            // Moved from the loop just before each step, not from a FixedUpdate, so the order is
            // the same in both runs.
            walker!.Move(new Vector3(-0.02f, -0.01f, 0.01f));
            t.Tick(1);
        }
        var state = new List<float>();
        // The car's body comes first, which is why the test reads its X and Z from entries 0 and
        // 2. Seven bodies of 13 values, four wheels of two and the walker's two make 101 floats.
        foreach (var rb in crates.Prepend(car!.body))
        {
            var p = rb.position; var q = rb.rotation; var v = rb.velocity; var w = rb.angularVelocity;
            state.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z });
        }
        foreach (var w in car.wheels) state.AddRange(new[] { w.rpm, w.transform.position.Y });
        state.AddRange(new[] { walker!.transform.position.X, walker.transform.position.Z });
        return state;
    }

    [Fact]
    public void The_same_ten_second_drive_twice_ends_in_bit_identical_states()
    {
        var first = Drive();
        var second = Drive();
        Assert.True(MathF.Sqrt(first[0] * first[0] + first[2] * first[2]) > 10f, $"the car only got to ({first[0]}, {first[2]})"); // it really went somewhere (into the crates)
        // Compares bit patterns because float equality would let 0 and -0 pass as the same.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
    }
}
