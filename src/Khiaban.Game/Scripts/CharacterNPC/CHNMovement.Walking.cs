using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

// Walking: free way ahead, the kerb of a crossing, falling, moving and turning.
public partial class CHNMovement
{
    /// <summary>Metres above its feet from which a pedestrian looks ahead for cars.</summary>
    public const float EyeHeight = 0.5f;

    /// <summary>A car this near the zebra (centre to the zebra's line) stands on it: it holds the pedestrians at its kerbs.</summary>
    public const float OnZebra = 2.5f;

    /// <summary>A car moving toward the zebra this near it holds them (one standing there, at a red light, does not).</summary>
    public const float CrossingClearance = 5f;

    /// <summary>A car coming toward the zebra that would reach it within this many seconds holds them too.</summary>
    public const float CrossingLookAhead = 5f;

    /// <summary>Metres along the road within which an approaching car is looked at.</summary>
    public const float CrossingWatch = 45f;

    private sealed class RoadList
    {
        public readonly List<CHNMovement> list = new();
        public float time = float.NaN;
        public int frame = -1;
    }

    private static readonly DeviceSlot<RoadList> OnRoadSlot = new();

    /// <summary>The walking pedestrians on the road part of a crossing now (gathered once per step of the game's time,
    /// for the traffic cars that look for them).</summary>
    public static List<CHNMovement> walkingOnRoad
    {
        get
        {
            var cache = OnRoadSlot.value ??= new RoadList();
            if (cache.time == Time.time && cache.frame == Time.frameCount) return cache.list;
            cache.time = Time.time;
            cache.frame = Time.frameCount;
            cache.list.Clear();
            foreach (var w in all)
                if (w.isWalking && w.isOnRoad && w.gameObject.activeInHierarchy) cache.list.Add(w);
            return cache.list;
        }
    }

    /// <summary>On the road part of a crossing (from the near kerb to the far pavement).</summary>
    public bool isOnRoad => pathfinder is { container: { isCrossing: true } path } pf && pf.currentNode > path.roadFrom && pf.currentNode <= path.roadTo + 1;

    private void Walk(float dt)
    {
        var position = transform.position;
        if (Physics.Raycast(position + new Vector3(0f, EyeHeight, 0f), transform.forward, stopDistance, obstacleLayerMask, out _, QueryTriggerInteraction.Ignore))
        {
            SetWalking(false);
            return;
        }
        if (AtKerbWithTrafficComing(position))
        {
            waitingAtCrossing = true;
            SetWalking(false);
            return;
        }
        SetWalking(true);
        float fall = controller is { isGrounded: true } ? 0f : velocity.Y - gravity * dt;
        velocity = new Vector3(0f, fall, 0f);
        var to = target!.position - position;
        float length = to.Length();
        var d = length > 0.00001f ? new Vector3(to.X, 0f, to.Z) / length : Vector3.Zero;
        cachedDirection = d;
        var motion = (d * moveSpeed + new Vector3(0f, fall, 0f)) * dt;
        if (controller is { enabled: true } c) c.Move(motion);
        else transform.position += motion;
        var moved = transform.position - position;
        distanceWalked += MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        if (d != Vector3.Zero && Vector3.Dot(transform.forward, d) < 0.99f)
            transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(d), rotationSpeed * dt);
    }

    /// <summary>On its way to the first node on the road of a crossing, still on the pavement, while a car is on the
    /// zebra or coming to it.</summary>
    private bool AtKerbWithTrafficComing(Vector3 position)
    {
        var pf = pathfinder;
        var path = pf?.container;
        if (pf?.nodes is not { } nodes || path is null || !path.isCrossing || pf.currentNode != path.roadFrom || path.roadTo >= nodes.Length) return false;
        var kerb = nodes[path.roadFrom].position;
        if (Flat(kerb - position).Length() < 1f) return false; // already stepping off
        return TrafficComing(kerb, nodes[path.roadTo].position);
    }

    /// <summary>Whether a traffic car or the player's car is on the zebra from <paramref name="a"/> to
    /// <paramref name="b"/> (across the road) or comes to it soon.</summary>
    public static bool TrafficComing(Vector3 a, Vector3 b)
    {
        var across = Flat(b - a);
        float width = across.Length();
        if (width < 0.1f) return false;
        across /= width;
        var along = new Vector2(-across.Y, across.X);
        foreach (var car in TrafficCar.all)
            if (car is not null && !car.isDestroyed && car.gameObject.activeInHierarchy && Holds(car.transform.position, car.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero))
                return true;
        if (StoryGC.singleton?.car is { } player && player && player.activeInHierarchy)
            return Holds(player.transform.position, player.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero);
        return false;

        bool Holds(Vector3 p, Vector3 v)
        {
            if (MathF.Abs(p.Y - a.Y) > 4f) return false;
            var rel = Flat(p - a);
            float side = Vector2.Dot(rel, across);
            if (side < -1.5f || side > width + 1.5f) return false;
            float off = Vector2.Dot(rel, along);
            float distance = MathF.Abs(off);
            if (distance < OnZebra) return true;
            if (distance > CrossingWatch) return false;
            float closing = -MathF.Sign(off) * Vector2.Dot(Flat(v), along);
            if (closing <= 0.5f) return false;
            return distance < CrossingClearance || (distance - CrossingClearance) / closing < CrossingLookAhead;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
