using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Content;

/// <summary>Circles the middle of the showcase, rising and falling a little, always looking at it.</summary>
public sealed class ShowcaseCamera : Behaviour
{
    public Vector3 centre = new(0f, 1.5f, 8f);
    public float radius = 17f;
    public float height = 6f;

    /// <summary>Degrees a second around the middle.</summary>
    public float speed = 12f;

    /// <summary>Where on the circle it starts: 180 puts it south of the middle, looking north (+Z).</summary>
    public float startAngle = 180f;

    private float _angle;

    protected override void Start()
    {
        _angle = startAngle;
        Place();
    }

    protected override void LateUpdate()
    {
        _angle += speed * Time.deltaTime;
        Place();
    }

    private void Place()
    {
        float a = _angle * MathF.PI / 180f;
        float h = height + MathF.Sin(a * 0.5f) * 1.5f;
        transform.position = centre + new Vector3(MathF.Sin(a) * radius, h, MathF.Cos(a) * radius);
        transform.LookAt(centre);
    }
}
