using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>
/// The current device's physics: gravity, the layer collision matrix, and queries (rays, line
/// casts, sphere and capsule sweeps, sphere overlaps) against every loaded scene. Queries see the
/// bodies as the last physics step left them (or as <see cref="SyncTransforms"/> put them) and
/// never report triggers unless asked.
/// </summary>
public static partial class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsSystem system => PhysicsSystem.For(Device.Current);

    /// <summary>Gravity in m/s² (−9.81 on Y unless changed).</summary>
    public static Vector3 gravity
    {
        get => system.settings.gravity;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Warning($"Physics.gravity {value} is not a number; kept"); return; }
            system.settings.gravity = value;
        }
    }

    /// <summary>Whether queries report triggers when they do not say (off by default).</summary>
    public static bool queriesHitTriggers
    {
        get => system.settings.queriesHitTriggers;
        set => system.settings.queriesHitTriggers = value;
    }

    /// <summary>Makes bodies on the two layers pass through each other (or collide again). It also
    /// applies to triggers, wheels and characters.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!PhysicsSettings.IsValidLayer(layer1) || !PhysicsSettings.IsValidLayer(layer2))
        {
            Log.Warning($"Physics.IgnoreLayerCollision({layer1}, {layer2}): layers run from 0 to 31");
            return;
        }
        system.settings.SetCollision(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (!PhysicsSettings.IsValidLayer(layer1) || !PhysicsSettings.IsValidLayer(layer2)) return false;
        return !system.settings.Collides(layer1, layer2);
    }

    /// <summary>Pushes transforms moved by game code into the bodies now, so that queries before
    /// the next physics step see them where they are.</summary>
    public static void SyncTransforms()
    {
        foreach (var w in system.worlds) w.SyncTransforms();
    }

    private static bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => system.settings.queriesHitTriggers,
    };

    private static bool CheckRay(Vector3 origin, ref Vector3 direction, float maxDistance, string what)
    {
        if (!ShapeMath.IsFinite(origin) || !ShapeMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Warning($"Physics.{what}: origin {origin}, direction {direction}, distance {maxDistance} are not numbers; no hit");
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f)
        {
            Log.Warning($"Physics.{what}: the direction has no length; no hit");
            return false;
        }
        direction /= len;
        return maxDistance > 0f;
    }
}
