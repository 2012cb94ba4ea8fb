namespace Khiaban.Engine.Physics;

/// <summary>What a Jitter2 body of ours stands for.</summary>
internal enum LinkKind
{
    /// <summary>A Rigidbody's body (dynamic or kinematic) with the colliders of its subtree.</summary>
    Rigidbody,
    /// <summary>One collider without a rigidbody: static geometry placed by its transform.</summary>
    Static,
    /// <summary>A character controller's kinematic capsule.</summary>
    Character,
}
