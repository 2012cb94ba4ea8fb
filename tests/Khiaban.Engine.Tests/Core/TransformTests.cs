/*
 * Pins down the transform conventions: +Z is forward, +Y is up, angles are in degrees, and a
 * child's world pose comes from its local pose through the parent's scale, rotation and position.
 * The rotation tests on Quat need no device, while those that make GameObjects create a TestDevice
 * first. Positions and directions are compared through Near, since trigonometry leaves small
 * rounding errors.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the distance between the points is under tol, so the error is judged over the
    /// three components together. The message gives both vectors, which a bare True would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw +90: forward turns from +Z to +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch +90: forward tips down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_angles_turn_forward_the_way_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        using var t = new TestDevice();
        var go = new GameObject("n");
        go.transform.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), go.transform.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    [InlineData(45, 135, 300)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        // Compares rotations instead of angles, because different angle triples can describe the
        // same rotation. The check below keeps the angles that are read back between 0 and 360.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.01f, $"{e} differs from ({x},{y},{z})");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Roll_then_pitch_then_yaw_is_the_composition_order()
    {
        var combined = Quat.Euler(30, 40, 50);
        // A quaternion product applies its right operand first, so this rolls by 50, then pitches
        // by 30, then yaws by 40. Changing the order gives a different rotation.
        var stepwise = Quat.Euler(0, 40, 0) * Quat.Euler(30, 0, 0) * Quat.Euler(0, 0, 50);
        Assert.True(Quat.Angle(combined, stepwise) < 0.01f);
    }

    [Fact]
    public void A_child_follows_its_parents_position_rotation_and_scale()
    {
        using var t = new TestDevice();
        var parent = new GameObject("car");
        parent.transform.position = new Vector3(10, 0, 5);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var wheel = parent.AddChild("wheel").transform;
        wheel.localPosition = new Vector3(0, 0, 1);     // one unit ahead of the car

        // Traced: (0,0,1) scaled by 2 is (0,0,2), the yaw of 90 turns it to (2,0,0), and adding
        // (10,0,5) gives (12,0,5).
        Near(new Vector3(12, 0, 5), wheel.position);    // ahead is +X after the turn, scaled by 2
        Near(Vector3.UnitX, wheel.forward);
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(wheel.position));
        // TransformVector applies scale and rotation, giving length 2; TransformDirection below
        // applies the rotation alone and keeps length 1. Neither adds the position.
        Near(new Vector3(2, 0, 0), parent.transform.TransformVector(Vector3.UnitZ));
        Near(new Vector3(1, 0, 0), parent.transform.TransformDirection(Vector3.UnitZ));

        parent.transform.position = Vector3.Zero;       // the cached pose of the child follows
        Near(new Vector3(2, 0, 0), wheel.position);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        using var t = new TestDevice();
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 0, 0);
        a.eulerAngles = new Vector3(0, 90, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(5, 0, 3);

        b.SetParent(a, true);
        Near(new Vector3(5, 0, 3), b.position);
        // b lies 3 units along world +Z from a. After a's yaw of 90 its right side points along
        // -Z, so that offset is -3 on its local X.
        Near(new Vector3(-3, 0, 0), b.localPosition, 1e-3f);
        Assert.Equal(a, b.parent);
        Assert.DoesNotContain(b.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());

        var c = new GameObject("c").transform;
        c.position = new Vector3(0, 0, 1);
        c.SetParent(a, false);
        Near(new Vector3(0, 0, 1), c.localPosition);
        // The local (0,0,1) is kept and read in a's frame, where forward is +X: 5 + 1 = 6.
        Near(new Vector3(6, 0, 0), c.position);

        c.SetParent(null, true);
        Near(new Vector3(6, 0, 0), c.position);
        Assert.Contains(c.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
        // b is already a child of a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_moved_among_siblings()
    {
        using var t = new TestDevice();
        var list = new GameObject("list");
        foreach (var n in new[] { "a", "b", "c", "d" }) list.AddChild(n);
        // Reads the names by child index on each call, so it reflects the current order.
        string Order() => string.Concat(Enumerable.Range(0, list.transform.childCount).Select(i => list.transform.GetChild(i).name));

        Assert.Equal("abcd", Order());
        list.transform.Find("d")!.SetSiblingIndex(0);
        Assert.Equal("dabc", Order());
        list.transform.Find("d")!.SetAsLastSibling();
        Assert.Equal("abcd", Order());
        // Child 1 is "b". An index past the end is clamped to the last place, so it lands behind
        // "d" at index 3.
        list.transform.GetChild(1).SetSiblingIndex(99);
        Assert.Equal("acdb", Order());
        Assert.Equal(3, list.transform.Find("b")!.GetSiblingIndex());
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward()
    {
        using var t = new TestDevice();
        var cam = new GameObject("cam").transform;
        cam.position = new Vector3(0, 5, -10);
        cam.LookAt(new Vector3(0, 0, 0));
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), cam.forward);
        // The camera looks down at a slope of 5 to 10, so up.Y is 10 / sqrt(125), about 0.89. The
        // right vector staying on +X shows that no roll crept in.
        Assert.True(cam.up.Y > 0.8f);
        Near(Vector3.UnitX, cam.right, 1e-3f);
    }
}
