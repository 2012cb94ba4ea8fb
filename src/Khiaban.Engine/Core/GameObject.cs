namespace Khiaban.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a list of components and one transform.
/// A new game object is a root of the current device's active scene.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = Untagged;

    /// <summary>The device this object was made on.</summary>
    public Device device { get; }

    public Transform transform { get; }

    /// <summary>The layer index (0 .. 31), used by physics masks and the renderer.</summary>
    public int layer;

    /// <summary>The scene that holds this object's root; null for a template's prototype.</summary>
    public Scene? scene { get; private set; }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it lives in a loaded scene.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, Device.Current, Device.Current.scenes.CreationScene) { }

    internal GameObject(string name, Device device, Scene? scene)
    {
        this.device = device;
        this.name = name;
        transform = new Transform();
        AttachComponent(transform);
        this.scene = scene;
        scene?.AddRoot(this);
        _activeInHierarchy = scene is not null && _activeSelf;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Makes a new child object under this one, at its origin.</summary>
    public GameObject AddChild(string childName)
    {
        var child = new GameObject(childName, device, scene);
        child.transform.SetParent(transform, false);
        return child;
    }

    /// <summary>Shows or hides the object; Awake, OnEnable and OnDisable follow the change.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        bool now = _activeSelf && scene is not null && !isDestroyed &&
                   (parent is null || parent.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy)
        {
            // Still may need to settle new components (for example right after a build scope).
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray()) device.lifecycle.ObjectActivated(c);
        }
        else
        {
            foreach (var c in _components.ToArray()) device.lifecycle.ObjectDeactivated(c);
        }
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.RefreshActiveInHierarchy();
    }

    internal IReadOnlyList<Component> components => _components;

    private void AttachComponent(Component c)
    {
        c.AttachTo(this);
        _components.Add(c);
    }

    /// <summary>Adds a component; on an active object a behaviour's Awake and OnEnable run at once
    /// (inside a build scope they run when the scope ends, after the builder has set its fields).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        AttachComponent(c);
        device.lifecycle.ComponentAdded(c);
    }

    internal void RemoveComponentInstance(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects are
    /// skipped unless asked (this object itself is always searched, as in the usual engines).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null && (includeInactive || _activeInHierarchy)) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!includeInactive && !child._activeInHierarchy) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive, true);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive, bool isStart) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !isStart) return;
        if (includeInactive || _activeInHierarchy)
            foreach (var c in _components)
                if (c is T t && !c.isDestroyed) list.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive, false);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene? target)
    {
        scene = target;
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.SetSceneRecursive(target);
    }

    /// <summary>Called by <see cref="Transform.SetParent(Transform?, bool)"/> when the root changes.</summary>
    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null) scene?.RemoveRoot(this);
        if (newParent is null)
        {
            var s = scene ?? device.scenes.CreationScene;
            SetSceneRecursive(s);
            s.AddRoot(this);
        }
        else if (newParent.gameObject.scene != scene)
        {
            SetSceneRecursive(newParent.gameObject.scene);
        }
        RefreshActiveInHierarchy();
    }

    /// <summary>Marks this object and its subtree destroyed (the end-of-frame part of Destroy).</summary>
    internal void DestroyNow()
    {
        if (isDestroyed) return;
        for (int i = transform.childCount - 1; i >= 0; i--)
            transform.GetChild(i).gameObject.DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray()) device.lifecycle.ObjectDeactivated(c);
        }
        foreach (var c in _components.ToArray()) device.lifecycle.ComponentDestroyed(c);
        isDestroyed = true;
        var parent = transform.parent;
        if (parent is not null) parent.RemoveChildInternal(transform);
        else scene?.RemoveRoot(this);
        scene = null;
    }

    internal void SetPrototypeInactive()
    {
        _activeSelf = false;
        _activeInHierarchy = false;
    }
}
