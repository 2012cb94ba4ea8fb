namespace Khiaban.Engine.Animation;

/// <summary>
/// Plays a humanoid figure's clips: named states, float and boolean parameters, transitions on the
/// parameters with cross-fades. It poses the bones in every frame's update; disabled, it leaves
/// them alone (a ragdoll or game code may take them over). When its figure may not animate off screen
/// and no part of it was seen in the last frame drawn, it does no work at all beyond adding up the
/// time it missed, which it catches up on when the figure is seen again.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HumanPose _pose = new(), _next = new();

    private AnimatorState? _current, _target;
    private float _time, _targetTime, _fadeElapsed, _fadeDuration;
    private float _missed;

    /// <summary>The figure it poses (found on its object when not set).</summary>
    public Humanoid? humanoid;

    /// <summary>Scales every state's speed.</summary>
    public float speed = 1f;

    /// <summary>Frames in which it posed the bones (for tests and the debug overlay).</summary>
    public int evaluations { get; private set; }

    public string? currentStateName => _current?.name;

    /// <summary>The state being faded to, or null.</summary>
    public string? nextStateName => _target?.name;

    public bool isInTransition => _target is not null;

    /// <summary>The weight of the state being faded to (0 when none).</summary>
    public float transitionWeight => _target is null ? 0f : (_fadeDuration <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f));

    /// <summary>Seconds played of the current state.</summary>
    public float stateTime => _time;

    /// <summary>The current state's played time in clip lengths (1.5: one and a half cycles).</summary>
    public float normalizedTime => _current is null ? 0f : _time / _current.clip.length;

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var s = new AnimatorState(name, clip);
        _states[name] = s;
        _current ??= s;
        return s;
    }

    public AnimatorTransition AddTransition(string? from, string to, float duration, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(from, to, duration, conditions);
        _transitions.Add(t);
        return t;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    protected override void Awake()
    {
        humanoid ??= gameObject.GetComponent<Humanoid>();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime * speed;
        if (humanoid is { } h && !h.shouldAnimate)
        {
            _missed += dt;
            return;
        }
        dt += _missed;
        _missed = 0f;
        Evaluate(dt);
    }

    /// <summary>Moves the states on by <paramref name="dt"/> seconds and poses the bones.</summary>
    public void Evaluate(float dt)
    {
        if (_current is null || humanoid is null) return;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        TakeTransition();
        _time += dt * StateSpeed(_current);
        if (_target is not null)
        {
            _targetTime += dt * StateSpeed(_target);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = _target;
                _time = _targetTime;
                _target = null;
            }
        }
        _current.clip.Sample(_time, _pose);
        if (_target is not null)
        {
            _target.clip.Sample(_targetTime, _next);
            _pose.BlendToward(_next, transitionWeight);
        }
        _pose.Apply(humanoid);
        evaluations++;
    }

    private float StateSpeed(AnimatorState s)
    {
        float k = s.speed;
        if (s.speedParameter.Length > 0 && _floats.TryGetValue(s.speedParameter, out var f)) k *= f;
        return k;
    }

    private void TakeTransition()
    {
        var at = _target ?? _current!;
        foreach (var t in _transitions)
        {
            if (t.to == at.name) continue;
            if (t.from is not null && t.from != at.name) continue;
            if (t.exitTime >= 0f && _target is null && _time / at.clip.length < t.exitTime) continue;
            if (!Holds(t)) continue;
            CrossFade(t.to, t.duration);
            return;
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => GetBool(c.parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.parameter),
                AnimatorConditionMode.Greater => GetFloat(c.parameter) > c.threshold,
                AnimatorConditionMode.Less => GetFloat(c.parameter) < c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Switches to a state at once, from its start (or from a time in clip lengths).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var s)) { Log.Warning($"Animator on '{name}': no state '{state}'"); return; }
        _current = s;
        _target = null;
        _time = normalizedTime * s.clip.length;
        _fadeElapsed = _fadeDuration = 0f;
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds, the state starting from its beginning.</summary>
    public void CrossFade(string state, float duration)
    {
        if (!_states.TryGetValue(state, out var s)) { Log.Warning($"Animator on '{name}': no state '{state}'"); return; }
        if (_current is null || duration <= 0f || !float.IsFinite(duration)) { Play(state); return; }
        if (_target is not null)
        {
            // fading again mid-fade: what shows now becomes the source
            if (transitionWeight >= 0.5f) { _current = _target; _time = _targetTime; }
        }
        _target = s;
        _targetTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    /// <summary>Cross-fades over a fraction of the current state's clip length.</summary>
    public void CrossFadeNormalized(string state, float normalizedDuration) =>
        CrossFade(state, normalizedDuration * (_current?.clip.length ?? 0f));
}
