namespace Khiaban.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/>, along the object's forward (+Z)
    /// spread by <see cref="ParticleSystem.shapeAngle"/> degrees.</summary>
    Cone,

    /// <summary>From a ball of <see cref="ParticleSystem.shapeRadius"/>, in every direction.</summary>
    Sphere,
}
