namespace Khiaban.Engine.Physics;

/// <summary>A wheel's suspension spring: stiffness, damping and where along the travel it is relaxed.</summary>
public struct JointSpring
{
    /// <summary>Spring rate in N/m.</summary>
    public float spring;

    /// <summary>Damping in N·s/m (force per m/s of compression speed).</summary>
    public float damper;

    /// <summary>Where along the suspension travel the spring is relaxed: 0 at full extension,
    /// 1 at full compression. The spring never pulls, so below this point the wheel only carries
    /// what the damper gives.</summary>
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition = 0f)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }

    public override readonly string ToString() => $"spring {spring} N/m, damper {damper} N·s/m, target {targetPosition}";
}
