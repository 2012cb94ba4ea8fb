namespace Khiaban.Engine.Physics;

/// <summary>What <see cref="Physics.DrawDebug"/> draws.</summary>
[Flags]
public enum PhysicsDebugFlags
{
    None = 0,
    /// <summary>Wire outlines of solid colliders (boxes, spheres, capsules, mesh triangles).</summary>
    Shapes = 1,
    /// <summary>Wire outlines of trigger volumes.</summary>
    Triggers = 2,
    /// <summary>Each wheel's suspension ray, its contact point and its outline.</summary>
    Wheels = 4,
    /// <summary>The contact points the solver is working on.</summary>
    Contacts = 8,
    /// <summary>Character controller capsules.</summary>
    Characters = 16,
    All = Shapes | Triggers | Wheels | Contacts | Characters,
}
