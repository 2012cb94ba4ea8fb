namespace Khiaban.Engine;

/// <summary>A part of a game object: its transform, a behaviour, a collider, a renderer...</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>Awake has run (or, for engine components, the component has been brought to life).</summary>
    internal bool awoken;

    internal void AttachTo(GameObject go) => _gameObject = go;

    /// <summary>Clears the engine's bookkeeping on a fresh field-by-field copy of this component.</summary>
    internal virtual void ResetForCopy()
    {
        _gameObject = null;
        awoken = false;
        isDestroyed = false;
        destroyQueued = false;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    // Engine-side hooks for components of the platform (bodies, colliders, renderers, sources).
    // Behaviours use the script callbacks instead.

    /// <summary>The object became active in the hierarchy (after Awake), or the component was added to an active object.</summary>
    internal protected virtual void OnEngineActivate() { }

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal protected virtual void OnEngineDeactivate() { }

    /// <summary>The component is being destroyed (after deactivation).</summary>
    internal protected virtual void OnEngineDestroy() { }
}
