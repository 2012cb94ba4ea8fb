using System.Numerics;

namespace Khiaban.Engine.Animation;

/// <summary>
/// Moves a figure's effectors onto interaction objects over time, through its <see cref="FullBodyIK"/>: start
/// an interaction of an effector with an object (refused while another runs on it, unless it may interrupt),
/// pause, resume, stop. A new interaction, an interrupting one or a stop never jumps: the effector blends from
/// where the last one left it.
/// </summary>
public sealed partial class InteractionSystem : Behaviour
{
    /// <summary>The solver the effectors belong to (found on this object when not set).</summary>
    public FullBodyIK? ik;

    private readonly Touch[] _touches = Enum.GetValues<FullBodyEffector>().Select(_ => new Touch()).ToArray();
    private FullBodyIK? _hooked;

    protected override void Awake()
    {
        ik ??= GetComponent<FullBodyIK>();
        Hook();
    }

    protected override void OnDestroy()
    {
        if (_hooked is not null) _hooked.beforeSolve -= Step;
        _hooked = null;
    }

    private void Hook()
    {
        if (ik == _hooked) return;
        if (_hooked is not null) _hooked.beforeSolve -= Step;
        _hooked = ik;
        if (ik is not null) ik.beforeSolve += Step;
    }

    /// <summary>Starts moving <paramref name="effector"/> onto <paramref name="obj"/>. While another interaction runs on
    /// that effector it is replaced only when <paramref name="interrupt"/>; otherwise nothing changes and false is returned.</summary>
    public bool StartInteraction(FullBodyEffector effector, InteractionObject obj, bool interrupt) =>
        Start(effector, obj.PoseFor(effector), obj, interrupt);

    /// <summary>As <see cref="StartInteraction(FullBodyEffector, InteractionObject, bool)"/>, onto a node: its own
    /// <see cref="InteractionObject"/> sets the timing when it has one, else the defaults do.</summary>
    public bool StartInteraction(FullBodyEffector effector, Transform target, bool interrupt)
    {
        var obj = target.GetComponent<InteractionObject>();
        return obj is not null ? StartInteraction(effector, obj, interrupt) : Start(effector, target, null, interrupt);
    }

    public bool IsInInteraction(FullBodyEffector effector) => _touches[(int)effector].phase is Phase.Reaching or Phase.Holding or Phase.Paused;

    public bool IsPaused(FullBodyEffector effector) => _touches[(int)effector].phase == Phase.Paused;

    /// <summary>The interaction object (or bare node) the effector is on, none when it is free.</summary>
    public Transform? GetTarget(FullBodyEffector effector) => IsInInteraction(effector) ? _touches[(int)effector].target : null;

    /// <summary>This frame's weight of the interaction on the effector, 0 .. 1.</summary>
    public float GetWeight(FullBodyEffector effector) => _touches[(int)effector].weight;

    /// <summary>Holds the effector where it is in its interaction until resumed.</summary>
    public bool PauseInteraction(FullBodyEffector effector)
    {
        var t = _touches[(int)effector];
        if (t.phase is not (Phase.Reaching or Phase.Holding)) return false;
        t.phase = Phase.Paused;
        return true;
    }

    /// <summary>Lets a paused interaction go on: it finishes its reach, then holds for its hold time and lets go.</summary>
    public bool ResumeInteraction(FullBodyEffector effector)
    {
        var t = _touches[(int)effector];
        if (t.phase != Phase.Paused) return false;
        t.resumed = true;
        t.phase = t.time < t.reach ? Phase.Reaching : Phase.Holding;
        t.holdTime = 0f;
        return true;
    }

    public void ResumeAll()
    {
        foreach (FullBodyEffector e in Enum.GetValues<FullBodyEffector>()) ResumeInteraction(e);
    }

    /// <summary>Ends the interaction on the effector: it lets go (over the object's release time) and is free at once.</summary>
    public void StopInteraction(FullBodyEffector effector)
    {
        var t = _touches[(int)effector];
        if (t.phase is Phase.Free or Phase.Releasing) return;
        t.phase = Phase.Releasing;
        t.releaseFrom = t.weight;
        t.time = 0f;
    }

    public void StopAll()
    {
        foreach (FullBodyEffector e in Enum.GetValues<FullBodyEffector>()) StopInteraction(e);
    }

    private bool Start(FullBodyEffector effector, Transform pose, InteractionObject? obj, bool interrupt)
    {
        Hook();
        var t = _touches[(int)effector];
        if (IsInInteraction(effector) && !interrupt) return false;
        // blend from where the effector is drawn now
        t.fromWeight = t.weight;
        t.fromPosition = t.position;
        t.fromRotation = t.rotation;
        t.target = pose;
        t.obj = obj;
        t.reach = obj?.reachTime ?? 0.35f;
        t.time = 0f;
        t.holdTime = 0f;
        t.resumed = false;
        t.phase = Phase.Reaching;
        return true;
    }

    private enum Phase { Free, Reaching, Holding, Paused, Releasing }

    private sealed class Touch
    {
        public Phase phase;
        public Transform? target;
        public InteractionObject? obj;
        public float time, reach, holdTime, weight, fromWeight, releaseFrom;
        public bool resumed;
        public Vector3 position, fromPosition;
        public Quaternion rotation = Quaternion.Identity, fromRotation = Quaternion.Identity;
    }
}
