namespace Khiaban.Engine.Physics;

/// <summary>Base of every collider. The physics layer gives it its shape, body and contacts;
/// behaviours receive it in their trigger callbacks.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger;
}
