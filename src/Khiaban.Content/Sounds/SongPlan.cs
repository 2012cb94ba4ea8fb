namespace Khiaban.Content.Sounds;

/// <summary>The shape of one generated music track: key, mode, tempo, chords, groove and instruments.</summary>
internal sealed class SongPlan
{
    public string title = "";
    public int seed;
    public float bpm = 100f;
    public int bars = 16;

    /// <summary>MIDI number of the key's tonic, in the bass octave (48 = C3).</summary>
    public int root = 48;

    /// <summary>The seven steps of the mode, in semitones from the tonic.</summary>
    public int[] scale = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>The chord of each bar as a degree of the mode (0 = on the tonic); repeats to fill the bars.</summary>
    public int[] chords = { 0, 4, 5, 3 };

    /// <summary>Add the seventh to the chords.</summary>
    public bool sevenths;

    /// <summary>Hold the tonic and fifth under everything instead of changing pad chords.</summary>
    public bool drone;

    /// <summary>16 steps a bar per instrument: 'x' a strong hit, 'o' a soft one, '.' nothing.</summary>
    public (Instrument instrument, string steps)[] groove = Array.Empty<(Instrument, string)>();

    /// <summary>The first bar (from 0) the drums play in.</summary>
    public int drumsFrom;

    /// <summary>The bass rhythm, 16 steps a bar.</summary>
    public string bass = "x.......x.......";

    /// <summary>The broken-chord part: its instrument and rhythm (16 steps a bar), or none.</summary>
    public Instrument? arpeggio = Instrument.Pluck;
    public string arpeggioSteps = "x.o.x.o.x.o.x.o.";

    /// <summary>Run up and down the mode instead of through the chord.</summary>
    public bool arpeggioRuns;

    /// <summary>The melody's instrument, the bars it plays in and how busy it is (0 .. 1).</summary>
    public Instrument melody = Instrument.Lead;
    public int melodyFrom = 4;
    public int melodyUntil = int.MaxValue;
    public float melodyDensity = 0.6f;

    /// <summary>How late the off-beat eighths come, as a share of a sixteenth (0 = straight).</summary>
    public float swing;

    /// <summary>How much of the sound goes through the room (0 .. 1).</summary>
    public float reverb = 0.3f;

    public float secondsPerStep => 60f / bpm / 4f;
    public float secondsPerBar => 60f / bpm * 4f;
    public float length => secondsPerBar * bars;
}
