using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.PhysicsLayer;

public class JointTests
{
    /// <summary>An arm sticking out level from a post, joined with limits that hold it level: the limits are
    /// measured from the pose the joint was given its body in, even though the arm had drooped 60° by the
    /// time the world built the joint, and it is pulled back up and held there against gravity.</summary>
    [Theory]
    [InlineData("hinge", 2f)]
    [InlineData("ball", 10f)]
    public void Limits_hold_from_the_rest_pose_the_joint_was_given(string kind, float limit)
    {
        using var t = new TestDevice();
        Rigidbody arm = null!;
        t.Load("joint", _ =>
        {
            var post = PhysicsFixture.Box("post", new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 10f).GetComponent<Rigidbody>()!;
            post.isKinematic = true;
            var go = PhysicsFixture.Box("arm", new Vector3(0, 2, 0.6f), new Vector3(0.1f, 0.1f, 0.8f), mass: 3f);
            arm = go.GetComponent<Rigidbody>()!;
            Joint j;
            if (kind == "hinge")
            {
                var h = go.AddComponent<HingeJoint>();
                h.minAngle = -limit;
                h.maxAngle = limit;
                j = h;
            }
            else
            {
                var c = go.AddComponent<CharacterJoint>();
                c.swingLimit = limit;
                c.lowTwistLimit = -5f;
                c.highTwistLimit = 5f;
                j = c;
            }
            j.axis = kind == "hinge" ? Vector3.UnitX : Vector3.UnitZ;
            j.anchor = new Vector3(0, 0, -0.5f); // the arm's inner end, at the post
            j.connectedBody = post;
            // drooped 60° about the joint before the world ever sees it
            go.transform.RotateAround(new Vector3(0, 2, 0.1f), Vector3.UnitX, 60f);
        });
        t.Tick(50);
        float droop = Quat.Angle(Quaternion.Identity, arm.rotation);
        Assert.True(droop < limit + 3f, $"the arm droops {droop:F1}° with a {limit}° limit");
        Assert.True(Vector3.Distance(arm.position, new Vector3(0, 2, 0.6f)) < 0.05f + 0.5f * MathF.Sin((limit + 3f) * MathF.PI / 180f));
    }
}
