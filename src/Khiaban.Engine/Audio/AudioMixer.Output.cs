using Raylib_cs;

namespace Khiaban.Engine.Audio;

public sealed partial class AudioMixer
{
    private AudioStream? _stream;
    private bool _streamFailed;

    /// <summary>Fills every half of the stream's double buffer that has been played since the last frame.</summary>
    private void FeedOutput()
    {
        if (_stream is null)
        {
            if (_streamFailed) return;
            _stream = RaylibAudio.OpenStream(SampleRate);
            if (_stream is null)
            {
                _streamFailed = true;
                Log.Warning("the sound output stream could not be opened; this device runs silently");
                return;
            }
        }
        var stream = _stream.Value;
        for (int i = 0; i < 2 && RaylibAudio.NeedsData(stream); i++)
        {
            Render(_block, RaylibAudio.BufferFrames);
            Record(_block, RaylibAudio.BufferFrames);
            RaylibAudio.Submit(stream, _block, RaylibAudio.BufferFrames);
        }
    }

    /// <summary>Lets go of the stream (the sound device is closing); sources go on silently.</summary>
    internal void CloseOutput()
    {
        if (_stream is { } stream) RaylibAudio.CloseStream(stream);
        _stream = null;
        _streamFailed = false;
    }
}
