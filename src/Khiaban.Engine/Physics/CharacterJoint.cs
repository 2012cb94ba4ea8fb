using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Khiaban.Engine.Physics;

/// <summary>A ball joint (shoulder, hip, neck, spine): the axis swings within a cone and twists about
/// itself within a range, both measured from the rest pose. The twist is read as twice the arcsine of
/// the relative rotation's component along the axis (so it reads less than the full turn while the
/// axis is swung far out).</summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Half-angle of the swing cone in degrees.</summary>
    public float swingLimit = 45f;

    /// <summary>Twist range about the axis in degrees.</summary>
    public float lowTwistLimit = -30f, highTwistLimit = 30f;

    internal override void Build(Jitter2.World jitter, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own, Vector3 anchorWorld, Vector3 axisWorld, Quaternion ownRotation)
    {
        var ball = jitter.CreateConstraint<BallSocket>(connected, own);
        ball.Initialize(anchorWorld);
        ball.Bias = 0.6f;
        ball.Softness = 0f;
        var cone = jitter.CreateConstraint<ConeLimit>(connected, own);
        cone.Initialize(axisWorld, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        var twist = jitter.CreateConstraint<TwistAngle>(connected, own);
        twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(Math.Min(lowTwistLimit, highTwistLimit), Math.Max(lowTwistLimit, highTwistLimit)));
        cone.Bias = 0.4f;
        twist.Bias = 0.4f;
        constraints.Add(ball);
        constraints.Add(cone);
        constraints.Add(twist);
    }
}
