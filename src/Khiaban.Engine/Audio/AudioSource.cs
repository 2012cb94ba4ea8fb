using System.Numerics;

namespace Khiaban.Engine.Audio;

/// <summary>
/// Plays a clip from its object's place: play, pause, un-pause, stop, the play position, pitch,
/// volume, looping, and overlapping one-shots. With <see cref="spatialBlend"/> above 0 the sound fades
/// with the distance from the <see cref="AudioListener"/> (full up to <see cref="minDistance"/>,
/// silent past <see cref="maxDistance"/>) and leans to the side it comes from. It stops when its object
/// is deactivated or destroyed, and starts by itself on activation when <see cref="playOnAwake"/>.
/// Time runs by the sound played (or, with no sound device, by the frame's real time), whatever the
/// game's time scale.
/// </summary>
public sealed partial class AudioSource : Component, IMixerVoice
{
    private enum State { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private State _state;
    private double _position; // frames of the clip
    private bool _inMixer;
    private List<OneShot> _oneShots = new();
    private Warnings _warned;

    /// <summary>Keep playing from the start when the clip ends.</summary>
    public bool loop;

    /// <summary>Start playing when the object becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>Silent while true; time still runs.</summary>
    public bool mute;

    /// <summary>0: a flat sound, the same everywhere (music, the interface); 1: placed in the world.</summary>
    public float spatialBlend;

    /// <summary>Metres within which a placed sound is at full volume.</summary>
    public float minDistance = 5f;

    /// <summary>Metres past which a placed sound is silent.</summary>
    public float maxDistance = 200f;

    /// <summary>What is played. Setting another clip stops the source and rewinds it.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
            _position = 0;
        }
    }

    /// <summary>0 .. 1; negative or NaN is a warning (and 0, or no change).</summary>
    public float volume
    {
        get => _volume;
        set => _volume = AudioChecks.Volume(value, _volume, $"the volume of '{name}'", ref _warned.volume);
    }

    /// <summary>Playback speed and pitch together, 0 .. <see cref="MaxPitch"/> (1 = as recorded).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = AudioChecks.Range(value, _pitch, 0f, MaxPitch, $"the pitch of '{name}'", ref _warned.pitch);
    }

    public const float MaxPitch = 4f;

    /// <summary>True while the clip plays (not paused) or a one-shot is still sounding.</summary>
    public bool isPlaying => _state == State.Playing || _oneShots.Count > 0;

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>.</summary>
    public bool isPaused => _state == State.Paused;

    /// <summary>The play position in seconds of the clip. Set it before <see cref="Play"/> to start
    /// there, or while playing to jump.</summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.frequency);
        set
        {
            if (_clip is null) return;
            if (!float.IsFinite(value))
            {
                AudioChecks.Warn(ref _warned.time, $"the play position of '{name}' was set to {value}; keeping {time}");
                return;
            }
            _position = Math.Clamp((double)value * _clip.frequency, 0, Math.Max(0, _clip.samples - 1));
        }
    }

    /// <summary>The play position in frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip is null) return;
            _position = Math.Clamp(value, 0, Math.Max(0, _clip.samples - 1));
        }
    }

    /// <summary>Plays the clip: from the start if it was playing or paused, else from <see cref="time"/>.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            AudioChecks.Warn(ref _warned.noClip, $"'{name}' was asked to play but has no clip");
            return;
        }
        if (!CanPlay()) return;
        if (_state != State.Stopped || _position >= _clip.samples) _position = 0;
        _state = State.Playing;
        Join();
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        StartTail();
    }

    /// <summary>Goes on after <see cref="Pause"/>; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (_state != State.Paused || !CanPlay()) return;
        _state = State.Playing;
        Join();
    }

    /// <summary>Stops the clip and the one-shots and rewinds to the start.</summary>
    public void Stop()
    {
        if (_state == State.Playing) StartTail();
        _state = State.Stopped;
        _position = 0;
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever this source plays (backfires, beeps),
    /// at this source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null)
        {
            AudioChecks.Warn(ref _warned.noClip, $"'{name}' was asked to play a one-shot without a clip");
            return;
        }
        if (!CanPlay()) return;
        float scale = AudioChecks.Volume(volumeScale, 1f, $"a one-shot volume on '{name}'", ref _warned.volume);
        if (_oneShots.Count >= MaxOneShots) _oneShots.RemoveAt(0);
        _oneShots.Add(new OneShot { clip = shot, volume = scale });
        Join();
    }

    /// <summary>Most one-shots sounding together on one source; the oldest gives way.</summary>
    public const int MaxOneShots = 16;

    /// <summary>Plays a clip once at a place in the world, from a temporary object that removes itself.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            Log.Warning("PlayClipAtPoint was given no clip");
            return null;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        Destroy(go, clip.length + 0.1f);
        return source;
    }

    private bool CanPlay()
    {
        if (isDestroyed) return false;
        if (gameObject.activeInHierarchy) return true;
        Log.Warning($"'{name}' cannot play: its object is not active");
        return false;
    }

    private void Join()
    {
        if (_inMixer) return;
        _inMixer = true;
        AudioMixer.For(gameObject.device).Add(this);
    }

    private void Leave()
    {
        _tail.frames = 0;
        if (!_inMixer) return;
        _inMixer = false;
        AudioMixer.For(gameObject.device).Remove(this);
    }

    internal protected override void OnEngineActivate()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    internal protected override void OnEngineDeactivate()
    {
        _state = State.Stopped;
        _position = 0;
        _oneShots.Clear();
        Leave();
    }

    internal protected override void OnEngineDestroy()
    {
        _state = State.Stopped;
        _oneShots.Clear();
        Leave();
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _state = State.Stopped;
        _position = 0;
        _inMixer = false;
        _oneShots = new List<OneShot>();
        _tail = default;
        _warned = default;
        _gainsSet = false;
    }

    private struct Warnings
    {
        public bool volume, pitch, time, noClip, distance;
    }

    private struct OneShot
    {
        public AudioClip clip;
        public double position;
        public float volume;
    }
}
