namespace Khiaban.Content.Cars;

/// <summary>
/// The car physics' own tuning of a model, the values no part changes: final drive, first-gear
/// torque curve (keys [x, factor]), reverse, handbrake and steering, the sideways grip curves (five
/// values each; the normal curves' stiffness is the stock tyre's, see <see cref="CarBuilder"/>), drift,
/// the lowered-wheel lean and the touch steering.
/// </summary>
internal sealed class CarModelDrive
{
    public float? finalDriveRatio { get; set; }
    public float[][]? starterTorque { get; set; }
    public float? maxReverseSpeed { get; set; }
    public float? handbrakePower { get; set; }
    public float? maxSteerAngle { get; set; }
    public float? highSpeedSteerAngle { get; set; }
    public float? highSpeedThreshold { get; set; }
    public float[]? frontNormalFriction { get; set; }
    public float[]? rearNormalFriction { get; set; }
    public float[]? frontDriftFriction { get; set; }
    public float[]? rearDriftFriction { get; set; }
    public float? maxDriftTendency { get; set; }
    public float? enguageIncreaseSpeed { get; set; }
    public float? enguageDecreaseSpeed { get; set; }
    public float? frontWheelLowerHeightThreshold { get; set; }
    public float? rearWheelLowerHeightThreshold { get; set; }
    public float? mobileSteerSensitivity { get; set; }
    public float? mobileSteerGravity { get; set; }
}
