/*
 * Draws the physics world as coloured lines through an IPhysicsDebugDrawer. DrawDebug picks the
 * groups named in the flags and passes bodies to DrawBody and trigger volumes to DrawPrimitive,
 * which share the same box, sphere and capsule helpers; these break everything down into single
 * lines. The around and radius filter applies to bodies, characters and triggers, while wheels and
 * contacts are drawn wherever they are.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private static readonly Color StaticColor = new(0.6f, 0.6f, 0.6f);
    private static readonly Color DynamicColor = new(0.2f, 1f, 0.3f);
    private static readonly Color SleepingColor = new(0.1f, 0.45f, 0.15f);
    private static readonly Color KinematicColor = new(0.3f, 0.5f, 1f);
    private static readonly Color TriggerColor = new(1f, 0.9f, 0.1f);
    private static readonly Color WheelColor = new(0f, 0.9f, 0.9f);
    private static readonly Color ContactColor = new(1f, 0.2f, 0.8f);
    private static readonly Color CharacterColor = new(1f, 0.55f, 0.1f);

    public void DrawDebug(IPhysicsDebugDrawer d, PhysicsDebugFlags flags, Vector3? around, float radius)
    {
        // Measures to the nearest point of the box, not its middle, so large shapes are not lost.
        // For a box from x = 0 to 10 and a viewer level with it at x = 13, the distance is 3 and a
        // radius of 5 lets it through. With no viewer position everything passes.
        bool Near(JBoundingBox box)
        {
            if (around is not { } c) return true;
            Vector3 min = box.Min, max = box.Max;
            var closest = Vector3.Clamp(c, min, max);
            return Vector3.DistanceSquared(closest, c) <= radius * radius;
        }

        if ((flags & PhysicsDebugFlags.Shapes) != 0)
        {
            foreach (var l in bodies.staticLinks) DrawBody(d, l.body, StaticColor, Near);
            foreach (var l in bodies.rigidLinks)
            {
                var b = l.body;
                // Kinematic is tested first, so a sleeping kinematic body keeps the kinematic
                // colour; only the others show whether they are awake.
                var color = b.MotionType == MotionType.Kinematic ? KinematicColor : b.IsActive ? DynamicColor : SleepingColor;
                DrawBody(d, b, color, Near);
            }
        }
        if ((flags & PhysicsDebugFlags.Characters) != 0)
            foreach (var l in characters.links) DrawBody(d, l.body, CharacterColor, Near);
        if ((flags & PhysicsDebugFlags.Triggers) != 0)
            foreach (var v in triggers.volumes)
                if (Near(v.bounds)) DrawPrimitive(d, v.primitive, v.position, v.rotation, TriggerColor);
        if ((flags & PhysicsDebugFlags.Wheels) != 0)
            foreach (var l in bodies.rigidLinks)
                foreach (var w in l.wheels) DrawWheel(d, w);
        if ((flags & PhysicsDebugFlags.Contacts) != 0) DrawContacts(d);
    }

    private static void DrawBody(IPhysicsDebugDrawer d, RigidBody body, Color color, Func<JBoundingBox, bool> near)
    {
        foreach (var s in body.Shapes)
        {
            // The test is made per shape and not per body, so of a large static mesh only the
            // triangles near the viewer are drawn.
            if (!near(s.WorldBoundingBox)) continue;
            switch (s)
            {
                case BoxColliderShape box:
                    box.WorldPose(out var c, out var q);
                    DrawBox(d, c, q, box.half, color);
                    break;
                case SphereColliderShape sphere:
                    sphere.WorldPose(out c, out _);
                    DrawSphere(d, c, sphere.radius, color);
                    break;
                case CapsuleColliderShape cap:
                    cap.WorldPose(out c, out q);
                    DrawCapsule(d, c, q, cap.radius, cap.halfLength, color);
                    break;
                case MeshTriangleShape tri:
                {
                    // Triangle corners are kept in the body's space and have to be turned and
                    // moved by its pose here, while the other shapes supply their world pose
                    // themselves.
                    Quaternion bq = body.Orientation;
                    Vector3 bp = body.Position;
                    var a = bp + Vector3.Transform(tri.a, bq);
                    var b = bp + Vector3.Transform(tri.b, bq);
                    var cc = bp + Vector3.Transform(tri.c, bq);
                    d.DrawLine(a, b, color);
                    d.DrawLine(b, cc, color);
                    d.DrawLine(cc, a, color);
                    break;
                }
            }
        }
    }

    private static void DrawPrimitive(IPhysicsDebugDrawer d, in ColliderPrimitive p, Vector3 c, Quaternion q, Color color)
    {
        switch (p.kind)
        {
            case PrimitiveKind.Box: DrawBox(d, c, q, p.half, color); break;
            case PrimitiveKind.Sphere: DrawSphere(d, c, p.radius, color); break;
            // Any kind other than box or sphere is drawn as a capsule, the same fallback MakeShape
            // uses, so a new kind must be added in both places.
            default: DrawCapsule(d, c, q, p.radius, p.halfLength, color); break;
        }
    }

    private static void DrawBox(IPhysicsDebugDrawer d, Vector3 c, Quaternion q, Vector3 h, Color color)
    {
        Span<Vector3> k = stackalloc Vector3[8];
        // The three bits of the index choose the sign on X, Y and Z: corner 5 (binary 101) is +X,
        // -Y, +Z.
        for (int i = 0; i < 8; i++)
            k[i] = c + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), q);
        // Corners that differ in one bit share an edge. Drawing only from the side where the bit
        // is clear gives each of the 12 edges once; corner 0 connects to 1, 2 and 4.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) d.DrawLine(k[i], k[i | bit], color);
    }

    /// <summary>
    /// u and v must be perpendicular unit vectors, or the result is an ellipse. The last step
    /// reaches the full turn and so closes the loop; 16 segments make steps of 22.5 degrees.
    /// </summary>
    private static void DrawCircle(IPhysicsDebugDrawer d, Vector3 c, Vector3 u, Vector3 v, float r, Color color, int segments = 16)
    {
        var prev = c + u * r;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            var next = c + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            d.DrawLine(prev, next, color);
            prev = next;
        }
    }

    private static void DrawSphere(IPhysicsDebugDrawer d, Vector3 c, float r, Color color)
    {
        DrawCircle(d, c, Vector3.UnitX, Vector3.UnitY, r, color);
        DrawCircle(d, c, Vector3.UnitY, Vector3.UnitZ, r, color);
        DrawCircle(d, c, Vector3.UnitZ, Vector3.UnitX, r, color);
    }

    /// <summary>
    /// h is half the straight part along the capsule's local Y, without the caps, so the full
    /// height is 2·(h + r): 0.5 and 0.5 give 2. The caps are drawn as whole circles, so their inner
    /// halves show inside the body.
    /// </summary>
    private static void DrawCapsule(IPhysicsDebugDrawer d, Vector3 c, Quaternion q, float r, float h, Color color)
    {
        var axis = Vector3.Transform(Vector3.UnitY, q);
        var u = Vector3.Transform(Vector3.UnitX, q);
        var v = Vector3.Transform(Vector3.UnitZ, q);
        var top = c + axis * h;
        var bottom = c - axis * h;
        DrawCircle(d, top, u, v, r, color);
        DrawCircle(d, bottom, u, v, r, color);
        DrawCircle(d, top, u, axis, r, color);
        DrawCircle(d, bottom, u, axis, r, color);
        DrawCircle(d, top, v, axis, r, color);
        DrawCircle(d, bottom, v, axis, r, color);
        d.DrawLine(top + u * r, bottom + u * r, color);
        d.DrawLine(top - u * r, bottom - u * r, color);
        d.DrawLine(top + v * r, bottom + v * r, color);
        d.DrawLine(top - v * r, bottom - v * r, color);
    }

    private static void DrawWheel(IPhysicsDebugDrawer d, WheelCollider w)
    {
        d.DrawLine(w.rayStart, w.rayEnd, WheelColor);
        w.GetWorldPose(out var pos, out var rot);
        // The circle lies in the wheel's local YZ plane, which makes local X the axle.
        DrawCircle(d, pos, Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot), w.radius, WheelColor);
        if (w.grounded) DrawCross(d, w.hit.point, 0.1f, ContactColor);
    }

    /// <summary>
    /// s is the reach to each side of the point, so 0.1 draws arms 0.2 long.
    /// </summary>
    private static void DrawCross(IPhysicsDebugDrawer d, Vector3 p, float s, Color color)
    {
        d.DrawLine(p - Vector3.UnitX * s, p + Vector3.UnitX * s, color);
        d.DrawLine(p - Vector3.UnitY * s, p + Vector3.UnitY * s, color);
        d.DrawLine(p - Vector3.UnitZ * s, p + Vector3.UnitZ * s, color);
    }

    /// <summary>
    /// Walks rigidbody links only, so a contact between a character and a rigidbody appears through
    /// the rigidbody. One between two rigidbodies is listed on both and drawn twice in the same
    /// place.
    /// </summary>
    private void DrawContacts(IPhysicsDebugDrawer d)
    {
        foreach (var l in bodies.rigidLinks)
        {
            foreach (var arbiter in l.body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // Contact offsets are relative to the pair's first body, which need not be the one
                // being walked, so the origin comes from the contact data and not from l.body.
                Vector3 origin = cd.Body1.Data.Position;
                // A pair has four contact slots, and the mask tells which are in use; the others
                // are skipped because their positions mean nothing.
                if ((cd.UsageMask & ContactData.MaskContact0) != 0) DrawCross(d, origin + (Vector3)cd.Contact0.RelativePosition1, 0.05f, ContactColor);
                if ((cd.UsageMask & ContactData.MaskContact1) != 0) DrawCross(d, origin + (Vector3)cd.Contact1.RelativePosition1, 0.05f, ContactColor);
                if ((cd.UsageMask & ContactData.MaskContact2) != 0) DrawCross(d, origin + (Vector3)cd.Contact2.RelativePosition1, 0.05f, ContactColor);
                if ((cd.UsageMask & ContactData.MaskContact3) != 0) DrawCross(d, origin + (Vector3)cd.Contact3.RelativePosition1, 0.05f, ContactColor);
            }
        }
    }
}
