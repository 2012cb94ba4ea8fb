/*
 * Adds one source's sound to the mixer's stereo block: the playing clip, the one-shots over it,
 * and the short fade left by a stop or pause. The mixer calls Mix for a heard block or Skip for an
 * unheard one; both move the same positions and return false once nothing is left to sound. Gains
 * are worked out once a block and ramped from the previous block's, so _left, _right and _gainsSet
 * carry over between calls. RenderClip and AdvanceClip do the per-clip work and keep nothing
 * themselves.
 */
namespace Khiaban.Engine.Audio;

public sealed partial class AudioSource
{
    /// <summary>A stop or pause fades out over this many frames (about 6 ms) instead of clicking.</summary>
    private const int TailFrames = 256;

    private Tail _tail;
    /// <summary>
    /// While false, _left and _right are stale and the next Mix takes its own target gains as the
    /// starting point.
    /// </summary>
    private bool _gainsSet;
    private float _left, _right; // the channel gains at the end of the last block

    /// <summary>
    /// Holds its own clip and position, so the fade goes on reading the old sound after Stop has
    /// rewound the source or the clip has been replaced. Zero frames means no fade is running.
    /// </summary>
    private struct Tail
    {
        public AudioClip? clip;
        public double position;
        public int frames;
    }

    /// <summary>
    /// Must run before the caller rewinds or swaps the clip, since it copies both. Without a mixed
    /// block behind it there is no level to fade from, so it does nothing.
    /// </summary>
    private void StartTail()
    {
        if (_clip is null || !_inMixer || !_gainsSet) return;
        _tail = new Tail { clip = _clip, position = _position, frames = TailFrames };
    }

    /// <summary>
    /// A paused source counts only until its tail is done; then it leaves the mixer, and UnPause
    /// joins it again.
    /// </summary>
    private bool HasSound() => _state == State.Playing || _oneShots.Count > 0 || _tail.frames > 0;

    /// <summary>
    /// Clip frames to move per output frame: a clip at half the mixer's rate steps 0.5 at pitch 1
    /// and 1 at pitch 2. At pitch 0 the position stands still.
    /// </summary>
    private double Step(AudioClip c) => _pitch * c.frequency / (double)AudioMixer.SampleRate;

    bool IMixerVoice.Mix(Span<float> stereo, int frames, in ListenerPose listener)
    {
        if (isDestroyed) return Finished();

        Distances(out float near, out float far);
        listener.Gains(transform.position, Math.Clamp(spatialBlend, 0f, 1f), near, far, mute ? 0f : _volume,
            out float left, out float right);
        if (!_gainsSet)
        {
            _left = left;
            _right = right;
            _gainsSet = true;
        }
        float l0 = _left, r0 = _right;
        float dl = (left - l0) / frames, dr = (right - r0) / frames;
        // Both ends of the ramp must be zero; a block fading to or from silence still has to be
        // rendered.
        bool silent = l0 == 0f && r0 == 0f && left == 0f && right == 0f;
        _left = left;
        _right = right;

        if (_tail.frames > 0 && _tail.clip is not null)
        {
            int n = Math.Min(frames, _tail.frames);
            // The fade may span blocks: with 100-frame blocks the first goes from 1 to 156/256,
            // and the next picks up from there.
            float start = _tail.frames / (float)TailFrames, end = (_tail.frames - n) / (float)TailFrames;
            RenderClip(_tail.clip, ref _tail.position, Step(_tail.clip), loop, stereo, n,
                l0 * start, l0 * (end - start) / n, r0 * start, r0 * (end - start) / n);
            _tail.frames -= n;
        }

        if (_state == State.Playing && _clip is not null)
        {
            bool going = silent
                ? AdvanceClip(_clip, ref _position, Step(_clip), loop, frames)
                : RenderClip(_clip, ref _position, Step(_clip), loop, stereo, frames, l0, dl, r0, dr);
            if (!going) Ended();
        }

        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            float v = shot.volume;
            bool going = silent
                ? AdvanceClip(shot.clip, ref shot.position, Step(shot.clip), false, frames)
                : RenderClip(shot.clip, ref shot.position, Step(shot.clip), false, stereo, frames, l0 * v, dl * v, r0 * v, dr * v);
            // OneShot is a struct, so the moved position is lost unless the copy is written back.
            if (going) _oneShots[i] = shot;
            else _oneShots.RemoveAt(i);
        }

