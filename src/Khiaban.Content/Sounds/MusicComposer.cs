using Khiaban.Engine;
using Khiaban.Engine.Audio;

namespace Khiaban.Content.Sounds;

/// <summary>
/// Writes the notes of a track from its <see cref="SongPlan"/>: held pad chords in close voicing, the
/// bass on the chord roots, a broken-chord (or running) part, the drum groove, and a melody built of
/// two-bar phrases in the form A A' B A'' whose strong beats land on chord tones.
/// </summary>
internal sealed class MusicComposer
{
    private readonly SongPlan _plan;
    private readonly Rng _rng;
    private readonly List<NoteEvent> _notes = new();

    private MusicComposer(SongPlan plan)
    {
        _plan = plan;
        _rng = new Rng(plan.seed);
    }

    public static List<NoteEvent> Compose(SongPlan plan)
    {
        var c = new MusicComposer(plan);
        c.Pad();
        c.Bass();
        c.Arpeggio();
        c.Drums();
        c.Melody();
        return c._notes;
    }

    private int ChordOf(int bar) => _plan.chords[bar % _plan.chords.Length];

    /// <summary>The MIDI note of a degree of the mode (any integer: 7 is the tonic an octave up).</summary>
    private float Pitch(int degree, int octaveFromRoot)
    {
        int d = ((degree % 7) + 7) % 7;
        int octave = (degree - d) / 7;
        return _plan.root + 12 * (octave + octaveFromRoot) + _plan.scale[d];
    }

    private bool IsChordTone(int degree, int chord)
    {
        int d = ((degree - chord) % 7 + 7) % 7;
        return d is 0 or 2 or 4 || (_plan.sevenths && d == 6);
    }

    private float StepTime(int bar, int step)
    {
        float t = bar * _plan.secondsPerBar + step * _plan.secondsPerStep;
        if (step % 4 == 2) t += _plan.swing * _plan.secondsPerStep;
        return t;
    }

    /// <summary>A little unevenness, as a player would have.</summary>
    private float Human(float velocity) => Math.Clamp(velocity * _rng.Range(0.9f, 1.08f), 0.05f, 1f);

    private void Add(Instrument i, float start, float duration, float note, float velocity, float pan) =>
        _notes.Add(new NoteEvent(i, Math.Max(0f, start + _rng.Range(-0.004f, 0.004f)), duration, note, Human(velocity), pan));

    private void Pad()
    {
        float bar = _plan.secondsPerBar;
        if (_plan.drone)
        {
            // Tonic and fifth held in two-bar breaths, overlapping so there is no gap.
            for (int b = 0; b < _plan.bars; b += 2)
            {
                Add(Instrument.Pad, b * bar, 2 * bar + 0.3f, Pitch(0, 0), 0.45f, 0.4f);
                Add(Instrument.Pad, b * bar, 2 * bar + 0.3f, Pitch(4, 0), 0.35f, 0.6f);
                Add(Instrument.Pad, b * bar, 2 * bar + 0.3f, Pitch(0, -1), 0.3f, 0.5f);
            }
            return;
        }
        for (int b = 0; b < _plan.bars; b++)
        {
            int chord = ChordOf(b);
            int count = _plan.sevenths ? 4 : 3;
            for (int n = 0; n < count; n++)
            {
                // Close voicing: every chord tone inside one octave above the tonic's, so chords move little.
                float note = Pitch(chord + 2 * n, 0);
                while (note > _plan.root + 10) note -= 12;
                while (note < _plan.root - 2) note += 12;
                Add(Instrument.Pad, b * bar, bar + 0.15f, note, 0.42f, 0.25f + 0.5f * n / (count - 1));
            }
        }
    }

    private void Bass()
    {
        for (int b = 0; b < _plan.bars; b++)
        {
            int chord = ChordOf(b);
            float root = Pitch(chord, -1);
            if (root >= _plan.root - 5) root -= 12; // keep the bass low
            var steps = _plan.bass;
            for (int s = 0; s < 16; s++)
            {
                if (steps[s] == '.') continue;
                int next = s + 1;
                while (next < 16 && steps[next] == '.') next++;
                float length = (next - s) * _plan.secondsPerStep * 0.92f;
                // The last hit of the bar may walk up to the fifth.
                float note = steps[s] == 'o' && next == 16 ? root + 7 : root;
                Add(Instrument.Bass, StepTime(b, s), length, note, steps[s] == 'x' ? 0.9f : 0.7f, 0.5f);
            }
        }
    }

