using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>The lighting and fog of a device's scene (read through <see cref="RenderSettings"/>).</summary>
public sealed class RenderEnvironment
{
    /// <summary>Ambient light from above (sky) and from below (ground); surfaces blend by their slope.</summary>
    public Color ambientSkyColor = new(0.42f, 0.48f, 0.58f, 1f);
    public Color ambientGroundColor = new(0.22f, 0.2f, 0.18f, 1f);

    /// <summary>The light used as the sun; null means the first enabled light in the scene.</summary>
    public Light? sun;

    /// <summary>Sunlight when the scene has no light at all: where it travels, its colour and strength.</summary>
    public Vector3 defaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color defaultSunColor = new(1f, 0.96f, 0.88f, 1f);
    public float defaultSunIntensity = 1f;

    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.62f, 0.7f, 0.8f, 1f);
    public float fogDensity = 0.01f;
    public float fogStartDistance = 50f;
    public float fogEndDistance = 400f;

    /// <summary>Set back to the values of a fresh scene.</summary>
    public void Reset()
    {
        var fresh = new RenderEnvironment();
        ambientSkyColor = fresh.ambientSkyColor;
        ambientGroundColor = fresh.ambientGroundColor;
        sun = null;
        defaultSunDirection = fresh.defaultSunDirection;
        defaultSunColor = fresh.defaultSunColor;
        defaultSunIntensity = fresh.defaultSunIntensity;
        fog = fresh.fog;
        fogMode = fresh.fogMode;
        fogColor = fresh.fogColor;
        fogDensity = fresh.fogDensity;
        fogStartDistance = fresh.fogStartDistance;
        fogEndDistance = fresh.fogEndDistance;
    }
}
