using System.Numerics;

namespace Khiaban.Engine.Animation;

/// <summary>
/// One pull of the full-body solver: a point of the figure moved toward <see cref="position"/> (or the
/// <see cref="target"/> node's position, when there is one) by <see cref="positionWeight"/>, and for hands and
/// feet turned toward <see cref="rotation"/> by <see cref="rotationWeight"/>. Weight 0 leaves the animated pose
/// alone, 1 puts the point on the target, values between blend.
/// </summary>
public sealed class IKEffector
{
    public IKEffector(FullBodyEffector role) => this.role = role;

    public FullBodyEffector role { get; }

    /// <summary>A node to follow; its position and rotation are read every frame. None: <see cref="position"/> and <see cref="rotation"/> are used.</summary>
    public Transform? target;

    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;

    private float _positionWeight, _rotationWeight;

    public float positionWeight { get => _positionWeight; set => _positionWeight = Weight(value); }
    public float rotationWeight { get => _rotationWeight; set => _rotationWeight = Weight(value); }

    // what an interaction adds on top: blended over the effector's own goal by its weight
    internal Vector3 interactionPosition;
    internal Quaternion interactionRotation = Quaternion.Identity;
    internal float interactionWeight, interactionPositionWeight, interactionRotationWeight;

    /// <summary>The position and weights the solver uses this frame: the effector's own goal with any interaction over it.</summary>
    internal (Vector3 position, float weight, Quaternion rotation, float rotationWeight) Goal()
    {
        var p = target is not null && target ? target.position : position;
        var r = target is not null && target ? target.rotation : rotation;
        float w = _positionWeight, rw = _rotationWeight;
        float k = interactionWeight;
        if (k <= 0f) return (p, w, r, rw);
        // with no goal of its own, the interaction's position is the whole of it
        p = w > 0f ? Vector3.Lerp(p, interactionPosition, k) : interactionPosition;
        r = rw > 0f ? Quaternion.Slerp(r, interactionRotation, k) : interactionRotation;
        return (p, w + (interactionPositionWeight - w) * k, r, rw + (interactionRotationWeight - rw) * k);
    }

    private static float Weight(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
