namespace Khiaban.Content.Sounds;

/// <summary>The instruments of the generated music.</summary>
internal enum Instrument
{
    Pad,     // warm held chords
    Bass,
    Pluck,   // a plucked string
    Santur,  // a hammered dulcimer: doubled, bright strings
    Keys,    // a soft electric piano
    Lead,    // a smooth synth voice
    Ney,     // a breathy reed flute
    Kick,
    Snare,
    Hat,
    Shaker,
    Daf,     // a frame drum with jingles
    Dum,     // the tombak's deep centre stroke
    Tek,     // the tombak's sharp rim stroke
}
