namespace Khiaban.Engine.Rendering;

/// <summary>
/// The renderer of a character's body. The game's characters are rigid parts parented to bones, so
/// this draws its mesh rigidly at its own transform; it carries the flags the game sets for
/// pedestrians: whether the body keeps animating off screen, and (on the base class) whether culling
/// may hide it while it moves. Animation reads <see cref="Renderer.isVisible"/> with these.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    /// <summary>Keep animating while off screen.</summary>
    public bool updateWhenOffscreen;

    /// <summary>The bone nodes of the body (informational: parts hang from them as children).</summary>
    public Transform[] bones = Array.Empty<Transform>();

    public Transform? rootBone;

    internal override Mesh? drawMesh => sharedMesh;

    /// <summary>Whether animation should run this frame: on screen, or asked to update off screen.</summary>
    public bool shouldAnimate => updateWhenOffscreen || isVisible;
}
