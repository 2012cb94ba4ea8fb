using Khiaban.Engine.Audio;

namespace Khiaban.Content.Sounds;

/// <summary>The engine voices a car can be fitted with (the garage sells them as engine-sound parts).</summary>
public static class EngineVoices
{
    /// <summary>A small, buzzy four.</summary>
    public static readonly EngineVoice SmallFour = new() { cylinders = 4, exhaustHz = 300f, intakeHz = 1500f, lope = 0.05f, crackle = 0.2f };

    /// <summary>A free-revving four on a sport exhaust.</summary>
    public static readonly EngineVoice SportFour = new() { cylinders = 4, exhaustHz = 110f, intakeHz = 650f, lope = 0.35f, crackle = 0.9f };

    /// <summary>A silky straight six.</summary>
    public static readonly EngineVoice StraightSix = new() { cylinders = 6, exhaustHz = 320f, intakeHz = 1700f, lope = 0.03f, crackle = 0.3f };

    /// <summary>A hard-edged V6.</summary>
    public static readonly EngineVoice V6 = new() { cylinders = 6, exhaustHz = 110f, intakeHz = 650f, lope = 0.45f, crackle = 0.6f };

    /// <summary>A big V8 that rumbles at idle.</summary>
    public static readonly EngineVoice V8Rumble = new() { cylinders = 8, exhaustHz = 90f, intakeHz = 600f, lope = 0.7f, crackle = 0.7f };

    /// <summary>A big, lazy, low-revving five: a working engine with an off-beat thrum.</summary>
    public static readonly EngineVoice BigFive = new() { cylinders = 5, exhaustHz = 80f, intakeHz = 450f, lope = 0.25f, crackle = 0.1f };

    /// <summary>A V12 with a smooth, high howl.</summary>
    public static readonly EngineVoice V12 = new() { cylinders = 12, exhaustHz = 260f, intakeHz = 1400f, lope = 0.05f, crackle = 0.8f };

    /// <summary>Every voice by its name, as car records name them.</summary>
    public static readonly IReadOnlyDictionary<string, EngineVoice> Named = new Dictionary<string, EngineVoice>(StringComparer.Ordinal)
    {
        [nameof(SmallFour)] = SmallFour,
        [nameof(SportFour)] = SportFour,
        [nameof(StraightSix)] = StraightSix,
        [nameof(V6)] = V6,
        [nameof(V8Rumble)] = V8Rumble,
        [nameof(BigFive)] = BigFive,
        [nameof(V12)] = V12,
    };
}
