using Khiaban.Engine;
using Khiaban.Engine.Audio;

namespace Khiaban.Content.Sounds;

public static partial class ClipFactory
{
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Hijaz = { 0, 1, 4, 5, 7, 8, 10 }; // the bright, old-city mode with the raised third

    private static SongPlan[] Plans() => new[]
    {
        new SongPlan
        {
            title = "رانندگی عصر", seed = 101, bpm = 100f, bars = 16, root = 53, scale = Major,
            chords = new[] { 0, 4, 5, 3 },
            groove = new[]
            {
                (Instrument.Kick, "x.....o.x.....o."),
                (Instrument.Snare, "....x.......x..."),
                (Instrument.Hat, "o.x.o.x.o.x.o.x."),
            },
            drumsFrom = 2, bass = "x..o..x.x..o..o.",
            arpeggio = Instrument.Pluck, arpeggioSteps = "x.o.o.o.x.o.o.o.",
            melody = Instrument.Lead, melodyFrom = 4, melodyDensity = 0.7f, reverb = 0.3f,
        },
        new SongPlan
        {
            title = "باران روی بلوار", seed = 202, bpm = 84f, bars = 12, root = 50, scale = Minor,
            chords = new[] { 0, 5, 2, 6 }, sevenths = true,
            groove = new[]
            {
                (Instrument.Kick, "x......ox.x....."),
                (Instrument.Snare, "....x.......x..o"),
                (Instrument.Hat, "o.x.o.x.o.x.o.xo"),
            },
            drumsFrom = 0, bass = "x.....o...x.....", swing = 0.35f,
            arpeggio = Instrument.Keys, arpeggioSteps = "..x...o...x.o...",
            melody = Instrument.Lead, melodyFrom = 4, melodyDensity = 0.45f, reverb = 0.4f,
        },
        new SongPlan
        {
            title = "تاخت تا بازار", seed = 303, bpm = 116f, bars = 16, root = 52, scale = Hijaz,
            chords = new[] { 0, 1, 0, 1, 3, 3, 1, 0, 0, 1, 0, 1, 6, 3, 1, 0 }, drone = true,
            groove = new[]
            {
                (Instrument.Dum, "x.....x...x....."),
                (Instrument.Tek, "...o.o...o..o.oo"),
                (Instrument.Daf, "x.......x......."),
                (Instrument.Shaker, "o.o.o.o.o.o.o.o."),
            },
            drumsFrom = 0, bass = "x..x..x.x.......",
            arpeggio = Instrument.Santur, arpeggioSteps = "xooooooxoooooooo", arpeggioRuns = true,
            melody = Instrument.Ney, melodyFrom = 4, melodyDensity = 0.6f, reverb = 0.35f,
        },
        new SongPlan
        {
            title = "شهر در شب", seed = 404, bpm = 72f, bars = 8, root = 48, scale = Major,
            chords = new[] { 0, 5, 3, 4 }, sevenths = true,
            groove = new[]
            {
                (Instrument.Kick, "x.......x......."),
                (Instrument.Shaker, "..o...o...o...o."),
            },
            drumsFrom = 0, bass = "x...............",
            arpeggio = Instrument.Santur, arpeggioSteps = "x...o...o.....o.",
            melody = Instrument.Keys, melodyFrom = 2, melodyDensity = 0.35f, reverb = 0.6f,
        },
    };

    /// <summary>How many music tracks there are.</summary>
    public const int MusicTrackCount = 4;

    /// <summary>The name of a music track (the clip's name, shown by the music player).</summary>
    public static string MusicTitle(int track) => Plans()[Wrap(track)].title;

    /// <summary>
    /// A music track of 20 to 40 seconds that loops seamlessly, composed from its plan: a key and mode
    /// (one in the bright Hijaz mode with frame drum and tombak, santur and ney), chords, bass, a broken-chord
    /// part, drums and a melody. Track numbers wrap round (with a warning when outside 0 .. count − 1).
    /// </summary>
    public static AudioClip Music(int track)
    {
        int t = Wrap(track);
        if (t != track) Log.Warning($"there is no music track {track}; playing track {t}");
        var plan = Plans()[t];
        var notes = MusicComposer.Compose(plan);
        var data = MusicRenderer.Render(plan, notes, SampleRate);
        return AudioClip.Wrap(plan.title, data, 2, SampleRate);
    }

    /// <summary>The level of the music as the game plays it, under the car and the city: at full volume its peaks stay
    /// near 0.5, so a car flat out and the ambience on top of it stay clear of the mixer's limiter.</summary>
    public const float InGameMusicLevel = 0.6f;

    private static readonly Lazy<Task<IReadOnlyList<AudioClip>>> SharedTracks = new(() => Task.Run(() =>
    {
        var clips = new AudioClip[MusicTrackCount];
        Parallel.For(0, MusicTrackCount, i =>
        {
            var track = Music(i);
            var data = track.GetData();
            for (int k = 0; k < data.Length; k++) data[k] *= InGameMusicLevel;
            clips[i] = AudioClip.Wrap(track.name, data, track.channels, track.frequency);
        });
        return (IReadOnlyList<AudioClip>)clips;
    }));

    /// <summary>Every music track at <see cref="InGameMusicLevel"/>, made once for the whole process on other threads
    /// (a few tenths of a second, more in a process just started) and shared by every scene and device: the tracks are
    /// never changed after they are made. The first call starts making them.</summary>
    public static Task<IReadOnlyList<AudioClip>> MusicTracksAsync() => SharedTracks.Value;

    /// <summary>The tracks of <see cref="MusicTracksAsync"/>, waiting for them if they are still being made.</summary>
    public static IReadOnlyList<AudioClip> MusicTracks() => MusicTracksAsync().GetAwaiter().GetResult();

    private static int Wrap(int track) => ((track % MusicTrackCount) + MusicTrackCount) % MusicTrackCount;
}
