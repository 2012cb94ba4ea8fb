using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Content;

/// <summary>Lights and darkens a lamp material (its "_EMISSION" keyword) on a timer.</summary>
public sealed class ShowcaseBlinker : Behaviour
{
    public Material? material;
    public float interval = 0.5f;

    private float _next;
    private bool _lit;

    protected override void Update()
    {
        if (material is null || Time.time < _next) return;
        _next = Time.time + interval;
        _lit = !_lit;
        if (_lit) material.EnableKeyword(Material.EmissionKeyword);
        else material.DisableKeyword(Material.EmissionKeyword);
    }
}
