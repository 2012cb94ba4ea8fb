/*
 * Drives components through waking, activation, start and destruction by flags kept on the
 * components themselves (awoken, enableNotified, startQueued, started), so a repeated event does
 * not notify a behaviour twice. Adding or activating leads to Awake and then Activate, which calls
 * OnEnable and queues the behaviour for RunStarts; the phase runs skip it until it has started. An
 * open build scope diverts this path into a list that EndBuild replays. Destruction blanks phase
 * slots without shifting them, and CompactIfNeeded closes the gaps, so it must run outside the
 * phases.
 */
namespace Khiaban.Engine;

/// <summary>
/// The bookkeeping behind the behaviour callbacks of one device: Awake/OnEnable/OnDisable as
/// objects come and go, the queue of behaviours waiting for Start, the per-phase call lists, build
/// scopes that hold Awake back until a builder has set its fields, and the destroy queue.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Device _device;

    private readonly List<Behaviour?> _fixed = new();
    private readonly List<Behaviour?> _update = new();
    private readonly List<Behaviour?> _late = new();
    private readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// Counts behaviours that left a null behind, not the nulls: one that was in both _fixed and
    /// _update adds 1. CompactIfNeeded only asks whether it is zero.
    /// </summary>
    private int _holes;

    /// <summary>
    /// Scopes nest: after two BeginBuild calls the first EndBuild goes from 2 to 1 and releases
    /// nothing, the second reaches 0 and wakes what was held.
    /// </summary>
    private int _buildDepth;
    private readonly List<Component> _heldBack = new();

    private readonly List<EngineObject> _destroyNow = new();
    /// <summary>
    /// Waiting here does not set destroyQueued, so the object can still be destroyed sooner; its
    /// late entry then has no effect.
    /// </summary>
    private readonly List<(EngineObject obj, double at)> _destroyLater = new();

    public Lifecycle(Device device) => _device = device;

    public int behaviourCount { get; private set; }

    // ---- build scopes ----

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) return;
        if (--_buildDepth > 0) return;
        // Copied and cleared first, because the callbacks below may open a build scope of their
        // own and fill the list again.
        var held = _heldBack.ToArray();
        _heldBack.Clear();
        // Two passes, so each held behaviour has had Awake before the first OnEnable runs. Objects
        // switched off during the build are passed over and wake through ObjectActivated later.
        foreach (var c in held)
            if (!c.isDestroyed && !c.awoken && c.gameObject.activeInHierarchy) Awake(c);
        foreach (var c in held)
            if (!c.isDestroyed && c.awoken) Activate(c);
    }

    public bool building => _buildDepth > 0;

    // ---- component events ----

    public void ComponentAdded(Component c)
    {
        // Registration happens even on an inactive object, since the phase runs check liveness
        // themselves. An object without a scene, such as a template's prototype, stays out of the
        // lists and the count.
        if (c is Behaviour b && c.gameObject.scene is not null)
        {
            b.phases = BehaviourPhaseCache.For(b.GetType());
            b.registered = true;
            if ((b.phases & BehaviourPhases.FixedUpdate) != 0) _fixed.Add(b);
            if ((b.phases & BehaviourPhases.Update) != 0) _update.Add(b);
            if ((b.phases & BehaviourPhases.LateUpdate) != 0) _late.Add(b);
            behaviourCount++;
        }
        if (!c.gameObject.activeInHierarchy) return;
        if (_buildDepth > 0) { _heldBack.Add(c); return; }
        Awake(c);
        Activate(c);
    }

    public void ObjectActivated(Component c)
    {
        if (_buildDepth > 0) { _heldBack.Add(c); return; }
        if (!c.awoken) Awake(c);
        Activate(c);
    }

    public void ObjectDeactivated(Component c)
    {
        // A component that never woke has nothing to undo, which covers one still held back by a
        // build scope.
        if (!c.awoken) return;
        if (c is Behaviour b)
        {
            _device.coroutines.StopAll(b);
            if (b.enableNotified)
            {
                // Cleared before the call, so a callback that disables or destroys the same
                // behaviour does not trigger OnDisable again.
                b.enableNotified = false;
                b.CallOnDisable();
            }
        }
        else
        {
            c.OnEngineDeactivate();
        }
    }

    public void RefreshEnabled(Behaviour b)
    {
        // Before Awake a change of enabled needs no action, because Activate reads the flag when
        // the component wakes.
        if (!b.awoken) return;
        bool live = b.enabled && b.gameObject.activeInHierarchy;
        if (live && !b.enableNotified) Activate(b);
        else if (!live && b.enableNotified)
        {
            b.enableNotified = false;
            b.CallOnDisable();
        }
    }

    /// <summary>
    /// A behaviour gets OnDisable before OnDestroy, and OnDestroy only if it had Awake. isDestroyed
    /// is set last, after the callbacks have run.
    /// </summary>
    public void ComponentDestroyed(Component c)
    {
        if (c is Behaviour b)
        {
            _device.coroutines.StopAll(b);
            if (b.enableNotified)
            {
                b.enableNotified = false;
                b.CallOnDisable();
            }
            if (b.awoken) b.CallOnDestroy();
            if (b.registered) ForgetBehaviour(b);
        }
        else
        {
            if (c.awoken) c.OnEngineDestroy();
        }
        c.isDestroyed = true;
    }

    private void Awake(Component c)
    {
        c.awoken = true;
        if (c is Behaviour b) b.CallAwake();
    }

    private void Activate(Component c)
    {
        if (c.isDestroyed || !c.gameObject.activeInHierarchy) return;
        if (c is Behaviour b)
        {
            if (!b.enabled || b.enableNotified) return;
            b.enableNotified = true;
            // Start is queued once, however often the behaviour is toggled before it runs;
            // RunStarts later decides whether it is still live.
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                _startQueue.Add(b);
            }
            b.CallOnEnable();
        }
        else
        {
            c.OnEngineActivate();
        }
    }

    private void ForgetBehaviour(Behaviour b)
    {
        bool any = false;
        if ((b.phases & BehaviourPhases.FixedUpdate) != 0) any |= Hole(_fixed, b);
        if ((b.phases & BehaviourPhases.Update) != 0) any |= Hole(_update, b);
        if ((b.phases & BehaviourPhases.LateUpdate) != 0) any |= Hole(_late, b);
        b.registered = false;
        behaviourCount--;
        if (any) _holes++;
    }

    /// <summary>
    /// Blanks the slot instead of removing it, because RunPhase may be walking this list. If A in
    /// [A, B, C] is destroyed during its own call, [null, B, C] still has B at index 1; removal
    /// would make the loop skip B.
    /// </summary>
    private static bool Hole(List<Behaviour?> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i < 0) return false;
        list[i] = null;
        return true;
    }

    // ---- the frame's phases ----

    /// <summary>Runs Start for every live behaviour that has not started (in the order they became live).</summary>
    public void RunStarts()
    {
        // Loops until the queue stays empty, so behaviours that come alive inside a Start get
        // their own Start in the same call.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                // Cleared before the checks, so a behaviour skipped as inactive can be queued
                // again by Activate.
                b.startQueued = false;
                if (b.started || b.isDestroyed) continue;
                if (!b.isActiveAndEnabled) continue; // queued again when it next comes alive
                b.started = true;
                b.CallStart();
            }
        }
    }

    public void RunFixedUpdate() => RunPhase(_fixed, static b => b.CallFixedUpdate());
    public void RunUpdate() => RunPhase(_update, static b => b.CallUpdate());
    public void RunLateUpdate() => RunPhase(_late, static b => b.CallLateUpdate());

    private static void RunPhase(List<Behaviour?> list, Action<Behaviour> call)
    {
        int count = list.Count; // behaviours added during the phase wait for their Start
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            // enableNotified stands for "live" here: it drops as soon as a behaviour is disabled
            // or deactivated, so one switched off earlier in this phase is not called.
            if (b is null || !b.started || !b.enableNotified || b.isDestroyed) continue;
            call(b);
        }
    }

    public void CompactIfNeeded()
    {
        if (_holes == 0) return;
        _fixed.RemoveAll(static b => b is null);
        _update.RemoveAll(static b => b is null);
        _late.RemoveAll(static b => b is null);
        _holes = 0;
    }

    // ---- destroy ----

    public void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform)
        {
            Log.Error($"a transform cannot be destroyed on its own; destroy its game object '{obj.name}'");
            return;
        }
        if (delay <= 0f)
        {
            if (obj.destroyQueued) return;
            obj.destroyQueued = true;
            _destroyNow.Add(obj);
        }
        else
        {
            _destroyLater.Add((obj, _device.time.time + delay));
        }
    }

    /// <summary>End of frame: destroys what was queued, then what has come due.</summary>
    public void FlushDestroys()
    {
        double now = _device.time.time;
        // Walks backwards so that RemoveAt does not move entries still to be visited.
        for (int i = _destroyLater.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _destroyLater[i];
            // The small tolerance absorbs rounding: an object due at 2.5 already goes at 2.499995.
            if (at <= now + 1e-5)
            {
                _destroyLater.RemoveAt(i);
                if (!obj.destroyQueued) { obj.destroyQueued = true; _destroyNow.Add(obj); }
            }
        }
        // Callbacks may queue further destroys; they land in the emptied list and are handled in
        // this same flush.
        while (_destroyNow.Count > 0)
        {
            var batch = _destroyNow.ToArray();
            _destroyNow.Clear();
            foreach (var obj in batch) DestroyImmediate(obj);
        }
    }

    public void DestroyImmediate(EngineObject obj)
    {
        if (obj.isDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c:
                // Needed for components that are not behaviours, whose OnEngineDeactivate is not
                // called by ComponentDestroyed. A behaviour gets its OnDisable here, and the
                // cleared flag keeps ComponentDestroyed from repeating it.
                if (c.gameObject.activeInHierarchy) ObjectDeactivated(c);
                ComponentDestroyed(c);
                c.gameObject.RemoveComponentInstance(c);
                break;
        }
    }
}
