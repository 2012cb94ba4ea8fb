using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Khiaban.Engine.Physics;

/// <summary>A hinge (elbow, knee): the body turns about the axis only, between two angles in degrees
/// measured from the rest pose.</summary>
public sealed class HingeJoint : Joint
{
    public float minAngle = -90f, maxAngle = 90f;

    internal override void Build(Jitter2.World jitter, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own, Vector3 anchorWorld, Vector3 axisWorld, Quaternion ownRotation)
    {
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(jitter, connected, own, anchorWorld, axisWorld,
            AngularLimit.FromDegree(Math.Min(minAngle, maxAngle), Math.Max(minAngle, maxAngle)));
        hinge.BallSocket.Bias = 0.6f;
        hinge.BallSocket.Softness = 0f;
        constraints.AddRange(hinge.Constraints);
    }
}
