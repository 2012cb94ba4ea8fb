namespace Khiaban.Engine.Audio;

/// <summary>
/// The process's sound output. The app opens it once at start (with or without a window) and closes
/// it once at the end. Without a sound device <see cref="Open"/> logs one warning and the game runs
/// silently: sources still play, advance their time and end as usual, only nothing is heard. Each
/// device's <see cref="AudioMixer"/> opens its own output stream on its next frame once this is ready.
/// </summary>
public static class AudioDevice
{
    private static readonly object Gate = new();
    private static readonly List<WeakReference<AudioMixer>> Mixers = new();
    private static bool _opened;

    /// <summary>True while sound reaches a real output device.</summary>
    public static bool isReady { get; private set; }

    /// <summary>Starts the sound output; false (after a warning) when there is no sound device.
    /// Calling it again while open does nothing.</summary>
    public static bool Open()
    {
        lock (Gate)
        {
            if (_opened) return isReady;
            _opened = true;
            isReady = RaylibAudio.OpenDevice();
            if (isReady) Log.Info($"sound output open ({AudioMixer.SampleRate} Hz stereo)");
            else Log.Warning("no sound device: the game runs silently");
            return isReady;
        }
    }

    /// <summary>Closes every mixer's stream, then the sound device. Sources keep their state and go
    /// on silently.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            if (!_opened) return;
            foreach (var weak in Mixers)
                if (weak.TryGetTarget(out var mixer)) mixer.CloseOutput();
            Mixers.Clear();
            if (isReady) RaylibAudio.CloseDevice();
            isReady = false;
            _opened = false;
        }
    }

    internal static void Track(AudioMixer mixer)
    {
        lock (Gate)
        {
            Mixers.RemoveAll(w => !w.TryGetTarget(out _));
            Mixers.Add(new WeakReference<AudioMixer>(mixer));
        }
    }
}
