using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>One set of camera values that the speed stretching blends between (the normal and the stretched view).</summary>
public class ScreenStretchValues
{
    /// <summary>Speed in km/h at which the stretched view is reached (read from the stretched set only).</summary>
    public float maxSpeedReach;
    /// <summary>Camera distance term, metres.</summary>
    public float distance;
    /// <summary>Camera height term, metres.</summary>
    public float height;
    /// <summary>Height of the look point above the target, metres.</summary>
    public float heightLookOffset;
    /// <summary>Vertical field of view, degrees.</summary>
    public float fov;
    /// <summary>Intensity of the lens-distortion effect.</summary>
    public float lensDistortionIntensity;

    /// <summary>How far a camera is stretched at a speed: 0 standing, 1 at and beyond <see cref="maxSpeedReach"/>.</summary>
    public float StretchAt(float speedKM) => maxSpeedReach > 0f ? Math.Clamp(speedKM / maxSpeedReach, 0f, 1f) : 1f;

    /// <summary>The view between the normal set <paramref name="a"/> and the stretched set <paramref name="b"/>,
    /// with the field of view and the lens distortion applied at once.</summary>
    public static (float distance, float height, float heightLookOffset) Blend(ScreenStretchValues a, ScreenStretchValues b, float s,
        Camera? camera, LensDistortion? lens)
    {
        if (camera is not null) camera.fieldOfView = a.fov + (b.fov - a.fov) * s;
        lens?.intensity.Override(a.lensDistortionIntensity + (b.lensDistortionIntensity - a.lensDistortionIntensity) * s);
        return (a.distance + (b.distance - a.distance) * s,
                a.height + (b.height - a.height) * s,
                a.heightLookOffset + (b.heightLookOffset - a.heightLookOffset) * s);
    }
}
