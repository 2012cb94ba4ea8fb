namespace Khiaban.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the coming physics step.</summary>
    Force = 0,
    /// <summary>An acceleration in m/s², acting over the coming step whatever the mass.</summary>
    Acceleration = 5,
    /// <summary>An impulse in N·s, applied at once at the coming step.</summary>
    Impulse = 1,
    /// <summary>A change of velocity in m/s, applied at once whatever the mass.</summary>
    VelocityChange = 2,
}
