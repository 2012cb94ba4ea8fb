/*
 * Answers ray, line, sweep and overlap queries by asking each world of the current device's
 * physics system and merging the answers. The overloads funnel into a few workers: the line casts
 * become ray casts, the sphere and capsule casts share Sweep, and both overlap methods share
 * Overlap. Input is checked first, and CheckRay also scales the direction to unit length, so
 * distances from different worlds are in the same units and can be compared. Bad input gives an
 * empty result rather than an exception.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Physics;

public static partial class Physics
{
    /// <summary>
    /// For callers that only need a yes or no; the hit is found as usual and discarded.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider on the layers of the mask along the ray: point, normal (facing
    /// the ray), distance, collider and rigidbody. A ray starting inside a collider does not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Passed by ref because CheckRay normalises it: (0, 0, 10) becomes (0, 0, 1), so
        // maxDistance is a length in world units whatever the length of the caller's vector. A
        // maxDistance of zero or less returns false here without a warning.
        if (!CheckRay(origin, ref direction, maxDistance, nameof(Raycast))) return false;
        // Resolved once before the loop, so one query applies the same trigger rule to all the
        // worlds.
        bool triggers = HitTriggers(queryTriggerInteraction);
        bool found = false;
        foreach (var w in system.worlds)
        {
            // The found test must come first: hitInfo starts with distance 0, so comparing
            // distances alone would reject every first hit. With hits at 8 and then 5 in two
            // worlds, 8 is taken and then replaced by 5; on a tie the earlier world's hit stays.
            if (w.Raycast(origin, direction, maxDistance, layerMask, triggers, out var h) && (!found || h.distance < hitInfo.distance))
            {
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hitInfo,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, ref direction, maxDistance, nameof(RaycastAll))) return Array.Empty<RaycastHit>();
        bool triggers = HitTriggers(queryTriggerInteraction);
        var list = new List<RaycastHit>();
        foreach (var w in system.worlds) w.RaycastAll(origin, direction, maxDistance, layerMask, triggers, list);
        // Worlds append one after another, so the order along the ray only exists after this sort.
        // List.Sort is not stable: hits at equal distances may come out in any order.
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return list.ToArray();
    }

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Coinciding ends return false quietly, before the division by len and without CheckRay's
        // warning about a direction with no length. NaN ends fail this comparison and go on to
        // CheckRay, which logs them.
        if (len < 1e-9f)
        {
            hitInfo = default;
            return false;
        }
        // The segment's length becomes the ray's reach, so nothing beyond end is hit. From (0, 0,
        // 0) to (0, 3, 4), len is 5 and the direction is (0, 0.6, 0.8).
        return Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask, out RaycastHit hitInfo,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out hitInfo, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>A sphere swept along the direction: the first collider it touches (triggers are
    /// never swept). Colliders the sphere starts inside are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (!CheckRay(origin, ref direction, maxDistance, nameof(SphereCast))) return false;
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            Log.Warning($"Physics.SphereCast: radius {radius} is not valid; no hit");
            return false;
        }
        // A sphere is swept as a capsule of half length 0, so its rotation does not matter.
        return Sweep(origin, Quaternion.Identity, radius, 0f, direction, maxDistance, layerMask, out hitInfo);
    }

    /// <summary>A capsule between the two cap centres swept along the direction.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        // CheckRay covers only point1, so point2 is tested separately; a bad point2 returns false
        // without a log line.
        if (!CheckRay(point1, ref direction, maxDistance, nameof(CapsuleCast)) || !ShapeMath.IsFinite(point2)) return false;
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            Log.Warning($"Physics.CapsuleCast: radius {radius} is not valid; no hit");
            return false;
        }
        var axis = point2 - point1;
        float len = axis.Length();
        // The capsule's own axis is Y and is turned onto the line between the caps. When the
        // centres practically coincide there is no direction to turn to, and dividing by len could
        // give NaN, so the rotation stays identity.
        var rot = len > 1e-6f ? Quat.FromToRotation(Vector3.UnitY, axis / len) : Quaternion.Identity;
        // Sweep takes the middle and half the distance between cap centres, caps excluded: (0, 0,
        // 0) and (0, 2, 0) give centre (0, 1, 0) and half length 1.
        return Sweep((point1 + point2) * 0.5f, rot, radius, len * 0.5f, direction, maxDistance, layerMask, out hitInfo);
    }

    /// <summary>
    /// Expects a checked radius and a unit direction from its callers, and keeps the nearest hit
    /// over the worlds as Raycast does.
    /// </summary>
    private static bool Sweep(Vector3 center, Quaternion rot, float radius, float halfLength, Vector3 direction, float maxDistance,
        int layerMask, out RaycastHit hitInfo)
    {
        hitInfo = default;
        bool found = false;
        foreach (var w in system.worlds)
        {
            if (w.Sweep(center, rot, radius, halfLength, direction, maxDistance, layerMask, out var h) && (!found || h.distance < hitInfo.distance))
            {
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Overlap(position, radius, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere"/>, into the caller's array; returns how many it holds.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Overlap(position, radius, layerMask, queryTriggerInteraction, list);
        // A null array counts as length 0, so the result is 0. When the array is too small, the
        // colliders with the lowest ids are kept, since the list is already sorted; slots from n
        // on keep their old contents.
        int n = Math.Min(list.Count, results?.Length ?? 0);
        for (int i = 0; i < n; i++) results![i] = list[i];
        return n;
    }

    private static void Overlap(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> into)
    {
        // Radius 0 is accepted here, unlike in the casts.
        if (!ShapeMath.IsFinite(position) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"Physics.OverlapSphere: position {position} or radius {radius} is not valid; nothing found");
            return;
        }
        bool triggers = HitTriggers(q);
        // One set is handed to all the worlds along with the list, and it compares colliders by
        // reference, whatever equality they define.
        var seen = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        foreach (var w in system.worlds) w.OverlapSphere(position, radius, layerMask, triggers, into, seen);
        // Sorting by id makes the order independent of the order in which worlds report their
        // colliders.
        into.Sort(static (a, b) => a.id.CompareTo(b.id));
    }
}
