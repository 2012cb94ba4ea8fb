namespace Khiaban.Engine.Rendering;

/// <summary>
/// What one graphics quality level asks of the renderer: how sharp the 3-D picture is (its share of the window's
/// size, scaled up to the window), how far the camera sees (the scene's fog and far plane pulled in together, the
/// last stretch fading into the sky so nothing pops in), and which post-processing effects are drawn and at what
/// size. The scene's profile says which effects it wants and with what values; a level can only leave effects out.
/// The game has no shadows and no anti-aliasing on any level.
/// </summary>
public sealed record RenderQuality
{
    /// <summary>The 3-D picture's size as a share of the window's (0.25 .. 1); the UI is always drawn at full size.</summary>
    public float renderScale { get; init; } = 1f;

    /// <summary>The scene's fog distances and the camera's far plane times this (0.1 .. 1).</summary>
    public float drawDistance { get; init; } = 1f;

    /// <summary>Post-processing at all; off draws the 3-D picture straight to the window when it is full size.</summary>
    public bool postProcessing { get; init; } = true;

    /// <summary>Bloom (when the scene has it), drawn at 1 / <see cref="bloomDivisor"/> of the picture's size with
    /// <see cref="bloomRounds"/> blur rounds at most (the effect's diffusion asks for more rounds as it grows).</summary>
    public bool bloom { get; init; } = true;
    public int bloomDivisor { get; init; } = 4;
    public int bloomRounds { get; init; } = 1;

    /// <summary>Lens distortion and chromatic aberration (they move pixels, so they cost a little more).</summary>
    public bool lensEffects { get; init; } = true;

    /// <summary>Motion blur (it keeps the last picture, a full-size texture more each frame).</summary>
    public bool motionBlur { get; init; } = true;

    /// <summary>Cameras that draw into textures (a minimap) draw this many times less often.</summary>
    public int textureViewSlowdown { get; init; } = 1;

    /// <summary>The levels lowest first: "Very Low", "Low", "Medium" (the engine's default), "High", "Very High",
    /// "Ultra". The levels change how far the camera sees (with simpler looks in the distance, fewer triangles), and
    /// which effects need a full-screen pass: grading and the vignette alone are done by the surfaces (no pass);
    /// bloom, lens effects and motion blur need the full pass. Only the lowest draws the picture at half size: the
    /// scaling up is itself a full-screen pass, worth it only when nothing else needs one.</summary>
    public static readonly IReadOnlyList<RenderQuality> levels = new[]
    {
        new RenderQuality { renderScale = 0.5f, drawDistance = 0.4f, postProcessing = false, bloom = false, lensEffects = false, motionBlur = false, textureViewSlowdown = 2 },
        new RenderQuality { drawDistance = 0.65f, bloom = false, lensEffects = false, motionBlur = false },
        new RenderQuality { drawDistance = 1f, bloom = false, lensEffects = false, motionBlur = false },
        new RenderQuality { drawDistance = 1f, bloomDivisor = 8, bloomRounds = 1, motionBlur = false },
        new RenderQuality { drawDistance = 1f, bloomDivisor = 4, bloomRounds = 1 },
        new RenderQuality { drawDistance = 1f, bloomDivisor = 4, bloomRounds = 3 },
    };

    /// <summary>The settings of a level, clamped into the table.</summary>
    public static RenderQuality ForLevel(int level) => levels[Math.Clamp(level, 0, levels.Count - 1)];
}
