/*
 * Keeps no values of its own: the properties read and write the environment of the current
 * device's RenderWorld, which BuildFrame reads when it next builds a view.
 */
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>The current device's ambient light, sun and fog. Every scene starts with the defaults
/// (no fog, a soft sky and ground light) and sets its own values when it is built.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on each access, so a change of Device.Current redirects later reads and writes.
    /// </summary>
    private static RenderEnvironment env => RenderWorld.current.environment;

    /// <summary>
    /// Shares its storage with ambientSkyColor: setting either changes both, and the ground colour
    /// stays.
    /// </summary>
    public static Color ambientLight
    {
        get => env.ambientSkyColor;
        set => env.ambientSkyColor = value;
    }

    public static Color ambientSkyColor
    {
        get => env.ambientSkyColor;
        set => env.ambientSkyColor = value;
    }

    public static Color ambientGroundColor
    {
        get => env.ambientGroundColor;
        set => env.ambientGroundColor = value;
    }

    public static Light? sun
    {
        get => env.sun;
        set => env.sun = value;
    }

    public static bool fog
    {
        get => env.fog;
        set => env.fog = value;
    }

    public static FogMode fogMode
    {
        get => env.fogMode;
        set => env.fogMode = value;
    }

    public static Color fogColor
    {
        get => env.fogColor;
        set => env.fogColor = value;
    }

    public static float fogDensity
    {
        get => env.fogDensity;
        // NaN or infinity keeps the old density; -0.5 is stored as 0.
        set => env.fogDensity = float.IsFinite(value) ? Math.Max(0f, value) : env.fogDensity;
    }

    public static float fogStartDistance
    {
        get => env.fogStartDistance;
        set => env.fogStartDistance = float.IsFinite(value) ? value : env.fogStartDistance;
    }

    /// <summary>
    /// With linear fog on and the end beyond the start, this also limits the screen camera's far
    /// plane: 200 at drawDistance 0.4 gives 80 × 1.02 = 81.6 at most.
    /// </summary>
    public static float fogEndDistance
    {
        get => env.fogEndDistance;
        set => env.fogEndDistance = float.IsFinite(value) ? value : env.fogEndDistance;
    }
}
