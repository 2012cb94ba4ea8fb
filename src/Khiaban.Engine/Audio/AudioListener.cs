namespace Khiaban.Engine.Audio;

/// <summary>
/// The ears, usually on the main camera: placed sounds fade with their distance from it and lean to
/// its left or right. With several active, the one activated last is used.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The current device's master volume, 0 .. 1.</summary>
    public static float volume
    {
        get => AudioMixer.current.volume;
        set => AudioMixer.current.volume = value;
    }

    /// <summary>Holds every sound of the current device still (and silent) while true.</summary>
    public static bool pause
    {
        get => AudioMixer.current.paused;
        set => AudioMixer.current.paused = value;
    }

    internal protected override void OnEngineActivate() => AudioMixer.For(gameObject.device).AddListener(this);

    internal protected override void OnEngineDeactivate() => AudioMixer.For(gameObject.device).RemoveListener(this);

    internal protected override void OnEngineDestroy() => AudioMixer.For(gameObject.device).RemoveListener(this);
}
