using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.Scenes;

/// <summary>Turns a coin about the vertical and bobs it a little, so it catches the eye down the street.</summary>
public sealed class CoinSpin : Behaviour
{
    public float degreesPerSecond = 120f;
    public float bob = 0.12f;
    private float _baseY;
    private float _phase;

    protected override void Start()
    {
        _baseY = transform.localPosition.Y;
        _phase = transform.position.X * 0.37f + transform.position.Z * 0.21f;
    }

    protected override void Update()
    {
        float t = Time.time;
        var p = transform.localPosition;
        transform.localPosition = new System.Numerics.Vector3(p.X, _baseY + bob * MathF.Sin(t * 2.4f + _phase), p.Z);
        transform.localRotation = Quat.Euler(90f, t * degreesPerSecond + _phase * 57f, 0f);
    }
}
