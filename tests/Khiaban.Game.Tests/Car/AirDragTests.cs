/*
 * Lets a body coast under `AirDrag` alone and compares its speed with the exact solution for a
 * force that grows with the square of the speed.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class AirDragTests
{
    [Theory]
    [InlineData(40f, 0.4f)]
    [InlineData(15f, 0.6f)]
    public void The_drag_grows_with_the_square_of_the_speed(float speed, float dragArea)
    {
        using var t = new TestDevice();
        Rigidbody? rb = null;
        t.Load("air", _ =>
        {
            var go = new GameObject("coaster");
            go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4.4f);
            rb = go.AddComponent<Rigidbody>();
            rb.mass = 1000f;
            // Gravity would pull the floating body down and add to the speed the drag works on.
            rb.useGravity = false;
            rb.angularDrag = 0f;
            var drag = go.AddComponent<AirDrag>();
            drag.dragArea = dragArea;
        });
        t.Tick(1);
        rb!.velocity = new Vector3(0f, 0f, speed);
        // 100 steps of 0.02 s make the 2 s in the formula: 40 / (1 + 0.4 × 40 × 2 / 1000) ≈ 38.76
        // m/s.
        t.Tick(100);
        // m dv/dt = −c v²  gives  v(t) = v0 / (1 + c v0 t / m); no wheels, so no rolling resistance
        float expected = speed / (1f + dragArea * speed * 2f / 1000f);
        Assert.Equal(expected, rb.velocity.Z, expected * 0.01f);
        Assert.Equal(0f, rb.velocity.X, 3);
    }
}