    private void Arpeggio()
    {
        if (_plan.arpeggio is not { } instrument) return;
        var steps = _plan.arpeggioSteps;
        int i = 0;
        for (int b = 0; b < _plan.bars; b++)
        {
            int chord = ChordOf(b);
            for (int s = 0; s < 16; s++)
            {
                char c = steps[s % steps.Length];
                if (c == '.') continue;
                int degree;
                if (_plan.arpeggioRuns)
                {
                    // Up and down an octave and a half of the mode, from the chord's root.
                    int[] run = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 8, 7, 6, 5, 4, 3 };
                    degree = chord + run[i % run.Length];
                }
                else
                {
                    int[] shape = { 0, 2, 4, 7, 4, 2, 0, 4 };
                    degree = chord + shape[i % shape.Length];
                }
                i++;
                float pan = 0.3f + 0.4f * ((i * 5) % 7) / 6f;
                float duration = instrument == Instrument.Keys ? 2 * _plan.secondsPerStep : 1.2f;
                float note = Pitch(degree, _plan.arpeggioRuns ? 0 : 1);
                Add(instrument, StepTime(b, s), duration, note, c == 'x' ? 0.75f : 0.5f, pan);
            }
        }
    }

    private void Drums()
    {
        for (int b = _plan.drumsFrom; b < _plan.bars; b++)
        {
            bool lastBar = b == _plan.bars - 1;
            foreach (var (instrument, steps) in _plan.groove)
            {
                for (int s = 0; s < 16; s++)
                {
                    char c = steps[s % steps.Length];
                    // The last bar ends in a little fill on the snare or the rim.
                    if (lastBar && s >= 12 && instrument is Instrument.Snare or Instrument.Tek) c = s % 2 == 0 ? 'x' : 'o';
                    if (c == '.') continue;
                    float pan = instrument switch
                    {
                        Instrument.Hat or Instrument.Shaker => 0.62f,
                        Instrument.Tek => 0.42f,
                        _ => 0.5f,
                    };
                    Add(instrument, StepTime(b, s), 0.5f, 0f, c == 'x' ? 0.9f : 0.5f, pan);
                }
            }
        }
    }

    // The melody's rhythms: (step, length in sixteenths) within a bar.
    private static readonly (int step, int length)[][] Rhythms =
    {
        new[] { (0, 4), (4, 2), (6, 2), (8, 6), (14, 2) },
        new[] { (0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 6), (6, 2), (8, 8) },
        new[] { (2, 2), (4, 2), (6, 2), (8, 4), (12, 4) },
        new[] { (0, 3), (3, 3), (6, 2), (8, 4), (12, 2), (14, 2) },
        new[] { (0, 8), (8, 4), (12, 4) },
    };

    private void Melody()
    {
        int from = Math.Max(0, _plan.melodyFrom), until = Math.Min(_plan.bars, _plan.melodyUntil);
        if (until - from < 2) return;
        var a = NewPhrase(from);
        var b = NewPhrase(from + 4);
        for (int bar = from, n = 0; bar + 1 < until; bar += 2, n++)
        {
            var phrase = (n % 4) switch { 0 => a, 1 => Vary(a, bar), 2 => b, _ => Vary(a, bar) };
            Play(phrase, bar, closing: n % 2 == 1);
        }
    }

    /// <summary>Two bars of melody as (bar offset, step, length, degree), made over the chords at <paramref name="bar"/>.</summary>
    private List<(int bar, int step, int length, int degree)> NewPhrase(int bar)
    {
        var phrase = new List<(int, int, int, int)>();
        int degree = 4 + _rng.Range(-2, 3);
        for (int half = 0; half < 2; half++)
        {
            var rhythm = Rhythms[_rng.Range(0, Rhythms.Length)];
            // A sparser melody leaves some notes out (never the bar's first).
            foreach (var (step, length) in rhythm)
            {
                if (step != rhythm[0].step && _rng.value > 0.35f + 0.65f * _plan.melodyDensity) continue;
                degree += _rng.Range(-2, 3);
                degree = Math.Clamp(degree, 0, 11);
                if (step % 8 == 0) degree = NearestChordTone(degree, ChordOf(bar + half));
                phrase.Add((half, step, length, degree));
            }
        }
        return phrase;
    }

    /// <summary>The same rhythm over other chords: strong beats moved to the nearest chord tone.</summary>
    private List<(int bar, int step, int length, int degree)> Vary(List<(int bar, int step, int length, int degree)> phrase, int bar)
    {
        var varied = new List<(int, int, int, int)>();
        foreach (var (b, step, length, degree) in phrase)
        {
            int d = degree;
            if (step % 8 == 0) d = NearestChordTone(d, ChordOf(bar + b));
            else if (_rng.value < 0.25f) d = Math.Clamp(d + _rng.Range(-1, 2), 0, 11);
            varied.Add((b, step, length, d));
        }
        return varied;
    }

    private int NearestChordTone(int degree, int chord)
    {
        for (int r = 0; r < 4; r++)
        {
            if (IsChordTone(degree - r, chord) && degree - r >= 0) return degree - r;
            if (IsChordTone(degree + r, chord) && degree + r <= 11) return degree + r;
        }
        return degree;
    }

    private void Play(List<(int bar, int step, int length, int degree)> phrase, int bar, bool closing)
    {
        for (int i = 0; i < phrase.Count; i++)
        {
            var (b, step, length, degree) = phrase[i];
            bool last = i == phrase.Count - 1;
            // A phrase that answers comes home: its last note on the chord's root, held a little longer.
            if (closing && last) degree = NearestChordTone(ChordOf(bar + b) + 7, ChordOf(bar + b));
            float seconds = length * _plan.secondsPerStep * (last ? 1.3f : 0.95f);
            Add(_plan.melody, StepTime(bar + b, step), seconds, Pitch(degree, 1), step % 4 == 0 ? 0.8f : 0.65f, 0.5f);
        }
    }
}
