/*
 * Moves a point round a closed curve each frame, extends a skid trail on either side of it, fires
 * the sparks whenever their timer is due and redraws the axis lines. Start finds the skid mark
 * manager by its object name; when there is none, the trails are skipped and the rest still runs.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content;

/// <summary>Drives the showcase's effects: two "wheels" lay skid marks along a figure of eight,
/// sparks fly every two seconds, and the world axes are drawn at the origin.</summary>
public sealed class ShowcaseEffects : Behaviour
{
    public ParticleSystem? sparks;

    private Skidmarks? _skids;
    /// <summary>
    /// The mark each wheel laid last, handed back to AddSkidMark so the next one continues that
    /// trail.
    /// </summary>
    private int _left = Skidmarks.NoMark, _right = Skidmarks.NoMark;
    private float _nextSparks = 0.5f;

    protected override void Start() => _skids = GameObject.Find(ObjectNames.SkidmarksManager)?.GetComponent<Skidmarks>();

    protected override void Update()
    {
        float t = Time.time * 0.6f;
        var centre = new Vector3(MathF.Sin(t) * 6f, 0f, MathF.Sin(t * 2f) * 3f + 3f);
        // The derivative of centre by t, hence the direction of travel. cos t and cos 2t are never
        // zero together, so side can always be normalised.
        var ahead = new Vector3(MathF.Cos(t) * 6f, 0f, MathF.Cos(t * 2f) * 6f);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead)) * 0.8f;
        float intensity = 0.5f + 0.5f * MathF.Abs(MathF.Sin(t * 3f));
        if (_skids is not null)
        {
            _left = _skids.AddSkidMark(centre - side, Vector3.UnitY, intensity, 0.25f, _left);
            _right = _skids.AddSkidMark(centre + side, Vector3.UnitY, intensity, 0.25f, _right);
        }

        if (sparks is not null && Time.time >= _nextSparks)
        {
            _nextSparks = Time.time + 2f;
            sparks.Play();
        }

        DebugDraw.Line(Vector3.Zero, Vector3.UnitX * 3f, Color.red, 0f, false);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitY * 3f, Color.green, 0f, false);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitZ * 3f, Color.blue, 0f, false);
    }
}
