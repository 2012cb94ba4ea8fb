using Khiaban.Engine.Audio;

namespace Khiaban.Content.Sounds;

/// <summary>The engine voices a car can be fitted with (the garage sells them as engine-sound parts).</summary>
public static class EngineVoices
{
    /// <summary>A small, buzzy four.</summary>
    public static readonly EngineVoice SmallFour = new() { cylinders = 4, exhaustHz = 200f, intakeHz = 1000f, lope = 0.08f, crackle = 0.3f };

    /// <summary>A free-revving four on a sport exhaust.</summary>
    public static readonly EngineVoice SportFour = new() { cylinders = 4, exhaustHz = 160f, intakeHz = 1100f, lope = 0.12f, crackle = 0.8f };

    /// <summary>A silky straight six.</summary>
    public static readonly EngineVoice StraightSix = new() { cylinders = 6, exhaustHz = 170f, intakeHz = 950f, lope = 0.04f, crackle = 0.4f };

    /// <summary>A hard-edged V6.</summary>
    public static readonly EngineVoice V6 = new() { cylinders = 6, exhaustHz = 150f, intakeHz = 850f, lope = 0.2f, crackle = 0.6f };

    /// <summary>A big V8 that rumbles at idle.</summary>
    public static readonly EngineVoice V8Rumble = new() { cylinders = 8, exhaustHz = 110f, intakeHz = 700f, lope = 0.6f, crackle = 0.7f };

    /// <summary>A big, lazy, low-revving four: a working engine.</summary>
    public static readonly EngineVoice BigFour = new() { cylinders = 4, exhaustHz = 130f, intakeHz = 650f, lope = 0.15f, crackle = 0.2f };

    /// <summary>A flat six with a hard, metallic howl.</summary>
    public static readonly EngineVoice FlatSix = new() { cylinders = 6, exhaustHz = 190f, intakeHz = 1200f, lope = 0.1f, crackle = 0.9f };

    /// <summary>Every voice by its name, as car records name them.</summary>
    public static readonly IReadOnlyDictionary<string, EngineVoice> Named = new Dictionary<string, EngineVoice>(StringComparer.Ordinal)
    {
        [nameof(SmallFour)] = SmallFour,
        [nameof(SportFour)] = SportFour,
        [nameof(StraightSix)] = StraightSix,
        [nameof(V6)] = V6,
        [nameof(V8Rumble)] = V8Rumble,
        [nameof(BigFour)] = BigFour,
        [nameof(FlatSix)] = FlatSix,
    };
}
