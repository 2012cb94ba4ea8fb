namespace Khiaban.Engine.Rendering;

/// <summary>
/// Puts a post-processing profile on the screen. Volumes act on the whole screen; where several
/// volumes hold the same effect type, the one of the highest <see cref="priority"/> decides it (on
/// or off, and its values).
/// </summary>
public sealed class PostProcessVolume : Component
{
    public bool enabled = true;

    /// <summary>Kept for scene content; every volume acts on the whole screen.</summary>
    public bool isGlobal = true;

    public float priority;

    /// <summary>0 leaves the volume out.</summary>
    public float weight = 1f;

    /// <summary>The profile, shared with every other holder of it.</summary>
    public PostProcessProfile? sharedProfile;

    internal bool isLive => enabled && weight > 0f && sharedProfile is not null && !isDestroyed && gameObject.activeInHierarchy;

    protected internal override void OnEngineActivate() => RenderWorld.Of(gameObject.device).Add(this);
    protected internal override void OnEngineDeactivate() => RenderWorld.Of(gameObject.device).Remove(this);
    protected internal override void OnEngineDestroy() => RenderWorld.Of(gameObject.device).Remove(this);
}
