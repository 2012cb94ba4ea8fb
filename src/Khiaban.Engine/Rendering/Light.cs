using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>A directional light (the sun): it shines along its object's forward axis. The renderer
/// lights the scene with <see cref="RenderSettings.sun"/>, or else the first enabled light.</summary>
public sealed class Light : Component
{
    public bool enabled = true;
    public Color color = new(1f, 0.96f, 0.88f, 1f);
    public float intensity = 1f;

    internal bool isLit => enabled && !isDestroyed && gameObject.activeInHierarchy;

    protected internal override void OnEngineActivate() => RenderWorld.Of(gameObject.device).Add(this);
    protected internal override void OnEngineDeactivate() => RenderWorld.Of(gameObject.device).Remove(this);
    protected internal override void OnEngineDestroy() => RenderWorld.Of(gameObject.device).Remove(this);
}
