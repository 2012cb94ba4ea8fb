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

    // Each call is guarded in place (no delegate per call: these run thousands of times a frame).
    internal void CallAwake() { try { Awake(); } catch (Exception e) { Failed(e, nameof(Awake)); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Failed(e, nameof(OnEnable)); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Failed(e, nameof(Start)); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Failed(e, nameof(FixedUpdate)); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Failed(e, nameof(Update)); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Failed(e, nameof(LateUpdate)); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Failed(e, nameof(OnDisable)); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Failed(e, nameof(OnDestroy)); } }
    internal void CallTriggerEnter(Collider other) { try { OnTriggerEnter(other); } catch (Exception e) { Failed(e, nameof(OnTriggerEnter)); } }
    internal void CallTriggerStay(Collider other) { try { OnTriggerStay(other); } catch (Exception e) { Failed(e, nameof(OnTriggerStay)); } }
    internal void CallTriggerExit(Collider other) { try { OnTriggerExit(other); } catch (Exception e) { Failed(e, nameof(OnTriggerExit)); } }

    /// <summary>A callback threw: log it with the object's name; the frame goes on.</summary>
    private void Failed(Exception e, string what) =>
        Log.Error($"{GetType().Name}.{what} on '{SafeName()}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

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
