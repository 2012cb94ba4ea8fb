using System.Numerics;

namespace Khiaban.Engine.Physics;

public static partial class Physics
{
    /// <summary>Draws the physics of every loaded scene as line segments: collider outlines, trigger
    /// volumes, wheel rays and contacts, the solver's contact points, character capsules. With
    /// <paramref name="around"/> only what lies within <paramref name="radius"/> of it is drawn.</summary>
    public static void DrawDebug(IPhysicsDebugDrawer drawer, PhysicsDebugFlags flags = PhysicsDebugFlags.All, Vector3? around = null, float radius = 150f)
    {
        if (drawer is null) return;
        foreach (var w in system.worlds) w.DrawDebug(drawer, flags, around, radius);
    }
}
