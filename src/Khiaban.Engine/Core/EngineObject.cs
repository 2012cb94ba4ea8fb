namespace Khiaban.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// A destroyed object compares equal to null and converts to false, so game code can
/// keep a reference and simply ask "is it still there?".
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name (a component shares its game object's name).</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True while a destroy is queued for the end of this frame (or later, with a delay).</summary>
    internal bool destroyQueued;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = a is not null && !a.isDestroyed;
        bool bAlive = b is not null && !b.isDestroyed;
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.isDestroyed) return;
        Device.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Moves a root game object (or the root of the given object) into the persistent scene.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.isDestroyed) return;
        go.transform.root.gameObject.MoveToScene(Device.Current.scenes.persistentScene);
    }

    /// <summary>Builds a fresh copy of a template, activates it and returns its root.</summary>
    public static GameObject Instantiate(Template template) =>
        template.Instantiate(null, null, null, false);

    public static GameObject Instantiate(Template template, Transform? parent) =>
        template.Instantiate(null, null, parent, false);

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent, true);

    /// <summary>Clones an existing object tree (see <see cref="ObjectCloner"/> for what is copied and what is shared).</summary>
    public static GameObject Instantiate(GameObject original) =>
        ObjectCloner.Clone(original, null, null, original.transform.parent, false);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        ObjectCloner.Clone(original, null, null, parent, false);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, position, rotation, parent, true);

    /// <summary>Every live component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        Device.Current.scenes.FindObjectsOfType<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }
}
