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
}