        return HasSound() || Finished();
    }

    bool IMixerVoice.Skip(int frames)
    {
        if (isDestroyed) return Finished();
        _tail.frames = 0;
        _gainsSet = false; // nothing was heard, so the next sound starts at its own level
        if (_state == State.Playing && _clip is not null && !AdvanceClip(_clip, ref _position, Step(_clip), loop, frames))
            Ended();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (AdvanceClip(shot.clip, ref shot.position, Step(shot.clip), false, frames)) _oneShots[i] = shot;
            else _oneShots.RemoveAt(i);
        }
        return HasSound() || Finished();
    }

    /// <summary>The clip ran out (not looping): the source is stopped and rewound, without a tail.</summary>
    private void Ended()
    {
        _state = State.Stopped;
        _position = 0;
    }

    /// <summary>Leaves the mixer; always false, so the mixer drops the voice.</summary>
    private bool Finished()
    {
        // Must be cleared when the mixer drops the voice, or Join would return early and a later
        // Play would stay unheard.
        _inMixer = false;
        _gainsSet = false;
        _tail.frames = 0;
        return false;
    }

    private void Distances(out float near, out float far)
    {
        near = minDistance;
        far = maxDistance;
        // Fails for NaN, infinite, zero or equal distances, and then both are replaced together,
        // so a good one never pairs with a default. The public fields keep their values.
        if (float.IsFinite(near) && near > 0f && float.IsFinite(far) && far > near) return;
        AudioChecks.Warn(ref _warned.distance,
            $"'{name}' has distances {minDistance} .. {maxDistance}; they must be positive and growing, using 5 .. 200");
        near = 5f;
        far = 200f;
    }

    /// <summary>Adds <paramref name="frames"/> frames of <paramref name="clip"/> from <paramref name="position"/>
    /// (linear interpolation between frames) with gains ramping from (l0, r0) by (dl, dr) a frame.
    /// False when a clip that does not loop reached its end; the position is then 0.</summary>
    internal static bool RenderClip(AudioClip clip, ref double position, double step, bool loop,
        Span<float> stereo, int frames, float l0, float dl, float r0, float dr)
    {
        var data = clip.data;
        int n = clip.samples;
        if (n == 0) { position = 0; return false; }
        // Expected within 0 .. n, n excluded, because the loops read data before they test for the
        // end.
        double p = position;
        if (clip.channels == 1)
        {
            for (int i = 0; i < frames; i++)
            {
                int i0 = (int)p;
                // The last frame blends into the first when looping, else into itself, so nothing
                // past the end is read. With n = 4 and p = 3.25, a loop gives 75 % of frame 3 and
                // 25 % of frame 0.
                int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
                float frac = (float)(p - i0);
                float s = data[i0] + (data[i1] - data[i0]) * frac;
                stereo[2 * i] += s * (l0 + dl * i);
                stereo[2 * i + 1] += s * (r0 + dr * i);
                p += step;
                if (p >= n)
                {
                    if (!loop) { position = 0; return false; }
                    // A remainder, not one subtraction, since a step can be longer than a short
                    // clip: n = 4 and p = 8.5 gives 0.5.
                    p %= n;
                }
            }
        }
        else
        {
            // Samples lie in left, right pairs, so frame i0 starts at index 2 * i0 and each side
            // is interpolated by itself.
            for (int i = 0; i < frames; i++)
            {
                int i0 = (int)p;
                int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
                float frac = (float)(p - i0);
                float sl = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * frac;
                float sr = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * frac;
                stereo[2 * i] += sl * (l0 + dl * i);
                stereo[2 * i + 1] += sr * (r0 + dr * i);
                p += step;
                if (p >= n)
                {
                    if (!loop) { position = 0; return false; }
                    p %= n;
                }
            }
        }
        position = p;
        return true;
    }

    /// <summary>Moves the position on as <see cref="RenderClip"/> would, without sound.</summary>
    internal static bool AdvanceClip(AudioClip clip, ref double position, double step, bool loop, int frames)
    {
        int n = clip.samples;
        if (n == 0) { position = 0; return false; }
        // One jump instead of a loop: from 90 in a 100-frame clip, 30 frames at step 0.5 reach
        // 105, which wraps to 5 or ends the clip.
        double p = position + step * frames;
        if (p >= n)
        {
            if (!loop) { position = 0; return false; }
            p %= n;
        }
        position = p;
        return true;
    }
}
