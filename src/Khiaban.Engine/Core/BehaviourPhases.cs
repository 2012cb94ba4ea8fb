/*
 * Finds by reflection which frame callbacks a Behaviour subclass overrides, and caches the
 * resulting flags per type so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Khiaban.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides; only those are called.</summary>
[Flags]
internal enum BehaviourPhases
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class BehaviourPhaseCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourPhases> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute; the result depends only on the type, so
    /// they agree.
    /// </summary>
    public static BehaviourPhases For(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourPhases Compute(Type type)
    {
        // Overriding Update and LateUpdate gives 2 | 4 = 6.
        var result = BehaviourPhases.None;
        if (Overrides(type, "FixedUpdate")) result |= BehaviourPhases.FixedUpdate;
        if (Overrides(type, "Update")) result |= BehaviourPhases.Update;
        if (Overrides(type, "LateUpdate")) result |= BehaviourPhases.LateUpdate;
        return result;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            null, Type.EmptyTypes, null);
        // An override inherited from an intermediate class counts; a method declared with "new" is
        // its own base definition, so it doesn't.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) &&
               m.DeclaringType != typeof(Behaviour);
    }
}
