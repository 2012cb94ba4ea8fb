using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Khiaban.Engine.Audio;

/// <summary>
/// Every raylib audio call of the engine. Decoding files needs no sound device; streams do. A
/// missing native library is treated like a missing sound device: a warning, then silence.
/// </summary>
internal static unsafe class RaylibAudio
{
    /// <summary>Frames in each half of a stream's double buffer (about 46 ms at 44.1 kHz): long
    /// enough for frames of 30 fps to keep up, short enough that sound follows the game closely.</summary>
    public const int BufferFrames = 2048;

    /// <summary>Opens the sound device. Whatever the sound libraries say while trying (the system's
    /// sound library prints dozens of lines to stderr on a machine without a sound card, raylib one
    /// more) is kept quiet: the caller's one line says whether there is sound.</summary>
    public static bool OpenDevice()
    {
        try
        {
            SilenceAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"the sound library could not be loaded ({e.Message})");
            return false;
        }
    }

    /// <summary>Gives the system's sound library (ALSA, which the sound output loads on Linux) an error
    /// handler that prints nothing; without one it writes each failed probe to stderr.</summary>
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs to accept in order to ignore them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static void CloseDevice()
    {
        try { Raylib.CloseAudioDevice(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>A playing stereo float stream at <paramref name="sampleRate"/>, or null.</summary>
    public static AudioStream? OpenStream(int sampleRate)
    {
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        Raylib.PlayAudioStream(stream);
        return stream;
    }

    public static void CloseStream(AudioStream stream) => Raylib.UnloadAudioStream(stream);

    public static bool NeedsData(AudioStream stream) => Raylib.IsAudioStreamProcessed(stream);

    public static unsafe void Submit(AudioStream stream, float[] stereo, int frames)
    {
        fixed (float* p = stereo) Raylib.UpdateAudioStream(stream, p, frames);
    }

    /// <summary>Decodes a sound file with raylib's decoders into a clip, or logs why not and gives null.</summary>
    public static unsafe AudioClip? Decode(string path)
    {
        try
        {
            var wave = Raylib.LoadWave(path);
            try
            {
                if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
                {
                    Log.Error($"cannot load the sound {path}: it could not be decoded");
                    return null;
                }
                int channels = (int)wave.Channels;
                int frames = (int)wave.SampleCount;
                float* samples = Raylib.LoadWaveSamples(wave);
                if (samples == null)
                {
                    Log.Error($"cannot load the sound {path}: it could not be decoded");
                    return null;
                }
                try
                {
                    int keep = Math.Min(channels, 2);
                    var data = new float[frames * keep];
                    for (int f = 0; f < frames; f++)
                        for (int c = 0; c < keep; c++)
                            data[f * keep + c] = samples[f * channels + c];
                    return AudioClip.Create(Path.GetFileNameWithoutExtension(path), data, keep, (int)wave.SampleRate);
                }
                finally
                {
                    Raylib.UnloadWaveSamples(samples);
                }
            }
            finally
            {
                if (Raylib.IsWaveValid(wave)) Raylib.UnloadWave(wave);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"cannot load the sound {path}: the sound library is missing ({e.Message})");
            return null;
        }
    }
}
