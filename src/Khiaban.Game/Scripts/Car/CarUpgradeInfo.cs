using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>The numbers a car's installed parts and its tuning give the car's physics.</summary>
public class CarUpgradeInfo
{
    public float torque;
    public float minRPM;
    public float maxRPM;
    public float[] gearRatio = Array.Empty<float>();
    public float brake;
    public float downForce;
    public float antiroll;

    /// <summary>Stiffness of the front and rear normal friction curves.</summary>
    public float maxHandelingFactor;

    public WheelMotor differential;
    public float frontSuspensionDistance;
    public float rareSuspensionDistance;
    public float maxDriftTendency;

    /// <summary>Unused.</summary>
    public Color bodyColor;

    public Texture2D? stickerTexture;
    public GameObject? engineSound;
}
