using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content;

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class ShowcaseSpinner : Behaviour
{
    /// <summary>Degrees a second.</summary>
    public float speed = 30f;

    protected override void Update() =>
        transform.rotation = Quat.AngleAxis(speed * Time.deltaTime, System.Numerics.Vector3.UnitY) * transform.rotation;
}
