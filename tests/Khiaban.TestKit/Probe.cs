using Khiaban.Engine;
using Khiaban.Engine.Physics;

namespace Khiaban.TestKit;

/// <summary>A behaviour that writes every callback it receives into a shared journal, as
/// "name.Callback" lines, so a test can assert the order things happened in.</summary>
public class Probe : Behaviour
{
    public List<string> journal = new();
    public Action<Probe>? onUpdate;
    public Action<Probe>? onStart;
    public Action<Probe>? onAwake;

    private void Write(string what) => journal.Add($"{name}.{what}");

    protected override void Awake() { Write("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() { Write("Start"); onStart?.Invoke(this); }
    protected override void FixedUpdate() => Write("FixedUpdate");
    protected override void Update() { Write("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() => Write("LateUpdate");
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
    protected override void OnTriggerEnter(Collider other) => Write("OnTriggerEnter");
    protected override void OnTriggerExit(Collider other) => Write("OnTriggerExit");
}
