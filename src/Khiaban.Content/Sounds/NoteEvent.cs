namespace Khiaban.Content.Sounds;

/// <summary>One note of a song: when (seconds), how long, which pitch (MIDI number), how hard (0 .. 1)
/// and where (0 left .. 1 right).</summary>
internal readonly record struct NoteEvent(Instrument instrument, float start, float duration, float note, float velocity, float pan);
