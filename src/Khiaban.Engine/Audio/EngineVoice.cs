namespace Khiaban.Engine.Audio;

/// <summary>
/// The character of an engine's sound: how many cylinders fire (the tone's fundamental is
/// rpm × cylinders / 120 Hz for a four-stroke), where its exhaust and intake resonate, how unevenly it
/// fires (a V8's lope) and how eagerly it crackles off the gas. An <see cref="EngineSound"/> checks a
/// voice when it is given one: values out of range are clamped and values that are not numbers keep
/// the previous voice's, with one warning each.
/// </summary>
public sealed record EngineVoice
{
    /// <summary>An ordinary four-cylinder engine.</summary>
    public static readonly EngineVoice Ordinary = new();

    /// <summary>Cylinders, 2 .. 12.</summary>
    public int cylinders { get; init; } = 4;

    /// <summary>Centre of the exhaust resonance, Hz (<see cref="EngineSound.MinExhaustHz"/> .. <see cref="EngineSound.MaxExhaustHz"/>).</summary>
    public float exhaustHz { get; init; } = 180f;

    /// <summary>Centre of the intake roar under load, Hz (<see cref="EngineSound.MinIntakeHz"/> .. <see cref="EngineSound.MaxIntakeHz"/>).</summary>
    public float intakeHz { get; init; } = 900f;

    /// <summary>Uneven firing, 0 (smooth) .. 1 (a heavy lope).</summary>
    public float lope { get; init; } = 0.1f;

    /// <summary>How often the exhaust crackles off the gas, 0 .. 1.</summary>
    public float crackle { get; init; } = 0.5f;
}
