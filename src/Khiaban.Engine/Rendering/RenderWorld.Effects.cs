namespace Khiaban.Engine.Rendering;

public sealed partial class RenderWorld
{
    internal readonly PostEffects effects = new();
    private readonly List<PostProcessVolume> _liveVolumes = new();

    /// <summary>The type names of the post-processing effects drawn in the last frame, in the order
    /// they are applied.</summary>
    public IReadOnlyList<string> activeEffects => effects.names;

    /// <summary>For each effect type, the highest-priority live volume that has it decides: drawn
    /// with its values when it is on, not drawn when it is off; then the quality level may leave it out.</summary>
    private void ResolveEffects()
    {
        effects.Clear();
        _liveVolumes.Clear();
        foreach (var v in volumes)
            if (v.isLive) _liveVolumes.Add(v);
        if (_liveVolumes.Count == 0) return;
        _liveVolumes.Sort(static (a, b) => b.priority.CompareTo(a.priority));

        effects.lens = Pick<LensDistortion>();
        effects.chroma = Pick<ChromaticAberration>();
        effects.bloom = Pick<Bloom>();
        effects.grading = Pick<ColorGrading>();
        effects.vignette = Pick<Vignette>();
        effects.motionBlur = Pick<MotionBlur>();

        // The quality level leaves out what it cannot afford.
        var q = device.quality.rendering;
        if (!q.postProcessing) { effects.Clear(); return; }
        if (!q.bloom) effects.bloom = null;
        if (!q.lensEffects) { effects.lens = null; effects.chroma = null; }
        if (!q.motionBlur) effects.motionBlur = null;

        // Effects that change nothing (lens distortion of 0, a blur of no shutter, bloom, vignette and chromatic
        // aberration of no strength, neutral grading) are left out: with none left the chain is not drawn at all.
        if (effects.lens is { } l && l.intensity.safe == 0f && l.scale.safe == 1f) effects.lens = null;
        if (effects.motionBlur is { } m && m.shutterAngle.safe <= 0f) effects.motionBlur = null;
        if (effects.bloom is { } b && b.intensity.safe <= 0f) effects.bloom = null;
        if (effects.vignette is { } vg && vg.intensity.safe <= 0f) effects.vignette = null;
        if (effects.chroma is { } c && c.intensity.safe <= 0f) effects.chroma = null;
        if (effects.grading is { } g && g.postExposure.safe == 0f && g.temperature.safe == 0f && g.tint.safe == 0f
            && g.hueShift.safe == 0f && g.saturation.safe == 0f && g.contrast.safe == 0f && g.colorFilter.value == Mathematics.Color.white)
            effects.grading = null;

        if (effects.lens is not null) effects.names.Add(nameof(LensDistortion));
        if (effects.chroma is not null) effects.names.Add(nameof(ChromaticAberration));
        if (effects.bloom is not null) effects.names.Add(nameof(Bloom));
        if (effects.grading is not null) effects.names.Add(nameof(ColorGrading));
        if (effects.vignette is not null) effects.names.Add(nameof(Vignette));
        if (effects.motionBlur is not null) effects.names.Add(nameof(MotionBlur));
        effects.inSurfaces = effects.any && effects.lens is null && effects.chroma is null && effects.bloom is null
                             && effects.motionBlur is null && q.renderScale >= 1f;
    }

    private T? Pick<T>() where T : PostProcessEffectSettings
    {
        foreach (var v in _liveVolumes)
        {
            var s = v.sharedProfile!.GetSetting<T>();
            if (s is not null) return s.isOn ? s : null;
        }
        return null;
    }
}
