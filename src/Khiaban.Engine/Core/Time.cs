namespace Khiaban.Engine;

/// <summary>The current device's clock, the way game code reads it. Inside a physics step
/// <see cref="time"/> is the step's time and <see cref="deltaTime"/> is the fixed step.</summary>
public static class Time
{
    private static Clock clock => Device.Current.time;

    public static float time => (float)(clock.inFixedStep ? clock.fixedTime : clock.time);
    public static float deltaTime => clock.inFixedStep ? clock.fixedDeltaTime : clock.deltaTime;
    public static float unscaledDeltaTime => clock.unscaledDeltaTime;
    public static float unscaledTime => (float)clock.unscaledTime;
    public static float fixedTime => (float)clock.fixedTime;

    public static float fixedDeltaTime
    {
        get => clock.fixedDeltaTime;
        set => clock.fixedDeltaTime = value;
    }

    public static float timeScale
    {
        get => clock.timeScale;
        set => clock.timeScale = Math.Max(0f, value);
    }

    public static int frameCount => clock.frameCount;
    public static float realtimeSinceStartup => (float)clock.realtimeSinceStartup;
}
