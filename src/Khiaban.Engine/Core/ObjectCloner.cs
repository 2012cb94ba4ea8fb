/*
 * Cloning takes two passes inside one build scope. CloneTree first makes the objects and shallow
 * component copies, recording each original and its copy in a map; RemapFields then walks the
 * copies' fields and swaps references through that map. Parent and pose are set last, and closing
 * the scope lets the copies wake with everything in place. The map compares by reference and also
 * records copied arrays, lists and records, so sharing and cycles survive.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Khiaban.Engine;

/// <summary>
/// Copies an existing object tree. Every game object and component is copied; a field that points
/// into the copied tree points into the copy; arrays and lists are copied (their elements remapped
/// the same way); objects of classes marked [Serializable] (plain records such as a fuel tank) are
/// copied per instance; everything else (meshes, materials, clips, callbacks, objects outside the
/// tree) is shared with the original.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPose)
    {
        var device = Device.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var cloned = new List<Component>();
        device.lifecycle.BeginBuild();
        try
        {
            var root = CloneTree(original, device, map, cloned);
            // Has to wait for the whole tree: a script on the root may point to a wheel two levels
            // down, which is in the map only once CloneTree has returned.
            foreach (var c in cloned) RemapFields(c, c.GetType(), typeof(Component), map);
            if (parent is not null) root.transform.SetParent(parent, false);
            // The pose comes after the parent because SetParent with false keeps local values.
            // Under a plain parent at x = 10, a position of 12 set beforehand would end up at 22.
            if (worldPose)
            {
                if (position is { } p) root.transform.position = p;
                if (rotation is { } r) root.transform.rotation = r;
            }
            return root;
        }
        finally
        {
            // Runs on failure too; a scope left open would hold back Awake on this device from
            // then on.
            device.lifecycle.EndBuild();
        }
    }

    private static GameObject CloneTree(GameObject source, Device device, Dictionary<object, object> map, List<Component> cloned)
    {
        var copy = new GameObject(source.name, device, device.scenes.CreationScene)
        {
            tag = source.tag,
            layer = source.layer,
        };
        // Done before components are added, so those of an inactive object are not held for waking
        // at all.
        if (!source.activeSelf) copy.SetActive(false);
        var st = source.transform;
        copy.transform.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        copy.transform.localScale = st.localScale;
        map[source] = copy;
        map[st] = copy.transform;

        foreach (var c in source.components)
        {
            // The new object already made its own transform, whose pose was copied above.
            if (c is Transform || c.isDestroyed) continue;
            // Runs no constructor and copies private fields too, so until the remap the clone
            // shares its arrays, lists and records with the source.
            var clone = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            clone.ResetForCopy();
            map[c] = clone;
            cloned.Add(clone);
            copy.AddComponentInstance(clone);
        }
        for (int i = 0; i < st.childCount; i++)
        {
            var child = CloneTree(st.GetChild(i).gameObject, device, map, cloned);
            // The child was built as an active root, so its components may already be held back.
            // Under an inactive parent it turns inactive here, and EndBuild then leaves them
            // asleep.
            child.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    /// <summary>
    /// The cache key is the type alone, so a type must always come with the same stopAt: Component
    /// for components, object for records. Stopping at Component leaves the fields set by attaching
    /// untouched.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type, Type stopAt) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // Climbs the base classes one by one, because reflection does not return a base class's
        // private fields from the derived type.
        for (var k = t; k is not null && k != stopAt && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !f.FieldType.IsValueType) list.Add(f);
        return list.ToArray();
    });

    private static void RemapFields(object target, Type type, Type stopAt, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(type, stopAt))
        {
            if (IsPlainValue(f.FieldType)) continue;
            var value = f.GetValue(target);
            var remapped = Remap(value, map);
            if (!ReferenceEquals(value, remapped)) f.SetValue(target, remapped);
        }
    }

    /// <summary>
    /// Types that cannot lead into the tree, such as Vector3; an array of them needs no pass over
    /// its elements.
    /// </summary>
    private static bool IsPlainValue(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) ||
                                               (t.IsValueType && !t.IsGenericType && t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true);

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
            case Delegate:
                return value;
            case EngineObject eo:
                // An object outside the tree has no entry and stays shared.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        // A struct is handed back whole; references inside it are not followed.
        if (type.IsValueType) return value;
        if (map.TryGetValue(value, out var seen)) return seen;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            // Recorded before the elements are visited, so an array that contains itself ends in
            // the lookup above, and two fields sharing one array share one copy.
            map[value] = copy;
            if (!IsPlainValue(type.GetElementType()!))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
            return copy;
        }
        // Matches List<T> exactly; a class derived from it does not take this branch.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value) list.Add(Remap(item, map));
            return list;
        }
        // Framework classes such as Dictionary carry [Serializable] too; the namespace test keeps
        // those shared. The mark is not inherited, so a subclass needs its own.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.Namespace!.StartsWith("System", StringComparison.Ordinal))
        {
            var copy = MemberwiseCloneMethod.Invoke(value, null)!;
            map[value] = copy;
            RemapFields(copy, type, typeof(object), map);
            return copy;
        }
        return value;
    }
}
