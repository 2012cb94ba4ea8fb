using System.Collections;
using Khiaban.Engine.Physics;

namespace Khiaban.Engine;

/// <summary>
/// A game script attached to a scene object. The engine calls, in this order over its life:
/// Awake (once, when the object is first active), OnEnable, Start (once, before its first
/// FixedUpdate or Update), then each frame FixedUpdate (per physics step), Update and LateUpdate,
/// the trigger callbacks after each physics step, OnDisable, and OnDestroy. Callbacks of inactive
/// objects and disabled behaviours do not run. An exception in a callback is logged as an error
/// and abandons that callback only.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>OnEnable has run and OnDisable has not (the behaviour is live).</summary>
    internal bool enableNotified;
    internal bool started;
    internal bool startQueued;
    internal BehaviourPhases phases;
    internal bool registered;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        enableNotified = false;
        started = false;
        startQueued = false;
        registered = false;
        phases = BehaviourPhases.None;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!isDestroyed) gameObject.device.lifecycle.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && awoken && !isDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Guard(Awake, nameof(Awake));
    internal void CallOnEnable() => Guard(OnEnable, nameof(OnEnable));
    internal void CallStart() => Guard(Start, nameof(Start));
    internal void CallFixedUpdate() => Guard(FixedUpdate, nameof(FixedUpdate));
    internal void CallUpdate() => Guard(Update, nameof(Update));
    internal void CallLateUpdate() => Guard(LateUpdate, nameof(LateUpdate));
    internal void CallOnDisable() => Guard(OnDisable, nameof(OnDisable));
    internal void CallOnDestroy() => Guard(OnDestroy, nameof(OnDestroy));
    internal void CallTriggerEnter(Collider other) => Guard(() => OnTriggerEnter(other), nameof(OnTriggerEnter));
    internal void CallTriggerStay(Collider other) => Guard(() => OnTriggerStay(other), nameof(OnTriggerStay));
    internal void CallTriggerExit(Collider other) => Guard(() => OnTriggerExit(other), nameof(OnTriggerExit));

    /// <summary>Runs a callback; an exception is logged with the object's name and does not escape.</summary>
    internal void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.{what} on '{SafeName()}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private string SafeName()
    {
        try { return gameObject.name; } catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>Starts a timed sequence on this behaviour. It runs to its first yield at once, then is
    /// stepped once per frame after Update; it ends silently when this object is destroyed or deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.device.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) gameObject.device.coroutines.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        if (!isDestroyed) gameObject.device.coroutines.StopAll(this);
    }
}
