namespace Khiaban.Engine;

/// <summary>One named axis of the input state and how it moves.</summary>
internal sealed class AxisDefinition
{
    public string name = "";
    public AxisSource source;
    public KeyCode positive;
    public KeyCode negative;
    public KeyCode altPositive;
    public KeyCode altNegative;

    /// <summary>Units per second toward a held direction.</summary>
    public float sensitivity = 3f;

    /// <summary>Units per second back to 0 when nothing is held.</summary>
    public float gravity = 3f;

    /// <summary>Pressing the opposite direction jumps to 0 first.</summary>
    public bool snap = true;

    /// <summary>Gamepad values smaller than this count as 0.</summary>
    public float deadZone = 0.001f;

    /// <summary>0 none, 1 the left stick's x, 2 its y.</summary>
    public int gamepadAxis;

    /// <summary>The gamepad's triggers also move the axis: the right one up, the left one down.</summary>
    public bool gamepadTriggers;

    /// <summary>A gamepad button that counts as the positive key; −1 none.</summary>
    public int gamepadButton = -1;

    /// <summary>The values an override may take.</summary>
    public float min = float.NegativeInfinity;
    public float max = float.PositiveInfinity;

    /// <summary>The game's axes.</summary>
    public static AxisDefinition[] Defaults() =>
    [
        new()
        {
            name = "Vertical", positive = KeyCode.W, negative = KeyCode.S,
            altPositive = KeyCode.UpArrow, altNegative = KeyCode.DownArrow, gamepadAxis = 2, gamepadTriggers = true,
            min = -1f, max = 1f,
        },
        new()
        {
            name = "Horizontal", positive = KeyCode.D, negative = KeyCode.A,
            altPositive = KeyCode.RightArrow, altNegative = KeyCode.LeftArrow, gamepadAxis = 1, min = -1f, max = 1f,
        },
        // A button rather than a lever (the handbrake): it is fully on in the frame it is pressed.
        new()
        {
            name = "Jump", positive = KeyCode.Space, gamepadButton = 0,
            sensitivity = 1000f, gravity = 1000f, snap = false, min = 0f, max = 1f,
        },
        new() { name = "Mouse X", source = AxisSource.MouseX },
        new() { name = "Mouse Y", source = AxisSource.MouseY },
        new() { name = "Mouse ScrollWheel", source = AxisSource.ScrollWheel },
    ];
}
